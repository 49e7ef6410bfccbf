/*
 * Places the uploaded procedure once the session's space has loaded, then saves both the space and
 * the procedure. OnLoadStateChanged waits for the load that StartSession announced through
 * _isWaitingForSpaceLoaded and starts OnContentSpaceLoaded. That method computes a pose, spawns
 * and locks the procedure, waits for the editor to open it and calls SaveNewSpace. Callbacks from
 * spawning, panorama capture and saving are turned into tasks, so the steps run in order.
 */
using System.Numerics;
using Talven.AppState;
using Talven.Backend.Records;
using Talven.Common.Multiplayer;
using Talven.Content.Spaces;
using Talven.Content.Viewers;
using Talven.Engine;
using Talven.Foundation.Runtime;
using Talven.Multiplayer.Loading;
using Talven.Multiplayer.Matchmaking;
using Talven.Procedures.Editor;
using Talven.UI;
using Talven.UI.PopupSystem;
using Talven.Xr.Interaction.Selection;

namespace Talven.Procedures.EditorViews.Menus;

public partial class NewProcedureMenuController
{
    /// <summary>
    /// Limits the wait for the spawn callback only; opening the procedure in the editor has its own
    /// limit, OpenedWaitLimit.
    /// </summary>
    public static readonly TimeSpan SpawnTimeout = TimeSpan.FromMilliseconds(3000);
    public static readonly TimeSpan OpenedPollInterval = TimeSpan.FromMilliseconds(100);
    public static readonly TimeSpan OpenedWaitLimit = TimeSpan.FromSeconds(30);

    /// <summary>The clock of the spawn timeout and the wait for the editor; tests drive it.</summary>
    public TimeProvider Clock { get; set; } = TimeProvider.System;

    private void OnLoadStateChanged()
    {
        // Loads that this menu did not start are ignored.
        if (!_isWaitingForSpaceLoaded || _contentSpaceState is null) return;
        var state = _contentSpaceState.LoadState.Value;
        if (state == ContentSpaceManagerState.SpaceLoadState.Loaded)
        {
            // Cleared first, so a further change to Loaded cannot place the procedure twice.
            // States other than Loaded and Unloaded leave the flag set and the wait going.
            _isWaitingForSpaceLoaded = false;
            if (_userState?.CallbackHandler is { } user) user.UserSetFlowState(TalvenUserState.FlowState.Normal);
            else _userState?.UserFlowState.Set(TalvenUserState.FlowState.Normal);
            OnContentSpaceLoaded().Forget("[ProcedureMenu]", "Placing the new procedure");
        }
        else if (state == ContentSpaceManagerState.SpaceLoadState.Unloaded)
        {
            _isWaitingForSpaceLoaded = false;
            CloseProgressPopup();
        }
    }

    /// <summary>The placement pose of a new procedure: 1.8 m before the camera, its yaw snapped to quarter turns.</summary>
    public static (Vector3 Position, Quaternion Rotation) ComputeSpawnPose(Vector3 cameraPosition, Vector3 cameraForward, bool wallMounted)
    {
        var position = WorldspacePlacer.CalculateIdealPosition(cameraForward, cameraPosition, 1.8f);
        var rotation = WorldspacePlacer.CalculateIdealRotation(cameraForward, false);
        // The remainder keeps its sign, so -90 becomes 270 after the correction. Halves go to the
        // even quarter: 45 / 90 = 0.5 gives 0, while 135 / 90 = 1.5 gives 2, or 180 degrees.
        float yaw = Mathx.ToEuler(rotation).Y % 360f;
        if (yaw < 0f) yaw += 360f;
        // Rounded to a ten-thousandth first, so a yaw of 45 read back as 45.00001 still counts as a half.
        yaw = MathF.Round(MathF.Round(yaw, 4) / 90f, MidpointRounding.ToEven) * 90f;
        // A wall-mounted procedure is turned round by half a turn after snapping, so it still lies
        // on a quarter turn.
        if (wallMounted) yaw += 180f;
        return (position, Mathx.FromEuler(0f, yaw, 0f));
    }

    /// <summary>Spawns the uploaded procedure into the loaded space, locks it and saves the space.</summary>
    public async Task OnContentSpaceLoaded()
    {
        var services = Services;
        var spaces = ContentSpaceManager.ExistingInstance;
        bool wall = _creatingQrMode == EQrCodeType.WallMounted;
        Vector3 cameraPosition, forward;
        float height = 0f;
        if (_creatingPhysicalSpace)
        {
            // A physical space has no player start to read, so the pose is computed from the
            // origin looking along +Z, at height 1.5 for a wall code.
            height = wall ? 1.5f : 0f;
            cameraPosition = new Vector3(0f, height, 0f);
            forward = Vector3.UnitZ;
        }
        else
        {
            var loader = services?.Get<ContentSystemLoaderBase>();
            cameraPosition = loader?.playerStartPosition ?? Vector3.Zero;
            forward = loader?.playerStartLookDirection ?? Vector3.UnitZ;
        }
        var (position, rotation) = ComputeSpawnPose(cameraPosition, forward, wall);
        if (_creatingPhysicalSpace && spaces is not null)
        {
            // The master position gets the pose at its full height; only afterwards is Y set to 0
            // for the spawn position, so the order matters.
            spaces.OnMasterPositionFound(position, Quaternion.Identity, height);
            spaces.OnMasterPositionStabilized();
            if (spaces.CurrentContentSpace is { } space)
            {
                space.IsARSpace = true;
                space.IsQrSpace = _creatingQrMode != EQrCodeType.None;
                space.QrCodeType = _creatingQrMode;
            }
            position.Y = 0f;
        }

        // Asynchronous continuations keep the rest of this method from running inside the spawn
        // callback.
        var spawned = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        var viewer = _uploadedProcedureFile is null ? null : ContentViewerSetup.WrapBackendFileInfo(_uploadedProcedureFile);
        // With no viewer or no spawn gate the task never completes, and the timeout below reports
        // the failure.
        if (viewer is not null) ContentSpawnGate.Current(Services)?.SpawnContent(viewer, position, rotation, id => spawned.TrySetResult(id), "");
        using var timeout = new CancellationTokenSource();
        var finished = await Task.WhenAny(spawned.Task, Task.Delay(SpawnTimeout, Clock, timeout.Token));
        // Stops the delay's timer as soon as the race is decided.
        timeout.Cancel();
        if (finished != spawned.Task)
        {
            Log.Error("[NewProcedureMenuController] Spawn of procedure timed out");
            CloseProgressPopup();
            ShowError("Could not create procedure");
            return;
        }

        var spawnedObject = ContentViewerUniqueIdManager.GetGameObjectImmediately(await spawned.Task);
        ObjectInteractionManager.ExistingInstance?.DeselectActiveGameObject();
        spawnedObject?.GetComponentInChildren<ViewerRoot>(true)?.SetToggleLock(true, true);

        var start = Clock.GetTimestamp();
        // A missing editor counts as not yet opened. With a poll every 100 ms the loop runs for
        // about 30 seconds at most, and the steps below follow even when the limit is reached.
        while (services?.Get<ProcedureEditor>() is not { ProcedureOpened: true } && Clock.GetElapsedTime(start) <= OpenedWaitLimit)
            await Task.Delay(OpenedPollInterval, Clock);
        // The controller may have been destroyed during the waits above.
        if (!this) return;
        spaces?.MovePlayerToStartPosition();
        await SaveNewSpace();
    }

    /// <summary>Saves the space the procedure was placed in, so the open menu can list it.</summary>
    public async Task<BackendFileInfo?> SaveNewSpace()
    {
        var spaces = ContentSpaceManager.ExistingInstance;
        if (spaces?.ActiveContentSpace is { } active)
        {
            active.IsARSpace = _creatingPhysicalSpace;
            active.IsQrSpace = _creatingQrMode != EQrCodeType.None;
        }
        string spaceName = TrimmedSpaceName;
        // The second test treats a component already destroyed by the engine as missing.
        var panorama = Services?.Get<SpawnVRPanorama>() is { } capture && capture ? capture : null;
        if (panorama is not null)
        {
            var taken = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            panorama.TakePanorama(() => taken.TrySetResult());
            // The thumbnails below are read only after the capture has reported completion.
            await taken.Task;
        }
        if (spaces?.ActiveContentSpace is { } titled) titled.Title = spaceName;
        byte[]? thumbnail = panorama?.TakeThumbnail();
        byte[]? panoramaThumbnail = panorama?.PanoThumbnailImage;
        if (spaces is null) return null;

        var saved = new TaskCompletionSource<BackendFileInfo?>(TaskCreationOptions.RunContinuationsAsynchronously);
        // The success and error callbacks both complete the same task, so the awaiting caller is
        // released either way; an error gives null.
        spaces.SaveContentSpace(thumbnail, panoramaThumbnail, false, file => OnSpaceSaved(file, saved).Forget("[ProcedureMenu]", "Finishing the new procedure"), null, null, error =>
        {
            Log.Error(error.ToString());
            CloseProgressPopup();
            ShowError("Could not create procedure");
            saved.TrySetResult(null);
        });
        return await saved.Task;
    }

    /// <summary>
    /// FinishSpaceSaved normally sets the result itself, and the second attempt then has no effect.
    /// It matters when an exception escapes, since SaveNewSpace would otherwise wait forever.
    /// </summary>
    private async Task OnSpaceSaved(BackendFileInfo? file, TaskCompletionSource<BackendFileInfo?> saved)
    {
        // The creation waits for this answer whatever fails here.
        try
        {
            await FinishSpaceSaved(file, saved);
        }
        finally
        {
            saved.TrySetResult(file);
        }
    }

    /// <summary>
    /// Runs after the space is stored and saves the procedure through the editor. The result is set
    /// only when that save has ended, so SaveNewSpace does not return before it.
    /// </summary>
    private async Task FinishSpaceSaved(BackendFileInfo? file, TaskCompletionSource<BackendFileInfo?> saved)
    {
        if (file?.id is { } id)
        {
            MatchMakerReference.Implementation?.SetRoomProperties(new Dictionary<string, string> { [TalvenSessionProperties.LoadedContentSpaceIdKey] = id });
            ProcedureManager.SetPrefsProcedureSpace(id);
        }
        _progressPopup = PopupManager.ExistingInstance?.CallProgressSpinner("Finishing setup", true, TalvenPopup.ColorTheme.Bright);
        try
        {
            if (Services?.Get<ProcedureEditor>() is { } editor) await editor.SaveToBackend(false, false);
        }
        catch (Exception e)
        {
            // The space is saved, but the procedure is not: say so rather than finish as if all went well.
            Log.Exception(e);
            CloseProgressPopup();
            PopupManager.ExistingInstance?.CallRequestPopup(new RequestPopupSettings
            {
                Header = "Save error", Message = e.Message, MessageType = PopupManager.MessageType.error,
                Buttons = new List<PopupButton> { new("Ok") },
            });
            // The answer is still the file, because the space itself was saved even though the
            // procedure was not.
            saved.TrySetResult(file);
            return;
        }
        saved.TrySetResult(file);
        CloseProgressPopup();
    }
}
