/*
 * Checks the edit-view handlers for configuration actions: what they change alongside an edit, how
 * a drag becomes one undo step, and what Validate reports. Show places a single action in a
 * one-step procedure, displays it, initialises the sync component and returns the action's address
 * in the inspector tree. Edits then go through a tracker row or a handler, and ActionAt reads the
 * result back from the undo stack's root object. Content that an action targets is registered with
 * the player by AddContent, and the sync finds that player through LivePlayerSource.
 */
using System.Numerics;
using Talven.Common.Procedures;
using Talven.Engine;
using Talven.Procedures.EditorViews;
using Talven.Procedures.Player;
using Talven.Tests.Procedures.Inspector.Windows;

namespace Talven.Tests.Procedures.EditorViews.Handlers;

public class ConfigurationActionHandlerTests : IDisposable
{
    private readonly WindowFixture _fx = new();
    private readonly ProcedureEditViewSync _sync;
    private readonly ProcedurePlayer _player;

    public ConfigurationActionHandlerTests()
    {
        _player = new SceneObject("Player").AddComponent<ProcedurePlayer>();
        _sync = new SceneObject("Sync").AddComponent<ProcedureEditViewSync>();
        // Both sources are replaced, so handlers see exactly this player and work without a focus
        // camera.
        _sync.LivePlayerSource = () => _player;
        _sync.FocusCameraSource = () => null;
    }

    public void Dispose()
    {
        SceneObject.DestroyImmediate(_sync.SceneObject);
        _fx.Dispose();
    }

    /// <summary>
    /// The address alternates member names and list indexes as strings, the form in which Row looks
    /// trackers up. Show must run before Row or ActionAt, since both depend on the procedure it
    /// displays.
    /// </summary>
    private string[] Show(ConfigurationAction action)
    {
        var operation = new WaitOperation();
        operation.OnEnterActions.Add(action);
        var procedure = new Procedure();
        procedure.StepGroups.Add(new StepGroup { Steps = { new Step { Operations = { operation } } } });
        _fx.Show(procedure);
        _sync.Init(null, _fx.Manager);
        return new[] { "StepGroups", "0", "Steps", "0", "Operations", "0", "OnEnterActions", "0" };
    }

    /// <summary>
    /// Registers a content object whose renderer has the given number of material slots. With
    /// onChild set, the renderer sits on a child registered as an instance of its own, "Screen", so
    /// that an action can name it as its target.
    /// </summary>
    private SceneObject AddContent(string alias, int materials, bool onChild)
    {
        var root = new SceneObject(alias);
        var holder = root;
        if (onChild)
        {
            holder = new SceneObject("Screen");
            holder.Transform.SetParent(root.Transform, false);
            _player.ReferenceManager.AddInstance(holder.AddComponent<ContentBehaviour>(), new ContentInstance { UID = "C#Screen", Alias = "Screen" },
                new ContentConfiguration());
        }
        // The materials are all null; the array's length alone decides which sub-mesh indexes are
        // in range.
        holder.AddComponent<MeshRenderer>().SharedMaterials = new Material?[materials];
        _player.ReferenceManager.AddInstance(root.AddComponent<ContentBehaviour>(), new ContentInstance { UID = "C#" + alias, Alias = alias }, new ContentConfiguration());
        return root;
    }

    private Talven.Procedures.Inspector.TypeInstanceTracker Row(string[] action, params string[] more) => _fx.At(action.Concat(more).ToArray());

    /// <summary>
    /// Reads through the stack's root each time instead of keeping the object passed to Show, so a
    /// test sees the state that undo leaves behind.
    /// </summary>
    private ConfigurationAction ActionAt() => _fx.Stack.RootObject is Procedure p ? p.StepGroups[0].Steps[0].Operations[0]!.OnEnterActions[0]! : null!;

    [Fact]
    public void An_image_target_whose_renderer_is_on_a_child_is_redirected_in_one_step()
    {
        AddContent("Tv", 2, true);
        var address = Show(new ImageConfigurationAction { SubMesh = 4 });
        int level = _fx.Stack.CurrentLevel;

        // One edit by the user changes two members. "Tv" has no renderer itself, so the target
        // becomes its child "Screen", and SubMesh 4 is cut to 1, the last index of two materials.
        Row(address, "Target").RecordAndPerformSetAction("Tv", false);

        var image = (ImageConfigurationAction)ActionAt();
        Assert.Equal(("Screen", (int?)1), (image.Target, image.SubMesh));
        // One level more means that the redirect and the clamped index share a single undo step,
        // as the undo below confirms by restoring both.
        Assert.Equal(level + 1, _fx.Stack.CurrentLevel);
        _fx.Stack.Undo(false, false);
        Assert.Equal(("", (int?)4), (((ImageConfigurationAction)ActionAt()).Target, ((ImageConfigurationAction)ActionAt()).SubMesh));
    }

    /// <summary>
    /// With two materials the highest index is 1: 5 is lowered to 1, 1 stays, and null remains null
    /// instead of becoming an index.
    /// </summary>
    [Theory]
    [InlineData(5, 1)]
    [InlineData(1, 1)]
    [InlineData(null, null)]
    public void A_material_index_past_the_targets_materials_is_clamped_and_one_in_range_kept(int? subMesh, int? expected)
    {
        AddContent("Box", 2, false);
        var address = Show(new MaterialConfigurationAction { SubMesh = subMesh });

        Row(address, "Target").RecordAndPerformSetAction("Box", false);

        var material = (MaterialConfigurationAction)ActionAt();
        Assert.Equal(("Box", expected), (material.Target, material.SubMesh));
    }

    [Fact]
    public void A_users_move_drag_leaves_one_step_back_to_the_values_before_it()
    {
        var address = Show(new MoveUsersConfigurationAction { Position = Vector3.Zero, Direction = 10f, Orientation = new Vector3(0f, 10f, 0f) });
        var row = Row(address);
        var moved = new SceneObject("Marker");
        var set = new TransformValueSet();

        // Two updates stand for one drag, so a step recorded per update would make undo stop at x
        // 1 and heading 20.
        foreach (var (x, y) in new[] { (1f, 20f), (2f, 40f) })
        {
            moved.Transform.LocalPosition = new Vector3(x, 0f, 0f);
            moved.Transform.LocalEulerAngles = new Vector3(0f, y, 0f);
            // The aggregator's set action applies each update at once, so the action follows the
            // drag before anything is final.
            MoveUsersActionSyncHandler.UpdateTrackerRotate(new TrackerInfo(row, false), row, set, set, set, moved, _sync.Aggregator.AggregateSetAction);
        }
        var action = (MoveUsersConfigurationAction)ActionAt();
        Assert.Equal(new Vector3(2f, 0f, 0f), action.Position);
        // Direction is the marker's turn about Y. It is compared to three decimals because the
        // angle is read back from a rotation.
        Assert.Equal(40f, action.Direction, 3);
        // Closing the drag rolls the gathered sets back and performs them as one, so the next undo
        // returns to the values from before the first update.
        _sync.Aggregator.RollBackAndPerformAggregatedSetActions();
        _fx.Stack.Undo(false, false);

        action = (MoveUsersConfigurationAction)ActionAt();
        Assert.Equal((Vector3.Zero, 10f, new Vector3(0f, 10f, 0f)), (action.Position, action.Direction, action.Orientation));
    }

    [Fact]
    public void A_users_move_refresh_keeps_the_orientation_on_the_heading()
    {
        var action = new MoveUsersConfigurationAction { Direction = 75f, Orientation = new Vector3(5f, 0f, 3f) };
        Show(action);
        _sync.GetHandlerForType(typeof(MoveUsersConfigurationAction), out var handler);

        handler!.Refresh(action, null);

        // Refresh rebuilds Orientation from Direction: the tilts 5 and 3 are dropped and Y becomes
        // the heading, 75.
        Assert.Equal(new Vector3(0f, 75f, 0f), action.Orientation);
    }

    [Fact]
    public void An_animation_without_name_and_without_default_clip_says_so()
    {
        var robot = AddContent("Robot", 1, false);
        // The Animation component is given no clip, so the target does resolve and the message can
        // only be about the missing animation.
        robot.AddComponent<AnimationReference>().Animation = robot.AddComponent<Animation>();
        var address = Show(new AnimationConfigurationAction { Target = "Robot" });
        _sync.GetHandlerForType(typeof(AnimationConfigurationAction), out var handler);

        Assert.Equal("Target Robot has no animation chosen, and no default animation", handler!.Validate(Row(address)));
    }

    [Fact]
    public void An_audio_clip_that_names_nothing_says_so()
    {
        var address = Show(new AudioConfigurationAction { ClipName = "Missing" });
        _sync.GetHandlerForType(typeof(AudioConfigurationAction), out var handler);

        // The procedure from Show has no sounds, so no clip name can match.
        Assert.Equal("Could not find audio clip with name Missing", handler!.Validate(Row(address)));
    }
}
