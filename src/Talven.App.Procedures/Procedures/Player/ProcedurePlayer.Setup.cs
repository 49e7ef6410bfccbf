/*
 * Sets a player up for one procedure and brings it to ReadyToPlay. SetupAsync publishes the
 * procedure in State, raises it to the conversion levels the player needs, then loads the language
 * bundles and after them the media through Cache. The bundles come first because RequestAndLoad is
 * handed the LocalizedLoader they were loaded into. After that come the reset, the playback
 * targets and a wait for the loading system. Failures known in advance are returned as a tuple,
 * while cancellation at the final check is thrown, so callers have to deal with both.
 */
using Talven.AppState;
using Talven.Backend.Http;
using Talven.Common.Procedures;
using Talven.Engine;
using Talven.Foundation.State;
using Talven.Procedures.Files;
using static Talven.Common.Procedures.ProcedureVersioningUtils;

namespace Talven.Procedures.Player;

/// <summary>Setting a procedure up: its language bundles, identifiers and media, a first reset, and loading again on a language change.</summary>
public partial class ProcedurePlayer
{
    private CancellationToken _cancellationToken;
    private bool _editMode;

    /// <summary>Loads the bundles and the media of the procedure, resets and waits for the loading system; ReadyToPlay when done.</summary>
    public async Task<(bool Success, TalvenHttpError? Error)> SetupAsync(Procedure procedure, CancellationToken token, bool editMode = false)
    {
        _editMode = editMode;
        Log.Info("[ProcedurePlayer] SetupAsync Procedure " + procedure.ID + " : " + procedure.Title + "Talven target version " +
            string.Join(".", procedure.TalvenXRVersion ?? new List<int>()) + " internal version " + procedure.InternalFormatCount);
        State.LanguageRequested.Set(false);
        State.Mode.Set(ProcedurePlayerMode.Loading);
        State.Procedure.Set(procedure);
        // The target arithmetic, such as StepAt and AdvanceState, reads the step groups from
        // CurrentProcedure, so it has to be in place before anything here computes a position.
        CurrentProcedure = procedure;
        _cancellationToken = token;
        _procedureResetCounter++;
        if (editMode)
        {
            await ProcedureLanguageData.GeneralInit();
            ProcedureFileUtils.UpgradeProcedureId(procedure);
        }
        IDSet ??= new ProcedureIDSet(procedure, this);
        foreach (var level in new[] { ConversionLevel.NewLanguageSetup, ConversionLevel.EventsLinearTimelineFormat, ConversionLevel.EventGroups,
                     ConversionLevel.ToggleEventConfigurationActionToOneList, ConversionLevel.GuidanceOverrideToShortFormat })
            UpgradeToAtLeast(procedure, level);
        // A player set up by its viewer makes its own bundle loader; a composition root may have handed one in before.
        // It is made before the languages are looked up: they are read from the bundle folders through it.
        if (LocalizedLoader is null && Viewer) LocalizedLoader = new LocalizedLoader(Viewer!.State, Path.Combine(Application.TemporaryCachePath, "procedures"));
        if (editMode) ProcedureFileUtils.UpdateLanguagesIfNeeded(this, procedure);
        // Either one missing ends the set-up with the same error. The mode was set to Loading
        // above and becomes ReadyToPlay at the very end, so a failed return leaves it at Loading.
        if (LocalizedLoader is null || Cache is null)
        {
            Log.Error(NoCache);
            return (false, new TalvenHttpError(TalvenErrorStatus.FileContentInconsistent, NoCache));
        }
        SetupGuidanceFromViewer(procedure);
        SetupJumpFromViewer();
        SetupLanguages();
        var (loaded, loadError) = await LocalizedLoader.LoadLocalizedModules(editMode, token);
        // The error from the loader can be null even when loading failed, so callers have to test
        // Success and not the presence of an error.
        if (!loaded)
        {
            Cache.ReleaseReservedMemory(Viewer?.SpaceViewer);
            Log.Error("[ProcedurePlayer] Procedure loading failed with err " + loadError?.ErrorText);
            return (false, loadError);
        }
        await NextFrame();
        ProcedureFileUtils.UpdateProcedureInfoIfNeeded(this, null);
        await NextFrame();
        IDSet.RegisterAllIds(procedure, editMode);
        await NextFrame();
        if (editMode)
        {
            await LocalizedLoader.CleanupUnusedVoice(procedure);
            await NextFrame();
        }
        UpgradeToAtLeast(procedure, ConversionLevel.GuidanceOverrideToShortFormat);
        // Init normally filled this in already; the lookup and the creation serve a player that
        // was set up without it.
        VoiceGuidancePlayer ??= GetComponent<VoiceGuidancePlayer>() ?? SceneObject.AddComponent<VoiceGuidancePlayer>();
        VoiceGuidancePlayer!.Init(LocalizedLoader, this);
        TalvenStateManager.Subscribe(this, GuidanceUpdated, State.GuidanceEnabled);
        if (Viewer) State.PanelVisible.Set(Viewer!.GetProcedureSetup().PanelVisible);
        ResetElementsParent();
        await NextFrame();

        Log.Info("[ProcedurePlayer] Before ContentCache RequestAndLoad");
        // The elements parent is passed as non-null, so ResetElementsParent has to run before this
        // call.
        var (success, error) = await Cache.RequestAndLoad(procedure, Viewer, ProcedureElementsParent!, LocalizedLoader, token, false);
        if (!success) return (false, error ?? new TalvenHttpError(TalvenErrorStatus.FileContentInconsistent));
        Log.Info("[ProcedurePlayer] Loaded " + procedure.ContentConfigurations.Count + " configs ");
        SetupReferences();
        OnElementsParentChanged?.Invoke(_elementsParent);
        if (editMode) ProcedureDependencies.CollectAllDependencies(procedure);

        State.IsStarted.Set(false);
        await Reset(false);
        // Without a network synchronisation IsMasterClient is true, so a lone player is never
        // treated as a joiner. For a joiner the flag makes SetStep force the voice guidance and
        // ProgressOperationsForThisStep replay recorded events.
        _joinedProgressingTo = !IsMasterClient;
        State.SetupOnce.Set(true);
        // All three targets begin at the position the reset left. The quick and requested targets
        // are objects of their own, so replacing or moving one does not move the end target.
        CurrentEndTarget = State.IndexTarget;
        CurrentQuickTarget = new StateTarget(CurrentEndTarget);
        CurrentRequestedTarget = new StateTarget(CurrentQuickTarget);
        if (!IsLocked())
        {
            if (editMode) ChangeToggleLock(true);
            else ReplaceAllMaterialsWithGhosts();
        }
        SetupAvatarFunctions();
        // Having no loading state means there is nothing to wait for. The loop also ends on
        // cancellation, and the throw after it then keeps a cancelled set-up from being announced
        // as ReadyToPlay.
        var loading = TalvenStateManager.GetSingleton<LoadingSystemState>(true);
        while (loading is { IsLoading.Value: true } && !token.IsCancellationRequested) await Wait(0.5f, token, true);
        token.ThrowIfCancellationRequested();
        State.Mode.Set(ProcedurePlayerMode.ReadyToPlay);
        return (true, null);
    }

}
