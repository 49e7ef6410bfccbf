using Talven.Foundation.Runtime;
using Talven.AppState;
using Talven.Backend.Calls;
using Talven.Backend.Http;
using Talven.Common.Procedures;
using Talven.Content.Spaces;
using Talven.Content.Viewers;
using Talven.Content.Viewers.Flat;
using Talven.Engine;
using Talven.Platform.InputToolkit;
using Talven.Foundation.Serialization;
using Talven.Foundation.State;
using Talven.Procedures.Editor;
using Talven.Procedures.Files;
using Talven.Procedures.Runtime;
using Talven.Xr.Interaction.Manipulation;

namespace Talven.Procedures.Player;

/// <summary>
/// Shows one procedure file in a space: reads and version-checks it, sets its player up under the player lock, keeps
/// the viewer's stored record in step with the player and sizes the frame's bounds from the procedure.
/// </summary>
public partial class ProcedureViewer : GenericJsonViewer, IProcedureViewer, IUsesServices
{
    public ProcedurePlayer? procedurePlayer;

    /// <summary>The space viewer that shows this procedure; the loading system books the procedure's media under it.</summary>
    public IViewer? SpaceViewer;

    /// <summary>The backend side of the procedure's language archives.</summary>
    public IProcedureLanguageFiles? LanguageFiles;

    /// <summary>The root's services, which name the space's settings window a procedure this application cannot run leaves through.</summary>
    [field: NonSerialized]
    public IServices? Services { get; set; }

    private ProcedureViewerState? _state;
    private ProcedureManagerState? _procedureManagerState;
    private ProcedureNetworkSync? _networkSync;
    private ProcedureActiveState? _procedureActiveState;
    private TalvenUserState? _userState;
    private AnchorAlignmentState? _alignmentState;
    private ProcedureManagerState? _managerState;
    private BoundsControlOverride? _boundsOverride;
    private bool _boundsOverrideSearched;
    private bool _locked;

    /// <summary>Made on first use: a copied template must not share its holder.</summary>
    public ProcedureViewerState State => _state ??= new ProcedureViewerState(this);

    /// <summary>The file's format level, once unpacked.</summary>
    public int? FormatLevel => _loadedProcedure?.InternalFormatCount;

    /// <summary>Raised with the new lock when it changes.</summary>
    public event Action<bool>? LockChanged;

    public ProcedureViewerState GetState() => State;

    /// <summary>The holder when one was made; a viewer that goes before it had one makes none.</summary>
    public ProcedureViewerState? StateIfMade => _state;

    public ProcedurePlayer? GetProcedurePlayer() => procedurePlayer;

    public ProcedureNetworkSync? GetNetworkSync() => _networkSync;

    public void RequestNavigationLock(bool locked) => GetNetworkSync()?.RequestSetToggleLock(locked);

    /// <summary>The panel among the viewer's children; looked for again while none was found.</summary>
    public ProcedureUI? GetProcedureUI() => _procedureUI ? _procedureUI : _procedureUI = GetComponentInChildren<ProcedureUI>(true);

    public Procedure? GetProcedure() => procedurePlayer ? procedurePlayer!.State.Procedure.Value ?? procedurePlayer.CurrentProcedure : null;

    public ProcedureRuntimeState GetRuntimeState() => procedurePlayer ? procedurePlayer!.State : null!;

    public Transform GetViewerRootTransform() => viewerRoot ? viewerRoot!.Transform : Transform;

    public Transform GetViewerTransform() => Transform;

    /// <summary>The frame's lock when the viewer has a frame, else its own.</summary>
    public bool IsLocked => viewerRoot ? viewerRoot!.IsLocked : _locked;

    public string? GetFileName() => fileInfo?.originalFileName ?? fileName;

    public override bool Is3DViewer() => true;

    /// <summary>The procedure viewer in use, as the procedure manager's holder names it; none without a holder.</summary>
    public static ProcedureViewer? InUse => TalvenStateManager.GetSingleton<LiveProcedureState>(true)?.CurrentIProcedureViewer.Value as ProcedureViewer;

    /// <summary>The procedure manager in the builder's Edit mode: the viewer leaves started playing and the file to it.</summary>
    private bool InEditMode => ManagerState?.ProcedureMode.Value == ProcedureManagerState.Mode.Edit;

    // Taken at set-up; a viewer shown without a frame's set-up finds it on first use.
    private ProcedureManagerState? ManagerState => _procedureManagerState ??= TalvenStateManager.GetSingleton<ProcedureManagerState>(true);

    /// <summary>Locks or unlocks; the lock-changed handler passes a change on (through the frame when there is one).</summary>
    public void SetLocked(bool locked, bool sendOverNetwork = false)
    {
        if (viewerRoot)
        {
            viewerRoot!.SetToggleLock(locked, sendOverNetwork);
            return;
        }
        if (_locked == locked) return;
        _locked = locked;
        OnLockChanged(locked);
    }

    /// <summary>The synchronisation a player was wired to without this viewer's set-up.</summary>
    internal void UseNetworkSync(ProcedureNetworkSync networkSync)
    {
        if (!_networkSync) _networkSync = networkSync;
    }

    public void SetTitle(Procedure procedure)
    {
        State.Title.Set(procedure.Title);
        if (text is not null && !string.IsNullOrWhiteSpace(procedure.Title)) text.Text = procedure.Title!;
    }

    protected override void Awake() => WatchApplicationState().Forget("[ProcedureViewer]", "Watching the application state");

    private async Task WatchApplicationState()
    {
        _procedureActiveState = TalvenStateManager.GetSingleton<ProcedureActiveState>(true);
        _procedureActiveState?.CallbackHandler?.ProcedureViewerAdded();
        var spaces = ContentSpaceManager.ExistingInstance;
        if (spaces is not null)
        {
            spaces.OnContentSpaceActivatedEvent += OnContentSpaceActivated;
            spaces.ContentSpaceUnloading += CancelLoading;
        }
        try
        {
            _userState = await TalvenStateManager.GetSingletonAsync<TalvenUserState>(this);
            _alignmentState = await TalvenStateManager.GetSingletonAsync<AnchorAlignmentState>(this);
            if (IsDestroyed) return;
            TalvenStateManager.Subscribe(this, OnContentSpaceActivated, _userState.UserLoadingBoxState);
            TalvenStateManager.Subscribe(this, OnAlignmentStateChange, _alignmentState.AlignmentState);
            _managerState = await TalvenStateManager.GetSingletonAsync<ProcedureManagerState>(this);
        }
        catch (OperationCanceledException)
        {
            // The viewer went before the holders came.
        }
    }

    public override void Setup(Transform contentParent, IContentViewer viewerRoot, ContentSetup contentSetup, out TalvenHttpError? setupError)
    {
        base.Setup(contentParent, viewerRoot, contentSetup, out setupError);
        _procedureManagerState = TalvenStateManager.GetSingleton<ProcedureManagerState>(true);
        var root = this.viewerRoot;
        if (root)
        {
            // A procedure is moved by ray only: hands reach into its content while training.
            if (root!.SceneObject.GetComponent<ObjectManipulator>() is { } manipulator)
            {
                manipulator.AllowNearManipulation = false;
                if (manipulator is ObjectManipulatorOverride overrider) overrider.ShowNearGrabLockPopup = false;
            }
            if (root.ContentViewerSetup is GenericJsonSetup old && old.GetType() == typeof(GenericJsonSetup))
            {
                Log.Info("[ProcedureViewer] Migrating procedure viewer from old format to new format...");
                string json = JsonHelper.ToJson(old);
                root.ContentViewerSetup = JsonHelper.FromJson<ProcedureViewerSetup>(json);
            }
            _networkSync = root.GetComponent<ProcedureNetworkSync>() ?? root.SceneObject.AddComponent<ProcedureNetworkSync>();
        }
        else _networkSync = GetComponent<ProcedureNetworkSync>() ?? SceneObject.AddComponent<ProcedureNetworkSync>();
        if (_state is null) _state = new ProcedureViewerState(this);
        else
        {
            _state.ProcedureShortName.Set(Path.GetFileNameWithoutExtension(GetFileName() ?? ""));
            _state.BackendReference.Set(fileInfo);
        }
        UpdatePaths();
        var player = GetComponent<ProcedurePlayer>();
        if (player)
        {
            player!.Init(this, _networkSync!);
            _procedureUI = GetComponentInChildren<ProcedureUI>(true);
            if (_procedureUI) _procedureUI!.Init(this, player.State, _networkSync);
        }
        if (root) root!.OnLockChanged += OnLockChanged;
    }

    /// <summary>The frame's record of this procedure; a fresh one is put in a frame that holds none.</summary>
    public ProcedureViewerSetup? ProcedureViewerSetup
    {
        get
        {
            if (!viewerRoot) return null;
            viewerRoot!.ContentViewerSetup ??= new ProcedureViewerSetup();
            return viewerRoot.ContentViewerSetup as ProcedureViewerSetup;
        }
    }

    /// <summary>The record the player starts from: the frame's, or defaults without a frame.</summary>
    public ProcedureViewerSetup GetProcedureSetup() => ProcedureViewerSetup ?? _ownSetup;

    private readonly ProcedureViewerSetup _ownSetup = new();

    public override ContentViewerSetup GetSpecificContentViewerSetup()
    {
        UpdateViewerState();
        return GetProcedureSetup();
    }

    /// <summary>The player's run state, panel, language, switches and volume, copied into the record before it is read.</summary>
    public void UpdateViewerState()
    {
        if (!procedurePlayer || !procedurePlayer!.State.SetupOnce.Value) return;
        var state = procedurePlayer.State;
        var setup = GetProcedureSetup();
        if (!InEditMode) setup.Started = state.Mode.Value == ProcedurePlayerMode.Playing;
        setup.PanelVisible = state.PanelVisible.Value;
        setup.Language = state.ActiveLanguage.Value;
        setup.GuidanceEnabled = state.GuidanceEnabled.Value;
        setup.JumpEnabled = state.JumpEnabled.Value;
        setup.Volume = state.Volume.Value;
    }

    public override void RequestSetToggleLock(bool locked)
    {
        if (_networkSync) _networkSync!.RequestSetToggleLock(locked);
        else viewerRoot?.SetToggleLock(locked, true);
    }

    private void OnLockChanged(bool locked)
    {
        if (_networkSync) _networkSync!.SendLockChangeIfMaster(locked);
        _contentMenu?.SetForceHideBoundsUI(locked);
        LockChanged?.Invoke(locked);
    }

    /// <summary>Sizes the frame's bounds box; it stands on the viewer's origin unless the procedure is placed freely.</summary>
    public void SetBounds(Bounds? bounds, bool freePlacement)
    {
        if (!viewerRoot) return;
        if (!_boundsOverrideSearched)
        {
            _boundsOverride = viewerRoot!.GetComponentInChildren<BoundsControlOverride>(true);
            _boundsOverrideSearched = true;
        }
        if (bounds is not { } b || !_boundsOverride || _boundsOverride!.BoundsOverride is not { } box) return;
        box.Size = b.Size;
        box.Center = freePlacement ? b.Center : new System.Numerics.Vector3(0f, b.Size.Y / 2f, 0f);
    }

    public override System.Numerics.Vector3 GetContentSize()
    {
        var procedure = GetProcedure();
        SetBounds(procedure?.PlacementBounds ?? procedure?.AutoBounds, procedure?.FreeBoundsPlacement ?? false);
        if (procedure?.PlacementBounds is { } placement) return placement.Size;
        if (procedure?.AutoBounds is { } auto) return auto.Size;
        return System.Numerics.Vector3.One;
    }

    /// <summary>Whether any procedure viewer of the current space is playing.</summary>
    #pragma warning disable RS0030 // whether any procedure of the space plays: every viewer of the scenes
    public static bool HasActiveProcedureInSpace() =>
        EngineObject.FindObjectsByType<ProcedureViewer>().Any(v => v.procedurePlayer && v.procedurePlayer!.State.Mode.Value == ProcedurePlayerMode.Playing);
    #pragma warning restore RS0030

    private void OnProcedureModeChanged()
    {
        if (_procedureActiveState is not null) _procedureActiveState.ActiveProcedureInSpace.Set(HasActiveProcedureInSpace());
    }

    private void OnAlignmentStateChange()
    {
        var space = ContentSpaceManager.ExistingInstance?.ActiveContentSpace;
        if (space is null || _alignmentState is null) return;
        if (!(procedurePlayer?.IsMasterClient ?? true) || !space.IsARSpace || _realigned)
        {
            TalvenStateManager.Unsubscribe(this, OnAlignmentStateChange);
            return;
        }
        if (_alignmentState.AlignmentState.Value == EAlignmentState.Aligned && _networkSync)
        {
            _realigned = true;
            _networkSync!.RequestAllRepeatSpeak();
        }
    }

    private bool _realigned;

    private void CancelLoading(ContentSpace space) => _loadingCancellationToken?.Cancel();

    protected override void OnDestroy()
    {
        if (PlatformState.IsQuitting) return;
        ContentSpaceManager.ExistingInstance?.Loader?.ReleaseReservedMemory(this);
        _procedureActiveState?.CallbackHandler?.ProcedureViewerRemoved();
        if (ManagerState?.ProcedureManager is { } manager) manager.UnloadedProcedure(this);
        else _state?.UnPublish();
        TalvenStateManager.ClearAllSubscriptions(this);
        var spaces = ContentSpaceManager.ExistingInstance;
        if (spaces is not null)
        {
            spaces.OnContentSpaceActivatedEvent -= OnContentSpaceActivated;
            spaces.ContentSpaceUnloading -= CancelLoading;
        }
        if (viewerRoot) viewerRoot!.OnLockChanged -= OnLockChanged;
    }
}
