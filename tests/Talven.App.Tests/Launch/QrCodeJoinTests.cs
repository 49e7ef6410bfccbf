/*
 * Presses Start by calling OnQrPreviewJoinButtonPressed with a fixed code and follows the join
 * through a CMDLineParamManager to the recorded session request. The constructor signs the user
 * in, publishes the states and gives the launcher its room and space lists before it builds the
 * QrCodeLobbyManager on a fake scanner. Two things are then watched: the alignment pose the
 * ContentSpaceManager holds for the coming space, and the scan flow, which a room, a failed
 * connection service or a refused join brings to its end. Load results are played by raising the
 * space manager's events, connection changes by setting the user state.
 */
using System.Numerics;
using Talven.AppState;
using Talven.Ar.Qr;
using Talven.Assets;
using Talven.Backend.Records;
using Talven.Content.Spaces;
using Talven.Engine;
using Talven.Launch;
using Talven.Platform.AR;
using Talven.Tests.Lobby.Menus;
using static Talven.AppState.TalvenUserState;
using LaunchArguments = Talven.Launch.CMDLineParamManager.LaunchArguments;

namespace Talven.Tests.Launch;

/// <summary>Start on a scanned code's card: the join through the launch service, the code's pose for the space, and the room ending the scan.</summary>
public sealed class QrCodeJoinTests : LobbyTestBase
{
    private readonly ScriptedLogin _login;
    private readonly RecordingSessions _sessions = new();
    private readonly RoomListMatchMaker _rooms = RoomListMatchMaker.Create();
    private readonly ContentSpaceManager _spaces;
    private readonly QrCodeLobbyManagerTests.FakeScanner _scanner;
    private readonly QrCodeLobbyManager _manager;
    private readonly WorkspaceAccess _workspace = new() { WorkspaceId = "ws", WorkspaceDisplayName = "Demo", Role = TalvenRole.Admin };

    /// <summary>
    /// Position, rotation and height all differ from their defaults, so a pose that was never
    /// filled in cannot pass for this one. The link names the same space and workspace as
    /// Arguments.
    /// </summary>
    private static readonly QrCodeInfo WallCode = new(new Vector3(1f, 1.4f, 2f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.7f), 1.4f,
        new QrReadResult("talvenxr://open?spaceid=sp&workspaceid=ws", []), true, 3);

    public QrCodeJoinTests() : base(PlatformState.Type.VR)
    {
        _login = new ScriptedLogin(User);
        User.CallbackHandler = _login;
        // Already signed in, in the code's workspace: the join goes straight to the space.
        User.UserLoginName.Set("dana@example.com");
        User.UserLoginState.Set(LoginState.HasAppSettings);
        User.ConnectionState.Set(NetworkState.Connected);
        User.VersionResponse.Set(new VersionResponse());
        User.SelectedWorkSpace.Set(_workspace);
        // The workspace in the access list is the same object as the selected one, so the join has
        // no workspace to switch to.
        User.UserOrganizationInfo.Set(new UserInfo
        {
            UserAccessResponse = new UserAccessResponse { organizationAccess = new[] { new OrganizationAccess { Workspaces = new[] { _workspace } } } },
        });
        var session = new TalvenSessionState { CallbackHandler = _sessions };
        session.Publish(true);
        new LmsStateHolder().Publish(true);
        new SpacePreviewInfoState { CallbackHandler = new TablePreviews() }.Publish(true);
        // Answers each session request by putting the user inside the loading box, a state nothing
        // else in this class sets.
        _sessions.OnRequest = () => User.UserLoadingBoxState.Set(LoadingBoxState.InsideLoadingBox);
        var launcher = new SceneObject("Launcher").AddComponent<CMDLineParamManager>();
        launcher.MatchMaker = () => _rooms;
        launcher.ListSpaces = () => Task.FromResult(new List<BackendFileInfo> { new() { id = "sp", tags = new() } });
        // The room list counts as received, but no room is put into it, so a join of "sp" comes
        // out as a start.
        _rooms.HasRooms = true;
        _spaces = new SceneObject("Spaces").AddComponent<ContentSpaceManager>();
        new SceneObject("Guidance").AddComponent<Talven.Ar.AnchorGuidanceController>();
        _scanner = new SceneObject("Scanner").AddComponent<QrCodeLobbyManagerTests.FakeScanner>();
        _manager = QrCodeLobbyAssets.Build(launcher, _scanner);
        Host.Step(2);
    }

    /// <summary>
    /// Built anew on each read, so a change made to one join's arguments cannot reach another.
    /// </summary>
    private static LaunchArguments Arguments => new() { SpaceId = "sp", WorkspaceId = "ws" };

    /// <summary>
    /// Runs the host until the join's task has ended, so the request and the pose can be read right
    /// after it.
    /// </summary>
    private void Join(bool isQrCodeSpace) => Host.Wait(_manager.OnQrPreviewJoinButtonPressed(WallCode, Arguments, isQrCodeSpace));

    [Fact]
    public void Joining_a_space_set_up_with_a_code_puts_it_where_the_code_hangs_height_included()
    {
        Join(isQrCodeSpace: true);
        Assert.Equal("start sp 'Dana's session' 25", Assert.Single(_sessions.Sent));
        var pose = _spaces.SpaceAlignmentPose;
        Assert.NotNull(pose);
        Assert.Equal((WallCode.Position, WallCode.Rotation, WallCode.HeightFromFloor), (pose!.Position, pose.Rotation, pose.HeightFromFloor));
        Assert.False(_manager._androidUIRoot!.ActiveSelf);

        // Once the space is up, a later failure of another load no longer touches its pose.
        _spaces.RaiseContentSpaceActivated();
        _spaces.RaiseContentSpaceLoadFailed(ContentSpaceManager.ContentSpaceLoadFailedReason.Error, "Error", "later");
        Assert.NotNull(_spaces.SpaceAlignmentPose);
    }

    [Fact]
    public void Joining_another_space_leaves_the_alignment_pose_alone()
    {
        var earlier = new ContentSpaceManager.AlignmentPose { Position = Vector3.One, Rotation = Quaternion.Identity, HeightFromFloor = 0f };
        _spaces.SpaceAlignmentPose = earlier;
        Join(isQrCodeSpace: false);
        Assert.Single(_sessions.Sent);
        Assert.Same(earlier, _spaces.SpaceAlignmentPose);
        // The failure comes after a join that set no pose, so the earlier one, which belongs to
        // somebody else, has to survive as the same object.
        _spaces.RaiseContentSpaceLoadFailed(ContentSpaceManager.ContentSpaceLoadFailedReason.Error, "Error", "failed");
        Assert.Same(earlier, _spaces.SpaceAlignmentPose);
    }

    [Fact]
    public void A_load_that_fails_after_the_join_forgets_the_codes_pose()
    {
        Join(isQrCodeSpace: true);
        Assert.NotNull(_spaces.SpaceAlignmentPose);
        // The space was never activated, so the pose is still only meant for it. Left in place, it
        // would be applied to whatever space loads next.
        _spaces.RaiseContentSpaceLoadFailed(ContentSpaceManager.ContentSpaceLoadFailedReason.Error, "Error", "failed");
        Assert.Null(_spaces.SpaceAlignmentPose);
    }

    [Fact]
    public void A_join_the_launch_service_refuses_aborts_back_to_the_lobby()
    {
        // Starts a real flow first, so the abort has a pending scan to cancel and a flow state to
        // put back.
        User.UserFlowState.Set(FlowState.ScanQrCodeFromMenu);
        Host.RunUntil(() => _scanner.Scans > 0, 20, "the scan");
        // Null arguments are what the launch service refuses. The code-space flag is on, so the
        // missing pose below is due to the refusal and not to the flag.
        Host.Wait(_manager.OnQrPreviewJoinButtonPressed(WallCode, null, true));
        Assert.Empty(_sessions.Sent);
        Assert.Null(_spaces.SpaceAlignmentPose);
        Assert.Equal(FlowState.Normal, User.UserFlowState.Value);
        Assert.Contains("reload", SpacesSent.Sent);
        Assert.True(_manager.LastScan!.IsCompleted);
    }

    /// <summary>
    /// Joined and Created each count as a room. In the third row there is no room, yet the failed
    /// service ends the scan too; TryingToCreate is still on the way, so the scan goes on.
    /// </summary>
    [Theory]
    [InlineData(NetworkState.Joined, NetworkConnectionState.Connected, true)]
    [InlineData(NetworkState.Created, NetworkConnectionState.Connected, true)]
    [InlineData(NetworkState.Connected, NetworkConnectionState.Failed, true)]
    [InlineData(NetworkState.TryingToCreate, NetworkConnectionState.Connected, false)]
    public void Reaching_a_room_ends_the_scan_and_the_flow(NetworkState connection, NetworkConnectionState service, bool ends)
    {
        User.UserFlowState.Set(FlowState.ScanQrCodeFromMenu);
        Host.RunUntil(() => _scanner.Scans > 0, 20, "the scan");
        Join(isQrCodeSpace: true);
        Assert.Equal(FlowState.ScanQrCodeFromMenu, User.UserFlowState.Value); // the join itself keeps the flow
        Assert.False(_manager.LastScan!.IsCompleted);

        // Both states are set before the host steps, so the manager is judged on the pair and not
        // on a mix with the old value.
        User.NetworkServiceState.Set(service);
        User.ConnectionState.Set(connection);
        Host.Step(2);
        Assert.Equal(ends, User.UserFlowState.Value == FlowState.Normal);
        Assert.Equal(ends, _manager.LastScan.IsCompleted);
        Assert.Equal(ends ? EGuidanceFlow.None : EGuidanceFlow.QrCodeLauncher, Alignment.GuidanceFlow.Value);
    }
}
