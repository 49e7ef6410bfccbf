/*
 * Takes a procedure from loading to ready and reloads it in another language. SetupAsync stores
 * the procedure, token and edit mode, loads the language modules, registers identifiers, loads
 * content through the cache and then sets up references, while State.Mode moves from Loading to
 * ReadyToPlay. ChangeLanguage repeats the module, cache and reference steps with the stored
 * values. Both need LocalizedLoader and Cache to be set beforehand: SetupAsync returns an error
 * without them, ChangeLanguage does nothing.
 */
using Talven.AppState;
using Talven.Backend.Http;
using Talven.Common.Procedures;
using Talven.Engine;
using Talven.Procedures.Files;

namespace Talven.Procedures.Player;

/// <summary>Setting a procedure up: its language bundles, identifiers and media, and loading again on a language change.</summary>
public partial class ProcedurePlayer
{
    private CancellationToken _cancellationToken;
    private bool _editMode;

    /// <summary>Loads the bundles and the media of the procedure and registers its references; ReadyToPlay when done.</summary>
    public async Task<(bool Success, TalvenHttpError? Error)> SetupAsync(Procedure procedure, CancellationToken token, bool editMode = false)
    {
        // Kept because ChangeLanguage later loads the modules with the same mode.
        _editMode = editMode;
        Log.Info("SetupAsync Procedure " + procedure.ID + " : " + procedure.Title + " internal version " + procedure.InternalFormatCount);
        State.LanguageRequested.Set(false);
        State.Mode.Set(ProcedurePlayerMode.Loading);
        State.Procedure.Set(procedure);
        CurrentProcedure = procedure;
        _cancellationToken = token;
        IDSet ??= new ProcedureIDSet(procedure, this);
        if (LocalizedLoader is null || Cache is null)
        {
            Log.Error(NoCache);
            return (false, new TalvenHttpError(TalvenErrorStatus.FileContentInconsistent, NoCache));
        }
        var (loaded, loadError) = await LocalizedLoader.LoadLocalizedModules(editMode, token);
        if (!loaded)
        {
            Log.Error("Procedure loading failed with err " + loadError?.ErrorText);
            return (false, loadError);
        }
        // Read from the loader after loading, and later compared by ChangeLanguage to ignore a
        // request for the language already active.
        State.ActiveLanguage.Set(LocalizedLoader.CurrentLanguage);
        ProcedureFileUtils.UpdateProcedureInfoIfNeeded(this, null);
        IDSet.RegisterAllIds(procedure, editMode);
        var parent = ElementsParent();

        Log.Info("Before ContentCache RequestAndLoad");
        var (success, error) = await Cache.RequestAndLoad(procedure, Viewer, parent, LocalizedLoader, token, false);
        // When the cache fails without an error of its own, the caller still gets one.
        if (!success) return (false, error ?? new TalvenHttpError(TalvenErrorStatus.FileContentInconsistent));
        Log.Info("Loaded " + procedure.ContentConfigurations.Count + " configs ");
        SetupReferences();
        if (editMode) ProcedureDependencies.CollectAllDependencies(procedure);
        State.SetupOnce.Set(true);
        State.Mode.Set(ProcedurePlayerMode.ReadyToPlay);
        return (true, null);
    }

    /// <summary>Switches the bundles to another language and loads again with replacement; the caller does not wait for it.</summary>
    public async void ChangeLanguage(string? desiredLanguage)
    {
        Log.Info("Change Language from " + State.ActiveLanguage.Value + " to " + desiredLanguage);
        if (State.ActiveLanguage.Value == desiredLanguage || CurrentProcedure is null || LocalizedLoader is null || Cache is null) return;
        try
        {
            State.Mode.Set(ProcedurePlayerMode.Loading);
            State.ActiveLanguage.Set(desiredLanguage);
            LocalizedLoader.SetLanguage(desiredLanguage);
            await LocalizedLoader.LoadLocalizedModules(_editMode, _cancellationToken);
            // The last argument is true here and false in SetupAsync: content already loaded for
            // the previous language is to be replaced.
            var (success, _) = await Cache.RequestAndLoad(CurrentProcedure, Viewer, ElementsParent(), LocalizedLoader, _cancellationToken, true);
            if (!success)
            {
                // A failed load ends here, so references are not set up again and the mode does
                // not reach ReadyToPlay.
                State.Mode.Set(ProcedurePlayerMode.LoadingFailed);
                return;
            }
            SetupReferences();
            State.Mode.Set(ProcedurePlayerMode.ReadyToPlay);
        }
        catch (Exception e)
        {
            // An exception leaving an async void method cannot be caught by its caller, so it is
            // logged here.
            Log.Error("[ProcedurePlayer] changing the language failed: " + e);
        }
    }
}
