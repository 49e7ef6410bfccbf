/*
 * Checks when ProcedureObjectManipulator accepts a press, how a hold passes between hands and what
 * a release leaves behind. Most tests get a listening cube from Cube, grab it with GrabWith and
 * compare the callbacks recorded in _events; a few call OnPointerDown directly to choose the exact
 * action. The desktop mouse test replaces the hand rig with a plain engine host. Headset and PC
 * differ in which presses they accept, so the platform is published before the manipulator is
 * added.
 */
using System.Numerics;
using Talven.AppState;
using Talven.Engine;
using Talven.Platform.InputToolkit;
using Talven.Platform.XR.Simulation;
using Talven.Procedures.Runtime;
using Talven.Tests.Platform.InputToolkit;

namespace Talven.Tests.Procedures.Runtime.Interaction;

public sealed class ProcedureObjectManipulatorTests : IDisposable
{
    private static readonly Vector3 CubeAt = new(0.1f, 1.3f, 0.5f);
    private readonly XrTestRig _rig = new();
    private readonly List<string> _events = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Records the start, the end with its forced flag, and the later "post" callback in one list,
    /// so tests can check their relative order.
    /// </summary>
    private ProcedureObjectManipulator Cube(PlatformState.Type platform)
    {
        new PlatformState(platform, PlatformState.SubState.Virtual, false).Publish(true);
        var cube = XrTestRig.Cube(CubeAt, 0.2f);
        var m = cube.AddComponent<ProcedureObjectManipulator>();
        m.OnManipulationStarted.AddListener(d => _events.Add("start " + d.Pointer?.Controller?.ControllerHandedness));
        m.OnManipulationEnded.AddListener(d => _events.Add("end forced=" + d.WasForced));
        m.OnPostManipulationEnded += _ => _events.Add("post");
        return m;
    }

    /// <summary>
    /// The hand rests in place for two steps before it closes, so that its pointer is on the cube
    /// when the press arrives.
    /// </summary>
    private void GrabWith(bool left)
    {
        _rig.PinchAt(left, CubeAt + new Vector3(left ? -0.05f : 0.05f, 0f, -0.12f));
        _rig.Step(2);
        _rig.Sim.SetGesture(left, HandGesture.Grab);
        _rig.Step(2);
    }

    /// <summary>
    /// The right hand keeps its grip while the left one closes. A takeover is a complete forced
    /// end, "post" included, followed by a new start. ActiveHandType is Left in the second row too,
    /// although only the right hand started, so the holder has to be read from the events.
    /// </summary>
    [Theory]
    [InlineData(false, "start Right,end forced=True,post,start Left", Handedness.Left)]
    [InlineData(true, "start Right", Handedness.Left)]
    public void On_the_headset_the_other_hand_takes_the_object_over_unless_steal_is_prevented(bool preventSteal, string expected, Handedness activeHand)
    {
        var m = Cube(PlatformState.Type.VR);
        m.PreventSteal = preventSteal;
        GrabWith(left: false);
        GrabWith(left: true);
        Assert.Equal(expected, string.Join(",", _events));
        Assert.Equal(activeHand, m.ActiveHandType);
        Assert.True(m.IsManipulating);
    }

    [Fact]
    public void A_second_press_of_the_same_hand_restarts_the_manipulation_even_with_steal_prevented()
    {
        var m = Cube(PlatformState.Type.VR);
        m.PreventSteal = true;
        GrabWith(left: false);
        var pointer = _rig.Pointer<SpherePointer>(Handedness.Right);
        // Called directly because the right hand is already closed, so the rig would give no
        // second press. PreventSteal holds off the other hand, not the one already holding.
        m.OnPointerDown(new ToolkitPointerEventData(pointer, ToolkitActions.GripPress));
        Assert.Equal("start Right,end forced=True,post,start Right", string.Join(",", _events));
    }

    /// <summary>
    /// The pinch raises the select action that the list ignores. On VR the list is obeyed, on PC
    /// the same press still starts a manipulation.
    /// </summary>
    [Theory]
    [InlineData(PlatformState.Type.VR, false)]
    [InlineData(PlatformState.Type.PC, true)]
    public void An_ignored_select_is_refused_on_the_headset_only(PlatformState.Type platform, bool accepted)
    {
        var m = Cube(platform);
        m.IgnoreInputActions = new List<InputAction> { ToolkitActions.Select };
        _rig.PinchAt(false, CubeAt + new Vector3(0.05f, 0f, -0.12f));
        _rig.Step(2);
        _rig.Pinch(false, true);
        _rig.Step(2);
        Assert.Equal(accepted, m.IsManipulating);
    }

    [Fact]
    public void The_desktop_mouse_takes_select_though_it_is_ignored()
    {
        // The class's Dispose disposes this rig again when the test ends, so XrTestRig must accept
        // a second Dispose.
        _rig.Dispose();
        using var host = new Talven.Engine.Testing.EngineTestHost();
        new SceneObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        ToolkitInputSystem.Enable(ToolkitInputProfile.CreateDefault());
        new PlatformState(PlatformState.Type.PC, PlatformState.SubState.Virtual, false).Publish(true);
        var cube = XrTestRig.Cube(new Vector3(0f, 0f, 3f), 0.5f);
        var m = cube.AddComponent<ProcedureObjectManipulator>();
        m.IgnoreInputActions = new List<InputAction> { ToolkitActions.Select };
        // The cube stands 3 units straight ahead of the camera, so the centre of the screen points
        // at it.
        Input.MoveMouse(new Vector2(Screen.Width / 2f, Screen.Height / 2f));
        host.Step(2);
        Input.PressMouseButton(0);
        host.Step(2);
        Assert.True(m.IsManipulating);
        Input.ReleaseMouseButton(0);
        host.Step(2);
        Assert.False(m.IsManipulating);
    }

    /// <summary>
    /// Run on PC, where even an ignored select is accepted, so the refusal comes from the missing
    /// action and not from the ignore list.
    /// </summary>
    [Fact]
    public void A_press_without_an_action_is_refused_everywhere()
    {
        var m = Cube(PlatformState.Type.PC);
        _rig.PinchAt(false, CubeAt + new Vector3(0.05f, 0f, -0.12f));
        _rig.Step(2);
        m.OnPointerDown(new ToolkitPointerEventData(_rig.Pointer<SpherePointer>(Handedness.Right), InputAction.None));
        Assert.False(m.IsManipulating);
    }

    [Fact]
    public void Nothing_is_picked_up_while_the_space_is_aligned()
    {
        var alignment = new AnchorAlignmentState();
        alignment.Publish(true);
        var m = Cube(PlatformState.Type.VR);
        alignment.AlignmentState.Set(EAlignmentState.Aligning);
        _rig.Step();
        Assert.True(m.AlignmentBlock());
        GrabWith(left: false);
        Assert.False(m.IsManipulating);
        alignment.AlignmentState.Set(EAlignmentState.Aligned);
        // The hand is still closed from the refused attempt. It has to open first, because only a
        // new press can start the manipulation.
        _rig.Sim.SetGesture(false, HandGesture.Open);
        _rig.Step(2);
        GrabWith(left: false);
        Assert.True(m.IsManipulating);
    }

    [Fact]
    public void Disabling_the_held_object_ends_the_manipulation_with_the_usual_release_callbacks()
    {
        var m = Cube(PlatformState.Type.VR);
        GrabWith(left: false);
        // No step follows, so the forced end and its "post" callback must fire during the
        // deactivation itself.
        m.SceneObject.SetActive(false);
        Assert.Equal("start Right,end forced=True,post", string.Join(",", _events));
        Assert.False(m.IsManipulating);
    }

    [Fact]
    public void Forced_rigid_body_settings_are_what_the_release_restores_and_the_homing_target_is_offered()
    {
        var cube = XrTestRig.Cube(CubeAt, 0.2f);
        var body = cube.AddComponent<RigidBody>();
        body.UseGravity = false;
        var m = cube.AddComponent<ProcedureObjectManipulator>();
        var home = new SceneObject("Home").Transform;
        m.SetHomingTarget(home);
        Assert.Same(home, m.DepthHomingTarget());
        GrabWith(left: false);
        Assert.True(m.IsManipulating);
        // The body was non-kinematic without gravity when grabbed. After the release it is
        // kinematic with gravity, so the values set here replace the remembered ones, and gravity
        // comes on though only kinematicOn is passed.
        m.ForceSetRigidbodyProperties(kinematicOn: true);
        _rig.Sim.SetGesture(false, HandGesture.Open);
        _rig.Step(2);
        Assert.False(m.IsManipulating);
        Assert.True(body.IsKinematic);
        Assert.True(body.UseGravity);
    }
}
