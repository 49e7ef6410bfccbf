/*
 * Holds the loaded and the active space and lets the rest of the app follow them through events
 * and a published state. Awake publishes the state, and Init finds the sibling components and
 * subscribes to the content system, whose two events lead to InitStorageManager (storage, saver,
 * loader start) and then OnContentSystemInitialized. Enabling the component starts a wait for the
 * shared state holders, after which connection changes and space activation run
 * EvaluateContentSpaceLoadState. Offline requests from the storage manager come back here and go
 * through Loader, which is started here when it is set before the storage manager arrives.
 */
using Talven.Backend.Queue;
using Talven.Backend.Http;
using System.Numerics;
using Talven.AppState;
using Talven.Backend.Records;
using Talven.Content.Loading;
using Talven.Content.Storage;
using Talven.Content.Viewers;
using Talven.Engine;
using Talven.Foundation.Runtime;
using Talven.Foundation.State;

namespace Talven.Content.Spaces;

/// <summary>
/// The one place that knows which content space is loaded: the current space (loaded or being loaded) and the
/// active one (shown and in use), the load state, the space events, and the operations on spaces: loading and
/// unloading, the environment, the anchor and the start pose, listing, viewers, coordinates and counters.
/// </summary>
public partial class ContentSpaceManager : MonoSingleton<ContentSpaceManager>, ProcedureActiveState.ICallbackHandler, IActiveSpace, IUsesServices
{
    /// <summary>A pose to align the next AR space to.</summary>
    public class AlignmentPose
    {
        public Vector3 Position;
        /// <summary>
        /// A default Quaternion is all zeros, which is no rotation, so a pose that sets only its
        /// position needs the identity here.
        /// </summary>
        public Quaternion Rotation = Quaternion.Identity;
        public float HeightFromFloor;
    }

    public enum ContentSpaceLoadFailedReason
    {
        UserCancelled = 0,
        Error = 1,
    }

    public const string ReplaceEnvName = "ReplacementEnv";

    /// <summary>
    /// An event that starts with an empty lambda stays non-null, since nobody holds a reference
    /// with which to remove it; the nullable events below must be raised with a null check.
    /// </summary>
    public event Action<ContentSpace> ContentSpaceLoading = _ => { };
    public event Action EnvironmentLoaded = () => { };
    public event Action<ContentSpace> ContentSpaceLoaded = _ => { };
    public event Action<ContentSpace> ContentSpaceEnabled = _ => { };
    public event Action<ContentSpace> ContentSpaceUnloading = _ => { };
    public event Action<ContentSpace> ContentSpaceLoadedAnchorsSnapped = _ => { };
    public event Action<ContentSpace> ContentSpaceUnloaded = _ => { };
    public event Action? OnContentSpaceActivatedEvent;
    public event Action? OnContentSpaceDeactivatedEvent;
    public event Action<string, Transform>? WebBrowserRequestedFromInfoPanelEvent;
    public event Action? SaveProcessStarted;
    /// <summary>
    /// Backs StorageManagerInitialized, whose accessors below add the immediate call for late
    /// subscribers.
    /// </summary>
    private Action _storageManagerInitialized = () => { };
    public event Action? ContentSpaceCreated;
    public event Action? ContentSpaceDeleted;
    public event Action<ContentSpaceLoadFailedReason, string, string>? ContentSpaceLoadFailed;
    public event Action? LoadingTemplateRoom;
    public event Action<bool>? UsingImperialSystem;

    public readonly string spaceExtension = ".space";
    /// <summary>
    /// Keys are compared by reference, so two viewers that count as equal still take one entry
    /// apiece. The stored bool carries no information; the number of keys is the result.
    /// </summary>
    private Dictionary<Component, bool> _modelLoadingMap = new(ReferenceEqualityComparer.Instance);
    public LoadingSystem? Loader;
    [SerializeField] internal SceneObject? _mediaCapture;
    [SerializeField] internal bool _hiddenLoad = true;
    [SerializeField] internal bool _loadContentSpaceModel;
    [SerializeField] internal Material? _scanMaterial;
    [SerializeField] internal bool _flattenScanTriangles = true;
    [SerializeField] internal Material? _scanLineMaterial;
    [SerializeField] internal bool _drawLinesBetweenScanTriangles = true;
    public SceneObject? MediaCaptureMenu;
    public ContentSpace? ActiveContentSpace;
    public ContentSpace? CurrentContentSpace;

    /// <summary>The root's services, which name the local participant whose rig goes to the start pose.</summary>
    [field: NonSerialized]
    public IServices? Services { get; set; }

    /// <summary>
    /// Asks the current space, so this is already true while an AR space is still loading, whereas
    /// FloorOffset below asks the active space and gives 0 until there is one.
    /// </summary>
    bool IActiveSpace.InARSpace => CurrentContentSpace is { IsARSpace: true };

    float IActiveSpace.FloorOffset => ActiveContentSpace?.FloorOffset ?? 0f;
    public bool HealthyEnvironment;
    public bool MissingPlatformAdressable;
    [SerializeField] internal bool _environmentDebugVisuals;
    [SerializeField] internal SceneObject? _envDebugObject;
    public string? NetworkLoadedSpaceId;
    private StorageManager? _storageManager;
    private IContentSaver? _contentSaver;
    private ContentViewerSpawner? _viewerSpawner;
    private bool _initialized;
    private float _contentSpaceLoadStartTime;
    private SceneObject? _masterPosition;
    private TalvenUserState? _userState;
    private PlatformState? _platformState;
    private AnchorAlignmentState? _anchorAlignmentState;
    private ProcedureActiveState? _procedureActiveState;
    private bool _loadedTemplateSpace;
    private readonly List<Renderer> _enabledEnvironmentRenderers = new();
    private TalvenSessionState? _sessionState;
    private bool _statePublished;

    public Action<MemoryError>? OnMemoryError;

    /// <summary>
    /// Exists from construction, so it can be read through this manager before Awake publishes it
    /// to others.
    /// </summary>
    public ContentSpaceManagerState State { get; private set; } = new();

    public ContentSystemManager? ContentSystemManager { get; set; }

    public BackendFileInfo? LoadedSpaceFile { get; set; }

    public AlignmentPose? SpaceAlignmentPose { get; set; }

    public SceneObject? MasterPosition { get => _masterPosition; set => _masterPosition = value; }

    public StorageManager? StorageManager => _storageManager;

    public IContentSaver? ContentSaver => _contentSaver;

    /// <summary>
    /// Set in OnContentSystemInitialized, which the content system triggers when the application
    /// settings arrive and a storage manager exists.
    /// </summary>
    public bool IsInitialized => _initialized;

    public bool LoadContentSpaceModel { get => _loadContentSpaceModel; set => _loadContentSpaceModel = value; }

    public Material? ScanMaterial => _scanMaterial;
    public bool FlattenScanTriangles => _flattenScanTriangles;
    public Material? ScanLineMaterial => _scanLineMaterial;
    public bool DrawLinesBetweenScanTriangles => _drawLinesBetweenScanTriangles;

    /// <summary>Runs once when the storage manager is known, and again each time the content system reports itself initialised.</summary>
    public event Action StorageManagerInitialized
    {
        add
        {
            _storageManagerInitialized += value;
            // A late subscriber is called at once but also stays subscribed, so its handler must
            // bear running more than once.
            if (_storageManager is not null) value();
        }
        remove => _storageManagerInitialized = (_storageManagerInitialized - value) ?? (() => { });
    }

    protected override void Awake()
    {
        // Published at once: the loading system and the loading screen wait for the holder before Init runs.
        State.Publish(true);
        _statePublished = true;
        // Cached now, so the loading system and the viewers reach this manager through SafeInstance too.
        _ = ExistingInstance;
    }

    /// <summary>
    /// Wires this manager to its sibling components and to the content system. Loader should be set
    /// before this runs if the storage manager may already exist, because subscribing below can
    /// call InitStorageManager at once.
    /// </summary>
    public void Init()
    {
        // Awake sets the flag, so this publishes only when Awake has not run yet.
        if (!_statePublished) State.Publish(true);
        _statePublished = true;
        _modelLoadingMap = new Dictionary<Component, bool>(ReferenceEqualityComparer.Instance);
        ContentSystemManager = SceneObject.GetComponent<ContentSystemManager>();
        _viewerSpawner = SceneObject.GetComponent<ContentViewerSpawner>();
        _viewerSpawner?.Initialize();
        if (ContentSystemManager is not null)
        {
            // Both events replay to a late subscriber, so it does not matter whether the content
            // system or this manager starts first. The storage event is subscribed first, so the
            // storage manager is stored before OnContentSystemInitialized tells others about it.
            ContentSystemManager.StorageManagerInitialized += InitStorageManager;
            ContentSystemManager.ContentSystemInitialized += OnContentSystemInitialized;
        }
        if (_mediaCapture is not null) MediaCaptureMenu = Instantiate(_mediaCapture);
        _procedureActiveState = new ProcedureActiveState { CallbackHandler = this };
        _procedureActiveState.Publish(true);
        // The session holder may appear much later; until then _sessionState is null and
        // UpdateSessionState does nothing.
        TalvenStateManager.WaitForSingleton<TalvenSessionState>(this, () => _sessionState = TalvenStateManager.GetSingleton<TalvenSessionState>(true));
    }

    // A task, not an async void: nothing waits on the holders arriving, and callers that track pending
    // void continuations (a test runner) are not held up while they never come.
    protected override void OnEnable() => _ = FollowStateHoldersAsync();

    private async Task FollowStateHoldersAsync()
    {
        try
        {
            // The holders are awaited one after another, so while the platform state is missing
            // the other two stay null and no subscription is made. Code that reads these fields
            // must allow for null.
            _platformState = await TalvenStateManager.GetSingletonAsync<PlatformState>(this);
            _userState = await TalvenStateManager.GetSingletonAsync<TalvenUserState>(this);
            _anchorAlignmentState = await TalvenStateManager.GetSingletonAsync<AnchorAlignmentState>(this);
            TalvenStateManager.Subscribe(this, EvaluateContentSpaceLoadState, _userState.ConnectionState);
            OnContentSpaceActivatedEvent += EvaluateContentSpaceLoadState;
            OnContentSpaceDeactivatedEvent += EvaluateContentSpaceLoadState;
        }
        catch (Exception e) when (e is OperationCanceledException or InvalidOperationException)
        {
            // Disabled or torn down before the holders came: nothing is kept and nothing is retried.
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    protected override void OnDisable()
    {
        // Undoes what FollowStateHoldersAsync subscribed; enabling the component again makes the
        // subscriptions anew. Removing a handler that was never added does nothing, so being
        // disabled before the holders came needs no special case.
        TalvenStateManager.ClearAllSubscriptions(this);
        OnContentSpaceActivatedEvent -= EvaluateContentSpaceLoadState;
        OnContentSpaceDeactivatedEvent -= EvaluateContentSpaceLoadState;
    }

    protected override void OnDestroy()
    {
        // On application quit the whole teardown is skipped, the base class's part included.
        if (PlatformState.IsQuitting) return;
        if (ContentSystemManager is not null) ContentSystemManager.ContentSystemInitialized -= OnContentSystemInitialized;
        ClearContentSpace();
        State.UnPublish();
        _procedureActiveState?.UnPublish();
        base.OnDestroy();
    }

    /// <summary>
    /// Stores the storage manager and the saver, which may be null, and starts the loader without
    /// waiting for it. Handlers waiting on StorageManagerInitialized are not called here;
    /// OnContentSystemInitialized does that later. A handler added between the two is called at
    /// once by the add accessor.
    /// </summary>
    public void InitStorageManager(StorageManager storageManager, IContentSaver? contentSaver)
    {
        _storageManager = storageManager;
        _contentSaver = contentSaver;
        if (Loader is not null) Loader.Init(storageManager).Forget("[Spaces]", "Starting the content loader");
        storageManager.OfflineContentRequester = RequestContentForOffline;
    }

    // Offline preparation downloads through the loading queue; a viewer the load made for it goes at once.
    private void RequestContentForOffline(ContentSetup setup, Action<ContentSetup> onComplete, Action<TalvenHttpError> onError)
    {
        // Without a loader the request ends through onError at once, so the caller is not left
        // waiting for an answer.
        if (Loader is null)
        {
            onError(new TalvenHttpError(TalvenErrorStatus.BadRequest, "No loading system"));
            return;
        }
        // A space file stores its records without their download addresses: the newest record carries one.
        if (string.IsNullOrEmpty(setup.File?.uri) && setup.File?.id is { Length: > 0 } id && _storageManager is { } storage)
        {
            // The lookup answers through callbacks, so this method returns before the download
            // starts; a failed lookup goes straight to the caller's onError.
            storage.GetNewestFileInfo(id, OperationPriority.High, newest =>
            {
                if (newest is null)
                {
                    onError(new TalvenHttpError(TalvenErrorStatus.NotFound, "No file " + id));
                    return;
                }
                // Changes the caller's own setup object, which keeps the newest record after the
                // download too.
                setup.File = newest;
                DownloadForOffline(setup, onComplete, onError);
            }, onError);
            return;
        }
        DownloadForOffline(setup, onComplete, onError);
    }

    private void DownloadForOffline(ContentSetup setup, Action<ContentSetup> onComplete, Action<TalvenHttpError> onError)
    {
        // Remembered before the load, because the load may put a viewer into this same setup.
        var viewerBefore = setup.Viewer;
        Loader!.GetContent(setup, OperationPriority.High, false, loaded =>
        {
            // Destroys a viewer only when the load brought in a different one: null before and a
            // viewer after means it goes, while a viewer that was already there stays. It goes
            // before onComplete runs.
            if (loaded.Viewer is { } made && !ReferenceEquals(made, viewerBefore)) made.DestroyViewer();
            onComplete(loaded);
        }, onError);
    }

    /// <summary>
    /// Runs each time the content system announces itself. The arguments are not used, since
    /// InitStorageManager has already stored both. Handlers are called before _initialized is set,
    /// so on the first run they still read IsInitialized as false.
    /// </summary>
    public void OnContentSystemInitialized(StorageManager storageManager, IContentSaver? contentSaver)
    {
        Log.Info("[ContentSpaceManager] ContentSpaceManager.OnContentSystemInitialized");
        _storageManagerInitialized?.Invoke();
        _initialized = true;
    }

    // ---- viewers ----

    public (SceneObject? Object, IContentViewer? Viewer) GetViewer(string byId) => _viewerSpawner?.GetViewer(byId) ?? (null, null);

    /// <summary>
    /// Without a spawner the registration is dropped and the callback does not run, so Init has to
    /// come first.
    /// </summary>
    public void RegisterForViewerSpawnCallback(string viewerId, Action<(SceneObject?, IContentViewer?)> onViewerSpawned) =>
        _viewerSpawner?.RegisterForViewerSpawnCallback(viewerId, onViewerSpawned);

    public void GetContentViewerObject(string uniqueId, Action<SceneObject> onGameobjectReady) =>
        ContentViewerUniqueIdManager.GetGameObject(uniqueId, onGameobjectReady);

    /// <summary>
    /// Looks the component up when Init has not done so yet and keeps it, so afterwards GetViewer
    /// and the callback registration find a spawner too.
    /// </summary>
    public ContentViewerSpawner? GetContentViewerSpawner() => _viewerSpawner ??= SceneObject.GetComponent<ContentViewerSpawner>();

    /// <summary>
    /// Uses the current space, not the active one, so managers can be reached while the space is
    /// still loading. Gives null when there is no manager instance or no space.
    /// </summary>
    public static T? GetManager<T>() where T : Component => ExistingInstance?.CurrentContentSpace?.GetManager<T>();

    // ---- loading model viewers ----

    public void RegisterModelLoading(Component modelViewer) => _modelLoadingMap.TryAdd(modelViewer, true);

    /// <summary>
    /// Removing a viewer that is not registered does nothing, and registering one twice adds one
    /// entry, so a single call here is enough to end its loading.
    /// </summary>
    public void UnregisterModelLoading(Component modelViewer) => _modelLoadingMap.Remove(modelViewer);

    public int GetCurrentlyLoadingModelCount() => _modelLoadingMap.Count;

    // ---- procedure counter ----

    public void ProcedureViewerAdded()
    {
        // The holder is made in Init; a viewer added before that is not counted.
        if (_procedureActiveState is null) return;
        _procedureActiveState.ProceduresInSpaceCount.Set(_procedureActiveState.ProceduresInSpaceCount.Value + 1);
        _procedureActiveState.AnyProceduresInSpace.Set(true);
    }

    public void ProcedureViewerRemoved()
    {
        if (_procedureActiveState is null) return;
        // Removals must pair with additions, as the count is not held at zero. Going from 3 to 2
        // leaves the flags as they are, and going from 1 to 0 clears both.
        int count = _procedureActiveState.ProceduresInSpaceCount.Value - 1;
        _procedureActiveState.ProceduresInSpaceCount.Set(count);
        _procedureActiveState.AnyProceduresInSpace.Set(count > 0);
        // No procedure can stay active once the last procedure viewer has left the space.
        if (count <= 0) _procedureActiveState.ActiveProcedureInSpace.Set(false);
    }

    // ---- coordinates ----

    public static bool ToContentSpaceSpace(Vector3 worldPosition, Quaternion worldRotation, float worldScale,
        out Vector3 csPosition, out Quaternion csRotation, out float csScale)
    {
        // With no active space the values pass through unchanged and the result is false, so the
        // out values are always set and the caller can tell whether a conversion took place.
        var space = ExistingInstance?.ActiveContentSpace;
        if (space is null)
        {
            (csPosition, csRotation, csScale) = (worldPosition, worldRotation, worldScale);
            return false;
        }
        var t = space.Transform;
        csPosition = t.InverseTransformPoint(worldPosition);
        // The inverse stands on the left to take the space's own turn off first: in a space turned
        // 90 degrees about Y, a world yaw of 120 becomes 30.
        csRotation = Quaternion.Inverse(t.Rotation) * worldRotation;
        // Scale is one number and is divided by the space's X scale, so this holds for uniformly
        // scaled spaces: world scale 1 in a space scaled by 2 gives 0.5.
        csScale = worldScale / t.LossyScale.X;
        return true;
    }

    public static bool FromContentSpaceSpace(Vector3 csPosition, Quaternion csRotation, float csScale,
        out Vector3 worldPosition, out Quaternion worldRotation, out float worldScale)
    {
        // Reverses ToContentSpaceSpace as long as the same space is active and has not moved in
        // between; without one it passes the values through and gives false.
        var space = ExistingInstance?.ActiveContentSpace;
        if (space is null)
        {
            (worldPosition, worldRotation, worldScale) = (csPosition, csRotation, csScale);
            return false;
        }
        var t = space.Transform;
        worldPosition = t.TransformPoint(csPosition);
        // The space's turn must be on the left, matching the inverse above: 90 degrees of the
        // space and 30 inside it give a world yaw of 120.
        worldRotation = t.Rotation * csRotation;
        worldScale = csScale * t.LossyScale.X;
        return true;
    }

    public static bool AvatarToContentSpaceSpace(Vector3 worldPosition, Quaternion worldRotation, float worldScale,
        out Vector3 csPosition, out Quaternion csRotation, out float csScale) =>
        ToContentSpaceSpace(worldPosition, worldRotation, worldScale, out csPosition, out csRotation, out csScale);

    public static bool AvatarFromContentSpaceSpace(Vector3 csPosition, Quaternion csRotation, float csScale,
        out Vector3 worldPosition, out Quaternion worldRotation, out float worldScale) =>
        FromContentSpaceSpace(csPosition, csRotation, csScale, out worldPosition, out worldRotation, out worldScale);

    // ---- notifications and small services ----

    public void UseImperialSystem(bool useInches) => UsingImperialSystem?.Invoke(useInches);

    public void ReportEnvironmentLoaded() => EnvironmentLoaded?.Invoke();

    public void RequestWebBrowserFromInfoPanel(string url, Transform uiTransform) => WebBrowserRequestedFromInfoPanelEvent?.Invoke(url, uiTransform);

    public void RaiseSaveProcessStarted() => SaveProcessStarted?.Invoke();

    public void RaiseContentSpaceCreated() => ContentSpaceCreated?.Invoke();

    /// <summary>
    /// EvaluateContentSpaceLoadState listens to this event and reads ActiveContentSpace, so that
    /// field must be set before the call, or the session state stays at Entering.
    /// </summary>
    public void RaiseContentSpaceActivated() => OnContentSpaceActivatedEvent?.Invoke();

    public void RaiseContentSpaceLoading(ContentSpace space) => ContentSpaceLoading?.Invoke(space);

    /// <summary>
    /// ActiveContentSpace must be cleared before this call, or the evaluation it triggers still
    /// finds a space and keeps Entered.
    /// </summary>
    public void RaiseContentSpaceDeactivated() => OnContentSpaceDeactivatedEvent?.Invoke();

    public void RaiseContentSpaceDeleted() => ContentSpaceDeleted?.Invoke();

    /// <summary>
    /// Listeners hear of the error before it goes to analytics and the log. An error without file
    /// information is logged with a placeholder for the type.
    /// </summary>
    public void MemoryErrorInvoked(MemoryError memoryError)
    {
        OnMemoryError?.Invoke(memoryError);
        MemoryUtil.LogMemoryErrorAnalytics(memoryError);
        Log.Warning("[ContentSpaceManager] Memory error: " + (memoryError.FileInfo is { } file ? FileUtilities.GetFileType(file.fileExtension).ToString() : "<unknown file type>"));
    }

    /// <summary>
    /// Decodes and calls back before returning. Text that holds no space raises an exception to the
    /// caller, and the callback is then not run.
    /// </summary>
    public void ReturnContentSpace(string contentSpaceJson, Action<ContentSpaceSetup> onContentSpaceSetupReady) =>
        onContentSpaceSetupReady(ContentSpaceSetup.DecodeFromJson(contentSpaceJson));

    public void UpdateSessionState()
    {
        if (_sessionState is null) return;
        var space = CurrentContentSpace;
        // Goes by the current space, so the type changes as soon as a space starts loading; no
        // space gives None.
        _sessionState.CurrentSpaceType.Set(space is null ? TalvenSessionState.SpaceType.None
            : space.IsARSpace ? TalvenSessionState.SpaceType.PhysicalSpace : TalvenSessionState.SpaceType.VirtualSpace);
    }

    /// <summary>
    /// Derives the session state from the connection value and the active space. It runs on changes
    /// of either, so it works everything out afresh and keeps nothing from the run before.
    /// </summary>
    public void EvaluateContentSpaceLoadState()
    {
        // Before the user state has arrived the value counts as 0, which gives None.
        int value = _userState is null ? 0 : (int)_userState.ConnectionState.Value;
        // Below 17 or above 511 gives None, and 17 to 255 gives Entering. From 256 to 511 the
        // active space decides: 300 gives Entered with one and Entering without.
        var state = value < 17 || value > 511 ? ContentSpaceManagerState.EEnterSessionState.None
            : value <= 255 ? ContentSpaceManagerState.EEnterSessionState.Entering
            : ExistingInstance?.ActiveContentSpace is not null ? ContentSpaceManagerState.EEnterSessionState.Entered
            : ContentSpaceManagerState.EEnterSessionState.Entering;
        State.EnterSessionState.Set(state);
    }

    /// <summary>The record of content that has no backend file of its own yet.</summary>
    public static BackendFileInfo GetUnsavedFileInfo(string extension) => new()
    {
        id = ContentSetup.UnsavedViewerId,
        fileName = "NoContent",
        originalFileName = "NoContent." + extension,
        fileExtension = extension,
    };

    /// <summary>Tells every listener that a load failed (reason, title, message).</summary>
    public void RaiseContentSpaceLoadFailed(ContentSpaceLoadFailedReason reason, string title, string message) =>
        ContentSpaceLoadFailed?.Invoke(reason, title, message);
}
