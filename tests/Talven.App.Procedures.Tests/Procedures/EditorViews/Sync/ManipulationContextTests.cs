/*
 * Checks how the sync turns a TrackerInfo into scene objects: the manipulated object, its child
 * with a box or a hand, and the defaults for empty fields. Most tests describe a row, set
 * TrackerInfo on the sync, call UpdateContext and look at the current object; BuildChild does
 * these steps where a child is needed. References are resolved through the live player, so
 * AddContent has to run before UpdateContext.
 */
using System.Numerics;
using Talven.Avatars;
using Talven.Common.Procedures;
using Talven.Engine;
using Talven.Procedures.EditorViews;
using Talven.Procedures.Player;
using Talven.Tests.Procedures.Inspector.Windows;

namespace Talven.Tests.Procedures.EditorViews.Sync;

public class ManipulationContextTests : IDisposable
{
    /// <summary>
    /// A new record leaves each field null, which is the state that leads to default values. The
    /// tests pass the field names as strings, so renaming a field here breaks the descriptions and
    /// lookups.
    /// </summary>
    public class Placed
    {
        public string? Target;
        public string? UID;
        public Vector3? Position;
        public Vector3? Rotation;
        public Vector3? Scale;
        public Bounds? Bounds;
        public Vector3? SocketSize;
        public bool? IsRelativePosition;
        public float? HeightOffset;
        public float? Speed;
        public HandPose? HandPoseType;
    }

    private readonly WindowFixture _fx = new();
    private readonly ProcedureEditViewSync _sync;
    private readonly ProcedurePlayer _player;

    public ManipulationContextTests()
    {
        _player = new SceneObject("Player").AddComponent<ProcedurePlayer>();
        _player.ProcedureHelpersParent = new SceneObject("Helpers").Transform;
        _sync = new SceneObject("Sync").AddComponent<ProcedureEditViewSync>();
        _sync.LivePlayerSource = () => _player;
        _sync.FocusCameraSource = () => null;
        _sync.Init();
    }

    public void Dispose()
    {
        SceneObject.DestroyImmediate(_sync.SceneObject);
        _fx.Dispose();
    }

    /// <summary>
    /// Registers an object whose UID is its alias with "C#" in front, so "Lamp" is known by both
    /// "Lamp" and "C#Lamp". The returned root lets tests compare by identity.
    /// </summary>
    private SceneObject AddContent(string alias)
    {
        var root = new SceneObject(alias);
        _player.ReferenceManager.AddInstance(root.AddComponent<ContentBehaviour>(), new ContentInstance { UID = "C#" + alias, Alias = alias },
            new ContentConfiguration());
        return root;
    }

    [Fact]
    public void Without_target_a_temporary_object_stands_at_the_rows_pose_until_the_next_rebuild()
    {
        // Target stays null, so there is nothing to look up and the sync has to create an object
        // of its own from the position and rotation.
        var row = _fx.Show(new Placed { Position = new Vector3(1f, 2f, 3f), Rotation = new Vector3(0f, 90f, 0f) });
        _sync.TrackerInfo = new TrackerInfo(row, false);
        _sync.TrackerInfo.SetPosition("Position", null);
        _sync.TrackerInfo.SetRotation("Rotation", null, false, null, null, null);

        _sync.UpdateContext(false);
        var temp = _sync.CurrentManipulatedObject!;
        Assert.Equal(ProcedureEditViewSync.TempGizmoName, temp.Name);
        Assert.Same(_player.ProcedureHelpersParent, temp.Transform.Parent);
        Assert.Equal(new Vector3(1f, 2f, 3f), temp.Transform.LocalPosition);
        Assert.Equal(90f, temp.Transform.LocalEulerAngles.Y, 3);

        // The second rebuild creates a new temporary object and gives up the first one, whose
        // destruction is checked only after the host has stepped.
        _sync.UpdateContext(false);
        _fx.Tree.Host.Step();
        Assert.True(temp.IsDestroyed);
        Assert.NotSame(temp, _sync.CurrentManipulatedObject);
        _sync.ClearAllVisible();
        Assert.Null(_sync.CurrentManipulatedObject);
    }

    [Theory]
    [InlineData("UID", "C#Lamp")]
    [InlineData("Target", "Lamp")]
    public void A_uid_row_is_looked_up_without_its_prefix(string field, string value)
    {
        var lamp = AddContent("Lamp");
        var row = _fx.Show(field == "UID" ? new Placed { UID = value } : new Placed { Target = value });
        _sync.TrackerInfo = new TrackerInfo(row, false);
        // Names the field that holds the reference. Both cases must end with the id "Lamp": the
        // UID loses its "C#", while the alias passes unchanged.
        _sync.TrackerInfo.SetTarget(field);

        _sync.UpdateContext(false);

        Assert.Same(lamp, _sync.CurrentManipulatedObject);
        Assert.Equal("Lamp", _sync.CurrentManipulationId);
    }

    [Fact]
    public void An_unknown_target_clears_what_is_shown_but_keeps_the_description()
    {
        var row = _fx.Show(new Placed { Target = "Nowhere" });
        // Nothing is registered under "Nowhere", so no object can be shown. Because the
        // description is kept, a later UpdateContext still has something to build from.
        _sync.TrackerInfo = new TrackerInfo(row, true);

        _sync.UpdateContext(false);

        Assert.Null(_sync.CurrentManipulatedObject);
        Assert.NotNull(_sync.TrackerInfo);
    }

    /// <summary>
    /// Builds a child on a lamp that is registered here, overwriting the record's Target. Main and
    /// child descriptions share one row, so both read the same record. The callback fills the child
    /// before it is attached and the context is built.
    /// </summary>
    private SceneObject BuildChild(Placed record, Action<TrackerInfo> describe)
    {
        AddContent("Lamp");
        record.Target = "Lamp";
        var row = _fx.Show(record);
        _sync.TrackerInfo = new TrackerInfo(row, false);
        _sync.TrackerInfo.SetTarget("Target");
        var child = new TrackerInfo(row, false);
        describe(child);
        _sync.TrackerInfo.SetCustomChild(child);
        _sync.UpdateContext(false);
        return _sync.CurrentChildObject!;
    }

    [Fact]
    public void Empty_bounds_and_an_empty_socket_size_give_default_boxes()
    {
        // With Bounds null the box is a unit cube around the origin; with SocketSize null, below,
        // it is a cube of 0.15 per side.
        var bounds = BuildChild(new Placed(), child => child.SetBounds("Bounds")).GetComponent<BoxCollider>()!;
        Assert.Equal((Vector3.Zero, Vector3.One), (bounds.Center, bounds.Size));

        var socket = BuildChild(new Placed(), child => child.SetColliderSize("SocketSize")).GetComponent<BoxCollider>()!;
        Assert.Equal(new Vector3(0.15f), socket.Size);
        Assert.Equal(ProcedureEditViewSync.ChildGizmoName, socket.SceneObject.Name);
    }

    [Fact]
    public void Placing_the_handles_of_a_socket_box_lets_the_collider_view_draw_the_box()
    {
        ColliderRenderer.ShowColliders = true;
        var view = new SceneObject("Collider View").AddComponent<ColliderRenderer>();
        var socket = BuildChild(new Placed(), child => child.SetColliderSize("SocketSize")).GetComponent<BoxCollider>()!;
        // Moving the child's parent below the view is not enough to list the collider, as the next
        // check shows; the view picks it up only once UpdateGizmo has placed the handles.
        socket.Transform.Parent!.SetParent(view.Transform, true);
        Assert.DoesNotContain(socket, view.Colliders);

        _sync.UpdateGizmo();

        Assert.Contains(socket, view.Colliders);
    }

    [Fact]
    public void A_grab_point_without_pose_shows_the_grab_hand_and_places_the_child_at_the_inverse_pose()
    {
        var position = new Vector3(0.1f, 0.2f, 0.3f);
        var euler = new Vector3(0f, 90f, 0f);
        var child = BuildChild(new Placed { Position = position, Rotation = euler }, info =>
        {
            info.SetPosition("Position", null);
            info.SetRotation("Rotation", null, false, null, null, null);
            info.SetHandPose("HandPoseType", true);
        });

        // HandPoseType is null in the record, and still a hand appears and takes the lamp's place
        // as the manipulated object.
        var hand = _sync.HandEmulatorInstance!;
        Assert.Same(hand.SceneObject, _sync.CurrentManipulatedObject);
        Assert.True(hand.InNewEditorMode);
        // The child gets the inverse of the grab pose, so that the pose and the child's own
        // placement cancel each other out.
        ProcedureEditViewSync.InvertPosRot(position, euler, out var p, out var e);
        Assert.True(Vector3.Distance(p, child.Transform.LocalPosition) < 1e-4f);
        // A quaternion and its negative describe the same rotation, so a dot product near -1
        // counts as equal as well.
        Assert.True(Quaternion.Dot(Mathx.FromEuler(e), child.Transform.LocalRotation) is > 0.9999f or < -0.9999f);
        // Placed with (p, e) under a parent posed at the grab point, the child comes back to the identity.
        var composed = Mathx.FromEuler(euler) * Mathx.FromEuler(e);
        Assert.True(MathF.Abs(Quaternion.Dot(composed, Quaternion.Identity)) > 0.9999f);
        // Turned by the grab rotation, p has to give about (-0.1, -0.2, -0.3), which cancels the
        // position.
        Assert.True((position + Vector3.Transform(p, Mathx.FromEuler(euler))).Length() < 1e-4f);
    }

    [Theory]
    [InlineData(0.4f, 0f)]
    [InlineData(1.0f, 0.5f)]
    [InlineData(1.6f, 1f)]
    public void A_progress_of_one_second_is_empty_filling_and_full(float t, float fill)
    {
        var row = _fx.Show(new Placed { Speed = 1f });
        var child = new TrackerInfo(row, false);
        child.SetProgressIndicatorData(null, null, "HeightOffset", null, "Speed", 0.5f, false, Talven.Xr.Interaction.ProgressIndicatorIcon.Press);

        // The expected values fit (t - 0.5) / 1 held between 0 and 1: 0.4 gives -0.1 and so 0, 1.0
        // gives 0.5, and 1.6 gives 1.1 and so 1.
        Assert.Equal(fill, ProcedureEditViewSync.ProgressFill(child, t), 4);
    }

    [Fact]
    public void Defaults_come_from_the_name_the_relative_flag_and_the_progress_height()
    {
        var row = _fx.Show(new Placed { IsRelativePosition = true });
        // The sync has no description yet, so there is no default; the same field gives 1 once
        // TrackerInfo is set below.
        Assert.Null(_sync.GetDefaultValue(row.FindChildNamed("Speed")!));
        var info = new TrackerInfo(row, true);
        info.SetProgressIndicatorData(null, null, "HeightOffset", null, null, 0.5f, false, Talven.Xr.Interaction.ProgressIndicatorIcon.Press);
        _sync.TrackerInfo = info;
        var box = new SceneObject("Box");
        // Away from the origin, so the zero expected for Position shows that the relative flag
        // decides and not where the box stands.
        box.Transform.LocalPosition = new Vector3(4f, 5f, 6f);

        Assert.Equal(1.0f, _sync.GetDefaultValue(row.FindChildNamed("Speed")!));
        Assert.Equal(Vector3.Zero, _sync.GetDefaultValue(row.FindChildNamed("Position")!, info, box));
        // HeightOffset gets this default because the progress data above names it as the height
        // field.
        Assert.Equal(0.2f, _sync.GetDefaultValue(row.FindChildNamed("HeightOffset")!, info, box));
        Assert.Equal(new Vector3(0.15f), _sync.GetDefaultValue(row.FindChildNamed("SocketSize")!, info, box));
        // Without an object there is no default for a position, even though the row is relative.
        Assert.Null(_sync.GetDefaultValue(row.FindChildNamed("Position")!, info, null));
    }
}
