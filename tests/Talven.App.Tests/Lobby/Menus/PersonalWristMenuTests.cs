/*
 * Tests the VR wrist menu: when its controller is locked, and where the tool it spawns is placed.
 * The constructor publishes a connected user who has not joined a room, moves and turns the camera
 * rig, builds the menu on the VR platform and hands it a ToolManager through its services. The
 * tests then call the menu's handlers directly and read the outcome from the controller's lock or
 * from the ActiveTool of that same ToolManager.
 */
using System.Numerics;
using Talven.App.Login;
using Talven.App.Startup;
using Talven.AppState;
using Talven.Assets;
using Talven.Common;
using Talven.Common.Multiplayer;
using Talven.Content.Loading;
using Talven.Content.Spaces;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Procedures.Editor;
using Talven.Tests.Foundation.Runtime;
using Talven.UI;
using Talven.UI.WristMenu;
using Talven.Xr.Interaction.Tools;
using Talven.XRCore;

namespace Talven.Tests.Lobby.Menus;

/// <summary>The headset's personal wrist menu: locked until the room is ready, and where its tools appear.</summary>
public sealed class PersonalWristMenuTests : RuntimeTestBase
{
    private readonly PersonalWristMenu _menu;
    private readonly ToolManager _tools;
    private readonly Transform _head;

    public PersonalWristMenuTests()
    {
        var user = new TalvenUserState();
        // Outside a room: the controller's own following of the room keeps it locked too.
        user.ConnectionState.Set(TalvenUserState.NetworkState.Connected);
        InSessionMenuScene.Publish(user);

        var devices = Talven.Tests.Xr.RigFixture.Manager<BaseXRDeviceManager>();
        _head = devices.CameraRigHead!;
        // The rig is moved off the origin and turned by 90 degrees so that rig space and world
        // space differ. An offset wrongly applied in world axes would then miss the expected
        // position.
        devices.CameraRigBase!.SetPositionAndRotation(new Vector3(2f, 0f, 1f), Mathx.FromEuler(0f, 90f, 0f));

        var toolObject = new SceneObject("Tools");
        _tools = toolObject.AddComponent<ToolManager>();
        _tools._laserPointerWrapper = SceneObject.CreateTemplate("Laser Pointer");

        // The controller template and the resource strings are set inside the callback, before the
        // menu is returned to the scene builder. Services follow once it exists, and a few host
        // steps let it start.
        _menu = InSessionMenuScene.Platform(PlatformState.Type.VR, parent =>
        {
            var wrist = new SceneObject("Personal Wrist Menu");
            wrist.Transform.SetParent(parent);
            var menu = wrist.AddComponent<PersonalWristMenu>();
            menu._controllerTemplate = WristMenuAssets.BuildController();
            menu._laserTemplateResourceString = "Tools/LaserPointer";
            menu._penTemplateResourceString = "Tools/Pen";
            return menu;
        });
        _menu.Services = new Talven.Foundation.Runtime.ServiceContainer().Cache(_tools);
        Host.Step(3);
    }

    /// <summary>
    /// The camera getter is static and would outlive this test, so it is cleared before the base
    /// class tears down.
    /// </summary>
    public override void Dispose()
    {
        ViewerPlacement.CameraGetter = null;
        base.Dispose();
    }

    [Fact]
    public void The_controller_stays_locked_until_the_room_is_ready_and_locks_again_when_it_is_left()
    {
        // The missing ReferenceManager is logged, yet the controller exists and follows the lock
        // calls below.
        Assert.Contains("[WristMenu] PersonalWristMenu requires a ReferenceManager for initialization", Texts);
        var controller = _menu.WristController!;
        Assert.True(controller.Transform.IsChildOf(_menu.Transform));
        Assert.True(controller.LockedHidden);
        _menu.OnRoomReady();
        Assert.False(controller.LockedHidden);
        _menu.OnLeftRoom();
        Assert.True(controller.LockedHidden);
        Assert.Null(controller.LeftWristMenu);
        Assert.Null(controller.RightWristMenu);
    }

    [Fact]
    public void A_touch_pressed_laser_button_spawns_the_pointer_below_and_ahead_of_the_head_in_the_rigs_frame()
    {
        // Null event data stands for a touch press, which has no pressed object to take a position
        // from, so the head is used instead.
        _menu.FunctionsOnLaserPointerGrabEvent(null!, null);
        var laser = _tools.ActiveTool!;
        Assert.NotNull(laser);
        // The rig faces +x: ahead is along x.
        var expected = _head.Parent!.TransformPoint(_head.LocalPosition + new Vector3(0f, -0.3f, 0.3f));
        Assert.True(Vector3.Distance(expected, laser.Transform.Position) < 1e-4f, $"expected {expected}, got {laser.Transform.Position}");
        // The same point in plain numbers: the rig stands at (2, 0, 1) and its forward is world
        // +x, so 0.3 ahead gives x = 2.3, and 0.3 below a head at 1.6 gives y = 1.3.
        Assert.True(Vector3.Distance(new Vector3(2.3f, 1.3f, 1f), laser.Transform.Position) < 1e-3f, $"got {laser.Transform.Position}");
        Assert.True(Quaternion.Dot(_head.Rotation, laser.Transform.Rotation) > 0.9999f);
    }

    [Fact]
    public void A_ui_press_spawns_the_pointer_at_the_pressed_button_and_the_pens_string_spawns_nothing()
    {
        var button = new SceneObject("Laser Button");
        button.Transform.SetPositionAndRotation(new Vector3(0.5f, 1.2f, 0.4f), Mathx.FromEuler(10f, 20f, 0f));
        // With a pressed object in the event data, the tool takes that button's position and
        // rotation exactly, and the head plays no part.
        var data = new PointerEventData(null) { PointerPress = button };
        _menu.FunctionsOnLaserPointerGrabEvent(null!, data);
        Assert.Equal(button.Transform.Position, _tools.ActiveTool!.Transform.Position);
        Assert.Equal(button.Transform.Rotation, _tools.ActiveTool.Transform.Rotation);

        // The laser has to go first, or the null check below could not tell whether the pen's
        // string had spawned something.
        _tools.RemoveCurrentTool();
        _menu.OnToolGrabbed(null!, data, "Tools/Pen");
        Assert.Null(_tools.ActiveTool);
    }

    [Fact]
    public void The_rig_camera_is_the_placers_camera()
    {
        Assert.Same(BaseXRDeviceManager.ExistingInstance!.CameraRigCamera!.Transform, _menu.GetVRCameraTransform());
    }
}
