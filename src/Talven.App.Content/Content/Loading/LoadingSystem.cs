/*
 * Runs a content load cycle from the first request to the completion callbacks. GetContent
 * registers a setup and inserts an entry in the queue; ProcessSizeQueue takes entries from the end
 * of that list, reserves their estimate and hands them to DoLoad; Finish gives the reservation
 * back, unregisters the setup and runs admission again. Membership in _requestedLoads means a load
 * is still wanted, so removing a setup is also how it is cancelled. UpdateProgress ends the cycle
 * through LoadingDone once no setup is registered and no procedure waits for nested content. Init
 * supplies the backend and the state object; Update and SetState do nothing until the state
 * exists.
 */
using Talven.Foundation.Runtime;
using System.Collections.Concurrent;
using Talven.AppState;
using Talven.Backend.Connection;
using Talven.Backend.Http;
using Talven.Backend.Queue;
using Talven.Backend.Records;
using Talven.Content.Spaces;
using Talven.Content.Storage;
using Talven.Content.Viewers;
using Talven.Engine;
using Talven.Foundation.State;

namespace Talven.Content.Loading;

/// <summary>
/// Every content file of a space is requested here: queued by priority and estimate, admitted while it fits
/// the memory budget, downloaded and turned into an object. One lock, the queue list, guards the queue, the
/// running set, the reservation and the floor; no caller's callback runs under it.
/// </summary>
public partial class LoadingSystem : Component, IUsesServices
{
    public const string ProgressResetName = "OverallLoad";

    [field: NonSerialized]
    public IServices? Services { get; set; }

    private Action? _allLoadingDone;
    /// <summary>
    /// Keyed by reference, so two setups with equal content are separate loads. UpdateProgressFor
    /// writes the second number of the pair and carries the first over unchanged.
    /// </summary>
    private readonly ConcurrentDictionary<ContentSetup, (float, float)> _requestedLoads = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Procedures whose own load has ended but whose estimate stays reserved until
    /// ReleaseReservedMemory is called for their viewer. While one is in here the cycle cannot
    /// complete.
    /// </summary>
    private readonly Dictionary<IViewer, SizeQueueEntry> _waitingForNestedContent = new(5, ReferenceEqualityComparer.Instance);
    private readonly Dictionary<IViewer, ProgressHolder> _nestedContentProgressHolders = new(5, ReferenceEqualityComparer.Instance);
    public bool ContentLoadFailed;
    /// <summary>
    /// Counts new registrations and is not lowered when a load ends. Zero therefore means that no
    /// cycle is open, which differs from a cycle whose loads have all ended.
    /// </summary>
    private int _totalLoadsSinceReset;
    private ProgressHolder _progressSinceReset = new(ProgressResetName);
    private StorageManager? _storageManager;
    private BackendConnection? _backend;
    private LoadingSystemState? _state;
    private TalvenUserState? _userState;
    private ContentSpaceManagerState? _contentSpaceManagerState;
    /// <summary>
    /// Kept in ascending CompareTo order, with the next entry to admit at the end, where removal
    /// shifts nothing. Insert through the search in GetContent, because admission looks at the last
    /// element alone.
    /// </summary>
    private readonly List<SizeQueueEntry> _sizeQueue = new();
    private readonly HashSet<SizeQueueEntry> _loadingEntries = new(ReferenceEqualityComparer.Instance);
    private long _internalEstimatedSize;
    /// <summary>
    /// Admission stops at a head below this priority; such entries stay queued until the floor is
    /// lowered.
    /// </summary>
    private OperationPriority _minimumPriority = OperationPriority.Background;
    /// <summary>
    /// Entries made ahead of the request so that their sizes already weigh in the progress.
    /// GetContent picks them up by setup reference, and LoadingDone drops them.
    /// </summary>
    private readonly Dictionary<ContentSetup, SizeQueueEntry> _preBookedEntries = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Viewers released before their procedure was parked in _waitingForNestedContent.
    /// KeepForNestedContent consumes the mark, so the two calls may come in either order.
    /// </summary>
    private readonly HashSet<IViewer> _missingViewers = new(ReferenceEqualityComparer.Instance);
    private bool _destroyed;

    public StorageManager? StorageManager => _storageManager;

    public LoadingSystemState? State => _state;

    /// <summary>This instance's reservation: admitted estimates plus procedures waiting for nested content.</summary>
    public long EstimatedSizeOfCurrentlyLoading
    {
        get => _internalEstimatedSize;
        // Assign through this setter and under the queue lock: it mirrors the value to
        // MemoryManager, whose total would go stale if the field were written directly.
        private set
        {
            _internalEstimatedSize = value;
            MemoryManager.SetPreAllocated(this, value);
        }
    }

    public int QueuedCount { get { lock (_sizeQueue) return _sizeQueue.Count; } }

    public int RunningCount { get { lock (_sizeQueue) return _loadingEntries.Count; } }

    public int RequestedCount => _requestedLoads.Count;

    /// <summary>Whether <see cref="Init"/> gave the queue its backend: before that nothing can be fetched.</summary>
    public bool IsInitialized => _backend is not null;

    /// <summary>
    /// The state object exists before the first await, so Update begins to publish while the two
    /// singletons are still being fetched. IsInitialized can likewise be true before this task has
    /// ended.
    /// </summary>
    public async Task Init(StorageManager storageManager)
    {
        _storageManager = storageManager;
        _backend = storageManager.GetBackend();
        RegisterBundleComponents();
        _state = new LoadingSystemState();
        _state.Publish(false);
        _userState = await TalvenStateManager.GetSingletonAsync<TalvenUserState>(this);
        _contentSpaceManagerState = await TalvenStateManager.GetSingletonAsync<ContentSpaceManagerState>(this);
    }

    /// <summary>The components an environment's bundle may place.</summary>
    public static void RegisterBundleComponents()
    {
        // The key comes from the class name, so renaming one of these classes also changes the key
        // it is registered under.
        EngineBundle.RegisterComponentType(nameof(BundleModelInfo), typeof(BundleModelInfo));
        EngineBundle.RegisterComponentType(nameof(MaxContentSizeBounds), typeof(MaxContentSizeBounds));
        EngineBundle.RegisterComponentType(nameof(EnvironmentSkyboxSetter), typeof(EnvironmentSkyboxSetter));
        EngineBundle.RegisterComponentType(nameof(EngineBundleLayerHandler), typeof(EngineBundleLayerHandler));
        // Environments bring their own lights.
        EngineBundle.RegisterComponentType(nameof(Light), typeof(Light));
        // And their floors and walls: what the desktop rig walks on and bumps into.
        EngineBundle.RegisterComponentType(nameof(BoxCollider), typeof(BoxCollider));
    }

    protected override void OnDestroy()
    {
        // Delayed callbacks from WaitAndExecuteAsync test this flag after their wait.
        _destroyed = true;
        TalvenStateManager.ClearAllSubscriptions(this);
        // MemoryManager is static and outlives this component; without the zero its total would go
        // on counting loads that no longer exist.
        MemoryManager.SetPreAllocated(this, 0);
    }

    protected override void Update()
    {
        if (_state is null) return;
        // At 500 frames apart this log stays readable, while progress is refreshed every 10
        // frames.
        if (Time.FrameCount % 500 == 0 && !_requestedLoads.IsEmpty)
            Log.Info("[LoadingSystem] Active loads: " + _requestedLoads.Count + ". Priority: " + _minimumPriority);
        if (Time.FrameCount % 10 == 0) UpdateProgress();
    }

    // ---- requests ----

    public void GetContent(ContentSetup setup, OperationPriority priority, bool unpackContentWhenDone, Action<ContentSetup>? onComplete,
        Action<TalvenHttpError>? onError, Action? onProcessStarted = null, IViewer? parentViewer = null)
    {
        // While quitting, the request is dropped without any callback, so a caller must not count
        // on onComplete or onError then.
        if (PlatformState.IsQuitting) return;
        onProcessStarted?.Invoke();
        // A setup with nested content gets its own progress holder, so later requests that name
        // its viewer as parentViewer are counted there. A holder already made by PreBookContent is
        // kept, along with the children it has.
        if (setup.HasNestedContent && setup.Viewer is not null && !_nestedContentProgressHolders.ContainsKey(setup.Viewer))
            _nestedContentProgressHolders[setup.Viewer] = new ProgressHolder("Procedure");
        var parent = parentViewer is not null && _nestedContentProgressHolders.TryGetValue(parentViewer, out var nested) ? nested : _progressSinceReset;
        if (setup.FileDeletedFromBackend)
        {
            // Fails before Register, so a deleted file does not open a load cycle or hold one
            // open.
            onError?.Invoke(new TalvenHttpError(TalvenErrorStatus.FileHasBeenDeleted));
            return;
        }
        Register(setup);
        bool preBooked = _preBookedEntries.TryGetValue(setup, out var booked);
        // Needed before ContentType and the file size are read below. Pre-booked setups had this
        // done in PreBookContent.
        if (!preBooked) setup.SetTypeAndFileSize();
        if (setup.ContentType == ContentType.FileIndex)
        {
            // The index file and the content behind it are registered separately, so the cycle
            // stays open between the two. RemoveFromProgress takes the child out as well when
            // removeChildren is set.
            setup.ChildSetup = new ContentSetup { Title = setup.Title };
            Register(setup.ChildSetup);
        }
        SizeQueueEntry entry;
        if (preBooked && booked!.UnpackContentWhenDone == unpackContentWhenDone)
        {
            // Reusing the booked entry keeps the progress node that is already in the tree; a
            // second AddChild would count the file twice. A booking with a different unpack flag
            // is passed over and a new entry is made.
            entry = booked;
            entry.Priority = priority;
            entry.OnComplete = onComplete;
            entry.OnError = onError;
            entry.OnProcessStarted = onProcessStarted;
        }
        else
        {
            entry = new SizeQueueEntry(setup, priority, unpackContentWhenDone, onComplete, onError, onProcessStarted);
            parent.AddChild(setup.File?.fileSize ?? 0, entry.Progress);
        }
        lock (_sizeQueue)
        {
            // Inserts in front of the first entry that is not smaller. With ranks 1, 3, 3, 5 and a
            // new 3 the index is 1, so the new entry lands before both older ones. As admission
            // takes from the end, equal entries are served in order of arrival. No match gives -1,
            // which means append.
            int at = _sizeQueue.FindIndex(e => e.CompareTo(entry) >= 0);
            _sizeQueue.Insert(at < 0 ? _sizeQueue.Count : at, entry);
        }
        ProcessSizeQueue();
        UpdateProgress();
    }

    private void Register(ContentSetup setup)
    {
        // Asking again for a setup that is still registered adds nothing to the count.
        if (_requestedLoads.TryAdd(setup, (0f, 0f))) _totalLoadsSinceReset++;
    }

    /// <summary>
    /// Announces files before they are requested, so that progress starts from the full total
    /// instead of falling back as requests arrive. With a viewer, the sizes go into a holder of
    /// their own; otherwise they join the overall one.
    /// </summary>
    public void PreBookContent(IEnumerable<ContentSetup> setups, IViewer? procedureViewer)
    {
        var holder = procedureViewer is not null ? new ProgressHolder("Procedure") : null;
        foreach (var setup in setups)
        {
            if (setup.DetectContentType() == ContentType.Procedure && setup.File is { } file)
            {
                var meta = file.MetaData;
                if (meta.UploadChoices?.Contains(CustomMetaData.UploadChoice_IndividualMemUsages) == true)
                {
                    Log.Info("[LoadingSystem] Procedure with individual model estimates");
                    // Replaces the procedure's own figure with 1 MiB (1024 * 1024), since its
                    // models carry individual estimates and would otherwise be counted on top of a
                    // total for the whole procedure.
                    meta.MemoryUsage = 1048576;
                    file.MetaData = meta;
                }
                else
                {
                    Log.Info("[LoadingSystem] Procedure with pre-2.7 memory estimates");
                }
            }
            var entry = new SizeQueueEntry(setup, OperationPriority.Medium, true, null, null, null);
            // The first booking of a setup wins. Skipping here, before AddChild, keeps the
            // discarded entry out of the progress tree.
            if (_preBookedEntries.ContainsKey(setup)) continue;
            _preBookedEntries[setup] = entry;
            setup.SetTypeAndFileSize();
            (holder ?? _progressSinceReset).AddChild(setup.File?.fileSize ?? 0, entry.Progress);
        }
        if (procedureViewer is not null) _nestedContentProgressHolders[procedureViewer] = holder!;
    }

    public void SetMinimumPriority(OperationPriority priority)
    {
        lock (_sizeQueue) _minimumPriority = priority;
        // Lowering the floor can make waiting entries eligible, and nothing else would start them
        // at this moment.
        ProcessSizeQueue();
    }

    public void RegisterLoadingCompleteCallback(Action callback, bool onlyOnce)
    {
        // Removing first prevents a double registration of the same delegate. With or without
        // onlyOnce, a callback runs for one cycle, because LoadingDone takes it off the list
        // before calling it.
        if (onlyOnce) _allLoadingDone -= callback;
        _allLoadingDone += callback;
    }

    // ---- admission ----

    private void ProcessSizeQueue()
    {
        // Admits entries until the queue is empty, the head is below the floor or the head has to
        // wait for memory. Each pass decides and reserves under the lock, then acts outside it, so
        // that loads and callbacks can call back into this class.
        while (true)
        {
            SizeQueueEntry head;
            bool giveUp = false;
            lock (_sizeQueue)
            {
                if (_sizeQueue.Count == 0) return;
                head = _sizeQueue[^1];
                if (head.Priority < _minimumPriority) return;
                bool fits = true;
                // Memory is checked just for entries that will be unpacked and would create a new
                // object. Others count as fitting, though their estimate is still reserved on
                // admission.
                if (head.UnpackContentWhenDone && head.Setup.File is { } file && _backend is not null
                    && _backend.WillCauseANewObjectToLoad(file, BackendFileInfo.FileBranch.Default, head.Setup.LocalFilePath, false))
                    fits = MemoryManager.CanUseSafely(head.EstimatedMemoryUsage + _internalEstimatedSize);
                if (!fits)
                {
                    // A waiting head blocks those behind it, even smaller ones, so a large file is
                    // not overtaken forever. Finish calls this method again when a running load
                    // ends.
                    if (ShouldWaitForMemoryToLoosen(head.Setup))
                    {
                        Log.Info("[LoadingSystem] Wait for later");
                        return;
                    }
                    Log.Info("[LoadingSystem] Give up on too big file");
                    _sizeQueue.RemoveAt(_sizeQueue.Count - 1);
                    head.Progress.SetFinished();
                    giveUp = true;
                }
                else
                {
                    _sizeQueue.RemoveAt(_sizeQueue.Count - 1);
                    _loadingEntries.Add(head);
                    // Reserved in the same locked step as the removal, so the next pass already
                    // sees this estimate: 500 reserved plus an entry of 200 gives 700.
                    EstimatedSizeOfCurrentlyLoading = _internalEstimatedSize + head.EstimatedMemoryUsage;
                }
            }
            if (giveUp) GiveUp(head);
            else DoLoad(head, true);
        }
    }

    /// <summary>
    /// The entry was never added to the running set and reserved nothing, so it is unregistered
    /// through RemoveFromProgress rather than RemoveFromLoading.
    /// </summary>
    private void GiveUp(SizeQueueEntry head)
    {
        var memoryError = new MemoryError(head.Setup.File, head.EstimatedMemoryUsage);
        // A failure in the space manager must not keep the requester from getting its error, or
        // the setup from being unregistered; left registered, it would hold the cycle open.
        try
        {
            ContentSpaceManager.SafeInstance?.MemoryErrorInvoked(memoryError);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
        Invoke(head.OnError, memoryError.ToHttpError());
        RemoveFromProgress(head.Setup, true);
    }

    /// <summary>
    /// Call under the queue lock. Waiting makes sense only while something runs whose end can free
    /// memory: with two loads running a large model waits, with none it is given up. File indexes
    /// and addressables are given up at once in either case.
    /// </summary>
    private bool ShouldWaitForMemoryToLoosen(ContentSetup setup)
    {
        var type = FileUtilities.GetFileType(setup.File?.fileExtension);
        return type != FileType.FileIndex && type != FileType.Addressable && _loadingEntries.Count > 0;
    }

    // ---- endings ----

    public void RemoveFromLoading(SizeQueueEntry entry, bool removeChildren)
    {
        entry.Progress.SetFinished();
        lock (_sizeQueue)
        {
            // An entry that is no longer running has its reservation left alone, so a late ending
            // after a clear cannot subtract it a second time. The setup is still unregistered
            // below.
            if (!_loadingEntries.Remove(entry))
            {
                Log.Warning("[LoadingSystem] Trying to remove Size Queue Entry from queue twice. Maybe loading was cancelled");
            }
            else if (!(entry.Setup.HasNestedContent && entry.Setup.ContentType == ContentType.Procedure))
            {
                // A procedure with nested content does not get here: its estimate stays reserved
                // for the models it brings, until ReleaseReservedMemory.
                EstimatedSizeOfCurrentlyLoading = _internalEstimatedSize - entry.EstimatedMemoryUsage;
            }
        }
        RemoveFromProgress(entry.Setup, removeChildren);
    }

    public void RemoveFromProgress(ContentSetup? setup, bool removeChildren)
    {
        if (setup is null)
        {
            Log.Info("[LoadingSystem] Trying to remove null setup ");
            return;
        }
        _requestedLoads.TryRemove(setup, out _);
        if (removeChildren && setup.ContentType == ContentType.FileIndex && setup.ChildSetup is { } child) _requestedLoads.TryRemove(child, out _);
    }

    /// <summary>
    /// The order matters: the reservation has to be given back before the queue is looked at, or a
    /// waiting head would be measured against memory that is already free. Progress comes last, as
    /// it may find that the cycle has ended.
    /// </summary>
    private void Finish(SizeQueueEntry entry, bool removeChildren)
    {
        RemoveFromLoading(entry, removeChildren);
        ProcessSizeQueue();
        UpdateProgress();
    }

    /// <summary>
    /// Second half of the exception in RemoveFromLoading: parks the entry under its viewer, so that
    /// the estimate still reserved can be found again and released.
    /// </summary>
    private void KeepForNestedContent(SizeQueueEntry entry)
    {
        var setup = entry.Setup;
        if (!setup.HasNestedContent || setup.ContentType != ContentType.Procedure || setup.Viewer is null) return;
        if (_missingViewers.Remove(setup.Viewer))
        {
            // Released before it finished: nothing stays reserved.
            lock (_sizeQueue) EstimatedSizeOfCurrentlyLoading = Math.Max(0, _internalEstimatedSize - entry.EstimatedMemoryUsage);
            return;
        }
        _waitingForNestedContent[setup.Viewer] = entry;
    }

    public void ReleaseReservedMemory(IViewer viewer)
    {
        if (_waitingForNestedContent.Remove(viewer, out var entry))
        {
            lock (_sizeQueue)
            {
                // With 100 reserved and an entry of 150 this gives -50, which is logged and raised
                // to 0, so later admissions do not gain room that does not exist.
                long value = _internalEstimatedSize - entry.EstimatedMemoryUsage;
                if (value < 0)
                {
                    Log.Warning(string.Format("[{0}] _estimatedSizeOfCurrentlyLoading went below zero: {1}", "LoadingSystem", value));
                    value = 0;
                }
                EstimatedSizeOfCurrentlyLoading = value;
            }
            UpdateProgress();
            return;
        }
        Log.Warning("[LoadingSystem] " + SceneObject.Name + " NestedContent Tried to release reserved memory for viewer with no reserved memory.");
        // Remembered for a procedure that is still loading; KeepForNestedContent then releases its
        // estimate instead of parking it.
        _missingViewers.Add(viewer);
    }

    // ---- progress ----

    public void UpdateProgress()
    {
        if (_totalLoadsSinceReset == 0)
        {
            SetState(false, 0f);
            return;
        }
        bool done;
        int code = 0;
        int queued, running;
        long reserved;
        lock (_sizeQueue)
        {
            // Both conditions are needed: a procedure's setup is unregistered when its own file is
            // done, while its nested content may still be on the way.
            done = _requestedLoads.IsEmpty && _waitingForNestedContent.Count == 0;
            if (done)
            {
                // The code is a sum of flags: 1 for queued entries, 2 for running ones, 4 for a
                // reservation left over. A code of 5 means queued entries and a reservation but
                // nothing running.
                if (_sizeQueue.Count > 0) code += 1;
                if (_loadingEntries.Count > 0) code += 2;
                if (_internalEstimatedSize != 0)
                {
                    code += 4;
                    Log.Info("[LoadingSystem] EstimatedSizeOfLoading " + _internalEstimatedSize);
                }
            }
            queued = _sizeQueue.Count;
            running = _loadingEntries.Count;
            reserved = _internalEstimatedSize;
        }
        if (code != 0)
        {
            Log.Exception(new InvalidOperationException("_requestedLoads empty mismatch code " + code + "\nSizeQueue " + queued + " _loadingEntries "
                + running + " _estimatedSize " + reserved));
            lock (_sizeQueue)
            {
                // With no registered setup left, these leftovers belong to no wanted load.
                // Clearing them keeps a stale reservation from holding back the next cycle.
                _sizeQueue.Clear();
                _loadingEntries.Clear();
                EstimatedSizeOfCurrentlyLoading = 0;
            }
        }
        if (done)
        {
            // UpdateProgress can be called again before the routine resumes; the flag keeps a
            // second LoadingDone from starting.
            if (!_completing)
            {
                _completing = true;
                StartRoutine(LoadingDone());
            }
            return;
        }
        SetState(true, GetProgress());
    }

    private bool _completing;

    /// <summary>
    /// Plain average of the overall holder and the nested ones, regardless of their sizes: 0.9
    /// overall with nested 0.3 and 0.6 gives 1.8 / 3 = 0.6.
    /// </summary>
    public float GetProgress()
    {
        float sum = _progressSinceReset.GetProgress();
        foreach (var holder in _nestedContentProgressHolders.Values) sum += holder.GetProgress();
        return sum / (1 + _nestedContentProgressHolders.Count);
    }

    private System.Collections.IEnumerator LoadingDone()
    {
        // Waits a frame, so that a request made in reaction to the last ending can still join this
        // cycle.
        yield return null;
        _completing = false;
        // A new request during the wait opened a new cycle; this one is not done after all.
        if (!_requestedLoads.IsEmpty || _waitingForNestedContent.Count > 0) yield break;
        var callbacks = _allLoadingDone?.GetInvocationList() ?? Array.Empty<Delegate>();
        foreach (var callback in callbacks)
        {
            // Taken off before the call, so a callback that registers itself again is kept for the
            // next cycle. The loop runs over a copy of the list and is not disturbed by this.
            _allLoadingDone -= (Action)callback;
            try
            {
                ((Action)callback)();
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
        _totalLoadsSinceReset = 0;
        _progressSinceReset = new ProgressHolder(ProgressResetName);
        _nestedContentProgressHolders.Clear();
        _preBookedEntries.Clear();
        // The 1 is short-lived: with the count back at zero, the next UpdateProgress publishes 0.
        SetState(false, 1f);
    }

    private bool _pendingLoading;
    private float _pendingProgress;
    private Action? _publishState;

    // Runs every tenth frame: the batch reuses one delegate instead of a closure per call.
    private void SetState(bool loading, float progress)
    {
        if (_state is null) return;
        // The values travel through fields because the cached delegate captures none; a later call
        // overwrites them.
        _pendingLoading = loading;
        _pendingProgress = progress;
        TalvenStateManager.CallbackAsOne(_publishState ??= PublishState);
    }

    private void PublishState()
    {
        _state!.IsLoading.Set(_pendingLoading);
        _state.Progress.Set(_pendingProgress);
    }

    /// <summary>A dummy request that ends after 500 ms, so that the completion callbacks run even when nothing is requested.</summary>
    public void StartEmptyRequestToEnsureCompleteIsCalled()
    {
        var dummy = new ContentSetup
        {
            CachePath = "DummyRequestCachePath",
            File = new BackendFileInfo { originalFileName = "DummyRequest", id = "123456789" },
        };
        // Each call makes a new setup, and keys compare by reference, so overlapping dummies hold
        // the cycle open independently.
        Register(dummy);
        var tree = new ProgressHolder("Dummy");
        _progressSinceReset.AddChild(100, tree);
        UpdateProgress();
        WaitAndExecuteAsync(500, () =>
        {
            tree.SetFinished();
            // Must come before the removal: UpdateProgressFor treats an unregistered setup as
            // cancelled and logs an error.
            UpdateProgressFor(dummy, 1f);
            RemoveFromProgress(dummy, false);
            ProcessSizeQueue();
            UpdateProgress();
        });
    }

    public void WaitAndExecuteAsync(int delayMs, Action callback)
        => TaskFailures.Run(async () =>
    {
        await Task.Delay(delayMs);
        // The component may have been destroyed during the delay, so the flag is read after it.
        if (_destroyed) return;
        callback();
    }, "[Content]", "LoadingSystem.WaitAndExecuteAsync");

    // ---- clearing and cancelling ----

    public void ClearAllLoadingQueues()
    {
        Log.Info("[LoadingSystem] ClearAllLoadingQueues");
        lock (_sizeQueue)
        {
            _sizeQueue.Clear();
            _loadingEntries.Clear();
            _preBookedEntries.Clear();
            _waitingForNestedContent.Clear();
            _missingViewers.Clear();
            // Loads already under way are not interrupted here; they find out through
            // CheckForCancel, which reports true once their setup is gone. Completion callbacks
            // stay registered.
            _requestedLoads.Clear();
            EstimatedSizeOfCurrentlyLoading = 0;
            ContentLoadFailed = false;
        }
    }

    public void ClearAllCallbacks()
    {
        _allLoadingDone = null;
        Log.Info("[LoadingSystem] Cleared Progress Callback");
        lock (_sizeQueue)
        {
            _requestedLoads.Clear();
            _sizeQueue.Clear();
            _waitingForNestedContent.Clear();
            _missingViewers.Clear();
            _nestedContentProgressHolders.Clear();
            EstimatedSizeOfCurrentlyLoading = 0;
        }
    }

    /// <summary>
    /// True means stop: the setup is null or no longer registered. The check has no effect beyond a
    /// log line, so a load can repeat it between steps.
    /// </summary>
    public bool CheckForCancel(ContentSetup? setup)
    {
        if (setup is null) return true;
        if (_requestedLoads.ContainsKey(setup)) return false;
        Log.Warning("[LoadingSystem] Cancelling load of " + setup.File?.GetDisplayTitle());
        return true;
    }

    public void UpdateProgressFor(ContentSetup? setup, float progress)
    {
        if (setup is null)
        {
            Log.Error("[LoadingSystem] Trying to updateprogress for null setup");
            return;
        }
        if (CheckForCancel(setup))
        {
            Log.Error("[LoadingSystem] Load has been cancelled");
            return;
        }
        try
        {
            _requestedLoads[setup] = (_requestedLoads[setup].Item1, progress);
        }
        catch (KeyNotFoundException e)
        {
            // Reached when the setup is removed between the check above and the read, which a
            // clear on another thread can cause.
            Log.Exception(new InvalidOperationException("ContentSetup " + setup.File?.originalFileName + " not found in Active Loads", e));
        }
    }

    /// <summary>
    /// A time-out fails everything running and queued with the same error. The queued entries taken off are
    /// unregistered too: left registered, the load cycle could never end.
    /// </summary>
    public void StopRemainingDownloadsOnTimeout(TalvenHttpError error)
    {
        Log.Info("[LoadingSystem] StopRemainingDownloadsOnTimeOut");
        List<SizeQueueEntry> running;
        // Copied because RemoveFromLoading edits the set and takes the lock itself.
        lock (_sizeQueue) running = _loadingEntries.ToList();
        var collected = new List<SizeQueueEntry>();
        foreach (var entry in running)
        {
            collected.Add(entry);
            RemoveFromLoading(entry, true);
        }
        List<SizeQueueEntry> queued;
        lock (_sizeQueue)
        {
            queued = _sizeQueue.ToList();
            _sizeQueue.Clear();
        }
        foreach (var entry in queued)
        {
            entry.Progress.SetFinished();
            RemoveFromProgress(entry.Setup, true);
        }
        collected.AddRange(queued);
        // Errors are reported after everything is unregistered, so a callback that requests its
        // content again is not swept up by this time-out. Each call is guarded, so one that throws
        // does not silence the rest.
        foreach (var entry in collected)
        {
            try
            {
                entry.OnError?.Invoke(error);
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
    }
}
