/*
 * Runs the AR mode manager on the iOS platform and checks how entering AR succeeds, fails or times
 * out, and how leaving an AR space shows the black screen. A test first calls EngineContext, so
 * that async work started later continues on the engine's thread. It then scripts the device
 * through HandheldCamera and ArDeviceScript, which must happen before ChangeToArMode or
 * OnSpaceLoaded starts the attempt. RunTask steps the host until the task ends, and the result,
 * the log and the elapsed time are compared. Times come from Time.CurrentTime, so the limits are
 * in engine seconds.
 */
using Talven.AppState;
using Talven.Ar;
using Talven.Engine;
using Talven.Platform.AR;
using Talven.Platform.InputToolkit;
using static Talven.Ar.ArManager;

namespace Talven.Tests.Ar;

public class ArManagerHandheldTests : ArManagerTestBase
{
    public ArManagerHandheldTests() : base(PlatformState.Type.iOS)
    {
    }

    [Fact]
    public void The_manager_publishes_the_alignment_holder_with_QR_access()
    {
        EngineContext();
        Assert.Same(Alignment, Talven.Foundation.State.TalvenStateManager.GetSingleton<AnchorAlignmentState>(true));
        Assert.True(Alignment.QrCamAccess.Value);
        Assert.Equal(EAlignmentState.None, Alignment.AlignmentState.Value);
    }

    [Fact]
    public void A_tracking_session_enters_AR_mode_and_removes_the_overlay()
    {
        EngineContext();
        HandheldCamera(PermissionAnswer.Granted);
        Layers.Define(20, TeleportSurfaceLayer);
        var input = ToolkitInputSystem.Enable();
        // Both masks start with every layer, so the checks below can tell that entry 1 lost
        // teleport layer 20 while entry 0 kept it.
        input.Profile.PointingRaycastLayerMasks = [LayerMask.Everything, LayerMask.Everything];

        var result = RunTask(Manager.ChangeToArMode(false));

        Assert.Equal(ARChangeResult.Success, result);
        Assert.Equal(PlatformState.SubState.AR, Platform.PlatformSubState.Value);
        Assert.True(Manager._lightSetup!.ActiveSelf);
        Assert.False(input.Profile.PointingRaycastLayerMasks[1].Contains(20));
        Assert.True(input.Profile.PointingRaycastLayerMasks[0].Contains(20));
        // The task completes before the overlay has faded, so the fade gets its own wait of at
        // most 60 frames.
        Host.RunUntil(() => !Manager._fadeCanvas!.SceneObject.ActiveSelf, 60, "the overlay to fade");
        Assert.Null(Popup());
    }

    [Fact]
    public void A_refused_camera_fails_just_after_one_second()
    {
        EngineContext();
        HandheldCamera(PermissionAnswer.Denied);
        // Without the camera the session never tracks.
        ArDeviceScript.HoldSessionAt = ArSessionState.SessionInitializing;
        float start = Time.CurrentTime;

        var result = RunTask(Manager.ChangeToArMode(false));

        Assert.Equal(ARChangeResult.CameraPermissionNotGranted, result);
        // The lower bound shows that a refusal is reported only after a full second of waiting;
        // the extra 0.2 leaves room for frame steps.
        Assert.InRange(Time.CurrentTime - start, 1f, 1.2f);
        Assert.Contains("[ArManager] User did not grant camera permissions", Log.Errors);
    }

    /// <summary>
    /// Both states end the attempt without using up the session timeout, and the state's name is
    /// appended to the logged error.
    /// </summary>
    [Theory]
    [InlineData(ArSessionState.Unsupported)]
    [InlineData(ArSessionState.NeedsInstall)]
    public void An_unusable_session_fails_at_once(ArSessionState state)
    {
        EngineContext();
        HandheldCamera(PermissionAnswer.Granted);
        ArDeviceScript.HoldSessionAt = state;
        // The session must already be in the failing state when the attempt starts, or the 0.1
        // second bound would also measure its start-up. The wait also ends if the session
        // component is disabled, in which case the next line enables it again and the state is
        // awaited once more.
        Host.RunUntil(() => ArSession.State == state || !Manager._arSession!.Enabled, 10);
        Manager._arSession!.Enabled = true;
        Host.RunUntil(() => ArSession.State == state, 20, "the session to fail");
        float start = Time.CurrentTime;

        var result = RunTask(Manager.ChangeToArMode(false));

        Assert.Equal(ARChangeResult.Failure, result);
        Assert.InRange(Time.CurrentTime - start, 0f, 0.1f);
        Assert.Contains("[ArManager] AR subsystem error: " + state, Log.Errors);
    }

    [Fact]
    public void A_session_that_never_tracks_fails_after_sixty_seconds()
    {
        EngineContext();
        HandheldCamera(PermissionAnswer.Granted);
        ArDeviceScript.HoldSessionAt = ArSessionState.SessionInitializing;
        float start = Time.CurrentTime;

        // The frame limit is raised above the default 6000 because it has to outlast sixty engine
        // seconds; otherwise the host would stop before the manager's own timeout.
        var result = RunTask(Manager.ChangeToArMode(false), 10000);

        Assert.Equal(ARChangeResult.Failure, result);
        Assert.InRange(Time.CurrentTime - start, 60f, 60.5f);
        Assert.Contains("[ArManager] Timed out waiting for AR session to start", Log.Errors);
    }

    [Fact]
    public void A_loader_that_never_comes_up_fails_after_ten_seconds()
    {
        EngineContext();
        HandheldCamera(PermissionAnswer.Granted);
        // This stops the attempt at the loader, a stage before session tracking, which has its own
        // limit of ten seconds instead of sixty.
        ArDeviceScript.KeepLoaderInactive = true;
        float start = Time.CurrentTime;

        var result = RunTask(Manager.ChangeToArMode(false), 2000);

        Assert.Equal(ARChangeResult.Failure, result);
        Assert.InRange(Time.CurrentTime - start, 10f, 10.5f);
        Assert.Contains("[ArManager] Initializing AR subsystems", Log.Errors);
        Assert.Contains("[ArManager] Timed out waiting for XR loader", Log.Errors);
        Host.RunUntil(() => !Manager._fadeCanvas!.SceneObject.ActiveSelf, 60, "the overlay to fade");
    }

    [Fact]
    public void A_failed_start_after_a_space_load_leaves_the_room_with_an_error()
    {
        EngineContext();
        HandheldCamera(PermissionAnswer.Denied);
        ArDeviceScript.HoldSessionAt = ArSessionState.SessionInitializing;
        var space = CurrentSpace(ar: true);

        // OnSpaceLoaded hands back no task to wait for here, so the end of the failed start is
        // recognised by the leave count.
        Manager.OnSpaceLoaded(space);
        Host.RunUntil(() => Leaves == 1, 600, "the room to be left");

        Host.RunUntil(() => Popup()?.HeaderText?.Text == "Error", 60, "the error popup");
        Assert.Equal(FailedToStartText, Popup()!.MessageText!.Text);
        Assert.Equal(PlatformState.SubState.Virtual, Platform.PlatformSubState.Value);
    }

    [Fact]
    public void An_old_AR_space_stays_virtual()
    {
        EngineContext();
        // The old-AR flag overrides the AR flag: with both set the answer is false, and it is true
        // only for the space with the AR flag alone.
        Assert.False(Manager.CheckIfShouldSwapToARMode(CurrentSpace(ar: true, oldAr: true)));
        Assert.True(Manager.CheckIfShouldSwapToARMode(CurrentSpace(ar: true)));
        Assert.False(Manager.CheckIfShouldSwapToARMode(CurrentSpace(ar: false)));
    }

    [Fact]
    public void Leaving_an_AR_space_shows_black_for_one_to_three_seconds_and_a_lost_room_leaves_once()
    {
        EngineContext();
        CurrentSpace(ar: true);
        // The room is joined first, so that the next change is a real departure from a joined
        // room.
        User.ConnectionState.Set(TalvenUserState.NetworkState.Joined);
        float start = Time.CurrentTime;

        User.ConnectionState.Set(TalvenUserState.NetworkState.Leaving);

        // No frame is stepped between the state change and these checks, so the overlay and the
        // leave call must both come from inside Set.
        Assert.True(Manager._fadeCanvas!.SceneObject.ActiveSelf);
        Assert.Equal(1, Leaves);
        Host.RunUntil(() => !Manager._fadeCanvas.SceneObject.ActiveSelf, 400, "the black screen to go");
        // The connection stays at Leaving here, so the black screen ends by its upper limit of
        // about three seconds.
        Assert.InRange(Time.CurrentTime - start, 1f, 3.3f);
        // The manager has already left the room, so the disconnect that follows must not count a
        // second leave.
        User.ConnectionState.Set(TalvenUserState.NetworkState.Disconnected);
        Assert.Equal(1, Leaves);
    }

    [Fact]
    public void Leaving_shows_black_only_while_the_connection_is_down()
    {
        EngineContext();
        CurrentSpace(ar: true);
        User.ConnectionState.Set(TalvenUserState.NetworkState.Leaving);
        float start = Time.CurrentTime;
        // The connection returns after 0.5 seconds, yet the screen stays black for its minimum of
        // one second. An end before 1.5 seconds shows that the returned connection, not the
        // three-second limit, closed it.
        RunSeconds(0.5f);
        User.ConnectionState.Set(TalvenUserState.NetworkState.Connected);

        Host.RunUntil(() => !Manager._fadeCanvas!.SceneObject.ActiveSelf, 400, "the black screen to go");

        Assert.InRange(Time.CurrentTime - start, 1f, 1.5f);
    }
}
