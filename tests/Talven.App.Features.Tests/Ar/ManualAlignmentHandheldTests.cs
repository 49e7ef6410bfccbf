/*
 * Checks manual alignment on a handheld, where holding a side button makes the space follow the
 * device. Placing builds the controller with its side buttons and starts placement; Press and
 * Release then play the finger through mouse input. FollowUser tells whether a grab is held, and
 * the camera's transform stands for the device's movement. The last two tests cover the heading
 * calculation and the base controller, which do not need the buttons.
 */
using System.Numerics;
using Talven.AppState;
using Talven.Ar.Manual;
using Talven.Engine;
using Talven.Engine.UI;

namespace Talven.Tests.Ar;

public class ManualAlignmentHandheldTests : ManualAlignmentTestBase
{
    private readonly Camera _device;

    public ManualAlignmentHandheldTests() : base(PlatformState.Type.iOS)
    {
        var head = new SceneObject("AR Camera") { Tag = "MainCamera" };
        _device = head.AddComponent<Camera>();
        head.Transform.SetPositionAndRotation(new Vector3(0f, 1.4f, 0f), Quaternion.Identity);
    }

    /// <summary>
    /// Sets up the controller fully before placement starts. The alignment UI begins hidden, so a
    /// test can see that starting placement shows it. The method returns once the popup is open.
    /// </summary>
    private ManualAlignmentControllerIos Placing()
    {
        var canvas = UIFactory.CreateCanvas("Alignment UI");
        var controller = Controller<ManualAlignmentControllerIos>();
        controller._enableElastics = false;
        controller._alignmentUi = canvas.SceneObject;
        canvas.SceneObject.SetActive(false);
        foreach (float x in new[] { 0f, 1f })
        {
            // A side button 120 px wide down each edge of the screen.
            var area = UIFactory.CreateImage(canvas.Transform, "Side Button", null, Color.White).Rect();
            area.SetPlacement(new Vector2(x, 0.3f), new Vector2(x, 0.7f), new Vector2(x, 0.5f), Vector2.Zero, new Vector2(120f, 0f));
            controller._alignmentAreaRectTransforms.Add(area);
        }
        controller.StartManualPlacement();
        Host.RunUntil(() => Popup() is not null, what: "the alignment popup");
        return controller;
    }

    private void Press(Vector2 at)
    {
        // The pointer is moved before the button goes down, because the place of the press decides
        // whether it grabs.
        Talven.Engine.Input.MoveMouse(at);
        Talven.Engine.Input.PressMouseButton(0);
        Host.Step(2);
    }

    private void Release()
    {
        Talven.Engine.Input.ReleaseMouseButton(0);
        Host.Step(2);
    }

    private static Vector2 Middle => new(Screen.Width / 2f, Screen.Height / 2f);

    /// <summary>
    /// At x = 40 the point lies within the left button's 120 px, and half the screen height falls
    /// inside its band from 0.3 to 0.7.
    /// </summary>
    private static Vector2 LeftButton => new(40f, Screen.Height / 2f);

    [Fact]
    public void A_press_outside_the_side_buttons_never_grabs_and_a_grab_may_leave_them()
    {
        var controller = Placing();
        Assert.True(controller._alignmentUi!.ActiveSelf);
        Assert.Contains("Hold the side buttons and move\nyour device to adjust content.", Popup()!.GetComponentsInChildren<Label>(true).Select(l => l.Text));

        Press(Middle);
        Assert.False(controller.FollowUser);
        Release();

        Press(LeftButton);
        Assert.True(controller.FollowUser);
        // Only the start of a press is tested against the buttons, so sliding to the middle, where
        // a press would not grab, keeps the hold.
        Talven.Engine.Input.MoveMouse(Middle);
        Host.Step(2);
        Assert.True(controller.FollowUser);

        Release();
        Assert.False(controller.FollowUser);
    }

    [Fact]
    public void A_new_grab_right_after_a_release_takes_hold_and_keeps_the_popup_hidden()
    {
        var controller = Placing();
        Press(LeftButton);
        Release();

        Press(LeftButton);

        Assert.True(controller.FollowUser);
        // Sixty frames leave time for a popup brought back by the first release to appear in spite
        // of the new grab.
        Host.Step(60);
        Assert.Null(Popup());
    }

    [Fact]
    public void The_space_moves_with_the_device()
    {
        var controller = Placing();
        Press(LeftButton);
        var offset = Space.Transform.Position - controller.PlacementHolder!.Transform.Position;

        _device.Transform.SetPositionAndRotation(new Vector3(0.5f, 1.6f, -1f), Mathx.FromEuler(0f, 90f, 0f));
        Host.Step();

        // The holder takes x and z from the device, while its height is the device's rise: 1.6 -
        // 1.4 = 0.2.
        Assert.Equal(new Vector3(0.5f, 0.2f, -1f), controller.PlacementHolder.Transform.Position);
        Assert.Equal(120f, Heading(Space.Transform.Rotation), 2);
        // Turning swings the space around the holder, so the direction of the offset changes but
        // its length must not.
        Assert.Equal(offset.Length(), (Space.Transform.Position - controller.PlacementHolder.Transform.Position).Length(), 3);
    }

    [Fact]
    public void Switching_to_qr_alignment_hides_the_alignment_ui_and_finishing_hides_it_too()
    {
        var controller = Placing();

        Alignment.AlignmentSystem.Set(EAlignmentSystem.QrAlignment);
        Assert.False(controller._alignmentUi!.ActiveSelf);

        // The UI is shown again by hand; otherwise it would still be hidden from the switch and
        // the check on finishing would prove nothing.
        controller._alignmentUi.SetActive(true);
        controller.FinishManualPlacement(true);
        Assert.False(controller._alignmentUi.ActiveSelf);
        Assert.All(controller._alignmentAreaRectTransforms, a => Assert.False(a.SceneObject.ActiveSelf));
        Assert.Equal(EAlignmentState.Aligned, Alignment.AlignmentState.Value);
    }

    /// <summary>
    /// At a pitch of 90 or -90 the forward axis is vertical and has no heading, so the Euler y is
    /// used. Headings lie in 0 to 360, so -90 becomes 270, and a pitch of 20 leaves the heading of
    /// 45 unchanged.
    /// </summary>
    [Theory]
    [InlineData(90f, 30f, 30f)]
    [InlineData(-90f, 200f, 200f)]
    [InlineData(0f, -90f, 270f)]
    [InlineData(20f, 45f, 45f)]
    public void A_heading_comes_from_the_forward_axis_and_a_flat_device_keeps_its_euler_y(float pitch, float yaw, float expected)
    {
        Assert.Equal(expected, ManualAlignmentController.GetYawFromRotation(Mathx.FromEuler(pitch, yaw, 0f)), 2);
    }

    [Fact]
    public void The_base_controller_never_moves_the_space()
    {
        var controller = Controller<ManualAlignmentController>();
        controller.StartManualPlacement();
        Host.RunUntil(() => Popup() is not null, what: "the alignment popup");

        // The base controller offers no pose, so the space is never attached to a holder and its
        // parent stays null.
        Assert.False(controller.GetPose(out _, out _));
        Assert.Contains("Adjust content placement and orientation.", Popup()!.GetComponentsInChildren<Label>(true).Select(l => l.Text));
        Assert.Null(Space.Transform.Parent);
    }
}
