using Talven.AppState;
using Talven.Backend.Connection;
using Talven.Backend.Http;
using Talven.Common.Procedures;
using Talven.Content.Loading;
using Talven.Content.Spaces;
using Talven.Engine;
using Talven.Foundation.Runtime;
using Talven.Foundation.State;
using Talven.Platform.Gizmos;
using Talven.Procedures.Files;
using Talven.Procedures.Player;
using Talven.XRCore.Emulators;

namespace Talven.Procedures.Editor;

/// <summary>
/// Owns what outlives one edit session: the loaded viewers by file name, the current one, the builder's modes and the
/// cameras that go with them, the builder's preferences, the one content cache, and the ways of writing the procedure out.
/// </summary>
public partial class ProcedureManager : Component, IUsesServices, IProcedureEditManager
{
    public const int CheckEveryFrames = 60;
    private const string Topic = "ProcedureManager";

    private ProcedureManagerState? _state;
    private NavigationInputState? _navigationInputState;
    private InternalProcedureManagerState? _internalState;
    private bool _initialized;
    private BackendConnection? _storageManager;
    private GizmoApp? _gizmoApp;
    private TalvenUserState? _talvenUserState;
    private ContentSpaceManagerState? _contentSpaceManagerState;
    private readonly Dictionary<string, ProcedureViewer> _procedureDict = new(StringComparer.Ordinal);
    private CoreMovementController? _movementController;
    private readonly AsyncActorBlocker _localSaveBlocker = new();
    private int _frames;
    private bool _ownsState;
    private bool _initStarted;

    /// <summary>The one-slot lock every load from and save to the procedure file, and every backend save, holds.</summary>
    public SemaphoreSlim UpdateLock { get; } = new(1, 1);

    public AsyncActorBlocker LocalSaveBlocker => _localSaveBlocker;

    public ContentCache? Cache => _internalState?.ContentCache.Value;

    public ProcedureManagerState? State => _state;

    /// <summary>Set once the login has passed the app settings and the modes react.</summary>
    public bool Initialized => _initialized;

    /// <summary>The gizmo package's application object; the composition root's one unless set.</summary>
    public GizmoApp? GizmoApplication
    {
        get => _gizmoApp;
        set => _gizmoApp = value;
    }

    /// <summary>Raised with a procedure read from disk (none when it could not be read) and whether the user is in the loading box.</summary>
    public event Action<Procedure?, bool>? OnContentHasChangedOnDisk;

    [NonSerialized] private IServices? _services;

    /// <summary>The root's services; the inspectors' update gate is installed in their gates as soon as they come.</summary>
    public IServices? Services
    {
        get => _services;
        set
        {
            _services = value;
            if (value?.Get<Inspector.InspectorGates>() is { } gates) gates.UpdateAllowedFunc = TestIfUpdateAllowed;
        }
    }

    /// <summary>Makes and publishes the cache, unless the composition root or a scene did so before the manager started.</summary>
    protected override void Start()
    {
        if (_internalState is null && !_initStarted) Init(ContentSystemManager.Instance?.StorageManager, ContentSpaceManager.ExistingInstance?.Loader);
    }

    /// <summary>
    /// The composition root's call: publishes the holder once the platform holder is there and initialises once the
    /// login has the app settings. Returns at once.
    /// </summary>
    public void Init()
    {
        if (_initStarted) return;
        _initStarted = true;
        TalvenStateManager.WaitForSingleton<ContentSpaceManagerState>(this, () =>
            _contentSpaceManagerState = TalvenStateManager.GetSingleton<ContentSpaceManagerState>(true));
        TalvenStateManager.WaitForSingleton<PlatformState>(this, OnPlatformState);
    }

    /// <summary>A scene without the login flow: makes the cache with these services at once.</summary>
    public ContentCache Init(BackendConnection? storageManager, LoadingSystem? loadingSystem)
    {
        PreInit();
        return MakeCache(storageManager, loadingSystem);
    }

    private void OnPlatformState()
    {
        PreInit();
        TalvenStateManager.WaitForSingleton<TalvenUserState>(this, () =>
        {
            _talvenUserState = TalvenStateManager.GetSingleton<TalvenUserState>(true);
            if (_talvenUserState is null) return;
            TalvenStateManager.Subscribe(this, OnLoginStateChanged, _talvenUserState.UserLoginState);
            TalvenStateManager.Subscribe(this, OnLoadingBoxChanged, _talvenUserState.UserLoadingBoxState);
            TalvenStateManager.WaitForSingleton<NavigationInputState>(this, OnNavigationInputState);
        });
    }

    /// <summary>Publishes the holder, or adopts one a test or scene published without a manager.</summary>
    private void PreInit()
    {
        if (_state is not null) return;
        if (TalvenStateManager.GetSingleton<ProcedureManagerState>(true) is { } published && published.ProcedureManager is null) _state = published;
        else
        {
            _state = new ProcedureManagerState();
            _state.Publish(true);
            _ownsState = true;
        }
        _state.ProcedureMode.Set(ProcedureManagerState.Mode.Normal);
        _state.ProcedureManager = this;
    }

    private void OnNavigationInputState()
    {
        _gizmoApp ??= GizmoApp.Current;
        if (_gizmoApp is { } app)
        {
            if (app.FocusCamera is { } focus) focus.InputVeto += OnCanGizmoCameraProcessInput;
            else app.Initialized += OnGizmoAppInitialized;
        }
        _navigationInputState = TalvenStateManager.GetSingleton<NavigationInputState>(true);
    }

    private void OnGizmoAppInitialized()
    {
        if (_gizmoApp?.FocusCamera is { } focus) focus.InputVeto += OnCanGizmoCameraProcessInput;
    }

    private void OnLoginStateChanged()
    {
        if (_talvenUserState is null || (int)_talvenUserState.UserLoginState.Value <= (int)TalvenUserState.LoginState.UnpackingAppSettings || _initialized) return;
        _initialized = true;
        DoInit();
    }

    private void OnLoadingBoxChanged()
    {
        _oldEditModePose = null;
        _oldPlayModePose = null;
    }

    private void DoInit()
    {
        // The procedures' files reach the backend through what the composition root handed them at its start.
        MakeCache(ContentSystemManager.Instance?.StorageManager, ContentSpaceManager.ExistingInstance?.Loader);
        var state = _state!;
        TalvenStateManager.Subscribe(this, OnModeChanged, state.ProcedureMode);
        TalvenStateManager.Subscribe(this, OnEditModeChanged, state.ProcedureEditMode, state.ProcedureMode);
    }

    private ContentCache MakeCache(BackendConnection? storageManager, LoadingSystem? loadingSystem)
    {
        if (_internalState?.ContentCache.Value is { } existing)
        {
            // The manager's start made the cache before the composition root had made the backend and the loader.
            existing.Supply(storageManager, loadingSystem);
            _storageManager ??= storageManager;
            return existing;
        }
        if (loadingSystem is null) Log.Warning("[ProcedureManager] no loading system yet: the content cache loads nothing");
        _storageManager = storageManager;
        var cache = new ContentCache();
        cache.Init(storageManager, loadingSystem, Transform);
        _internalState = new InternalProcedureManagerState();
        _internalState.ContentCache.Set(cache);
        _internalState.Publish(true);
        return cache;
    }

    public void ChangeProcedureMode(ProcedureManagerState.Mode mode)
    {
        Log.Info("[ProcedureManager] mode as string " + mode);
        _state?.ProcedureMode.Set(mode);
    }

    /// <summary>A viewer has its procedure: it is registered and becomes the current one, read from its editor file.</summary>
    public async Task<(bool Success, TalvenHttpError? Error)> LoadedProcedure(ProcedureViewer viewer)
    {
        string name = viewer.GetFileName() ?? "";
        if (!_procedureDict.TryGetValue(name, out var known) || known != viewer) _procedureDict[name] = viewer;
        if (_state is null || ReferenceEquals(_state.CurrentIProcedureViewer.Value, viewer)) return (false, null);
        return await MakeCurrent(viewer);
    }

    public async Task<(bool Success, TalvenHttpError? Error)> MakeCurrent(ProcedureViewer viewer)
    {
        string name = viewer.GetFileName() ?? "";
        SetPrefsLastEditedNameWithExt(name);
        if (_state is null) return (false, null);
        _state.LastEditedProcedureName.Set(name);
        viewer.UpdatePaths();
        _state.CurrentIProcedureViewer.Set(viewer);
        return await viewer.LoadNewVersionFromDisk(UpdateLock);
    }

    /// <summary>The manager that owns the holder, if any.</summary>
    public static ProcedureManager? Of(ProcedureManagerState? state) => state?.ProcedureManager as ProcedureManager;

    /// <summary>A viewer goes: its holder is taken down and, when it was current, the builder falls back to compatibility.</summary>
    public void UnloadedProcedure(ProcedureViewer viewer)
    {
        viewer.StateIfMade?.UnPublish();
        string name = viewer.GetFileName() ?? "";
        if (_procedureDict.TryGetValue(name, out var known) && known == viewer) _procedureDict.Remove(name);
        if (_state is null || !ReferenceEquals(_state.CurrentIProcedureViewer.Value, viewer)) return;
        _state.CurrentIProcedureViewer.Set(null);
        _state.ProcedureEditMode.Set(ProcedureManagerState.EditMode.Compatibility);
    }

    public void PossiblyLoadChangedProcedure(Procedure? procedure)
    {
        var user = _talvenUserState ?? TalvenStateManager.GetSingleton<TalvenUserState>(true);
        bool inLoadingBox = user?.UserLoadingBoxState.Value == TalvenUserState.LoadingBoxState.InsideLoadingBox;
        OnContentHasChangedOnDisk?.Invoke(procedure, inLoadingBox);
    }

    /// <summary>The inspector's per-frame work runs only while editing only and the player's lock is free.</summary>
    public bool TestIfUpdateAllowed() =>
        _initialized && _state is { } state && Of(state) == this
        && state.ProcedureEditMode.Value == ProcedureManagerState.EditMode.EditOnly
        && state.CurrentProcedureViewer is { } viewer && viewer && viewer.procedurePlayer is { } player && player && player.CouldHaveGrabbedLock();

    protected override void Update()
    {
        if (++_frames % CheckEveryFrames != 0) return;
        if (_state?.CurrentProcedureViewer is { } viewer && viewer) viewer.CheckForChanges(UpdateLock, true).Forget("[ProcedureManager]", "Checking the procedure file for changes");
    }

    protected override void OnDestroy()
    {
        if (Services?.Get<Inspector.InspectorGates>() is { } gates && gates.UpdateAllowedFunc == TestIfUpdateAllowed) gates.UpdateAllowedFunc = null;
        TalvenStateManager.ClearAllSubscriptions(this);
        if (_gizmoApp is { } app)
        {
            app.Initialized -= OnGizmoAppInitialized;
            if (app.FocusCamera is { } focus) focus.InputVeto -= OnCanGizmoCameraProcessInput;
        }
        if (_sceneGizmo is not null) GizmoRegistry.Remove(_sceneGizmo);
        _navigationInputState?.MovementLock.UnlockForKey(this);
        _localSaveBlocker.Destroy();
        _internalState?.UnPublish();
        _internalState = null;
        if (_state is not null && Of(_state) == this)
        {
            _state.ProcedureManager = null;
            if (_ownsState) _state.UnPublish();
        }
        _state = null;
    }
}
