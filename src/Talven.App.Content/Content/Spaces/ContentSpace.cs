/*
 * Runs one space from creation or loading to the record that is saved again. CreateNewContentSpace
 * and LoadContentSpace first build the parents and then the category dictionaries, which the
 * viewer methods depend on. Loading goes on to spawn environment viewers and then permanent ones,
 * yielding after each record. Environment viewers report the start and end of their loading, which
 * steers the loader's priority and tells the manager when the last one is ready.
 * GetContentSpaceSetup gathers the present state into a new record, which becomes the current one.
 */
using System.Globalization;
using System.Numerics;
using Talven.AppState;
using Talven.Backend.Http;
using Talven.Backend.Queue;
using Talven.Backend.Records;
using Talven.Content.Viewers;
using Talven.Engine;
using Talven.Foundation.State;

namespace Talven.Content.Spaces;

/// <summary>
/// One content space in the scene: its settings from the record, the parents and live lists of its environment
/// and permanent viewers, their spawning one per frame, the record of its present state and its content bounds.
/// </summary>
public class ContentSpace : Component
{
    /// <summary>Component types every space adds to its own object when it is created.</summary>
    public static readonly List<Type> ManagersToAdd = new();

    /// <summary>
    /// The space that woke last. The static bounds methods work on it, so callers need no reference
    /// to a space.
    /// </summary>
    private static ContentSpace? _latestContentSpace;

    /// <summary>
    /// Static state outlives a single space, so the reset also drops the event subscribers;
    /// otherwise old listeners would hear of new spaces.
    /// </summary>
    static ContentSpace() => StaticResets.Register("Content.ContentSpace", () =>
    {
        ManagersToAdd.Clear();
        _latestContentSpace = null;
        OnCreated = null;
        OnDestroyed = null;
    });

    private Dictionary<Type, Component> _managers = new();
    public bool PreventOverwrite;
    public string? Title;
    public byte[]? Thumbnail;
    public byte[]? PanoramaThumbnail;
    private string? _description;
    private ContentSetup? _image;
    /// <summary>
    /// Set by loading and left alone afterwards, whereas _currentSetup is replaced each time
    /// GetContentSpaceSetup runs.
    /// </summary>
    private ContentSpaceSetup? _originalSetup;
    private ContentSpaceSetup? _currentSetup;
    private Transform? _defaultSpawnLocation;
    public EnvironmentSettings EnvironmentSettings = EnvironmentSettings.DefaultEnvironmentSettings;
    private bool _usingInches;
    private bool _isOldARSpace;
    private EnvironmentViewersParent? _environmentViewerParent;
    private PermanentViewersParent? _permanentContentViewerParent;
    /// <summary>
    /// Records added without spawning anything; they reach a saved record through
    /// GetEnvironmentViewerSetups.
    /// </summary>
    private readonly List<ContentViewerSetup> _addedEnvironmentViewers = new();
    private Dictionary<ViewerCategory, Transform>? _viewerParentDict;
    private Dictionary<ViewerCategory, List<IContentViewer>>? _viewerCollectionDict;
    private readonly List<IContentViewer> _environmentViewers = new();
    private readonly List<IContentViewer> _permanentViewers = new();
    private bool _contentSizeBoundsSet;
    private Bounds _contentSizeBounds;
    private TalvenBackendUserSettings? _userSettings;
    private PlatformState? _platformState;
    /// <summary>
    /// Environment objects that have reported a start but no end. While it has entries, the
    /// loader's minimum priority stays at LoadFirst.
    /// </summary>
    private readonly List<SceneObject> _loadingEnvironmentViewers = new();
    private bool _abandoned;

    public static event Action<ContentSpace>? OnCreated;
    public static event Action<ContentSpace>? OnDestroyed;
    public event Action<IContentViewer, ViewerCategory>? OnContentViewerAdded;
    public event Action<IContentViewer>? OnContentViewerDestroyed;

    public string? Description { get => _description; set => _description = value; }
    public bool IsOldARSpace { get => _isOldARSpace; set => _isOldARSpace = value; }
    public bool IsARSpace { get; set; }
    public bool IsPhysicalSpace => IsARSpace;
    public bool IsQrSpace { get; set; }
    public EQrCodeType QrCodeType { get; set; } = EQrCodeType.None;
    public float FloorOffset { get; set; }
    public bool ReAligned { get; set; }
    public bool IsAbandoned => _abandoned;

    public bool UsingInches
    {
        get => _usingInches;
        set
        {
            _usingInches = value;
            // The unit is also passed on to the manager, so setting this property affects more
            // than this space.
            ContentSpaceManager.ExistingInstance?.UseImperialSystem(value);
        }
    }

    protected override void Awake()
    {
        _latestContentSpace = this;
        // Managers exist before OnCreated is raised, so its handlers can already ask for them
        // through GetManager.
        CreateManagers();
        OnCreated?.Invoke(this);
        // The settings may arrive after this method. Until then the field is null and code that
        // reads the unit preference falls back to metres.
        TalvenStateManager.WaitForSingleton<TalvenBackendUserSettings>(this, () => _userSettings = TalvenStateManager.GetSingleton<TalvenBackendUserSettings>(true));
        TalvenStateManager.WaitForSingleton<PlatformState>(this, () => _platformState = TalvenStateManager.GetSingleton<PlatformState>(true));
    }

    protected override void OnDestroy()
    {
        TalvenStateManager.ClearAllSubscriptions(this);
        // A newer space may have woken before this one is destroyed; its registration must not be
        // cleared here.
        if (ReferenceEquals(_latestContentSpace, this)) _latestContentSpace = null;
        OnDestroyed?.Invoke(this);
    }

    public void CreateManagers()
    {
        _managers = new Dictionary<Type, Component>();
        foreach (var type in ManagersToAdd)
        {
            if (SceneObject.GetComponent(type) is not null) continue;
            _managers[type] = SceneObject.AddComponent(type);
        }
    }

    /// <summary>
    /// Looks up the exact type that was registered, so asking for a base class of a manager gives
    /// null.
    /// </summary>
    public T? GetManager<T>() where T : Component => _managers.TryGetValue(typeof(T), out var c) ? c as T : null;

    // ---- hierarchy ----

    public void SetupHierarchy()
    {
        // Finds existing parents or creates them, so calling it again does not add a second pair.
        _environmentViewerParent = GetContentParent<EnvironmentViewersParent>();
        _permanentContentViewerParent = GetContentParent<PermanentViewersParent>();
    }

    private T GetContentParent<T>() where T : Component, new()
    {
        var found = SceneObject.GetComponentInChildren<T>(true);
        if (found is not null) return found;
        var holder = new SceneObject(typeof(T).Name);
        holder.Transform.SetParent(Transform, true);
        return holder.AddComponent<T>();
    }

    public void FillOutViewerDict()
    {
        // Built once. SetupHierarchy has to run first, because the parents are dereferenced here.
        if (_viewerParentDict is not null) return;
        _viewerParentDict = new Dictionary<ViewerCategory, Transform>
        {
            [ViewerCategory.Environment] = _environmentViewerParent!.Transform,
            [ViewerCategory.Permanent] = _permanentContentViewerParent!.Transform,
        };
        // The dictionary refers to the same two lists as the fields, so a viewer added through a
        // category shows up in the field's list too.
        _viewerCollectionDict = new Dictionary<ViewerCategory, List<IContentViewer>>
        {
            [ViewerCategory.Environment] = _environmentViewers,
            [ViewerCategory.Permanent] = _permanentViewers,
        };
    }

    public void CreateNewContentSpace(string title, Transform? defaultSpawn)
    {
        SetupHierarchy();
        FillOutViewerDict();
        Title = title;
        _defaultSpawnLocation = defaultSpawn ?? Transform;
        UsingInches = _userSettings?.UseInchesForMeasurements.Value ?? false;
    }

    public async Task LoadContentSpace(ContentSpaceSetup record)
    {
        Log.Info("[Spaces] Load content space");
        SetupHierarchy();
        FillOutViewerDict();
        // Both names refer to the same record object until GetContentSpaceSetup makes a new
        // current one.
        _originalSetup = _currentSetup = record;
        Title = record.Title;
        _description = record.Description;
        _image = record.Image;
        _defaultSpawnLocation = Transform;
        // The space is placed before anything is spawned, so the viewers' parents are already
        // where the record wants them.
        Transform.Position = record.DefaultSpawnPosition;
        Transform.Rotation = Mathx.FromEuler(record.DefaultSpawnOrientation);
        IsARSpace = record.IsQuickAR;
        IsQrSpace = record.IsQrSpace;
        _isOldARSpace = record.IsLargeScaleAR;
        FloorOffset = record.FloorOffset;
        QrCodeType = record.QrCodeType;
        UsingInches = record.UseInches;
        EnvironmentSettings = record.EnvironmentSettings ?? new EnvironmentSettings();
        var room = ContentSpaceManager.ExistingInstance?.GetContentViewerSpawner()?.Room;
        // In a room, the master client's own unit preference overrides the one in the record.
        if (room is { InRoom: true, IsMasterClient: true }) UsingInches = _userSettings?.UseInchesForMeasurements.Value ?? false;
        // Two items of one id would share one frame and one network state; a joiner would show one in the other's place.
        record.MakeItemIdsUnique();
        await SpawnRelevantStartupViewers(record);
    }

    // ---- accessors ----

    public ContentSpaceSetup? GetOriginalSetup() => _originalSetup;

    public ContentSpaceSetup? GetLoadedSetup() => _currentSetup;

    public Vector3 GetStartPosition() => (_defaultSpawnLocation ?? Transform).Position;

    public string? GetName() => Title;

    public bool Is360Tour() => false;

    public List<IContentViewer> GetEnvironmentViewers() => _environmentViewers;

    public List<IContentViewer> GetPermanentViewers() => _permanentViewers;

    public Transform? GetPermanentViewersParent() => _permanentContentViewerParent?.Transform;

    /// <summary>
    /// Gives null for as long as the dictionaries are not filled.
    /// </summary>
    public Transform? GetViewerParent(ViewerCategory category) =>
        _viewerParentDict is not null && _viewerParentDict.TryGetValue(category, out var t) ? t : null;

    public static ViewerCategory GetCategoryFromContentViewerSetup(ContentViewerSetup record) =>
        record.EnvironmentViewer ? ViewerCategory.Environment : ViewerCategory.Permanent;

    public ViewerCategory GetViewerCategory(Transform transform, ViewerCategory defaultCategory)
    {
        // The category follows from which of the parents the transform sits under. Objects outside
        // both, or asked about before setup, get the caller's default.
        if (_viewerParentDict is null) return defaultCategory;
        foreach (var (category, parent) in _viewerParentDict)
            if (transform.IsChildOf(parent)) return category;
        return defaultCategory;
    }

    /// <summary>
    /// Viewers marked deleted stay in the list until they are destroyed, so code that wants only
    /// live ones has to filter as here.
    /// </summary>
    public List<IContentViewer> GetActivePermanentViewers() => _permanentViewers.Where(v => !v.MarkedDeleted).ToList();

    public List<IContentViewer> GetActiveEnvironmentViewers() => _environmentViewers.Where(v => !v.MarkedDeleted).ToList();

    public List<SceneObject> GetEnvironmentList() =>
        _environmentViewers.OfType<IEnvironmentFrame>().Select(v => v.SceneObject).ToList();

    /// <summary>
    /// A measurement is recognised by the file id of its first entry. Deleted viewers and other
    /// content types are passed over, and null means no match.
    /// </summary>
    public SceneObject? GetMeasurementHandle(string handleId)
    {
        foreach (var viewer in _permanentViewers)
        {
            if (viewer.MarkedDeleted || viewer.GetContentType() != ContentType.Measurement) continue;
            var setups = viewer.GetContentSetups();
            if (setups.Count > 0 && setups[0].File?.id == handleId) return viewer.GetTransform().SceneObject;
        }
        return null;
    }

    public void OnlyShowOneEnvironment()
    {
        var list = GetEnvironmentList();
        // Starts at 1: the first environment keeps the state it has, and the rest are hidden.
        for (int i = 1; i < list.Count; i++) list[i].SetActive(false);
    }

    public void RegisterOrphanFile(BackendFileInfo file)
    {
        // An orphan is remembered in the current record, so without a loaded or generated record
        // there is nowhere to put it and the call does nothing.
        if (_currentSetup is null) return;
        _currentSetup.OrphanedFiles ??= new List<BackendFileInfo>();
        _currentSetup.OrphanedFiles.Add(file);
        Log.Info("[Spaces] Registered orphan " + file.id);
    }

    public void SetAbandoned() => _abandoned = true;

    public void AbandonLoad(TalvenHttpError error, string? content = null) => ContentSpaceManager.ExistingInstance?.AbandonLoad(error, content);

    // ---- viewers ----

    public void AddContentViewer(IContentViewer? viewer, ViewerCategory category, bool respawn)
    {
        if (viewer is null) return;
        // Requires FillOutViewerDict to have run.
        var list = _viewerCollectionDict![category];
        // With respawn set, the viewer is listed and announced without checking whether it is
        // already there.
        if (respawn || !list.Contains(viewer))
        {
            list.Add(viewer);
            OnContentViewerAdded?.Invoke(viewer, category);
        }
        viewer.OnDestroyed += OnViewerDestroyed;
    }

    public void AddContentViewers(List<IContentViewer>? viewers, ViewerCategory category)
    {
        if (viewers is null) return;
        var list = _viewerCollectionDict![category];
        foreach (var viewer in viewers)
        {
            // Null viewers and viewers already listed are passed over, so listeners hear only of
            // additions.
            if (viewer is null || list.Contains(viewer)) continue;
            list.Add(viewer);
            OnContentViewerAdded?.Invoke(viewer, category);
        }
        foreach (var viewer in viewers)
            if (viewer is not null) viewer.OnDestroyed += OnViewerDestroyed;
    }

    private void OnViewerDestroyed(IContentViewer viewer)
    {
        viewer.OnDestroyed -= OnViewerDestroyed;
        // The category is not known here, so both lists are tried; removing a viewer that is not
        // in a list has no effect. Listeners are told last and find it already gone.
        _environmentViewers.Remove(viewer);
        _permanentViewers.Remove(viewer);
        OnContentViewerDestroyed?.Invoke(viewer);
    }

    public ContentResult? IntroduceNewContentViewerWorldPos(ContentViewerSetup record, Vector3 position, Quaternion rotation,
        string? parentViewerId = null, string? contentViewerId = null)
    {
        var category = GetCategoryFromContentViewerSetup(record);
        Transform? parent;
        if (string.IsNullOrEmpty(parentViewerId)) parent = GetViewerParent(category);
        else
        {
            var parentObject = ContentViewerUniqueIdManager.GetGameObjectImmediately(parentViewerId);
            // Null means the requested parent does not exist. That differs from a returned result
            // with WasSpawned false, which can carry a memory error.
            if (parentObject is null) return null;
            parent = parentObject.Transform;
        }
        var spawner = ContentSpaceManager.Instance.GetContentViewerSpawner()!;
        var result = spawner.SpawnContentViewerWorldPosition(record, parent, this, position, rotation, contentViewerId);
        if (!result.WasSpawned) return result;
        var obj = result.SpawnedObject!;
        // Only viewers directly under the space join its lists. One placed under another viewer is
        // left out, so records and counts taken from the lists do not see it as a top-level
        // viewer.
        if (string.IsNullOrEmpty(parentViewerId)) AddContentViewer(obj.GetComponent<IContentViewer>(), category, false);
        if (record.EnvironmentViewer)
        {
            // Environments are shown at full size in exactly the requested pose, whatever scale
            // the spawner gave them.
            obj.Transform.LocalScale = Vector3.One;
            obj.Transform.SetPositionAndRotation(position, rotation);
            // The environment is still spawned and listed when the manager does not want the model
            // shown; it is only inactive.
            if (!ContentSpaceManager.Instance.LoadContentSpaceModel) obj.SetActive(false);
        }
        return result;
    }

    public void LoadEnvironmentViewer(BackendFileInfo file, Vector3 position, Quaternion localRotation)
    {
        ContentSpaceManager.Instance.State.LoadState.Set(ContentSpaceManagerState.SpaceLoadState.Loading);
        var record = ContentViewerSetup.WrapBackendFileInfo(file);
        if (record is null) return;
        record.EnvironmentViewer = true;
        // The position is in world space but the rotation is relative to the environment parent.
        // With the parent turned 90 degrees about Y and a local turn of 30 degrees, the viewer
        // ends up at 120.
        IntroduceNewContentViewerWorldPos(record, position, GetViewerParent(ViewerCategory.Environment)!.Rotation * localRotation);
    }

    public void AddEnvironmentViewerToSetup(BackendFileInfo file, Vector3 position, Vector3 rotation)
    {
        // Nothing is spawned here; the record only waits to be included in the list of environment
        // records.
        var record = new ModelViewerSetup { Position = position, Rotation = rotation, EventToggle = false };
        record.ContentSetups.Add(new ContentSetup { File = file, ContentType = ContentType.FileIndex });
        _addedEnvironmentViewers.Add(record);
    }

    public async Task SpawnRelevantStartupViewers(ContentSpaceSetup record)
    {
        // AR spaces ask the spawner to skip network sync for their environments; permanent viewers
        // never do.
        bool skip = record.IsARSpace();
        var entries = new List<ContentSetup>();
        // Collects the entries of the top-level permanent viewers, so the loader hears of all of
        // them before the first viewer is spawned.
        foreach (var viewer in record.PermanentContentViewers) entries.AddRange(viewer.ContentSetups);
        ContentSpaceManager.Instance.Loader?.PreBookContent(entries, null);
        await SpawnContentViewers(record.EnvironmentViewers, ViewerCategory.Environment, skip);
        await SpawnContentViewers(record.PermanentContentViewers, ViewerCategory.Permanent, false);
        // Has to come after the environments are spawned, since it works on the list they were
        // added to.
        OnlyShowOneEnvironment();
    }

    // A marker that shows the environment's pose, while the manager's debug visuals are on.
    private static void AttachEnvDebugMarker(SceneObject environment)
    {
        if (ContentSpaceManager.ExistingInstance is not { _environmentDebugVisuals: true, _envDebugObject: { } template }) return;
        Instantiate(template).GetComponent<EnvDebugSphere>()?.SetupEnvDebug(environment.Transform);
    }

    public async Task SpawnContentViewers(List<ContentViewerSetup> records, ViewerCategory category, bool skipNetworkSync)
    {
        var spawner = ContentSpaceManager.Instance.GetContentViewerSpawner()!;
        IEnumerable<ContentViewerSetup> ordered = records;
        if (category == ViewerCategory.Environment) _loadingEnvironmentViewers.Clear();
        else ordered = records.OrderBy(r => r.ContentSetups.Count > 0 && r.ContentSetups[0].ContentType == ContentType.Procedure ? 0 : 1);
        // Works on a copy, because the record's list may change while the method waits between
        // frames.
        foreach (var record in ordered.ToList())
        {
            // The space can be destroyed during the wait at the end of the previous pass, so this
            // is checked again for each record.
            if (IsDestroyed) return;
            try
            {
                record.MigrateDrawings();
                // The flag is taken from the list the record came from, so a later category lookup
                // on the record agrees with where it was spawned.
                record.EnvironmentViewer = category == ViewerCategory.Environment;
                var obj = spawner.SpawnContentViewerFromSetup(record, GetViewerParent(category), this, skipNetworkSync);
                var viewer = obj?.GetComponent<IContentViewer>();
                if (viewer is not null)
                {
                    AddContentViewer(viewer, category, false);
                    if (category == ViewerCategory.Environment) AttachEnvDebugMarker(obj!);
                }
            }
            catch (Exception e)
            {
                // One record that fails is logged and skipped; the remaining viewers still appear.
                Log.Error("[Spaces] could not spawn viewer " + record.UniqueId + ": " + e.Message);
            }
            // The next record is spawned in a later frame: the main-thread queue runs posts of this frame next frame.
            await Task.Yield();
        }
    }

    // ---- environment loading, reported by the viewers ----

    public void StartingLoadingEnvironmentViewer(SceneObject? viewerObject)
    {
        // A null object adds nothing but still refreshes the priority.
        if (viewerObject is not null) _loadingEnvironmentViewers.Add(viewerObject);
        UpdateLoadPriority();
    }

    public void FinishedLoadingEnvironmentViewer(SceneObject viewerObject, bool success, TalvenHttpError? error)
    {
        // Removed before the outcome is examined, so a failed environment does not count as still
        // loading.
        _loadingEnvironmentViewers.Remove(viewerObject);
        if (_environmentViewerParent is not null) viewerObject.Transform.SetParent(_environmentViewerParent.Transform, true);
        if (!success)
        {
            // The error names the environment's title if it has one, and otherwise its object
            // name.
            string what = viewerObject.GetComponent<IEnvironmentFrame>()?.ContentViewerSetup?.Title is { Length: > 0 } title ? title : viewerObject.Name;
            // One failed environment abandons the load of the whole space, and the method returns
            // without reporting the environment as loaded.
            AbandonLoad(error ?? new TalvenHttpError(TalvenErrorStatus.CouldNotReadFile), what);
            return;
        }
        // Only the last one to finish reports. With two loading, the first leaves a count of 1 and
        // the second brings it to 0.
        if (_loadingEnvironmentViewers.Count == 0) ContentSpaceManager.ExistingInstance?.ReportEnvironmentLoaded();
        UpdateLoadPriority();
    }

    public void UpdateLoadPriority() =>
        ContentSpaceManager.ExistingInstance?.Loader?.SetMinimumPriority(_loadingEnvironmentViewers.Count > 0 ? OperationPriority.LoadFirst : OperationPriority.Background);

    // ---- records ----

    public ContentSpaceSetup GetContentSpaceSetup()
    {
        // Both calls do nothing when the space is already set up; they let a record be taken from
        // one that was neither created nor loaded through this class.
        SetupHierarchy();
        FillOutViewerDict();
        // The same list object moves into the new record, so orphans registered earlier are not
        // lost when the current record is replaced.
        var orphans = _currentSetup?.OrphanedFiles ?? new List<BackendFileInfo>();
        var spawn = (_defaultSpawnLocation ?? Transform).Position;
        // An AR space is stored with its spawn point at height 0, whatever height its transform
        // has now.
        if (IsARSpace) spawn.Y = 0f;
        var record = new ContentSpaceSetup
        {
            Title = Title,
            thumbnail = Thumbnail,
            Panoramathumbnail = PanoramaThumbnail,
            Description = _description,
            Image = _image,
            DefaultSpawnPosition = spawn,
            DefaultSpawnOrientation = (_defaultSpawnLocation ?? Transform).EulerAngles,
            EnvironmentViewers = GetEnvironmentViewerSetups(),
            PermanentContentViewers = GetContentViewerSetups(_permanentViewers),
            OrphanedFiles = orphans,
            IsQuickAR = IsARSpace,
            IsQrSpace = IsQrSpace,
            QrCodeType = QrCodeType,
            IsLargeScaleAR = _isOldARSpace,
            UseInches = _usingInches,
            FloorOffset = FloorOffset,
            EnvironmentSettings = EnvironmentSettings,
        };
        // Calling this has a side effect: orphans registered from now on go into the new record.
        _currentSetup = record;
        return record;
    }

    public List<ContentViewerSetup> GetEnvironmentViewerSetups()
    {
        // Environment records already in the current setup are returned as the same list, not
        // rebuilt. Live and added viewers are read only when there are none.
        if (_currentSetup is { EnvironmentViewers.Count: > 0 }) return _currentSetup.EnvironmentViewers;
        var list = GetContentViewerSetups(_environmentViewers);
        list.AddRange(_addedEnvironmentViewers);
        return list;
    }

    public static List<ContentViewerSetup> GetContentViewerSetups(List<IContentViewer> viewers)
    {
        var list = new List<ContentViewerSetup>();
        // Viewers marked deleted, and those that produce no record, are left out of the saved
        // list.
        foreach (var viewer in viewers)
            if (!viewer.MarkedDeleted && viewer.GenerateSetupBasedOnInputFields() is { } record) list.Add(record);
        return list;
    }

    // ---- content-size bounds ----

    public static void SetContentBounds(Bounds bounds)
    {
        if (_latestContentSpace is null)
        {
            Log.Warning("[Spaces] Cannot set contentbounds on not yet loaded contentspace");
            return;
        }
        _latestContentSpace.DoSetContentBounds(bounds);
    }

    public void DoSetContentBounds(Bounds bounds)
    {
        _contentSizeBounds = bounds;
        // A separate flag is needed because a default box alone would not tell unset bounds from
        // real ones.
        _contentSizeBoundsSet = true;
        // Permanent viewers that were loaded before the bounds became known are checked now.
        ValidateLoadedViewers(_permanentViewers);
    }

    public static void ValidateLoadedViewers(List<IContentViewer> viewers)
    {
        foreach (var viewer in viewers) viewer?.ValidateAgainstEnvironment();
    }

    public static bool GetContentBounds(out Bounds bounds)
    {
        if (_latestContentSpace is null)
        {
            bounds = default;
            return false;
        }
        bounds = _latestContentSpace._contentSizeBounds;
        // False when a space exists but its bounds were not set yet; the out value is then a
        // default box and should not be used.
        return _latestContentSpace._contentSizeBoundsSet;
    }

    public static bool CanModelFitInRoom(Bounds model, Bounds room, out string? message)
    {
        var m = model.Extents * 2f;
        var r = room.Extents * 2f;
        // The model may be turned by 90 degrees on the floor but not tipped over. A model of 4 x 2
        // x 3 m fits a room of 3 x 2.5 x 5 m: 4 is wider than 3, but turned, 3 fits into 3 and 4
        // into 5.
        bool fits = m.Y <= r.Y && ((m.X <= r.X && m.Z <= r.Z) || (m.Z <= r.X && m.X <= r.Z));
        message = fits ? null : "Model dimensions " + NiceSize(m) + " too big for room. (Max " + NiceSize(r) + ")";
        return fits;
    }

    /// <summary>
    /// The invariant culture keeps a decimal point in any locale: (2, 1.25, 3.5) starts with "2.0
    /// x" and not "2,0 x".
    /// </summary>
    public static string NiceSize(Vector3 size) => string.Format(CultureInfo.InvariantCulture, "{0:f1} x {1:f1} x {2:f1} m", size.X, size.Y, size.Z);
}
