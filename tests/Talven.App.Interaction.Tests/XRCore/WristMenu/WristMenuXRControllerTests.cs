/*
 * Checks when the wrist menu controller creates, shows, hides and destroys the menu of each hand.
 * Build sets up a device manager with two hands, a joined user and a controller copied from the
 * asset template, and waits until both menus are ready. Tests then roll a hand, block it, or
 * change the room or alignment state, step the host and read the result from the menus or from the
 * shared HandMenus service. Creation and destruction are counted through the controller's
 * callbacks.
 */
using System.Numerics;
using Talven.AppState;
using Talven.Assets;
using Talven.Engine;
using Talven.Foundation.Runtime;
using Talven.Tests.Engine.Core;
using Talven.XRCore;
using static Talven.Tests.Xr.RigFixture;
using static Talven.XRCore.BaseXRDeviceManager;

namespace Talven.Tests.Xr.Rig.WristMenus;

public class WristMenuXRControllerTests : EngineTestBase
{
    private readonly HandMenus _hands = new();

    /// <summary>A device manager whose hands the test brings and takes away.</summary>
    public sealed class HandDevices : BaseXRDeviceManager
    {
        public Transform Appear(XRDeviceType type)
        {
            var hand = new SceneObject(type.ToString()).Transform;
            // Registered before the event is raised, so a listener that asks the manager for this
            // hand can find it. Disappear likewise removes the hand first and then tells of it.
            SetupDevice(hand, type);
            RaiseDeviceAppeared(hand, type);
            return hand;
        }

        public void Disappear(XRDeviceType type)
        {
            RemoveDevice(type);
            RaiseDeviceDisappeared(type);
        }
    }

    private sealed class Rig
    {
        public required HandDevices Devices;
        public required WristMenuXRController Controller;
        public required TalvenUserState User;
        public required AnchorAlignmentState Alignment;
        public required Transform Left;
        public required Transform Right;
        public int Created;
        public int Destroyed;
        public WristMenu LeftMenu => Controller.LeftWristMenu!;
        public WristMenu RightMenu => Controller.RightWristMenu!;
    }

    /// <summary>
    /// Order matters: the hands appear and the room is joined before the controller exists, and
    /// configure edits the template, so its settings are already in the copy when that wakes. The
    /// wait ends once both menus exist and the lock is off, or after 30 frames.
    /// </summary>
    private Rig Build(Action<WristMenuXRController>? configure = null)
    {
        var devices = Manager<HandDevices>();
        var left = devices.Appear(XRDeviceType.ControllerLeft);
        var right = devices.Appear(XRDeviceType.ControllerRight);
        var (_, user, alignment) = Publish();
        user.ConnectionState.Set(TalvenUserState.NetworkState.Joined);
        var template = WristMenuAssets.BuildController();
        configure?.Invoke(template.GetComponent<WristMenuXRController>()!);
        var controller = EngineObject.Instantiate(template).GetComponent<WristMenuXRController>()!;
        controller.Services = new ServiceContainer().Cache(_hands);
        var rig = new Rig { Devices = devices, Controller = controller, User = user, Alignment = alignment, Left = left, Right = right };
        // Set before the first step, so both initial menus are counted: Created is 2 after Build.
        controller.OnWristMenuCreated = _ => rig.Created++;
        controller.OnWristMenuDestroyed = _ => rig.Destroyed++;
        Host.RunUntil(() => controller.LeftWristMenu is not null && controller.RightWristMenu is not null && !controller.LockedHidden, 30);
        Host.Step();
        return rig;
    }

    private static void Roll(Transform hand, float degrees) => hand.Rotation = Mathx.FromEuler(0f, 0f, degrees);

    /// <summary>
    /// The left range runs from 180 to 270 degrees and the right from 90 to 180, with the edges
    /// shut: 91 and 179 open the right menu, 90 and 180 do not.
    /// </summary>
    [Theory]
    [InlineData(XRDeviceType.ControllerLeft, 200f, true)]
    [InlineData(XRDeviceType.ControllerLeft, 180f, false)]
    [InlineData(XRDeviceType.ControllerLeft, 270f, false)]
    [InlineData(XRDeviceType.ControllerLeft, 100f, false)]
    [InlineData(XRDeviceType.ControllerRight, 91f, true)]
    [InlineData(XRDeviceType.ControllerRight, 179f, true)]
    [InlineData(XRDeviceType.ControllerRight, 90f, false)]
    [InlineData(XRDeviceType.ControllerRight, 180f, false)]
    [InlineData(XRDeviceType.ControllerRight, 200f, false)]
    public void A_hand_opens_its_menu_only_strictly_inside_its_roll_range(XRDeviceType hand, float roll, bool opens)
    {
        var rig = Build();
        Roll(hand == XRDeviceType.ControllerLeft ? rig.Left : rig.Right, roll);
        Host.Step();

        Assert.Equal(opens, _hands.IsVisible(hand));
        Assert.False(_hands.IsVisible(hand == XRDeviceType.ControllerLeft ? XRDeviceType.ControllerRight : XRDeviceType.ControllerLeft));
    }

    [Fact]
    public void A_shown_menu_closes_at_the_range_edge_and_the_second_menu_waits_for_the_first()
    {
        var rig = Build();
        Roll(rig.Right, 120f);
        Host.Step();
        Assert.True(rig.RightMenu.IsActive);

        Roll(rig.Left, 200f);
        // The left hand is in range, but only one menu may show at a time by default, so it has to
        // wait while the right one is open.
        Host.Step(3);
        Assert.False(rig.LeftMenu.IsActive);

        Roll(rig.Right, 180f);
        Host.Step();
        Assert.False(rig.RightMenu.IsActive);
        // The left hand has not moved; one more frame with the right menu closed is enough for its
        // own to open.
        Host.Step();
        Assert.True(rig.LeftMenu.IsActive);

        Roll(rig.Left, 270f);
        Host.Step();
        Assert.False(rig.LeftMenu.IsActive);
    }

    [Fact]
    public void Both_menus_may_show_when_the_setting_allows_it()
    {
        var rig = Build(c => c._multipleWristMenusCanBeActived = true);
        Roll(rig.Right, 120f);
        Roll(rig.Left, 200f);
        Host.Step();
        Assert.True(rig.LeftMenu.IsActive && rig.RightMenu.IsActive);
    }

    [Fact]
    public void The_vertical_mirror_opens_the_right_menu_at_its_range_one_turn_lower()
    {
        var rig = Build(c => c._mirrorLayout = WristMenuXRController.Mirror.Vertical);
        Roll(rig.Right, 30f); // (385, 475) read round the circle is (25, 115)
        Host.Step();
        Assert.True(rig.RightMenu.IsActive);
        // 120 degrees opens the right menu in the plain layout; here it lies past the mirrored
        // edge of 115.
        Roll(rig.Right, 120f);
        Host.Step();
        Assert.False(rig.RightMenu.IsActive);
    }

    [Fact]
    public void Blocking_hides_a_hand_every_frame_and_the_head_cannot_be_blocked()
    {
        var rig = Build();
        _hands.Block(XRDeviceType.HMD);
        Roll(rig.Left, 200f);
        Host.Step();
        Assert.True(rig.LeftMenu.IsActive);

        int hides = 0;
        rig.LeftMenu.OnActiveStateChanged += shown => { if (!shown) hides++; };
        _hands.Block(XRDeviceType.ControllerLeft);
        Host.Step(3);
        Assert.False(rig.LeftMenu.IsActive);
        // A blocked hand is hidden again in each frame, and Hide raises its event even on a hidden
        // menu, so three steps give three events.
        Assert.Equal(3, hides);

        // The hand is still rolled to 200 degrees, so lifting the block is all it takes to bring
        // the menu back.
        _hands.Unblock(XRDeviceType.ControllerLeft);
        Host.Step();
        Assert.True(rig.LeftMenu.IsActive);
    }

    [Fact]
    public void Aligning_keeps_the_menus_locked_in_a_joined_room_until_alignment_ends()
    {
        var rig = Build();
        rig.Alignment.AlignmentState.Set(EAlignmentState.Aligning);
        Roll(rig.Left, 200f);
        Host.Step(2);
        Assert.True(rig.Controller.LockedHidden);
        Assert.False(rig.LeftMenu.IsActive);

        rig.Alignment.AlignmentState.Set(EAlignmentState.Aligned);
        Host.Step();
        Assert.False(rig.Controller.LockedHidden);
        Assert.True(rig.LeftMenu.IsActive);
    }

    [Fact]
    public void Leaving_the_room_destroys_both_menus_and_a_refresh_makes_them_again()
    {
        var rig = Build();
        Assert.Equal(2, rig.Created);
        var oldLeft = rig.LeftMenu;

        rig.User.ConnectionState.Set(TalvenUserState.NetworkState.Connected);
        Host.Step();
        Assert.Equal(2, rig.Destroyed);
        // The reference itself is still set. A destroyed engine object compares equal to null
        // through its overloaded operator, so Assert.Null would fail here.
        Assert.True(oldLeft == null);
        Assert.Null(rig.Controller.LeftWristMenu);
        Assert.True(rig.Controller.LockedHidden);

        // RefreshMenus builds both menus within the call, without a step and while the state is
        // still Connected. They start hidden.
        rig.Controller.RefreshMenus();
        Assert.Equal(4, rig.Created);
        Assert.Same(rig.Left, rig.LeftMenu.Transform.Parent);
        Assert.Same(rig.Right, rig.RightMenu.Transform.Parent);
        Assert.False(rig.LeftMenu.IsActive);
    }

    [Fact]
    public void Menus_hang_on_the_hands_mirrored_and_a_lost_hand_drops_its_menu()
    {
        var rig = Build();
        var left = rig.LeftMenu.Transform;
        var right = rig.RightMenu.Transform;
        Assert.True(Vector3.Distance(new Vector3(-0.06f, -0.08f, 0.13f), left.LocalPosition) < 1e-5f);
        Assert.True(Vector3.Distance(new Vector3(0.06f, -0.08f, 0.13f), right.LocalPosition) < 1e-5f);
        // A quaternion and its negative are the same rotation, so the absolute dot product is held
        // against 1 instead of comparing components.
        Assert.True(MathF.Abs(Quaternion.Dot(Mathx.FromEuler(130f, 90f, 0f), right.LocalRotation)) > 0.9999f);

        rig.Devices.Appear(XRDeviceType.HMD); // the head makes no menu
        Assert.Equal(2, rig.Created);

        // The loss is handled inside the event, with no step, and touches that hand only: the left
        // menu must still open.
        rig.Devices.Disappear(XRDeviceType.ControllerRight);
        Assert.Null(rig.Controller.RightWristMenu);
        Assert.Equal(1, rig.Destroyed);
        Roll(rig.Left, 200f);
        Host.Step();
        Assert.True(rig.LeftMenu.IsActive);

        // A returning hand is a new transform, so a new menu is made under it and the count goes
        // from 2 to 3.
        var back = rig.Devices.Appear(XRDeviceType.ControllerRight);
        Assert.Equal(3, rig.Created);
        Assert.Same(back, rig.RightMenu.Transform.Parent);
    }

    [Fact]
    public void A_hand_blocked_before_its_controller_woke_stays_hidden_and_services_handed_after_waking_name_the_controller()
    {
        // No controller exists yet, so _hands has to keep the block until one is there to obey it.
        _hands.Block(XRDeviceType.ControllerLeft);
        var rig = Build();
        // Build hands over the services only after instantiating the controller, so the link must
        // be made at that point and not just on waking.
        Assert.Same(rig.Controller, _hands.Controller);
        Roll(rig.Left, 200f);
        Host.Step();
        Assert.False(rig.LeftMenu.IsActive);

        _hands.Unblock(XRDeviceType.ControllerLeft);
        Host.Step();
        Assert.True(rig.LeftMenu.IsActive);
    }

    [Fact]
    public void Without_a_controller_nothing_is_visible()
    {
        Assert.False(_hands.IsVisible(XRDeviceType.ControllerLeft));
        var rig = Build();
        Roll(rig.Right, 120f);
        Host.Step();
        Assert.True(_hands.IsVisible(XRDeviceType.HMD)); // any other type asks about the right menu
        EngineObject.Destroy(rig.Controller.SceneObject);
        Host.Step();
        // Destroying the controller must also clear the reference held here, or visibility would
        // be asked of a dead object. Its menus go with it, each reported through the callback.
        Assert.Null(_hands.Controller);
        Assert.False(_hands.IsVisible(XRDeviceType.ControllerRight));
        Assert.Equal(2, rig.Destroyed);
    }
}
