/*
 * Tests the checks that handlers run on a row's references, submesh indexes, event ids and video
 * times. The constructor creates a live player and makes it the sync's source; AddContent
 * registers objects with that player's reference manager, and the handlers resolve the row's
 * references through it. A check answers with null when all is well and otherwise with the message
 * for the user. Objects must be registered before a row that refers to them is validated.
 */
using Talven.Content.Viewers;
using Talven.Common.Procedures;
using Talven.Engine;
using Talven.Procedures.EditorViews;
using Talven.Procedures.Player;
using Talven.Tests.Procedures.Inspector.Windows;

namespace Talven.Tests.Procedures.EditorViews;

public class SyncHandlerValidationTests : IDisposable
{
    /// <summary>
    /// Neither an operation nor an action, so the same row can be given to both kinds of handler.
    /// The checks find the fields by name, so renaming one here breaks the lookups.
    /// </summary>
    public class Placed
    {
        public string? Target;
        public string? Parent;
        public int? SubMeshIndex;
    }

    private readonly WindowFixture _fx = new();
    private readonly ProcedureEditViewSync _sync = new();
    private readonly ProcedurePlayer _player;

    public SyncHandlerValidationTests()
    {
        _player = new SceneObject("Player").AddComponent<ProcedurePlayer>();
        // Handlers reach the reference manager through this source; references handed out by
        // another player would not be found.
        _sync.LivePlayerSource = () => _player;
        _sync.Init();
    }

    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// Creates an object, gives it the requested children and registers it under its alias. The
    /// root has no renderer or video of its own, so whatever a check finds was found on a child or
    /// added later by the test.
    /// </summary>
    private SceneObject AddContent(string alias, bool withRendererChild = false, bool withVideoChild = false)
    {
        var root = new SceneObject(alias);
        if (withVideoChild)
        {
            var video = new SceneObject("Video");
            video.Transform.SetParent(root.Transform, false);
            video.AddComponent<AbstractVideoController>();
        }
        if (withRendererChild)
        {
            var child = new SceneObject("Top");
            child.Transform.SetParent(root.Transform, false);
            // Two empty slots are enough, since the checks look at the number of materials: valid
            // indexes are 0 and 1.
            child.AddComponent<MeshRenderer>().SharedMaterials = new Material?[2];
        }
        var behaviour = root.AddComponent<ContentBehaviour>();
        // Comes after the children are attached, because a child added later is not known to the
        // manager; the Shelf and Board case below depends on that.
        _player.ReferenceManager.AddInstance(behaviour, new ContentInstance { UID = "C#" + alias, Alias = alias }, new ContentConfiguration());
        return root;
    }

    private string? ReferenceOf(SceneObject obj) => _player.ReferenceManager.GetReference(obj);

    [Fact]
    public void Operation_targets_are_mandatory_and_action_targets_optional()
    {
        // A target of blanks only counts as not selected, just like a missing one.
        var row = _fx.Show(new Placed { Target = " " });
        var operations = new OperationSyncHandler<Operation>(_sync);
        var actions = new ConfigurationActionSyncHandler<ConfigurationAction>(_sync);
        // Messages use the row's display name, which may differ from the field's name, so the
        // tests read it from the row.
        string name = row.FindChildNamed("Target")!.DisplayName;

        Assert.Equal("No " + name + " selected", operations.Validate(row));
        Assert.Null(actions.Validate(row));
        Assert.Contains(_fx.Tree.Log.Lines, line => line.Type == LogType.Warning && line.Text == "No " + name + " selected");
    }

    [Fact]
    public void An_unknown_reference_is_named_and_a_known_one_yields_its_object()
    {
        var lamp = AddContent("Lamp");
        // Only Target is unknown, so Validate has to name it while Parent still resolves on its
        // own.
        var row = _fx.Show(new Placed { Target = "Nowhere", Parent = ReferenceOf(lamp) });
        var handler = new ConfigurationActionSyncHandler<ConfigurationAction>(_sync);
        string name = row.FindChildNamed("Target")!.DisplayName;

        Assert.Equal(name + " Nowhere could not be found", handler.Validate(row));
        // Null means no error here; the object that was found comes back through the out
        // parameter.
        Assert.Null(handler.ValidateReferenceField(row, "Parent", out var parent, true));
        Assert.Same(lamp, parent);
        Assert.Same(lamp, handler.GetReferenceFromField(row.FindChildNamed("Parent")!));
        // A field that holds no reference yields null rather than an exception.
        Assert.Null(handler.GetReferenceFromField(row.FindChildNamed("SubMeshIndex")!));
    }

    [Fact]
    public void Hovering_a_reference_field_lists_the_referenced_transform()
    {
        var lamp = AddContent("Lamp");
        var row = _fx.Show(new Placed { Target = ReferenceOf(lamp) });
        var handler = new OperationSyncHandler<Operation>(_sync);

        // The hovered field is passed as the list of rows below the handler's row. With an empty
        // list, as below, nothing is hovered and the answer is null, not an empty list.
        var focus = handler.ListFocusObjects(row, new List<Talven.Procedures.Inspector.TypeInstanceTracker> { row.FindChildNamed("Target")! });

        Assert.Same(lamp.Transform, Assert.Single(focus!));
        Assert.Null(handler.ListFocusObjects(row, new()));
    }

    /// <summary>
    /// The renderer has two slots, so the last index is 1: 3 is moved to 1 and reported as changed,
    /// while 1 stays as it is. No index at all stays null and does not count as a change.
    /// </summary>
    [Theory]
    [InlineData(3, true, 1)]
    [InlineData(1, false, 1)]
    [InlineData(null, false, null)]
    public void A_submesh_index_past_the_materials_moves_to_the_last(int? index, bool changed, int? expected)
    {
        var renderer = new SceneObject("Mesh").AddComponent<MeshRenderer>();
        renderer.SharedMaterials = new Material?[2];
        var handler = new ConfigurationActionSyncHandler<ConfigurationAction>(_sync);

        Assert.Equal(changed, handler.ValidateSubMeshIndex(index, renderer, out var newIndex));
        Assert.Equal(expected, newIndex);
    }

    [Fact]
    public void The_submesh_count_check_names_the_renderer()
    {
        var renderer = new SceneObject("Mesh").AddComponent<MeshRenderer>();
        renderer.SharedMaterials = new Material?[2];
        var handler = new ConfigurationActionSyncHandler<ConfigurationAction>(_sync);

        // Unlike ValidateSubMeshIndex, this check corrects nothing and only reports. Index 3 lies
        // outside two slots, and 1 is the last one allowed.
        Assert.Equal("SubMeshIndex outside number of materials on Mesh", handler.ValidateSubmeshCount(_fx.Show(new Placed { SubMeshIndex = 3 }), "SubMeshIndex", renderer));
        Assert.Null(handler.ValidateSubmeshCount(_fx.Show(new Placed { SubMeshIndex = 1 }), "SubMeshIndex", renderer));
        // A renderer without materials is an error even when the row has no index set.
        renderer.SharedMaterials = Array.Empty<Material?>();
        Assert.Equal("No materials on renderer Mesh", handler.ValidateSubmeshCount(_fx.Show(new Placed()), "SubMeshIndex", renderer));
    }

    [Fact]
    public void A_target_without_renderer_is_redirected_to_its_first_child_with_one()
    {
        var handler = new ConfigurationActionSyncHandler<ConfigurationAction>(_sync);
        var desk = AddContent("Desk", withRendererChild: true);

        // The desk itself has no renderer, so the search moves on to its child Top and returns
        // that child's reference as the new target. Index 5 is lowered to 1, the last of the
        // child's two slots.
        Assert.True(handler.TryFindRenderer(ReferenceOf(desk), 5, out var newTarget, out var newIndex));
        Assert.Equal(ReferenceOf(desk.Transform.GetChild(0).SceneObject), newTarget);
        Assert.Equal(1, newIndex);

        // The board has a renderer but was attached after the shelf was registered, so there is no
        // reference to redirect to. The search fails and resets the target left over from the desk
        // to null.
        var late = AddContent("Shelf");
        var unregistered = new SceneObject("Board");
        unregistered.Transform.SetParent(late.Transform, false);
        unregistered.AddComponent<MeshRenderer>().SharedMaterials = new Material?[2];
        Assert.False(handler.TryFindRenderer(ReferenceOf(late), 0, out newTarget, out _));
        Assert.Null(newTarget);
    }

    [Fact]
    public void A_target_with_its_own_renderer_keeps_the_target()
    {
        var handler = new ConfigurationActionSyncHandler<ConfigurationAction>(_sync);
        var lamp = AddContent("Lamp");
        lamp.AddComponent<MeshRenderer>().SharedMaterials = new Material?[1];

        // Success with a null new target means that the current one is kept. With a single
        // material, index 4 becomes 0.
        Assert.True(handler.TryFindRenderer(ReferenceOf(lamp), 4, out var newTarget, out var newIndex));
        Assert.Null(newTarget);
        Assert.Equal(0, newIndex);
    }

    [Fact]
    public void A_toggle_event_action_reports_only_its_first_unknown_id()
    {
        var action = new ToggleEventConfigurationsAction();
        // The empty id is passed over without a message, so the report names the second entry.
        action.Events.Add(new ToggleEventEntry { EventOrEventGroupId = "" });
        action.Events.Add(new ToggleEventEntry { EventOrEventGroupId = "E#Missing" });
        var row = _fx.Show(action);

        Assert.Equal("Field Events : Neither event nor EventGroup with ID 'E#Missing' found", new ToggleEventConfigurationActionSyncHandler(_sync).Validate(row));
    }

    [Fact]
    public void Image_and_material_actions_need_a_target_with_a_renderer()
    {
        var lamp = AddContent("Lamp");
        // The reference resolves, so the message gives the alias in brackets and complains about
        // the missing renderer instead of a missing object.
        var row = _fx.Show(new ImageConfigurationAction { Target = ReferenceOf(lamp)! });
        string name = row.FindChildNamed("Target")!.DisplayName;

        Assert.Equal("Field " + name + " (Lamp) exists, but doesn't have a renderer", new ImageConfigurationActionSyncHandler(_sync).Validate(row));
        // Added after registration, yet it counts, because the object itself is inspected at each
        // validation.
        lamp.AddComponent<MeshRenderer>().SharedMaterials = new Material?[2];
        Assert.Null(new MaterialConfigurationActionSyncHandler(_sync).Validate(_fx.Show(new MaterialConfigurationAction { Target = ReferenceOf(lamp)!, SubMesh = 1 })));
    }

    /// <summary>
    /// Equal times are refused too, so the start must be strictly lower. Without an end there is no
    /// upper limit, and any start passes.
    /// </summary>
    [Theory]
    [InlineData(5f, 5f, "Start time needs to be lower than end time.")]
    [InlineData(5f, null, null)]
    [InlineData(2f, 5f, null)]
    public void A_video_action_needs_its_start_before_its_end(float? start, float? end, string? message)
    {
        // The target is the root while the video controller sits on its child, so the check has to
        // search below the target.
        var screen = AddContent("Screen", withVideoChild: true);
        var row = _fx.Show(new PlayVideoConfigurationAction { Target = ReferenceOf(screen), StartTime = start, EndTime = end });

        Assert.Equal(message, new PlayVideoConfigurationActionSyncHandler(_sync).Validate(row));
    }

    [Fact]
    public void A_video_action_on_an_object_without_video_says_so()
    {
        var row = _fx.Show(new PlayVideoConfigurationAction { Target = ReferenceOf(AddContent("Wall")) });

        Assert.Equal("No video found on object Wall", new PlayVideoConfigurationActionSyncHandler(_sync).Validate(row));
    }
}
