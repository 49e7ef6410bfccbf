/*
 * Tests the desktop emulator through simulated keys, mouse and touches, measuring the yaw of the
 * head and the position of the foot. Rig publishes the platform, interaction, tool and navigation
 * states before the emulator wakes; the tests then change those same state objects to put the user
 * on a panel, on a viewer, with a tool in hand or under a movement lock. Since input is read once
 * per frame, each press, move or release is followed by a step unless a test wants several of them
 * in one frame.
 */
using System.Numerics;
using Talven.AppState;
using Talven.Engine;
using Talven.Tests.Engine.Core;
using Talven.XRCore.Emulators;
using static Talven.Tests.Xr.RigFixture;

namespace Talven.Tests.Xr.Rig.Emulators;

public class VRPCEmulatorTests : EngineTestBase
{
    /// <summary>Every press on the viewer is a move of it, and edge panning is allowed.</summary>
    private sealed class MovingViewerHandler : ObjectInteractionState.ICallbackHandler
    {
        public SceneObject? Viewer;
        public void SetActiveGameObject(SceneObject? go, bool ignorePointerUp) { }
        /// <summary>
        /// The viewer is handed out even when the answer is false, so the return value has to be
        /// checked first.
        /// </summary>
        public bool HasHitObject(SceneObject? hitGameObject, out SceneObject? result)
        {
            result = Viewer;
            return Viewer is not null && hitGameObject == Viewer;
        }
        public bool EnableActiveEdgesWhenMovingObject(SceneObject? gameObject) => gameObject is not null;
        /// <summary>
        /// Ordinary camera movement is allowed only when no viewer is being moved, so dragging one
        /// does not also turn the view.
        /// </summary>
        public bool EnableNormalCameraMovementWhenMovingObject(SceneObject? viewer, SceneObject? hit) => viewer is null;
    }

    /// <summary>
    /// The test runner makes a new instance of the class for each test, so these states start fresh
    /// every time.
    /// </summary>
    private readonly ObjectInteractionState _interaction = new();
    private readonly ToolInteractionState _tools = new();
    private readonly NavigationInputState _navigation = new();
    private readonly MovingViewerHandler _handler = new();

    private VRPCEmulator Rig()
    {
        new PlatformState(PlatformState.Type.PC, PlatformState.SubState.Virtual, false, "PC", false).Publish(true);
        _interaction.CallbackHandler = _handler;
        _interaction.Publish(true);
        _tools.Publish(true);
        _navigation.Publish(true);
        Floor();
        var foot = new SceneObject("Foot");
        foot.SetActive(false);
        var head = new SceneObject("Head");
        head.Transform.SetParent(foot.Transform, false);
        head.Transform.LocalPosition = new Vector3(0f, 1.7f, 0f);
        head.AddComponent<Camera>();
        var e = head.AddComponent<VRPCEmulator>();
        e._floorRaycastSettings = new[]
        {
            new CoreMovementController.FloorRaycastSettings { layerMask = TeleportMask, raycastOriginYOffset = 1f, raycastDistance = 2f },
        };
        // Degrees per second for turning by key, which the first test uses to compute the angle it
        // expects.
        e._rotationSpeed = 60f;
        foot.SetActive(true);
        // The cursor starts in the middle, away from the screen edges that can pan the view.
        Input.MoveMouse(Centre);
        Host.Step(2);
        return e;
    }

    private static Vector2 Centre => new(Screen.Width / 2f, Screen.Height / 2f);

    /// <summary>
    /// Maps the engine's angle to the range from -180 to 180, so a turn to the left reads as -10
    /// and not as 350.
    /// </summary>
    private static float YawOf(VRPCEmulator e) => Mathx.DeltaAngle(0f, e.HeadTransform.EulerAngles.Y);

    [Fact]
    public void D_turns_alone_and_strafes_with_the_right_button_held()
    {
        var e = Rig();
        Input.PressKey(KeyCode.D);
        // S is held as well to show that walking backwards neither reverses nor slows the turn.
        Input.PressKey(KeyCode.S);
        Host.Step(30);
        Assert.Equal(30 * Time.DeltaTime * 60f, YawOf(e), 1);
        Input.ReleaseKey(KeyCode.S);

        Input.PressMouseButton(1);
        // One step lets the emulator see the button before the yaw and position are recorded, so
        // the last turning by D is not counted as strafing.
        Host.Step();
        float yaw = YawOf(e);
        var before = e.FootTransform.Position;
        Host.Step(30);
        Assert.Equal(yaw, YawOf(e), 3);
        var moved = e.FootTransform.Position - before;
        Assert.True(Vector3.Dot(moved, e.HeadTransform.Right) > 1f, $"strafed right ({moved})");
    }

    [Fact]
    public void A_right_drag_let_go_in_the_frame_of_its_last_move_turns_as_far_as_one_let_go_a_frame_later()
    {
        var e = Rig();
        // A slow frame (a busy machine, a quick hand) sees the drag's last move and its release together.
        float Drag(bool releaseWithLastMove)
        {
            float before = YawOf(e);
            Input.MoveMouse(Centre);
            Host.Step();
            Input.PressMouseButton(1);
            Host.Step();
            for (int i = 1; i <= 10; i++)
            {
                Input.MoveMouse(Centre + new Vector2(20f * i, 0f));
                if (i == 10 && releaseWithLastMove) Input.ReleaseMouseButton(1);
                Host.Step();
            }
            if (!releaseWithLastMove)
            {
                Input.ReleaseMouseButton(1);
                Host.Step();
            }
            // Two further frames let any turning still under way finish before the yaw is read.
            Host.Step(2);
            return Mathx.DeltaAngle(before, YawOf(e));
        }
        float apart = Drag(releaseWithLastMove: false);
        // Without this check two drags that turned nothing would count as equal and the comparison
        // below would prove nothing.
        Assert.NotEqual(0f, apart, 1);
        Assert.Equal(apart, Drag(releaseWithLastMove: true), 2);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void A_left_drag_from_a_panel_button_or_with_a_tool_grabbed_never_turns(bool toolGrabbed, bool onPanel)
    {
        var e = Rig();
        _tools.AnyToolGrabbed.Set(toolGrabbed);
        // The press is reported as landing on an object of the UI layer, which is what marks it as
        // belonging to a panel.
        if (onPanel) _interaction.PointerDownObject.Set(new SceneObject("Button") { Layer = Layers.NameToLayer("UI") });
        Input.PressMouseButton(0);
        Host.Step();
        for (int i = 1; i <= 20; i++)
        {
            Input.MoveMouse(Centre + new Vector2(10f * i, 0f));
            Host.Step();
        }
        Assert.Equal(0f, YawOf(e), 3);

        // The right button must still turn the view under the same conditions, even with the left
        // one held. The cursor travels back from 200 pixels to the centre, one step per frame.
        Input.PressMouseButton(1);
        for (int i = 1; i <= 20; i++)
        {
            Input.MoveMouse(Centre + new Vector2(200f - 10f * i, 0f));
            Host.Step();
        }
        Assert.NotEqual(0f, YawOf(e), 1);
    }

    /// <summary>
    /// Makes a viewer known to the handler and marks it as pressed, so the next left drag counts as
    /// moving it.
    /// </summary>
    private SceneObject Viewer(VRPCEmulator e)
    {
        var viewer = new SceneObject("Viewer");
        _handler.Viewer = viewer;
        _interaction.PointerDownObject.Set(viewer);
        return viewer;
    }

    /// <summary>
    /// Returns how far the foot moves along X while a left drag is held at x. X stands for left and
    /// right only as long as the rig has not turned. The button is released at the end so that the
    /// next call begins a new drag.
    /// </summary>
    private float StrafeAt(VRPCEmulator e, Vector2 start, float x, int frames = 20)
    {
        Input.MoveMouse(start);
        Host.Step();
        Input.PressMouseButton(0);
        Host.Step();
        Input.MoveMouse(new Vector2(x, start.Y));
        Host.Step();
        // Recorded after the frame that moved the cursor, so only the frames spent holding it at x
        // are counted.
        float before = e.FootTransform.Position.X;
        Host.Step(frames);
        Input.ReleaseMouseButton(0);
        Host.Step();
        return e.FootTransform.Position.X - before;
    }

    [Fact]
    public void A_viewer_dragged_into_the_left_edge_strafes_left_faster_the_deeper_it_goes()
    {
        var e = Rig();
        Viewer(e);
        float edge = 0.1f * Screen.Width;
        float middle = StrafeAt(e, Centre, Screen.Width * 0.3f);
        float shallow = StrafeAt(e, Centre, edge * 0.5f);
        float deep = StrafeAt(e, Centre, 0f);
        Assert.Equal(0f, middle, 4);
        // The edge zone is a tenth of the screen's width, and speed grows with depth. On a screen
        // 1000 wide the zone is 100, so a cursor at 50 is half way in and strafes at half speed;
        // at 0 it gets the full speed.
        Assert.Equal(-0.5f * e.Speed * Time.DeltaTime * 20, shallow, 2);
        // Both distances are negative, so faster to the left means smaller. Full depth should give
        // about twice the shallow distance, and 1.8 leaves room for rounding.
        Assert.True(deep < shallow * 1.8f, $"deeper is faster ({deep} vs {shallow})");
        Assert.Equal(0f, YawOf(e), 3);
    }

    [Fact]
    public void A_drag_begun_five_pixels_from_the_edge_waits_until_the_cursor_moves_further_out()
    {
        var e = Rig();
        Viewer(e);
        var start = new Vector2(5f, Centre.Y);
        // Five pixels is already deep in the edge zone, yet a cursor resting where the drag began
        // must not pan, or grabbing a viewer near the edge would move the user at once.
        Assert.Equal(0f, StrafeAt(e, start, 5f), 4);
        Assert.True(StrafeAt(e, start, 1f) < -0.01f, "moving further left strafes");
    }

    [Fact]
    public void A_touch_that_moves_twenty_pixels_turns_nothing_and_a_longer_swipe_turns()
    {
        var e = Rig();
        var start = Centre;
        Input.SetScreenTouches(new Touch(3, start, Vector2.Zero, TouchPhase.Began));
        Host.Step();
        // Twenty pixels still counts as a tap with an unsteady finger, so the view must stay still
        // even over several frames.
        Input.SetScreenTouches(new Touch(3, start + new Vector2(20f, 0f), Vector2.Zero, TouchPhase.Moved));
        Host.Step(3);
        Input.SetScreenTouches(new Touch(3, start + new Vector2(20f, 0f), Vector2.Zero, TouchPhase.Ended));
        Host.Step();
        // An empty set lifts the finger, so the next touch, with another id, starts a new gesture.
        Input.SetScreenTouches();
        Host.Step();
        Assert.Equal(0f, YawOf(e), 3);

        Input.SetScreenTouches(new Touch(4, start, Vector2.Zero, TouchPhase.Began));
        Host.Step();
        for (int i = 1; i <= 10; i++)
        {
            // The same finger goes on to 100 pixels in steps of 10, well past the distance that
            // was ignored before.
            Input.SetScreenTouches(new Touch(4, start + new Vector2(10f * i, 0f), Vector2.Zero, TouchPhase.Moved));
            Host.Step();
        }
        Assert.True(YawOf(e) > 1f, $"the swipe turned the view ({YawOf(e)})");
        Assert.True(Input.GetMouseButton(0), "the finger also holds the left button");
    }

    [Fact]
    public void Keys_typed_into_a_field_neither_walk_nor_turn_and_walk_again_once_it_is_left()
    {
        var e = Rig();
        new SceneObject("Events").AddComponent<Talven.Engine.UI.EventSystem>();
        var canvas = new SceneObject("Canvas").AddComponent<Talven.Engine.UI.Canvas>();
        var field = Talven.Engine.UI.UIFactory.CreateInputField(canvas.Transform);
        Host.Step();
        field.ActivateInputField();
        Assert.True(field.IsFocused);
        // The keys go down while the field has focus and are never released. After the field is
        // left they must take effect without a new press.
        Input.PressKey(KeyCode.W);
        Input.PressKey(KeyCode.D);
        Host.Step(20);
        Near(Vector3.Zero, e.FootTransform.Position);
        Assert.Equal(0f, YawOf(e), 3);

        field.DeactivateInputField();
        Host.Step(20);
        Assert.NotEqual(0f, YawOf(e), 1);
        Assert.True(e.FootTransform.Position.Length() > 0.1f, $"walked ({e.FootTransform.Position})");
    }

    [Fact]
    public void The_movement_lock_stops_walking_and_turning()
    {
        var e = Rig();
        // The lock is taken in the name of this test instance, and both keys stay down for all 20
        // frames, so one frame that ignored it would show as movement or yaw.
        _navigation.MovementLock.LockForKey(this);
        Input.PressKey(KeyCode.W);
        Input.PressKey(KeyCode.D);
        Host.Step(20);
        Near(Vector3.Zero, e.FootTransform.Position);
        Assert.Equal(0f, YawOf(e), 3);
    }
}
