using Talven.AppState;
using Talven.Backend.Connection;
using Talven.Backend.Http;
using Talven.Common.Procedures;
using Talven.Content.Loading;
using Talven.Content.Spaces;
using Talven.Engine;
using Talven.Foundation.State;
using Talven.Procedures.Files;
using Talven.Procedures.Player;

namespace Talven.Procedures.Editor;

/// <summary>
/// Owns the application's one content cache and the procedure viewer in use: makes the cache when it starts, with
/// the spaces' loading system and the content system's storage manager, keeps the hidden media below itself, and
/// in the builder polls the current viewer's file every 60th frame under its update lock.
/// </summary>
public class ProcedureManager : Component
{
    public const string LastEditPathKey = "Procedure_LastEditPath";
    public const string LastEditIsDiskKey = "Procedure_LastEditIsDisk";
    public const string LastEditedKey = "Procedure_LastEdited";
    public const int CheckEveryFrames = 60;

    private InternalProcedureManagerState? _internalState;
    private ProcedureManagerState? _state;
    private readonly Dictionary<string, ProcedureViewer> _viewers = new(StringComparer.Ordinal);
    private int _frames;
    private bool _ownsState;

    /// <summary>The one-slot lock every operation on a procedure file holds.</summary>
    public SemaphoreSlim UpdateLock { get; } = new(1, 1);

    public ContentCache? Cache => _internalState?.ContentCache.Value;

    public ProcedureManagerState? State => _state;

    /// <summary>Raised with a procedure read from disk (none when it could not be read) and whether the user is in the loading box.</summary>
    public event Action<Procedure?, bool>? OnContentHasChangedOnDisk;

    /// <summary>Makes and publishes the cache, unless a composition root did so before the manager started.</summary>
    protected override void Start()
    {
        if (_internalState is null) Init(ContentSystemManager.Instance?.StorageManager, ContentSpaceManager.ExistingInstance?.Loader);
    }

    public ContentCache Init(BackendConnection? storageManager, LoadingSystem? loadingSystem)
    {
        if (_internalState?.ContentCache.Value is { } existing) return existing;
        if (loadingSystem is null) Log.Warning("[ProcedureManager] no loading system yet: the content cache loads nothing");
        var cache = new ContentCache();
        cache.Init(storageManager, loadingSystem, Transform);
        _internalState = new InternalProcedureManagerState();
        _internalState.ContentCache.Set(cache);
        _internalState.Publish(true);
        if (TalvenStateManager.GetSingleton<ProcedureManagerState>(true) is { } published && published.Manager.Value is null) _state = published;
        else
        {
            _state = new ProcedureManagerState();
            _state.Publish(true);
            _ownsState = true;
        }
        _state.Manager.Set(this);
        return cache;
    }

    public static string GetPrefsLastEditPath() => Prefs.GetString(LastEditPathKey);

    public static void SetPrefsLastEditPath(string? path) => Prefs.SetString(LastEditPathKey, path);

    public static bool GetPrefsLastEditIsDisk() => Prefs.GetInt(LastEditIsDiskKey) != 0;

    public static void SetPrefsLastEditIsDisk(bool isDisk) => Prefs.SetInt(LastEditIsDiskKey, isDisk ? 1 : 0);

    public static void SetPrefsLastEditedNameWithExt(string? name) => Prefs.SetString(LastEditedKey, name);

    /// <summary>
    /// A viewer has its procedure: it becomes the current one. In the builder the procedure is read from the editor's
    /// file (true, or the read's error); otherwise, or when it was current already, (false, none) and the viewer sets it up.
    /// </summary>
    public async Task<(bool Success, TalvenHttpError? Error)> LoadedProcedure(ProcedureViewer viewer)
    {
        string name = viewer.GetFileName() ?? "";
        _viewers[name] = viewer;
        if (_state is null || _state.CurrentViewer.Value == viewer) return (false, null);
        if (_state.ProcedureMode.Value != ProcedureManagerState.Mode.Edit)
        {
            _state.CurrentViewer.Set(viewer);
            return (false, null);
        }
        SetPrefsLastEditedNameWithExt(name);
        viewer.UpdatePaths();
        _state.CurrentViewer.Set(viewer);
        return await viewer.LoadNewVersionFromDisk(UpdateLock);
    }

    /// <summary>A viewer goes: its holder is taken down and, when it was current, the builder falls back to compatibility.</summary>
    public void UnloadedProcedure(ProcedureViewer viewer)
    {
        viewer.StateIfMade?.UnPublish();
        foreach (var key in _viewers.Where(p => p.Value == viewer).Select(p => p.Key).ToList()) _viewers.Remove(key);
        if (_state is null || _state.CurrentViewer.Value != viewer) return;
        _state.CurrentViewer.Set(null);
        _state.ProcedureEditMode.Set(ProcedureManagerState.EditMode.Compatibility);
    }

    public void PossiblyLoadChangedProcedure(Procedure? procedure)
    {
        bool inLoadingBox = TalvenStateManager.GetSingleton<TalvenUserState>(true)?.UserLoadingBoxState.Value == TalvenUserState.LoadingBoxState.InsideLoadingBox;
        OnContentHasChangedOnDisk?.Invoke(procedure, inLoadingBox);
    }

    protected override void Update()
    {
        if (++_frames % CheckEveryFrames != 0) return;
        if (_state?.CurrentViewer.Value is { } viewer && viewer) _ = viewer.CheckForChanges(UpdateLock, true);
    }

    protected override void OnDestroy()
    {
        _internalState?.UnPublish();
        _internalState = null;
        if (_state is not null && _state.Manager.Value == this)
        {
            _state.Manager.Set(null);
            if (_ownsState) _state.UnPublish();
        }
        _state = null;
    }
}
