/*
 * Previews a 3D model record by photographing the loaded model, and opens the model import in edit
 * mode from a settings button. PresentFile drives the preview: it cancels the previous run, then
 * hands Snapshot to the thumbnail cache as the callback that produces the picture. Snapshot finds
 * the loaded model by its UID and MakeSnapshot photographs a clone of it. The row also follows the
 * import mode, because PresentFile does nothing while an import is under way. The cancellation
 * source is shared state: PresentFile replaces it and OnDestroy ends it.
 */
using Talven.AppState;
using Talven.Backend.Records;
using Talven.Common.Procedures;
using Talven.Content.Spaces;
using Talven.Content.Viewers;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Foundation.State;
using Talven.Procedures.Editor;
using Talven.Procedures.Inspector;

namespace Talven.Procedures.EditorViews;

/// <summary>A 3D model's row: a snapshot of the loaded model as its preview and a settings button that edits it in the photo booth.</summary>
public class DisplayContentConfigurationSimple : DisplayBaseContentConfiguration<ContentConfiguration>
{
    [SerializeField] internal Button? _settingsButton;
    /// <summary>
    /// Belongs to the newest preview run; replacing it cancels the run before, so a slow snapshot
    /// cannot overwrite a newer picture.
    /// </summary>
    internal CancellationTokenSource? _thumbnailCancellationTokenSource;

    // A clone of the loaded model for the snapshot (parentless, names kept), and the booth's snapshot of it.
    internal Func<SceneObject, SceneObject?>? _cloneModel;
    internal Func<SceneObject, Task<Texture2D?>>? _snapshot;
    /// <summary>
    /// Kept from SetupCallbacks for the mode callback; the other methods read ModelImport afresh.
    /// </summary>
    private ProcedureModelImport? _modelImport;

    public override bool IsTypeSupported(Type type, string[] fieldPath) => type == typeof(ContentConfiguration) && base.IsTypeSupported(type, fieldPath);

    private ProcedureModelImport? ModelImport => _procedureEditor ? _procedureEditor!.ModelImport : null;

    public override void SetupCallbacks()
    {
        base.SetupCallbacks();
        _modelImport = ModelImport;
        if (_modelImport is not null) TalvenStateManager.Subscribe(this, OnImportModeChanged, _modelImport.State.Mode);
    }

    /// <summary>
    /// PresentFile skips its work during an import, so the row has to refresh once the mode is back
    /// to None.
    /// </summary>
    public void OnImportModeChanged()
    {
        if (_modelImport?.Mode == ProcedureModelImport.ImportMode.None) RefreshPathToChoice();
    }

    public override void SetTracker(TypeInstanceTracker tracker)
    {
        // Compared before the base call, since afterwards the old tracker may no longer be there
        // to compare with.
        bool same = ReferenceEquals(tracker, _tracker);
        base.SetTracker(tracker);
        MultiLanguageSetTracker(ContentType.Model, ProcedureContentImport.ModelImport, same);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        _settingsButton?.OnClick.AddListener(OnSettingsButton);
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        _settingsButton?.OnClick.RemoveListener(OnSettingsButton);
    }

    private void OnSettingsButton() => LastAction = OnSettingsClicked();

    /// <summary>
    /// Starts editing only if the row holds a model record, the editor has a model import and
    /// InitFromTracker accepts the tracker; otherwise nothing is changed here.
    /// </summary>
    public async Task OnSettingsClicked()
    {
        Log.Info("[ContentRows] OnSettingsClicked ");
        if (_tracker is not { Value: ContentConfiguration model } tracker || ModelImport is not { } import)
        {
            Log.Error("[ContentRows] Could not get info for content list");
            return;
        }
        if (!import.InitFromTracker(null, tracker, ProcedureModelImport.ImportMode.Edit)) return;
        await import.EditConfiguration(model);
    }

    public override Task OverwriteLocalClicked() => ReplaceCommonFromLocalFile();

    public override Task ReplaceFromBackend(BackendFileInfo file) => ReplaceCommonFromBackend(file);

    public override void OnDeleteClicked() => ContentRowMenus.ShowDeleteConfirmation(DoDelete);

    public void DoDelete() => DeleteContent();

    /// <summary>
    /// Shows the snapshot for a file path. A missing player, or one in a mode below Editing, clears
    /// the picture, as does a null path or a path with no file behind it.
    /// </summary>
    public override async Task PresentFile(string? filePath, bool foundFallback)
    {
        if (_imageLoaderAndDisplayer is not { } loader) return;
        if (ModelImport is { } import && import.Mode != ProcedureModelImport.ImportMode.None) return;
        if (Player is not { } player || player.State.Mode.Value < ProcedurePlayerMode.Editing)
        {
            loader.SetImageToPath(null);
            return;
        }
        await base.PresentFile(filePath, foundFallback);
        if (filePath is not null && !File.Exists(filePath)) filePath = null;
        // Done after the awaited base call, so of two overlapping calls the one that gets here
        // last owns the preview.
        _thumbnailCancellationTokenSource?.Cancel();
        _thumbnailCancellationTokenSource?.Dispose();
        var source = new CancellationTokenSource();
        _thumbnailCancellationTokenSource = source;
        if (filePath is null || player.LocalizedLoader is not { } files || _tracker?.Value is not ContentConfiguration model)
        {
            loader.SetImageToPath(null);
            return;
        }
        loader.BeginLoading();
        // Taken before the await because a later call may dispose the source; the token itself can
        // still be asked whether it was cancelled.
        var token = source.Token;
        string? picture = await files.UpdateInThumbnailCache(model, filePath, (_, cachePath) => Snapshot(model, cachePath, token));
        // During the await a newer run may have started or the loader may have been destroyed, so
        // both are checked before the picture is set.
        if (!token.IsCancellationRequested && loader) loader.SetImageToPath(picture);
    }

    /// <summary>
    /// Returns true only when a picture was written to the cache path; a cancelled run or a model
    /// missing from the cache gives false.
    /// </summary>
    private async Task<bool> Snapshot(ContentConfiguration model, string cachePath, CancellationToken token)
    {
        if (token.IsCancellationRequested) return false;
        var loaded = Player?.Cache?.GetPrefabObject(model.UID);
        if (loaded is null)
        {
            Log.Error("[ContentRows] DisplayContentConfigurationSimple: Could not get configuration gameobject from cache");
            return false;
        }
        return await MakeSnapshot(loaded, model.FileName, cachePath, token);
    }

    /// <summary>Photographs a clone of the loaded model into the cache path; the clone and the picture never outlive the call.</summary>
    internal async Task<bool> MakeSnapshot(SceneObject loaded, string? name, string cachePath, CancellationToken token)
    {
        // A snapshot function set in the field wins over the photo booth; with neither, the method
        // stops before anything is cloned.
        var snapshot = _snapshot ?? (_procedureEditor?.PhotoBooth is { } booth && booth ? booth.SnapshotSceneObject : null);
        if (snapshot is null) return false;
        SceneObject? clone = null;
        Texture2D? picture = null;
        byte[]? png;
        // The clone and the picture go whatever the snapshot does: a failed one must not leave a model in the scene.
        try
        {
            clone = _cloneModel is { } cloneModel ? cloneModel(loaded) : CloneModel(loaded);
            if (clone is null) return false;
            clone.Name = name ?? clone.Name;
            clone.SetActive(true);
            picture = await snapshot(clone);
            // Encoded inside the try, because the finally block destroys the texture.
            png = picture?.EncodeToPNG();
        }
        finally
        {
            if (picture is not null) EngineObject.Destroy(picture);
            if (clone is not null) EngineObject.Destroy(clone);
        }
        if (png is null || token.IsCancellationRequested) return false;
        await File.WriteAllBytesAsync(cachePath, png, token);
        return true;
    }

    private static SceneObject? CloneModel(SceneObject loaded) => ModelCleaner.RegisteredInstantiate(loaded, null, false);

    /// <summary>
    /// Cancelling first makes a preview that is still awaited skip its last step, so it does not
    /// touch the loader of a destroyed row.
    /// </summary>
    protected override void OnDestroy()
    {
        _thumbnailCancellationTokenSource?.Cancel();
        _thumbnailCancellationTokenSource?.Dispose();
        _thumbnailCancellationTokenSource = null;
        base.OnDestroy();
    }
}
