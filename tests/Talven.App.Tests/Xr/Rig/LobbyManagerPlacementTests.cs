/*
 * Checks that the lobby moves the user by telling two receivers the same point: the XR rig and the
 * scene's navigation input. The constructor publishes the platform and user states before it
 * creates the camera, rig, navigation recorder and lobby, then gives the lobby its services and
 * two points before the host steps. A test starts a move through the login state or by calling
 * MovePlayerToStartPos, and lets the host run until it ends. The result is read from the rig's
 * foot position and from the recorder's list.
 */
using System.Numerics;
using Talven.AppState;
using Talven.Engine;
using Talven.Foundation.Runtime;
using Talven.Foundation.State;
using Talven.Tests.Foundation.Runtime;
using Talven.UI;
using Talven.Xr.Rig;
using Talven.XRCore;
using LoginState = Talven.AppState.TalvenUserState.LoginState;

namespace Talven.Tests.Xr.Rig;

/// <summary>Where the lobby puts the user: the rig and the scene's navigation input both get the point.</summary>
public class LobbyManagerPlacementTests : RuntimeTestBase
{
    public sealed class RecordingNavigation : NavigationInputBase
    {
        public readonly List<(Vector3 Foot, Vector3 Forward)> Placements = new();

        public override void SetPlayerPlacement(Vector3 footPosition, Vector3 forward) => Placements.Add((footPosition, forward));
    }

    private readonly TalvenUserState _user = new();
    private readonly BaseXRDeviceManager _rig;
    private readonly RecordingNavigation _navigation;
    private readonly LobbyManager _lobby;

    public LobbyManagerPlacementTests()
    {
        new PlatformState(PlatformState.Type.VR, PlatformState.SubState.Virtual, false).Publish(true);
        _user.Publish(true);
        var head = new SceneObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        head.Transform.Position = new Vector3(0f, 1.7f, 0f);
        _rig = new SceneObject("XR Devices").AddComponent<BaseXRDeviceManager>();
        _navigation = new SceneObject("Navigation").AddComponent<RecordingNavigation>();
        _lobby = new SceneObject("Lobby").AddComponent<LobbyManager>();
        // The composition root hands the lobby the scene's navigation input.
        _lobby.Services = new ServiceContainer().Cache<NavigationInputBase>(_navigation);
        // The two points differ in position and in yaw, so a move to the wrong one fails on the
        // foot as well as on the forward direction.
        _lobby._knownUserStartPosition = Point("Start", new Vector3(4f, 0f, 2f), 90f);
        _lobby._panelCenterPosition = Point("Panel", new Vector3(-3f, 0f, 5f), 180f);
        Host.Step(2);
    }

    private static Transform Point(string name, Vector3 position, float yaw)
    {
        var t = new SceneObject(name).Transform;
        t.Position = position;
        t.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathF.PI / 180f);
        return t;
    }

    [Theory]
    [InlineData(LoginState.CheckingVersion, "Start")]
    [InlineData(LoginState.BookingDemoInProgress, "Panel")]
    public void A_login_step_moves_the_rig_and_the_navigation_input_to_its_point(LoginState state, string pointName)
    {
        var point = pointName == "Start" ? _lobby._knownUserStartPosition! : _lobby._panelCenterPosition!;
        _user.UserLoginState.Set(state);
        // The rig and the navigation input need not be served in the same step, so the wait asks
        // for both: a recorded placement and a rig within 0.01 of the point.
        Host.RunUntil(() => _navigation.Placements.Count > 0 && Vector3.Distance(_rig.GetFootPosition(), point.Position) < 0.01f, 60, "the move");
        var (foot, forward) = Assert.Single(_navigation.Placements);
        Assert.Equal(point.Position, foot);
        Assert.True(Vector3.Distance(point.Forward, forward) < 1e-5f);
    }

    [Fact]
    public void The_rig_is_placed_again_after_the_avatar_settled_and_the_move_completes()
    {
        var move = _lobby.MovePlayerToStartPos();
        // The move must still be pending here, otherwise the shift below would come after the last
        // placement and nothing would correct it.
        Assert.False(move.IsCompleted);
        // Something shifts the rig during the avatar's change; the second placement puts it back.
        _rig.CameraRigBase!.Position += new Vector3(1f, 0f, 0f);
        Host.RunUntil(() => move.IsCompleted, 60, "the move's end");
        Assert.True(Vector3.Distance(_rig.GetFootPosition(), _lobby._knownUserStartPosition!.Position) < 0.01f);
        // Although the rig is placed twice, the navigation input gets the point once.
        Assert.Single(_navigation.Placements);
    }
}
