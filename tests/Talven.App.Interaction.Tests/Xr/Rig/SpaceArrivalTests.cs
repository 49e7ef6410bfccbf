/*
 * Checks where a player ends up on entering a space, and when a teleport plane is laid for them.
 * The placement tests call Arrive, which builds a rig, publishes a platform state and starts a
 * placement component; they then call PlacePlayer and read the rig's foot position, the head's yaw
 * or the placement's TeleportPlane. The last two tests leave placement aside and follow the
 * movement lock that the navigation manager holds while a loading screen is shown. Host.Step runs
 * where a start or a destruction has to take effect before the next check.
 */
using System.Numerics;
using Talven.AppState;
using Talven.Assets;
using Talven.Engine;
using Talven.Tests.Engine.Core;
using Talven.Xr.Rig.Placement;
using Talven.Xr.Rig.Platforms.Shared;
using Talven.XRCore;
using static Talven.Tests.Xr.RigFixture;

namespace Talven.Tests.Xr.Rig;

public class SpaceArrivalTests : EngineTestBase
{
    /// <summary>
    /// The rig and the published state come before the placement, and the closing step lets the new
    /// component start before a test calls PlacePlayer. The defaults describe a headset; tests for
    /// flat screens and handhelds pass their own type and model.
    /// </summary>
    private (SpaceArrivalPlacement Placement, BaseXRDeviceManager Rig, AnchorAlignmentState Alignment) Arrive(PlatformState.Type type = PlatformState.Type.VR, string model = "Oculus Quest 3")
    {
        var rig = Manager<BaseXRDeviceManager>();
        var (_, _, alignment) = Publish(type, model);
        var placement = new SceneObject("Placement").AddComponent<SpaceArrivalPlacement>();
        placement.TeleportPlaneTemplate = RigAssets.TeleportPlane();
        Host.Step();
        return (placement, rig, alignment);
    }

    [Fact]
    public void A_space_without_environment_gets_one_teleport_plane_at_the_start_until_the_room_is_left()
    {
        var (placement, rig, _) = Arrive();
        var start = new Vector3(4f, 0f, -3f);

        placement.PlacePlayer(start, Vector3.UnitX, false, hasEnvironment: false);
        var plane = placement.TeleportPlane;
        // This start lies one metre further along z. The rig must follow it, while the plane must
        // stay the first object at the first start, so a second arrival in the same room neither
        // adds nor moves a plane.
        placement.PlacePlayer(start + Vector3.UnitZ, Vector3.UnitX, true, hasEnvironment: false);

        Assert.NotNull(plane);
        Assert.Same(plane, placement.TeleportPlane);
        Near(start, plane!.Transform.Position);
        Assert.Equal(ProjectLayers.Get(ProjectLayers.TeleportSurface), plane.Layer);
        Near(start + Vector3.UnitZ, rig.GetFootPosition(), 1e-3f);

        placement.CleanupAfterLeftRoom();
        Host.Step();
        // The variable still holds a reference here. It is the engine object's conversion to bool
        // that turns false once the object is destroyed, which is why the step comes first.
        Assert.False(plane);
        placement.PlacePlayer(start, Vector3.UnitX, false, hasEnvironment: false);
        Assert.NotNull(placement.TeleportPlane);
        Assert.NotSame(plane, placement.TeleportPlane);
    }

    [Fact]
    public void The_platform_loader_places_the_rig_through_the_arrival_and_its_clean_up_takes_the_plane_away()
    {
        var (placement, rig, _) = Arrive();
        var loader = new SceneObject("Loader").AddComponent<ContentSystemLoader>();
        // With the placement assigned, the loader's PlacePlayer moves this rig and its
        // CleanupAfterLeftRoom removes this placement's plane. The loader also keeps the start in
        // playerStartPosition.
        loader.Placement = placement;
        var start = new Vector3(2f, 0f, 5f);

        loader.PlacePlayer(start, Vector3.UnitZ, true, hasEnvironment: false);

        Near(start, rig.GetFootPosition(), 1e-3f);
        Near(start, loader.playerStartPosition);
        var plane = placement.TeleportPlane;
        Assert.NotNull(plane);
        loader.CleanupAfterLeftRoom();
        Host.Step();
        Assert.False(plane);
    }

    [Fact]
    public void The_rig_faces_the_start_direction_and_a_space_with_environment_gets_no_plane()
    {
        var (placement, rig, _) = Arrive();

        placement.PlacePlayer(new Vector3(1f, 0.5f, 1f), new Vector3(-1f, 0f, 0f), false, hasEnvironment: true);

        Near(new Vector3(1f, 0.5f, 1f), rig.GetFootPosition(), 1e-3f);
        // Yaw counts from +z, with +x at 90 degrees, so a start direction of -x reads as -90.
        Assert.Equal(-90f, Yaw(rig.CameraRigHead!.Forward), 2);
        Assert.Null(placement.TeleportPlane);
    }

    // Without spawn points every participant is handed the same start pose (a foot position): on a flat screen the second
    // stands 1.2 m to its right, the third 1.2 m to its left, each turned to the point 2.5 m ahead of it; a headset user
    // stands in a room of their own.
    [Theory]
    [InlineData(PlatformState.Type.PC, 1, 0f)]
    [InlineData(PlatformState.Type.PC, 2, 1.2f)]
    [InlineData(PlatformState.Type.PC, 3, -1.2f)]
    [InlineData(PlatformState.Type.Mac, 4, 2.4f)]
    [InlineData(PlatformState.Type.VR, 2, 0f)]
    public void On_a_flat_screen_each_participant_starts_on_a_spot_of_their_own_facing_the_start_views_point(
        PlatformState.Type type, int actor, float right)
    {
        var (placement, rig, _) = Arrive(type, type == PlatformState.Type.VR ? "Oculus Quest 3" : "Desktop");
        var start = new Vector3(2f, 0f, 1f);
        // Looking along -x: the right is +z. A foot placement keeps the rig's heading, so it is turned there first.
        var forward = -Vector3.UnitX;
        rig.SetPositionAndRotation(Vector3.Zero, forward);

        placement.PlacePlayer(start, forward, true, hasEnvironment: true, actorNumber: actor);

        // For actor 2 the offset of 1.2 along +z turns the start (2, 0, 1) into (2, 0, 2.2).
        var expected = start + new Vector3(0f, 0f, right);
        Near(expected, rig.GetFootPosition(), 1e-3f);
        // The shared point lies ahead of the common start, not ahead of each spot. With 2.5 m it
        // is (-0.5, 0, 1), so actor 2 looks along (-2.5, 0, -1.2), a yaw of about -115.6 instead
        // of -90.
        var look = start + forward * DesktopSpawnSpots.SpawnLookDistance - expected;
        Assert.Equal(Yaw(look), Yaw(rig.CameraRigHead!.Forward), 1);
    }

    // A room's spawn points already give each participant a pose of their own: it is taken as it is, not moved aside.
    [Theory]
    [InlineData(PlatformState.Type.PC, 1)]
    [InlineData(PlatformState.Type.PC, 2)]
    [InlineData(PlatformState.Type.Mac, 3)]
    public void A_spawn_point_pose_is_taken_as_it_is_on_a_flat_screen(PlatformState.Type type, int actor)
    {
        var (placement, rig, _) = Arrive(type, "Desktop");
        // The spawn x depends on the actor, and none of these poses is the common start. If the
        // sideways spots were applied here too, actors 2 and 3 would miss their expected foot
        // position.
        var spawn = new Vector3(actor * 2f, 0f, -1f);
        var direction = new Vector3(1f, 0f, 1f);

        placement.PlacePlayer(spawn, direction, false, hasEnvironment: true, actorNumber: actor);

        Near(spawn, rig.GetFootPosition(), 1e-3f);
        Assert.Equal(45f, Yaw(rig.CameraRigHead!.Forward), 1);
    }

    /// <summary>
    /// A headset gets a plane under the same condition, no environment, so the platform type alone
    /// makes the difference here.
    /// </summary>
    [Fact]
    public void The_phone_and_tablet_type_gets_no_plane()
    {
        var (placement, _, _) = Arrive(PlatformState.Type.iOS, "iPad13,1");
        placement.PlacePlayer(Vector3.One, Vector3.UnitZ, false, hasEnvironment: false);
        Assert.Null(placement.TeleportPlane);
    }

    [Fact]
    public void With_the_coordinate_system_locked_the_plane_lies_at_the_origin()
    {
        var (placement, _, alignment) = Arrive();
        // The lock is set after the placement has started, so PlacePlayer has to look at its
        // current value. The plane then ignores the start (6, 0, 6).
        alignment.LockCoordinateSystem.Set(true);

        placement.PlacePlayer(new Vector3(6f, 0f, 6f), Vector3.UnitZ, false, hasEnvironment: false);

        Near(Vector3.Zero, placement.TeleportPlane!.Transform.Position);
    }

    [Fact]
    public void The_loading_screen_holds_only_its_own_key_of_the_movement_lock()
    {
        var navigation = new SceneObject("Navigation").AddComponent<NavigationInputManagerVr>();
        var state = navigation.State!;
        // A foreign key is taken first and released while the loading screen is up. The lock must
        // stay held by the screen's own key, and hiding the screen must then be enough to free it.
        state.MovementLock.LockForKey("other");

        navigation.OnLoadUiShown(true);
        state.MovementLock.UnlockForKey("other");
        Assert.True(state.MovementLock.Value);

        navigation.OnLoadUiShown(false);
        Assert.False(state.MovementLock.Value);
        Assert.Same(state, Talven.Foundation.State.TalvenStateManager.GetSingleton<NavigationInputState>());
    }

    [Fact]
    public void Showing_and_hiding_the_loading_screen_holds_and_frees_the_movement_lock()
    {
        var navigation = new SceneObject("Navigation").AddComponent<NavigationInputManagerVr>();
        var screen = new SceneObject("Loading Screen");
        // The screen is switched off before the component is added, so the later SetActive calls
        // alone decide when it counts as shown or hidden.
        screen.SetActive(false);
        screen.AddComponent<Talven.Content.Loading.ContentLoaderUI>();

        screen.SetActive(true);
        Assert.True(navigation.State!.MovementLock.Value);
        screen.SetActive(false);
        Assert.False(navigation.State.MovementLock.Value);

        // The state is kept in a local because the lock is read after the manager that led to it
        // has been destroyed.
        var state = navigation.State;
        EngineObject.DestroyImmediate(navigation.SceneObject);
        screen.SetActive(true); // a destroyed manager no longer listens
        Assert.False(state.MovementLock.Value);
    }
}
