/*
 * Drives a pen and an eraser through grabs, releases and input actions, and checks the drawing
 * state, the cap, the poke pointer, the erase activation and the flight after a release. Both test
 * classes build a ToolRoom around one networked tool; a helper then instantiates the wrapper and
 * runs the room until the networked part exists. Input is raised by hand on a ToolkitInputSystem
 * that is enabled in a field, before a test body creates its tool. Local results are mostly
 * asserted at once, while the master's copy learns of a change later and is waited for.
 */
using System.Numerics;
using Talven.AppState;
using Talven.Assets;
using Talven.Drawing;
using Talven.Drawing.Tools;
using Talven.Engine;
using Talven.Platform.InputToolkit;
using Talven.Xr.Interaction.Pointers;
using Talven.XRCore;
using static Talven.XRCore.BaseXRDeviceManager;

namespace Talven.Tests.Xr.Tools;

public sealed class PenToolTests : IDisposable
{
    private readonly ToolRoom _room = new(ToolAssets.BuildNetworkedPen);
    private readonly ToolkitInputSystem _system = ToolkitInputSystem.Enable();
    private readonly ToolInteractionState _tools = new();

    /// <summary>
    /// The state is published before a test spawns its pen, so the pen's record lands in the
    /// instance that the tests read.
    /// </summary>
    public PenToolTests() => _tools.Publish(true);

    public void Dispose() => _room.Dispose();

    private (PaintBrush Pen, DrawingPenTip Tip, DrawingPenTip MastersTip) Pen()
    {
        var pen = ToolRoom.Instance(ToolAssets.BuildPenWrapper()).GetComponent<PaintBrush>()!;
        // Both sides are needed: the local tip gives the view id, and the master must have its
        // copy before the lookup below can find it. The count of exactly 1 makes this helper fit
        // only the first pen of a room.
        _room.Until(() => pen.penTip is not null && ToolRoom.CopiesOn(_room.Master) == 1, "the pen on both sides");
        var view = pen.penTip!.GetComponent<Talven.Platform.Rooms.NetworkView>()!;
        // The two copies share one view id, so the id read from the local tip finds its
        // counterpart on the master.
        return (pen, pen.penTip, _room.Master.GetView(view.ViewId)!.GetComponent<DrawingPenTip>()!);
    }

    private void Input(Handedness hand, bool down, InputAction? action = null)
    {
        if (down) _system.RaiseOnInputDown(null, hand, action ?? ToolkitActions.Select);
        else _system.RaiseOnInputUp(null, hand, action ?? ToolkitActions.Select);
    }

    [Fact]
    public void The_pen_draws_only_with_the_grabbing_hands_action()
    {
        var (pen, tip, _) = Pen();
        var right = TestHands.Pointer<SpherePointer>(Handedness.Right);
        // This is the right hand and the right action, but nobody holds the pen yet, so it must
        // not draw.
        Input(Handedness.Right, down: true);
        Assert.False(tip.IsActive);

        pen.Grab(right);
        // Two near misses follow: the wrong hand with the drawing action, then the grabbing hand
        // with another action. Neither may start a stroke.
        Input(Handedness.Left, down: true);
        Input(Handedness.Right, down: true, ToolkitActions.GripPress);
        Assert.False(tip.IsActive);
        Input(Handedness.Right, down: true);
        Assert.True(tip.IsActive);
        // The other hand's up must not end a stroke that the grabbing hand began; only the up of
        // the right hand does so below.
        Input(Handedness.Left, down: false);
        Assert.True(tip.IsActive);
        Input(Handedness.Right, down: false);
        Assert.False(tip.IsActive);
    }

    [Fact]
    public void A_release_while_drawing_stops_the_stroke_and_caps_the_pen_for_everybody()
    {
        var (pen, tip, mastersTip) = Pen();
        var right = TestHands.Pointer<SpherePointer>(Handedness.Right);
        pen.Grab(right);
        // Seeing the cap come off first makes the last wait meaningful: otherwise it could pass on
        // a cap that had never changed for the master.
        _room.Until(() => !mastersTip.CapShown, "the cap off for the master");
        Input(Handedness.Right, down: true);

        // No input up is raised before this, so the stroke ends through the release alone.
        pen.Release(right);
        Assert.False(tip.IsActive);
        Assert.True(tip.CapShown);
        _room.Until(() => mastersTip.CapShown, "the cap on for the master");
    }

    [Fact]
    public void A_second_pen_keeps_the_record_when_the_first_despawns_later()
    {
        var (first, _, _) = Pen();
        Assert.Same(first, _tools.DrawingPenToolGrabbed.Value);
        // Instantiated directly, because Pen() waits for a single copy on the master and the first
        // pen is still there.
        var second = ToolRoom.Instance(ToolAssets.BuildPenWrapper()).GetComponent<PaintBrush>()!;
        _room.Until(() => second.penTip is not null, "the second pen");
        Assert.Same(second, _tools.DrawingPenToolGrabbed.Value);

        // The record already names the second pen, so the first one's despawn must leave it alone.
        // The expected sequence is first, second, second, null.
        first.ToolWrapper!.Despawn();
        Assert.Same(second, _tools.DrawingPenToolGrabbed.Value);
        second.ToolWrapper!.Despawn();
        Assert.Null(_tools.DrawingPenToolGrabbed.Value);
    }

    [Fact]
    public void The_poke_pointer_follows_spawn_and_despawn_a_frame_late()
    {
        var template = ToolAssets.BuildPenWrapper();
        // Set on the template before it is instantiated, so the networked pen waits for the grab
        // and the pointer can be seen inactive beforehand.
        template.GetComponent<Talven.Xr.Interaction.Tools.NetworkedToolWrapper>()!.SpawnDelayed = true;
        var poke = SceneObject.CreateTemplate("Poke");
        poke.Transform.SetParent(template.Transform, false);
        poke.AddComponent<TalvenPokePointer>();
        var pen = ToolRoom.Instance(template).GetComponent<PaintBrush>()!;
        _room.Host.Step();
        var pointer = pen.PokePointer!;
        Assert.False(pointer.SceneObject.ActiveSelf);

        pen.Grab(TestHands.Pointer<SpherePointer>(Handedness.Left));
        _room.Until(() => pen.penTip is not null, "the spawn by the grab");
        // The pen tip exists by now, yet the pointer object stays inactive until one more step has
        // run.
        Assert.False(pointer.SceneObject.ActiveSelf);
        _room.Host.Step();
        Assert.True(pointer.SceneObject.ActiveSelf);

        pen.ToolWrapper!.Despawn();
        // The same lag applies on the way out: straight after the despawn the pointer is still
        // active, and the next step hides it.
        Assert.True(pointer.SceneObject.ActiveSelf);
        _room.Host.Step();
        Assert.False(pointer.SceneObject.ActiveSelf);
    }
}

public sealed class EraserAndFlightTests : IDisposable
{
    private readonly ToolRoom _room = new(ToolAssets.BuildNetworkedEraser);
    private readonly ToolkitInputSystem _system = ToolkitInputSystem.Enable();

    public void Dispose() => _room.Dispose();

    private EraseBrush_VR Eraser()
    {
        var eraser = ToolRoom.Instance(ToolAssets.BuildEraserWrapper()).GetComponent<EraseBrush_VR>()!;
        _room.Until(() => eraser.Eraser is not null, "the eraser");
        _room.Host.Step();
        return eraser;
    }

    [Theory]
    [InlineData(Handedness.Left)]
    [InlineData(Handedness.Right)]
    public void The_erase_action_works_from_either_hand_held_or_not(Handedness hand)
    {
        var eraser = Eraser();
        // The eraser is not grabbed here, so the action alone activates it, whichever hand raises
        // it.
        _system.RaiseOnInputDown(null, hand, eraser.activateAction);
        Assert.True(eraser.IsActivated);
        _system.RaiseOnInputUp(null, hand, eraser.activateAction);
        Assert.False(eraser.IsActivated);
    }

    /// <summary>
    /// Registers only the controllers it is given. Passing null leaves that device out of
    /// ActiveDevices, which is how a test sets up a missing controller.
    /// </summary>
    private static BaseXRDeviceManager Rig(Transform? left, Transform? right)
    {
        var manager = RigFixture.Manager<BaseXRDeviceManager>();
        if (left is not null) manager.ActiveDevices[XRDeviceType.ControllerLeft] = left;
        if (right is not null) manager.ActiveDevices[XRDeviceType.ControllerRight] = right;
        return manager;
    }

    [Fact]
    public void A_released_tool_flies_to_its_menus_controller_and_shrinks_and_only_then_takes_its_collider_back()
    {
        var left = new SceneObject("Left controller").Transform;
        left.Position = new Vector3(-0.3f, 1.2f, 0.3f);
        left.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f);
        // Only the left controller is registered, while the right hand grabs and releases below.
        // The destination therefore does not come from the hand that let go.
        Rig(left, null);
        var eraser = Eraser();
        eraser.Transform.Position = new Vector3(0.5f, 1.5f, 1f);
        var hand = TestHands.Pointer<SpherePointer>(Handedness.Right);
        eraser.Grab(hand);
        eraser.Release(hand);
        var collider = eraser.GetComponent<BoxCollider>()!;
        // The collider is off from the release on and must be back only once the flight has ended.
        Assert.False(collider.Enabled);

        // Turned like the controller at once, the flight still goes on until it arrived and shrank.
        eraser.Transform.Rotation = left.Rotation;
        _room.Host.Step(5);
        Assert.True(eraser.ReturnFlight.IsFlying);
        _room.Until(() => !eraser.ReturnFlight.IsFlying, "the end of the flight", frames: 400);

        Assert.True(Vector3.Distance(left.Position, eraser.Transform.Position) < 1e-4f);
        Assert.True(eraser.Transform.LocalScale.Length() < 1e-4f);
        Assert.True(collider.Enabled);
    }

    [Fact]
    public void Without_its_controller_the_tool_flies_to_the_rig_base()
    {
        // A right controller is present but the left one is missing. The tool must go to the rig
        // base and not to the other controller.
        var manager = Rig(null, new SceneObject("Right controller").Transform);
        manager.CameraRigBase!.Position = new Vector3(2f, 0f, 2f);
        var eraser = Eraser();
        var hand = TestHands.Pointer<SpherePointer>(Handedness.Right);
        eraser.Grab(hand);
        eraser.Release(hand);
        _room.Until(() => !eraser.ReturnFlight.IsFlying, "the end of the flight", frames: 400);
        Assert.True(Vector3.Distance(new Vector3(2f, 0f, 2f), eraser.Transform.Position) < 1e-4f);
    }
}
