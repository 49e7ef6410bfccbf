/*
 * Drives ObjectInteractionHelper with simulated hands and checks what it does to a scene object:
 * collider, layers, body settings, ignored actions, highlight and callbacks. A typical test builds
 * a cube with LitCube, passes it to Helper, moves hands with Grab or Touch, then reads the object
 * and the texts gathered in _calls. xUnit creates the class anew for each test case, so the rig,
 * _calls and _hands start fresh. Where the platform or alignment state matters, it is published
 * before the helper is set up. The closing test covers ChainDestroy, which needs only the rig's
 * stepping.
 */
using System.Numerics;
using Talven.AppState;
using Talven.Assets;
using Talven.Engine;
using Talven.Foundation.Runtime;
using Talven.Platform.InputToolkit;
using Talven.Platform.XR.Simulation;
using Talven.Procedures.Player;
using Talven.Procedures.Runtime;
using Talven.Tests.Foundation;
using Talven.Tests.Platform.InputToolkit;
using Talven.Xr.Interaction;
using Talven.XRCore;
using InteractionType = Talven.Common.Procedures.PressOperation.PressInteractionType;

namespace Talven.Tests.Procedures.Runtime.Interaction;

public sealed class ObjectInteractionHelperTests : IDisposable
{
    /// <summary>
    /// Grab and Touch place the hands relative to this point, so a cube that is to be reached must
    /// stand here.
    /// </summary>
    private static readonly Vector3 CubeAt = new(0.1f, 1.3f, 0.5f);
    /// <summary>
    /// Not readonly, because NearClickHands disposes this rig and puts another in its place;
    /// Dispose then releases whichever one is current.
    /// </summary>
    private XrTestRig _rig;
    /// <summary>
    /// Callback texts in the order they fire, such as "started Right" or "ended True", where the
    /// flag tells whether the end was forced. Tests compare the joined list to prove both order and
    /// count.
    /// </summary>
    private readonly List<string> _calls = new();
    private readonly HandMenus _hands = new();

    public ObjectInteractionHelperTests() => _rig = new XrTestRig();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Keeps the colliders that were added and not yet removed, so an empty list after an add
    /// proves that the same collider was handed back.
    /// </summary>
    private sealed class ColliderView : IColliderRenderer
    {
        public readonly List<Collider> Shown = new();

        public void Add(Collider collider) => Shown.Add(collider);

        public void Remove(Collider collider) => Shown.Remove(collider);
    }

    private static void Platform(PlatformState.Type type) => new PlatformState(type, PlatformState.SubState.Virtual, false).Publish(true);

    /// <summary>A lit cube of the given edge with a collider (or none), its helper set up.</summary>
    private ObjectInteractionHelper Helper(SceneObject target, InteractionType type, bool endAsKinematic = false, ProcedurePlayer? player = null,
        Highlighter? highlighter = null)
    {
        // The container holding _hands is assigned before Setup, so the menu blocks made by the
        // helper land in the object the tests query.
        var helper = target.AddComponent<ObjectInteractionHelper>();
        helper.Services = new ServiceContainer().Cache(_hands);
        helper.Setup(player, target, highlighter, null, constrainScale: true, preventSteal: false, type,
            p => _calls.Add("started " + p?.Controller?.ControllerHandedness), forced => _calls.Add("ended " + forced),
            () => _calls.Add("hover in"), () => _calls.Add("hover out"), null, endAsKinematic);
        return helper;
    }

    private static SceneObject LitCube(Vector3 at, float edge, bool collider = true)
    {
        var cube = Primitives.Create(PrimitiveType.Cube);
        cube.Transform.Position = at;
        // The unit cube is scaled uniformly, so its diagonal in the world is edge times the square
        // root of 3, and a BoxCollider added to it is scaled along with it.
        cube.Transform.LocalScale = Vector3.One * edge;
        if (collider) cube.AddComponent<BoxCollider>();
        return cube;
    }

    /// <summary>
    /// The hand is put in place and given two steps before the gesture closes, so its pointer can
    /// find the object first. For a cube of edge 0.2 the front face is 0.1 from the centre, which
    /// leaves the hand 0.02 in front of it.
    /// </summary>
    private void Grab(bool left, Vector3 at)
    {
        _rig.PinchAt(left, at + new Vector3(left ? -0.05f : 0.05f, 0f, -0.12f));
        _rig.Step(2);
        _rig.Sim.SetGesture(left, HandGesture.Grab);
        _rig.Step(2);
    }

    [Fact]
    public void A_bare_object_gets_a_fitted_box_shown_in_the_collider_view_and_loses_it_with_the_helper()
    {
        var view = new ColliderView();
        var holder = new SceneObject("Player");
        // The holder is switched off before the player is added, since the player is needed here
        // only to carry the ColliderRenderer.
        holder.SetActive(false);
        var player = holder.AddComponent<ProcedurePlayer>();
        player.ColliderRenderer = view;
        var cube = LitCube(CubeAt, 0.3f, collider: false);
        var helper = Helper(cube, InteractionType.Grab, player: player);
        var box = Assert.IsType<BoxCollider>(helper.AddedCollider);
        // The size is in local space: it stays one on each axis although the cube is scaled to
        // 0.3. The snap distance below is in world units, 0.3 times the square root of 3, about
        // 0.52.
        Assert.Equal(Vector3.One, box.Size);
        Assert.Equal(new[] { (Collider)box }, view.Shown);
        Assert.Equal(0.3f * MathF.Sqrt(3f), helper.ObjectManipulator!.SnapDistance, 3);
        EngineObject.Destroy(helper);
        // Destruction is given a step to take effect before the box, the manipulator and the scale
        // constraint are looked for.
        _rig.Step();
        Assert.Empty(view.Shown);
        Assert.True(box.IsDestroyed);
        Assert.Null(cube.GetComponent<ProcedureObjectManipulator>());
        Assert.Null(cube.GetComponent<MinMaxScaleConstraint>());
    }

    /// <summary>
    /// Snap distance equals the diagonal but does not go below 0.2, so 0.05 and 0.1 both give 0.2
    /// while 0.5 stays 0.5. Damping is raised for small objects: 2.505 and 25.025 at a diagonal of
    /// 0.05, already down to 0.01 and 0.05 at 0.1, and unchanged at 0.5.
    /// </summary>
    [Theory]
    [InlineData(0.05f, 0.2f, 2.505f, 25.025f)]
    [InlineData(0.5f, 0.5f, 0.01f, 0.05f)]
    [InlineData(0.1f, 0.2f, 0.01f, 0.05f)]
    public void The_diagonal_sets_snap_distance_and_damping(float diagonal, float snap, float linear, float angular)
    {
        // Dividing by the square root of 3 turns the wanted diagonal back into a cube edge.
        var cube = LitCube(CubeAt, diagonal / MathF.Sqrt(3f));
        var body = cube.AddComponent<RigidBody>();
        var helper = Helper(cube, InteractionType.Grab);
        Assert.Equal(snap, helper.ObjectManipulator!.SnapDistance, 4);
        Assert.Equal(linear, body.LinearDamping, 3);
        Assert.Equal(angular, body.AngularDamping, 3);
        Assert.Equal(CollisionDetectionMode.ContinuousSpeculative, body.CollisionDetectionMode);
    }

    /// <summary>
    /// The ids are joined in list order, so the Touch row pins 7 before 1 as well as the two
    /// members.
    /// </summary>
    [Theory]
    [InlineData(InteractionType.Press, "7")]
    [InlineData(InteractionType.Touch, "7,1")]
    [InlineData(InteractionType.PressOrTouch, "7")]
    [InlineData(InteractionType.Grab, "1")]
    [InlineData(InteractionType.DistancePress, "7")]
    public void Each_interaction_type_ignores_its_actions(InteractionType type, string ids)
    {
        var helper = Helper(LitCube(CubeAt, 0.1f), type);
        Assert.Equal(ids, string.Join(",", helper.ObjectManipulator!.IgnoreInputActions.Select(a => a.Id)));
    }

    [Fact]
    public void An_unknown_interaction_type_logs_and_keeps_the_ignore_list()
    {
        // The manipulator is added with its list before the helper exists. Assert.Same then shows
        // both that Setup took over the existing component and that it left the very same list in
        // it.
        var cube = LitCube(CubeAt, 0.1f);
        var keep = new List<InputAction> { ToolkitActions.Menu };
        cube.AddComponent<ProcedureObjectManipulator>().IgnoreInputActions = keep;
        using var log = new LogCapture(reset: false);
        var helper = Helper(cube, (InteractionType)42);
        Assert.Contains("[ObjectInteractionHelper] Unhandled interaction type 42", log.Errors);
        Assert.Same(keep, helper.ObjectManipulator!.IgnoreInputActions);
    }

    /// <summary>
    /// On VR just the DistancePress row expects far manipulation; on PC the Grab and Touch rows
    /// expect it too. The value is read right after Setup with no step between, so the platform has
    /// to be published first.
    /// </summary>
    [Theory]
    [InlineData(PlatformState.Type.VR, InteractionType.Grab, false)]
    [InlineData(PlatformState.Type.VR, InteractionType.Press, false)]
    [InlineData(PlatformState.Type.VR, InteractionType.DistancePress, true)]
    [InlineData(PlatformState.Type.PC, InteractionType.Grab, true)]
    [InlineData(PlatformState.Type.PC, InteractionType.Touch, true)]
    public void Far_grabs_on_the_headset_only_for_distance_presses(PlatformState.Type platform, InteractionType type, bool far)
    {
        Platform(platform);
        Assert.Equal(far, Helper(LitCube(CubeAt, 0.1f), type).ObjectManipulator!.AllowFarManipulation);
    }

    [Fact]
    public void A_grab_blocks_the_wrist_menu_and_lights_the_interaction_and_the_release_undoes_both()
    {
        Platform(PlatformState.Type.VR);
        var cube = LitCube(CubeAt, 0.2f);
        var highlighter = cube.AddComponent<Highlighter>();
        var helper = Helper(cube, InteractionType.Grab, highlighter: highlighter);
        Grab(false, CubeAt);
        Assert.True(helper.Interacting);
        Assert.True(_hands.IsBlocked(BaseXRDeviceManager.XRDeviceType.ControllerRight));
        Assert.True(highlighter.Interacting);
        Assert.False(highlighter.RegularEnabled);
        _rig.Sim.SetGesture(false, HandGesture.Open);
        _rig.Step(2);
        Assert.False(helper.Interacting);
        Assert.False(_hands.IsBlocked(BaseXRDeviceManager.XRDeviceType.ControllerRight));
        Assert.False(highlighter.Interacting);
        // Contains and the search for the last "ended" entry are used because hover callbacks
        // share _calls and may come before the start or after the end.
        Assert.Contains("started Right", _calls);
        Assert.Equal("ended False", _calls.Last(c => c.StartsWith("ended", StringComparison.Ordinal)));
    }

    [Fact]
    public void Losing_ownership_while_held_force_ends_the_grab_and_leaves_the_body_kinematic()
    {
        Platform(PlatformState.Type.VR);
        var cube = LitCube(CubeAt, 0.2f);
        var body = cube.AddComponent<RigidBody>();
        var helper = Helper(cube, InteractionType.Grab);
        Grab(false, CubeAt);
        Assert.True(helper.Interacting);
        Assert.False(body.IsKinematic);
        // No step follows this call, so the end callback, the kinematic switch and the menu
        // release must all happen inside it. Losing ownership is enough to force the end, even
        // with forceRelease false.
        helper.ChangedOwner(iAmOwner: false, forceRelease: false);
        Assert.False(helper.Interacting);
        Assert.Equal("ended True", _calls.Last());
        Assert.True(body.IsKinematic);
        Assert.False(_hands.IsBlocked(BaseXRDeviceManager.XRDeviceType.ControllerRight));
        // A second loss has nothing to end.
        helper.ChangedOwner(iAmOwner: false, forceRelease: true);
        Assert.Single(_calls, c => c.StartsWith("ended", StringComparison.Ordinal));
    }

    /// <summary>
    /// The body starts non-kinematic, so the false row shows that a normal release returns it to
    /// that state, and the true row that endAsKinematic overrides it.
    /// </summary>
    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void A_release_ends_kinematic_only_when_asked(bool endAsKinematic, bool kinematic)
    {
        Platform(PlatformState.Type.VR);
        var cube = LitCube(CubeAt, 0.2f);
        var body = cube.AddComponent<RigidBody>();
        // Without gravity the free body does not begin to fall while the hand is approaching.
        body.UseGravity = false;
        Helper(cube, InteractionType.Grab, endAsKinematic);
        Grab(false, CubeAt);
        _rig.Sim.SetGesture(false, HandGesture.Open);
        _rig.Step(2);
        Assert.Equal(kinematic, body.IsKinematic);
    }

    [Fact]
    public void Destroying_the_helper_restores_every_collider_layer_and_removes_the_markers()
    {
        var root = LitCube(CubeAt, 0.2f);
        // Root and child get different layers, so restoring one shared value to both would fail
        // the test.
        root.Layer = 3;
        var child = LitCube(CubeAt + new Vector3(0.3f, 0f, 0f), 0.1f);
        child.Transform.SetParent(root.Transform, true);
        child.Layer = 5;
        var helper = Helper(root, InteractionType.Grab);
        int grabbable = ProjectLayers.Get(ProjectLayers.ProcedureGrabbable);
        Assert.Equal(new[] { grabbable, grabbable }, new[] { root.Layer, child.Layer });
        // Switching off gives the layers back while the helper lives. It is switched on again
        // afterwards so that the destruction has something to restore.
        helper.UpdateNearGrabbablesState(false);
        Assert.Equal(new[] { 3, 5 }, new[] { root.Layer, child.Layer });
        helper.UpdateNearGrabbablesState(true);
        EngineObject.Destroy(helper);
        _rig.Step();
        Assert.Equal(new[] { 3, 5 }, new[] { root.Layer, child.Layer });
        Assert.Null(root.GetComponent<NearInteractionGrabbable>());
        Assert.Null(child.GetComponent<NearInteractionGrabbable>());
    }

    /// <summary>
    /// Swaps the default rig for one whose only configured pointer is a near-click sphere for
    /// either hand, so that coming close presses instead of merely hovering. Call it before
    /// creating scene objects, because the first rig is disposed here.
    /// </summary>
    private void NearClickHands()
    {
        _rig.Dispose();
        var profile = new ToolkitInputProfile();
        var template = SceneObject.CreateTemplate("Near click");
        template.AddComponent<XrKit_SpherePointer_TalvenSubclass>().PointerRole = XrKit_SpherePointer_TalvenSubclass.Role.NearClick;
        profile.PointerOptions.Add(new PointerOption(SupportedControllerType.ArticulatedHand, Handedness.Any, template));
        _rig = new XrTestRig(profile: profile);
        Platform(PlatformState.Type.VR);
    }

    /// <summary>
    /// Moves a hand without closing it. For a cube of edge 0.1 the "on" position is 0.07 to the
    /// side, 0.02 outside the face; "off" is 0.6 to the side and 0.4 back. With the default rig
    /// this is a hover, after NearClickHands a press.
    /// </summary>
    private void Touch(bool left, bool on)
    {
        var away = new Vector3(left ? -0.6f : 0.6f, 0f, -0.4f);
        _rig.PinchAt(left, on ? CubeAt + new Vector3(left ? -0.07f : 0.07f, 0f, -0.05f) : CubeAt + away);
        _rig.Step(2);
    }

    [Fact]
    public void Two_touches_start_the_interaction_once_and_end_it_once()
    {
        NearClickHands();
        var cube = LitCube(CubeAt, 0.1f);
        var highlighter = cube.AddComponent<Highlighter>();
        Helper(cube, InteractionType.Touch, highlighter: highlighter);
        Touch(left: false, on: true);
        Touch(left: true, on: true);
        // Near-click spheres press a touch object without hovering it: both of their actions are ignored.
        Assert.Equal("started Right", string.Join(",", _calls));
        Assert.True(highlighter.Interacting);
        // The left hand is still touching, so the first hand's departure must add nothing; the end
        // is reported when the last one leaves.
        Touch(left: false, on: false);
        Assert.Equal("started Right", string.Join(",", _calls));
        Touch(left: true, on: false);
        Assert.Equal("started Right,ended False", string.Join(",", _calls));
        Assert.True(highlighter.RegularEnabled);
        Assert.False(highlighter.HoverEnabled);
    }

    /// <summary>
    /// The right hand touches during alignment and is refused, yet stays in place. Once aligned,
    /// the left hand starts the interaction, and the right hand leaving must not be counted as the
    /// end of it.
    /// </summary>
    [Fact]
    public void A_touch_refused_while_aligning_does_not_end_a_later_touch()
    {
        NearClickHands();
        var alignment = new AnchorAlignmentState();
        alignment.Publish(true);
        alignment.AlignmentState.Set(EAlignmentState.Aligning);
        var helper = Helper(LitCube(CubeAt, 0.1f), InteractionType.Touch);
        _rig.Step();
        Touch(left: false, on: true);
        Assert.Empty(_calls);
        alignment.AlignmentState.Set(EAlignmentState.Aligned);
        Touch(left: true, on: true);
        Assert.Equal("started Left", string.Join(",", _calls));
        Touch(left: false, on: false);
        Assert.True(helper.Interacting);
        Touch(left: true, on: false);
        Assert.False(helper.Interacting);
        Assert.Equal("ended False", _calls.Last());
    }

    /// <summary>
    /// The hover callbacks mark the first hand arriving and the last hand leaving, so the highlight
    /// has to survive the right hand's exit while the left one remains.
    /// </summary>
    [Fact]
    public void Two_hovering_hands_enter_once_and_exit_once_and_the_highlight_follows()
    {
        var cube = LitCube(CubeAt, 0.1f);
        var highlighter = cube.AddComponent<Highlighter>();
        Helper(cube, InteractionType.Grab, highlighter: highlighter);
        Touch(left: false, on: true);
        Touch(left: true, on: true);
        Assert.Equal("hover in", string.Join(",", _calls));
        Assert.True(highlighter.HoverEnabled);
        Touch(left: false, on: false);
        Assert.True(highlighter.HoverEnabled);
        Touch(left: true, on: false);
        Assert.Equal("hover in,hover out", string.Join(",", _calls));
        Assert.False(highlighter.HoverEnabled);
        Assert.True(highlighter.RegularEnabled);
    }

    /// <summary>
    /// The hand takes the same position that produces "hover in" for two hovering hands, so the
    /// empty list here comes from the alignment state.
    /// </summary>
    [Fact]
    public void While_aligning_a_hover_has_no_effect()
    {
        var alignment = new AnchorAlignmentState();
        alignment.Publish(true);
        alignment.AlignmentState.Set(EAlignmentState.Aligning);
        var cube = LitCube(CubeAt, 0.1f);
        var highlighter = cube.AddComponent<Highlighter>();
        Helper(cube, InteractionType.Grab, highlighter: highlighter);
        _rig.Step();
        Touch(left: false, on: true);
        Assert.Empty(_calls);
        Assert.False(highlighter.HoverEnabled);
    }

    /// <summary>
    /// The same rig and hand position start an interaction on a Touch object, so the interaction
    /// type makes the difference.
    /// </summary>
    [Fact]
    public void A_grab_type_object_ignores_near_touches()
    {
        NearClickHands();
        var helper = Helper(LitCube(CubeAt, 0.1f), InteractionType.Grab);
        Touch(left: false, on: true);
        Assert.False(helper.Interacting);
    }

    /// <summary>
    /// Three targets cover the cases: one still linked is destroyed with the source, one unlinked
    /// survives, and one already destroyed must not disturb the rest. A null source yields null
    /// instead of a link.
    /// </summary>
    [Fact]
    public void A_chain_destroys_its_live_targets_with_its_source_and_a_missing_source_links_nothing()
    {
        var target = new SceneObject("Target");
        Assert.Null(ChainDestroy.Link(null, target));
        var source = new SceneObject("Source");
        var gone = new SceneObject("Gone");
        var kept = new SceneObject("Kept");
        Assert.NotNull(ChainDestroy.Link(source, target));
        ChainDestroy.Link(source, gone);
        ChainDestroy.Link(source, kept);
        ChainDestroy.Unlink(source, kept);
        EngineObject.Destroy(gone);
        _rig.Step();
        EngineObject.Destroy(source);
        _rig.Step();
        Assert.True(target.IsDestroyed);
        Assert.False(kept.IsDestroyed);
    }
}
