/*
 * Takes a procedure from its JSON text to a player that is set up. UnpackJson fills
 * _loadedProcedure, which ContentLoaded then needs: it checks the version, offers the viewer to
 * the builder's manager, and only if that declines takes the player lock and calls SetupAsync.
 * SetupAsync also serves content swaps, where it gets a previous state to return to. Failures show
 * in two ways, as a returned error and as the player mode LoadingFailed. The popup for an
 * incompatible version is separate: it follows the activation of a content space and reuses the
 * same version check.
 */
using Talven.AppState;
using Talven.Backend.Analytics;
using Talven.Backend.Http;
using Talven.Common.Multiplayer.UI;
using Talven.Common.Procedures;
using Talven.Content.Loading;
using Talven.Content.Spaces;
using Talven.Content.Viewers.Frame;
using Talven.Engine;
using Talven.Foundation.State;
using Talven.Procedures.Editor;
using Talven.UI.DUZ;
using Talven.UI.PopupSystem;

namespace Talven.Procedures.Player;

// Reading the file, the version check and setting the player up under its lock.
public partial class ProcedureViewer
{
    public const string IncompatibleVersionHeader = "Incompatible version";

    private ProcedureUI? _procedureUI;
    private ContentEditMenu? _contentMenu;
    private LoadingSystem? _loadingSystem;
    private bool _didCheckProcedureVersion;
    private Procedure? _loadedProcedure;
    /// <summary>
    /// Set only while player.SetupAsync runs with its token; this class's SetupAsync disposes it
    /// and clears the field.
    /// </summary>
    private CancellationTokenSource? _loadingCancellationToken;

    /// <summary>The procedure read from the file; none before unpacking or when the text is no procedure.</summary>
    public Procedure? LoadedProcedure => _loadedProcedure;

    protected override async Task UnpackJson(string jsonStr)
    {
        Log.Info("[ProcedureViewer] ProcedureViewer UnpackJson");
        await base.UnpackJson(jsonStr);
        _loadedProcedure = Procedure.DeserializeProcedure(jsonStr);
        Log.Info("[ProcedureViewer] Loaded Procedure");
    }

    /// <summary>
    /// Success with an error is possible: it is the builder's answer passed on. Success without one
    /// can also mean that the player lock was not given and nothing was set up.
    /// </summary>
    protected override async Task<(bool Success, TalvenHttpError? Error)> ContentLoaded()
    {
        _loadingSystem = ContentSpaceManager.ExistingInstance?.Loader;
        _didCheckProcedureVersion = false;
        Log.Info("[ProcedureViewer] ProcedureViewer ContentLoaded");
        await base.ContentLoaded();
        if (_loadedProcedure is null)
        {
            FailLoading();
            return (false, new TalvenHttpError(206, "No procedure deserialized", true));
        }
        if (CheckVersion("procedure") is { } message)
        {
            FailLoading();
            return (false, new TalvenHttpError(TalvenErrorStatus.VersionObsolete, message, true));
        }
        if (viewerRoot)
        {
            _contentMenu = viewerRoot!.UIRoot ? viewerRoot.UIRoot!.SceneObject.GetComponentInChildren<ContentEditMenu>(true) : null;
            _contentMenu?.SetForceHideBoundsUI(viewerRoot.IsLocked);
        }
        _ = new CustomAnalyticsEvent("Procedure Loaded", new Dictionary<string, object?>());

        Log.Info("[ProcedureViewer] ProcedureViewer wait for loadedprocedure");
        var manager = ManagerState?.ProcedureManager;
        // A missing or destroyed manager counts as a plain refusal, so loading goes on as in a
        // viewer without a builder.
        var (editorLoaded, editorError) = manager is { IsDestroyed: false } ? await manager.LoadedProcedure(this) : (false, null);
        // Done before the early return, so the file path is looked up also when the builder takes
        // the procedure over.
        UpdatePaths();
        if (editorLoaded || editorError is not null)
        {
            Log.Info("[ProcedureViewer] ProcedureViewer will load as editor " + editorLoaded + (editorError?.ErrorText ?? "NULL"));
            return (true, editorError);
        }
        if (!procedurePlayer)
        {
            Log.Error("[ProcedureViewer] no procedure player on the viewer; the procedure is not set up");
            return (false, new TalvenHttpError(TalvenErrorStatus.FileContentInconsistent, "No procedure player", true));
        }

        Log.Info("[ProcedureViewer] ProcedureViewer ContentLoaded wait for player lock");
        // The player is set up under its lock; the source that comes with it doubles as the
        // finish-quickly signal handed to SetupAsync.
        var source = await procedurePlayer!.GetLock(true);
        if (source is null) return (true, null);
        Log.Info("[ProcedureViewer] ProcedureViewer got player lock");
        TalvenHttpError? error;
        try
        {
            error = await SetupAsync(_loadedProcedure, null, source, false);
        }
        catch (Exception e)
        {
            // A set-up that throws has failed: the item shows the failure instead of an empty procedure.
            Log.Error("[ProcedureViewer] Failed to setup procedure " + e);
            procedurePlayer.State.Mode.Set(ProcedurePlayerMode.LoadingFailed);
            error = new TalvenHttpError(TalvenErrorStatus.FileContentInconsistent, e.Message, true);
        }
        finally
        {
            await procedurePlayer.FreeLock(source);
            Log.Info("[ProcedureViewer] ProcedureViewer Freed lock");
        }
        return error is null ? (true, null) : (false, error);
    }

    /// <summary>
    /// Relies on ContentLoaded having fetched the loading system first; with none, only the mode is
    /// set.
    /// </summary>
    private void FailLoading()
    {
        if (procedurePlayer) procedurePlayer!.State.Mode.Set(ProcedurePlayerMode.LoadingFailed);
        _loadingSystem?.ReleaseReservedMemory(this);
    }

    /// <summary>The check's message when this application may not open the loaded procedure, else none.</summary>
    private string? CheckVersion(string term)
    {
        var response = (_userState ?? TalvenStateManager.GetSingleton<TalvenUserState>(true))?.VersionResponse.Value;
        // Take application 5.2 and a procedure from 5.3. With live bounds 5.0 and 5.3 it opens,
        // since 5.2 is not below 5.0 and 5.3 not above 5.3. Without a response both bounds become
        // 5.2, and the procedure is refused as incompatible. With no loaded procedure the check
        // runs for level 0.
        return ProcedureVersionCheck.Check(_loadedProcedure?.InternalFormatCount ?? 0, ApplicationInformationUtility.Instance.GetVersionArray(),
            response?.minimumLiveVersion, response?.maximumLiveVersion, term);
    }

    /// <summary>Sets the player up with a procedure; with a previous state it then moves there, else it applies the stored record.</summary>
    public async Task<TalvenHttpError?> SetupAsync(Procedure procedure, string? previousEncodedState, CancellationTokenSource finishQuickly, bool editMode)
    {
        Log.Info("[ProcedureViewer] ProcedureViewer SetupAsync");
        var player = procedurePlayer!;
        // Kept in a local as well, because another call may replace the field before this one
        // ends.
        var loading = _loadingCancellationToken = new CancellationTokenSource();
        if (!string.IsNullOrWhiteSpace(procedure.Title)) SetTitle(procedure);
        TalvenStateManager.Subscribe(this, OnProcedureModeChanged, player.State.Mode);
        TalvenHttpError? result = null;
        try
        {
            var (success, error) = await player.SetupAsync(procedure, loading.Token, editMode);
            if (!success)
            {
                Log.Error("[ProcedureViewer] Failed to setup procedure " + (error?.ErrorText ?? "UnknownError"));
                player.State.Mode.Set(ProcedurePlayerMode.LoadingFailed);
                result = error ?? new TalvenHttpError(TalvenErrorStatus.FileContentInconsistent, "UnknownError", true);
            }
        }
        catch (OperationCanceledException e)
        {
            // A cancelled set-up is no error to the caller: result stays null and only the mode
            // tells. That is why the start below tests both.
            Log.Info("[ProcedureViewer] SetupAsync exception " + e);
            player.State.Mode.Set(ProcedurePlayerMode.LoadingFailed);
        }
        finally
        {
            // Clears the field only if it still holds this call's source; a newer one belongs to
            // another call.
            if (ReferenceEquals(_loadingCancellationToken, loading)) _loadingCancellationToken = null;
            loading.Dispose();
        }
        SetBounds(procedure.PlacementBounds ?? procedure.AutoBounds, procedure.FreeBoundsPlacement);
        // A content swap ends here, so the panel, the volume and the automatic start of the stored
        // record are left alone.
        if (previousEncodedState is not null)
        {
            await player.ProgressTo(previousEncodedState, finishQuickly.Token, IsLocked);
            return result;
        }
        var setup = GetProcedureSetup();
        player.State.PanelVisible.Set(setup.PanelVisible);
        player.State.Volume.Set(setup.Volume);
        // Only the master client asks for the start, so the other participants do not repeat the
        // request.
        if (player.IsMasterClient && setup.Started && result is null && player.State.Mode.Value != ProcedurePlayerMode.LoadingFailed)
            player.RequestInitialPlayState(ProcedureTransitionType.Play, true, null, null);
        return result;
    }

    private void OnContentSpaceActivated()
    {
        // These returns come before the popup is asked for, as IncompatibleVersionPopup uses up
        // its one turn per load; an activation that comes too early leaves that turn for a later
        // one.
        if (ContentSpaceManager.ExistingInstance?.ActiveContentSpace is null) return;
        if (_userState?.UserLoadingBoxState.Value == TalvenUserState.LoadingBoxState.InsideLoadingBox) return;
        if (IncompatibleVersionPopup() is { } settings) PopupManager.ExistingInstance?.CallRequestPopup(settings);
    }

    /// <summary>The popup to show once per load for a procedure this application should not open; none when it may.</summary>
    public RequestPopupSettings? IncompatibleVersionPopup()
    {
        if (_didCheckProcedureVersion || _loadedProcedure?.TalvenXRVersion is null) return null;
        // Set before the check, so a procedure that passes is not checked again either.
        _didCheckProcedureVersion = true;
        bool builder = _managerState?.ProcedureMode.Value == ProcedureManagerState.Mode.Edit;
        if (CheckVersion(builder ? "procedure" : "training") is not { } message) return null;
        // Not awaited, so the popup need not wait for the builder; TellEditorLoadFailed catches
        // and logs its own exceptions, which would otherwise go unseen.
        if (builder && _managerState!.EditSession is { } session) _ = TellEditorLoadFailed(session);
        // In the builder the only button leads out; a training can be dismissed with Ok and stays
        // open.
        var buttons = builder
            ? new List<PopupButton> { new("Exit", ExitRoom, StylableButton.ColorTheme.Standard) }
            : new List<PopupButton> { new("Ok", null, StylableButton.ColorTheme.Standard), new("Exit training", ExitRoom, StylableButton.ColorTheme.Standard) };
        return new RequestPopupSettings { MessageType = PopupManager.MessageType.warning, Header = IncompatibleVersionHeader, Message = message, Buttons = buttons };
    }

    private static async Task TellEditorLoadFailed(IProcedureEditSession session)
    {
        try
        {
            await session.ProcedureFailedLoad();
        }
        catch (Exception e)
        {
            Log.Error("[ProcedureViewer] The builder could not close the procedure that failed to load: " + e.Message);
        }
    }

    // Leaves at once: a procedure this application cannot run gives nothing to save.
    private void ExitRoom() => Services?.Get<SaveAndOrCloseWindow>()?.CloseAndExitImmediately();
}
