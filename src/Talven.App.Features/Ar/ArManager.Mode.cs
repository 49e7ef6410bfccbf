/*
 * Moves the device into AR mode when a suitable space has loaded and out again when the start
 * fails or the connection is lost. OnSpaceLoaded leads to ChangeToArMode, which on a headset only
 * adapts the scene, and on a handheld starts the XR loader and session and then polls until the
 * session tracks. ExitArModeReturnToLobby is the common way out. OnConnectionStateChanged compares
 * the new network state with the one remembered in _currentNetworkState, and the fade methods
 * cover the changes in black.
 */
using System.Collections;
using Talven.AppState;
using Talven.Content.Spaces;
using Talven.Engine;
using Talven.Foundation.Runtime;
using Talven.Multiplayer.Matchmaking;
using Talven.Platform.AR;
using Talven.Platform.InputToolkit;
using Talven.UI.DUZ;
using Talven.UI.PopupSystem;
using Talven.Xr.Interaction.Selection;

namespace Talven.Ar;

/// <summary>Entering and leaving AR mode, the connection watch and the black overlay.</summary>
public partial class ArManager
{
    public const string StartingCameraText = "Starting camera";
    public const string FailedToStartText = "Failed to start AR mode";
    public const string TeleportSurfaceLayer = "TeleportSurface";

    public void OnSpaceLoaded(ContentSpace space) => RunLogged(EnterArModeForSpace(space), "entering AR mode for a loaded space").Forget("[AR]", "ArManager.RunLogged");

    private async Task EnterArModeForSpace(ContentSpace space)
    {
        if (!CheckIfShouldSwapToARMode(space)) return;
        // Read before the start: the player is moved to the start position only if the space has
        // no alignment pose yet.
        bool move = ContentSpaceManager.ExistingInstance?.SpaceAlignmentPose is null;
        var result = await ChangeToArMode(move);
        // A missing camera permission ends here like any other failure, with the same message.
        if (result != ARChangeResult.Success) ExitArModeReturnToLobby(FailedToStartText);
    }

    public bool CheckIfShouldSwapToARMode(ContentSpace space)
    {
        // Until StartUp has fetched the platform state the answer is no, as it is on PC and Mac.
        if (_platformState is null || _platformState.IsPC.Value || _platformState.IsMac.Value) return false;
        // Tested before IsARSpace, so a space with both flags set does not switch.
        if (space.IsOldARSpace) return false;
        return space.IsARSpace;
    }

    public async Task<ARChangeResult> ChangeToArMode(bool movePlayerToStartPosition)
    {
        var spaces = ContentSpaceManager.ExistingInstance;
        if (_platformState?.IsVR.Value == true)
        {
            // A headset needs no session start. Colliders stay on here, while the handheld path
            // turns them off, and the move flag plays no part.
            spaces?.TurnOffEnvironment(keepCollidersEnabled: true);
            ToggleARLightSetup(true);
            return ARChangeResult.Success;
        }
        ShowFadeOverlay();
        var popup = PopupManager.ExistingInstance?.CallProgressSpinner(StartingCameraText, false, TalvenPopup.ColorTheme.Bright);
        popup?.RemoveTranslucency();
        try
        {
            // The order matters: the session can only reach tracking after the loader is up and
            // the session is enabled.
            if (!await StartARSubSystemsIos()) return ARChangeResult.Failure;
            var result = await CheckArSubSystem();
            if (result == ARChangeResult.Success)
            {
                if (movePlayerToStartPosition) ContentSpaceManager.ExistingInstance?.MovePlayerToStartPosition();
                ToggleARLightSetup(true);
            }
            return result;
        }
        finally
        {
            // The spinner may have been destroyed during the waits. The finally block also lifts
            // the black overlay on failure or an exception, so the user is not left with a dark
            // screen.
            if (popup is { IsDestroyed: false }) popup.ClosePopup();
            HideFadeOverlay();
        }
    }

    /// <summary>Starts the AR side of a handheld; false when the XR loader did not come up in time.</summary>
    public async Task<bool> StartARSubSystemsIos()
    {
        // The editor has no device session: the sub state is set and success reported, and
        // CheckArSubSystem also succeeds at once there.
        if (Application.IsEditor)
        {
            _platformState?.PlatformSubState.Set(PlatformState.SubState.AR);
            return true;
        }
        if (XrManagement.ActiveLoader is null)
        {
            Log.Error("[ArManager] Initializing AR subsystems");
            XrManagement.DeinitializeLoader();
            var loaded = new TaskCompletionSource<bool>();
            var routine = StartRoutine(InitializeSubsystems(() => loaded.TrySetResult(true)));
            // Races the loader against the time limit. The routine's callback completes the task,
            // so whichever ends first decides.
            var first = await Task.WhenAny(loaded.Task, DelaySeconds(LoaderTimeoutSeconds));
            if (first != loaded.Task)
            {
                // The routine has no limit of its own and would go on polling for a loader after
                // the start was given up.
                StopRoutine(routine);
                Log.Error("[ArManager] Timed out waiting for XR loader");
                return false;
            }
        }
        if (_arSession) _arSession!.Enabled = true;
        // The camera asks for its permission and takes pictures only once AR starts.
        if (_arCameraManager) _arCameraManager!.Enabled = true;
        _platformState?.PlatformSubState.Set(PlatformState.SubState.AR);
        AddFeatheredMeshToEnvironment();
        ContentSpaceManager.ExistingInstance?.TurnOffEnvironment(keepCollidersEnabled: false);
        AddPlaneManager();
        RemoveTeleportSurfaceFromPointers();
        return true;
    }

    public IEnumerator InitializeSubsystems(Action onLoaderInitialized)
    {
        // Passes on the loader's own yields first, then waits until a loader is really active,
        // since the end of the initialization alone does not prove that. The callback therefore
        // runs only with an active loader.
        var init = XrManagement.InitializeLoader();
        while (init.MoveNext()) yield return init.Current;
        while (XrManagement.ActiveLoader is null) yield return new WaitForFixedUpdate();
        onLoaderInitialized();
    }

    // Pointers stop hitting teleport surfaces: the last mask loses that layer.
    private static void RemoveTeleportSurfaceFromPointers()
    {
        var masks = ToolkitInputSystem.Instance?.Profile.PointingRaycastLayerMasks;
        if (masks is not { Length: > 0 }) return;
        int layer = Layers.NameToLayer(TeleportSurfaceLayer);
        // An unknown layer gives a negative number; C# would turn a shift by -1 into a shift by 31
        // and clear the wrong bit.
        if (layer < 0) return;
        // Clears one bit and keeps the rest: for layer 3 the bit is 8, so a mask of 15 becomes 7.
        // Doing it again changes nothing.
        masks[^1] = new LayerMask(masks[^1].Value & ~(1 << layer));
    }

    /// <summary>
    /// Polls about every 10 ms of engine time until the session tracks, fails or runs out of time.
    /// Permission is checked first in each pass: missing at 0.5 s it is tolerated, missing at 1.1 s
    /// it ends the wait, even if the session could still start.
    /// </summary>
    public async Task<ARChangeResult> CheckArSubSystem()
    {
        float start = Time.CurrentTime;
        while (true)
        {
            if (Application.IsEditor) return ARChangeResult.Success;
            if (!HasCameraPermission() && Time.CurrentTime - start > CameraPermissionGraceSeconds)
            {
                Log.Error("[ArManager] User did not grant camera permissions");
                return ARChangeResult.CameraPermissionNotGranted;
            }
            var state = ArSession.State;
            if (state is ArSessionState.Unsupported or ArSessionState.NeedsInstall)
            {
                Log.Error("[ArManager] AR subsystem error: " + state);
                return ARChangeResult.Failure;
            }
            if (state == ArSessionState.SessionTracking) return ARChangeResult.Success;
            await DelaySeconds(0.01f);
            // Checked after the state, so a session that already tracks succeeds without any
            // delay.
            if (Time.CurrentTime - start > SessionStartTimeoutSeconds)
            {
                Log.Error("[ArManager] Timed out waiting for AR session to start");
                return ARChangeResult.Failure;
            }
        }
    }

    /// <summary>
    /// Resets the AR states and lights, stops the anchors and leaves the room. A null error means
    /// an expected exit, such as a declined QR question or a lost connection, and shows no popup.
    /// </summary>
    public void ExitArModeReturnToLobby(string? error)
    {
        _platformState?.PlatformSubState.Set(PlatformState.SubState.Virtual);
        _platformState?.IsARQuickARCreationFlow.Set(false);
        ToggleARLightSetup(false);
        ContentSpaceManager.ExistingInstance?.StopAnchorSystem();
        MatchMakerReference.Implementation?.LeaveRoom();
        if (error is null) return;
        PopupManager.ExistingInstance?.CallRequestPopup(new RequestPopupSettings
        {
            Header = "Error",
            Message = error,
            MessageType = PopupManager.MessageType.error,
            Buttons = new List<PopupButton> { new("Ok", null, StylableButton.ColorTheme.Standard) },
        });
    }

    /// <summary>
    /// Resets only the states and lights; unlike ExitArModeReturnToLobby it keeps the anchor system
    /// running and stays in the room.
    /// </summary>
    public void TurnOffArModeSoft()
    {
        _platformState?.PlatformSubState.Set(PlatformState.SubState.Virtual);
        _platformState?.IsARQuickARCreationFlow.Set(false);
        ToggleARLightSetup(false);
    }

    private void OnConnectionStateChanged()
    {
        if (_userState is null) return;
        var previous = _currentNetworkState;
        var state = _userState.ConnectionState.Value;
        // Stored before the early return and before any exit, so it stays current outside AR too,
        // and a state change caused by LeaveRoom no longer sees Joined as the previous state.
        _currentNetworkState = state;
        var current = ContentSpaceManager.ExistingInstance?.CurrentContentSpace;
        // A current space decides by its own kind; only without one does the platform's sub state
        // count.
        bool inAr = current ? current!.IsARSpace : _platformState?.PlatformSubState.Value == PlatformState.SubState.AR;
        if (!inAr) return;
        if (state == TalvenUserState.NetworkState.Leaving) _ = RunLogged(ShowBlackScreenWhileLeavingSpace(), "showing the black screen while leaving");
        // Joined to Leaving triggers both the black screen and the exit, Joined to Disconnected
        // only the exit, and Leaving to Disconnected neither.
        if (previous == TalvenUserState.NetworkState.Joined && state != TalvenUserState.NetworkState.Joined) ExitArModeReturnToLobby(null);
    }

    /// <summary>
    /// Keeps the screen black for at least 1 s, then for up to 2 s more until the user is connected
    /// or connecting again and the network service has not failed. The overlay thus starts to lift
    /// after 1 to 3 s.
    /// </summary>
    public async Task ShowBlackScreenWhileLeavingSpace()
    {
        ShowFadeOverlay();
        await DelaySeconds(1f);
        var back = TaskUtil.WaitForCondition(() =>
        {
            var state = _userState?.ConnectionState.Value;
            return state is not (TalvenUserState.NetworkState.Disconnected or TalvenUserState.NetworkState.Leaving)
                && _userState?.NetworkServiceState.Value != TalvenUserState.NetworkConnectionState.Failed;
        });
        await Task.WhenAny(DelaySeconds(2f), back);
        // The condition's time-out ends in an exception nobody waits for any more.
        _ = back.ContinueWith(t => _ = t.Exception, TaskScheduler.Default);
        HideFadeOverlay();
    }

    public void ShowFadeOverlay()
    {
        ObjectInteractionManager.ExistingInstance?.DeselectActiveGameObject();
        if (_fadeCanvas is null || _fadeImage is null) return;
        // A fade-out still running would make the image transparent and switch the canvas off at
        // its end.
        Tweens.Kill(_fadeImage);
        _fadeImage.Color = new Color(0f, 0f, 0f, 1f);
        _fadeCanvas.SceneObject.SetActive(true);
    }

    public void HideFadeOverlay()
    {
        if (_fadeCanvas is null || _fadeImage is null) return;
        var image = _fadeImage;
        var canvas = _fadeCanvas;
        var sequence = Tweens.Sequence();
        sequence.AppendInterval(0.01f);
        sequence.Append(Tweens.To(() => image.Color.A, a => image.Color = image.Color with { A = a }, 0f, FadeDuration));
        // Ties the sequence to the image, which is how Tweens.Kill in ShowFadeOverlay finds it.
        sequence.SetTarget(image);
        sequence.OnComplete(() => canvas.SceneObject.SetActive(false));
    }

    // The flows run un-awaited; an exception in one ends only that flow, logged, and the states stay.
    private static async Task RunLogged(Task flow, string what)
    {
        // Cancellation counts as a normal end and is not logged.
        try
        {
            await flow;
        }
        catch (OperationCanceledException)
        {
        }
        catch (Exception e)
        {
            Log.Error("[ArManager] Failed while " + what + ": " + e.Message);
        }
    }
}
