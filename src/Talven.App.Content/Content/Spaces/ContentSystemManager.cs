/*
 * Builds the storage services and announces in two steps when they can be used. InitReferences
 * creates the storage manager, upload and saver and raises StorageManagerInitialized.
 * InitializeContentSystem waits for the user state and follows it: a login state with settings
 * leads to SetAppSettings, which raises ContentSystemInitialized, and the offline state switches
 * the storage manager to offline mode. InitReferences has to run before the settings arrive, since
 * SetAppSettings raises that event only when a storage manager exists. Late subscribers to either
 * event are called at once with what is already there.
 */
using System.Collections;
using Talven.AppState;
using Talven.Backend.Calls;
using Talven.Backend.Connection;
using Talven.Backend.Records;
using Talven.Content.Storage;
using Talven.Content.Viewers;
using Talven.ContentSystem.Tags;
using Talven.Engine;
using Talven.Foundation.Runtime;
using Talven.Foundation.State;

namespace Talven.Content.Spaces;

/// <summary>
/// Starts the content system: the storage manager of the configured container, the upload service and the saver;
/// follows the user state to its application settings and offline mode; keeps the watermark; forwards pause and
/// focus; offers one forced garbage collection at a time.
/// </summary>
public class ContentSystemManager : Component, ITagCollectionOwner
{
    public const float GarbageCollectDelaySeconds = 1f;

    [SerializeField] internal bool _externalTestBuild;
    [SerializeField] internal WaterMark? _watermarkPrefab;
    [SerializeField] internal List<string> _buildInDefaultExcludeTags = new();
    [SerializeField] internal bool _saveIncludeTagsLocally;
    private static ContentSystemManager? _staticReference;
    // A collection waiting on this instance dies with it; the next instance must be able to start one.
    private bool _gcTriggered;
    private ContentErrorUIManager? _errorUIManager;
    private bool _storageInitialized;
    private bool _initialized;
    private Action<StorageManager, IContentSaver?>? _storageManagerInitialized;
    private Action<StorageManager, IContentSaver?>? _contentSystemInitialized = (_, _) => { };
    private WaterMark? _waterMark;
    private TalvenUserState? _userState;

    /// <summary>
    /// The static field outlives any instance, so its reset is registered with StaticResets under
    /// this name.
    /// </summary>
    static ContentSystemManager() => StaticResets.Register("Content.ContentSystemManager", () => _staticReference = null);

    /// <summary>
    /// Gives null until Start has run, and again once the instance is destroyed, so callers need a
    /// null check.
    /// </summary>
    public static ContentSystemManager? Instance => _staticReference is { IsDestroyed: false } ? _staticReference : null;

    /// <summary>How many forced collections this manager ran (tests read it).</summary>
    public int GarbageCollections { get; private set; }

    public string BackendContainer { get; set; } = Containers.main;
    public StorageManager? StorageManager { get; private set; }
    public FileUpload? FileUpload { get; private set; }
    public IContentSaver? ContentSaver { get; set; }
    public bool IsInitialized => _initialized;
    public TagCollectionManager TagCollection { get; } = new();
    public ApplicationSettings? AppSettings { get; private set; }
    public ContentErrorUIManager? ErrorUIManager => _errorUIManager;
    public WaterMark? ShownWaterMark => _waterMark;
    public event Action<bool>? ApplicationPaused;
    public event Action? OnSettingsReadyAndInitialized;

    /// <summary>The tags of the content browsers are fetched through the storage manager.</summary>
    public BackendConnection? TagBackend => StorageManager;

    public event Action<StorageManager, IContentSaver?> StorageManagerInitialized
    {
        add
        {
            _storageManagerInitialized += value;
            // Replays the announcement to a subscriber that comes after InitReferences, so the
            // order of start-up does not matter.
            if (StorageManager is not null) value(StorageManager, ContentSaver);
        }
        remove => _storageManagerInitialized -= value;
    }

    public event Action<StorageManager, IContentSaver?> ContentSystemInitialized
    {
        add
        {
            _contentSystemInitialized += value;
            // Both are checked because SetAppSettings sets _initialized even when there is no
            // storage manager to hand over.
            if (_initialized && StorageManager is not null) value(StorageManager, ContentSaver);
        }
        remove => _contentSystemInitialized -= value;
    }

    protected override void Start() => _staticReference = this;

    protected override void OnDestroy()
    {
        TalvenStateManager.ClearAllSubscriptions(this);
        // Clears the reference only if it still names this instance, so a newer one that has
        // already started keeps its place.
        if (ReferenceEquals(_staticReference, this)) _staticReference = null;
        StorageManager?.Shutdown();
    }

    protected override void OnApplicationPause(bool paused) => ApplicationPaused?.Invoke(paused);

    /// <summary>
    /// Losing focus is reported as a pause. When the platform sends both signals, listeners can get
    /// the same value twice in a row and must bear that.
    /// </summary>
    protected override void OnApplicationFocus(bool focused) => ApplicationPaused?.Invoke(!focused);

    public void RegisterErrorUIManager(ContentErrorUIManager manager) => _errorUIManager = manager;

    public void InitReferences(Func<CancellationToken, Task<string>> accessTokenGetter)
    {
        // The container name is read here, so BackendContainer must be set before this call; a
        // later change does not reach this storage manager.
        StorageManager = new StorageManager(BackendContainer, accessTokenGetter);
        FileUpload = new FileUpload(StorageManager);
        ContentSaver = new ContentSaver(StorageManager);
        // All three services are in place before the handlers run, because they receive the
        // storage manager and the saver and may look for the upload service here.
        _storageManagerInitialized?.Invoke(StorageManager, ContentSaver);
        _storageInitialized = true;
        InitializeTagCollection();
    }

    public bool IsStorageInitialized => _storageInitialized;

    public void InitializeContentSystem() => SetupStorageSystem().Forget("[Content]", "Setting up the content system");

    public void SetupContentSystemOffline() => StorageManager?.SetOfflineMode();

    private async Task SetupStorageSystem()
    {
        Log.Info("[ContentSystemManager] Setting up content system");
        // Nothing below runs until the user state is published, so the subscriptions always have a
        // holder to attach to.
        _userState = await TalvenStateManager.GetSingletonAsync<TalvenUserState>(this);
        TalvenStateManager.Subscribe(this, OnVersionResponseChanged, _userState.VersionResponse);
        TalvenStateManager.Subscribe(this, OnUserLoginStateChanged, _userState.UserLoginState);
    }

    private void OnUserLoginStateChanged()
    {
        if (_userState is null) return;
        // Login states other than these two change nothing here.
        switch (_userState.UserLoginState.Value)
        {
            case TalvenUserState.LoginState.HasAppSettings:
                SetAppSettings(_userState.AppSettings.Value);
                break;
            case TalvenUserState.LoginState.OfflineMode:
                SetupContentSystemOffline();
                break;
        }
    }

    private void SetAppSettings(ApplicationSettings? settings)
    {
        Log.Info("[ContentSystemManager] Settings loaded");
        AppSettings = settings;
        // Handlers run before _initialized is set and on the first run still read IsInitialized as
        // false; OnSettingsReadyAndInitialized comes afterwards, when it is true.
        if (StorageManager is not null) _contentSystemInitialized?.Invoke(StorageManager, ContentSaver);
        _initialized = true;
        OnSettingsReadyAndInitialized?.Invoke();
    }

    private void OnVersionResponseChanged() => UpdateWatermark(_userState?.VersionResponse.Value);

    public void UpdateWatermark(VersionResponse? versionResponse)
    {
        // No response leaves the present watermark as it is.
        if (versionResponse is null) return;
        var parts = new List<string>(3);
        if (!string.IsNullOrEmpty(versionResponse.watermark)) parts.Add(versionResponse.watermark);
        if (Application.IsDebugBuild && !Application.IsEditor) parts.Add("DEV");
        if (_externalTestBuild) parts.Add("TEST");
        // The parts join in a fixed order: a watermark "Demo" in a debug build outside the editor
        // with the test flag set gives "Demo / DEV / TEST". With no parts the text is empty.
        WaterMark.SetWaterMark(ref _waterMark, string.Join(" / ", parts), _watermarkPrefab);
    }

    /// <summary>One unload of unused assets and one compacting collection, a second after the first call.</summary>
    public static void DoGarbageCollect()
    {
        var instance = Instance;
        // Calls made while a collection is waiting are dropped, so a burst of requests ends in one
        // collection.
        if (instance is null || instance._gcTriggered) return;
        instance._gcTriggered = true;
        instance.StartRoutine(instance.GarbageCollectRoutine());
    }

    private IEnumerator GarbageCollectRoutine()
    {
        yield return new WaitForSeconds(GarbageCollectDelaySeconds);
        Resources.UnloadUnusedAssets();
        // The runtime falls back to its default after one blocking full collection, so the mode
        // has to be set again before every run.
        System.Runtime.GCSettings.LargeObjectHeapCompactionMode = System.Runtime.GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, true, true);
        GarbageCollections++;
        // Cleared at the very end, so a new collection can be requested only after this one has
        // finished.
        _gcTriggered = false;
    }

    /// <summary>
    /// Passes a copy of the exclude tags, so changes the tag collection makes to its list do not
    /// reach the serialized field.
    /// </summary>
    private void InitializeTagCollection() =>
        TagCollection.Initialize(this, new List<string>(_buildInDefaultExcludeTags), _saveIncludeTagsLocally);
}
