using Talven.AppState;
using Talven.Common.Procedures;
using Talven.Content.Viewers;
using Talven.Engine;
using Talven.Foundation.Runtime;
using Talven.Procedures.Files;
using Talven.Procedures.Runtime;
using Talven.Xr.Interaction;

namespace Talven.Procedures.Player;

/// <summary>
/// Plays one loaded procedure: its state holder, the handlers of the current step, the event timelines and the
/// transitions between positions. Requests go through the network synchronisation to the master client, which
/// hands every accepted transition to every participant, itself included.
/// </summary>
public partial class ProcedurePlayer : Component, ProcedurePlayerState.ICallbackHandler, INetworkObjectMapper, IUsesServices
{
    /// <summary>Handed in by the composition root.</summary>
    [field: NonSerialized]
    public IServices? Services { get; set; }

    /// <summary>How the player is moving: a normal play, a quick replay (everything ends at once), or waiting.</summary>
    public enum AutoPlayMode
    {
        Off = 0,
        Slow = 1,
        Quick = 2,
        Simulate = 3,
    }

    public const int HistoryTimeOutInSeconds = 10;
    public const string PPEPrefix = "PROCEDURE_PPE_";
    public const int RevertIndexSignal = 10000;

    private RevertHistory? _history;
    private ProcedureNetworkSync? _networkSync;
    private ProcedureStateCache? _stateCache;
    private StateTarget? _currentQuickTarget;
    private StateTarget? _currentEndTarget;
    private StateTarget? _currentRequestedTarget;
    private ProcedureTransitionType _currentTransitionType;
    // The reset cycle is this player's: another player's reset must not void its pending event steps.
    private int _procedureResetCounter;
    private int _requestFinishCounter;
    private bool _joinedProgressingTo;
    // Set while a guidance-mode change replays the procedure; that change comes with the panel.
    private bool _changingGuidanceMode = false;
    private bool _transformsChanged;
    private ElementsParent? _elementsParent;

    /// <summary>The identifier registry, made when the player first sets a procedure up.</summary>
    public ProcedureIDSet? IDSet;

    /// <summary>The language bundles of the viewer's procedure.</summary>
    public LocalizedLoader? LocalizedLoader;

    /// <summary>The procedure the player has set up; its target version decides the runtime behaviours.</summary>
    public Procedure? CurrentProcedure;

    /// <summary>The templates of the procedure's media panels.</summary>
    public ProcedurePrefabs Prefabs = new();

    /// <summary>Resolves the references of operations and actions to the spawned objects.</summary>
    public ProcedureReferenceManager ReferenceManager = new();

    /// <summary>The transform the procedure's elements sit under (placements are given in its space).</summary>
    public Transform? ProcedureElementsParent;

    /// <summary>The transform the procedure's auxiliary objects sit under.</summary>
    public Transform? ProcedureHelpersParent;

    /// <summary>The material every element wears while the viewer is not placed; none means no ghost look.</summary>
    public Material? GhostMaterial;

    /// <summary>The object template of the builder's elements parent; none gives a plain parent.</summary>
    public SceneObject? ElementsParentTemplate;

    public HandEmulator? HandEmulatorTemplate;

    /// <summary>The voice guidance of the player's object.</summary>
    public VoiceGuidancePlayer? VoiceGuidancePlayer;

    /// <summary>The voice guidance as the runtime's waits see it.</summary>
    public IGuidanceVoice? GuidanceVoice => VoiceGuidancePlayer;

    public ProcedureTemplates? ProcedureTemplates;
    public ProcedureSettings? ProcedureSettings;

    /// <summary>The highlight looks and colours the step's highlighters are handed.</summary>
    public HighlightSettings? HighlightSettings;

    // The frame above the viewer; its manipulator is freed when playing starts.
    private ViewerRoot? _viewerRoot;

    /// <summary>The running audio actions by key.</summary>
    public Dictionary<string, AudioConfigurationHandler> AudioHandlers = new();

    /// <summary>How the player is currently moving.</summary>
    public AutoPlayMode IsAutoPlaying { get; set; }

    public static readonly IReadOnlyDictionary<AutoPlayMode, float> AutoPlaySpeed = new Dictionary<AutoPlayMode, float>
    {
        [AutoPlayMode.Off] = 0.25f,
        [AutoPlayMode.Slow] = 1f,
        [AutoPlayMode.Quick] = 0f,
        [AutoPlayMode.Simulate] = 1f,
    };

    public float CurrentAutoPlaySpeed => AutoPlaySpeed[IsAutoPlaying];

    /// <summary>The revert history, created on first use.</summary>
    public RevertHistory History => _history ??= new RevertHistory(this);

    public ProcedureStateCache StateCache => _stateCache ??= new ProcedureStateCache(this);

    public ProcedureNetworkSync? NetworkSync => _networkSync;

    public ProcedureTransitionType CurrentTransitionType => _currentTransitionType;

    public ElementsParent? ElementsParent => _elementsParent;

    public bool TransformsChanged
    {
        set => _transformsChanged = value;
    }

    /// <summary>Raised with the new elements parent, or none while it is replaced.</summary>
    public event Action<ElementsParent?>? OnElementsParentChanged;

    public event Action? OnTransformsChanged;

    /// <summary>Raised after a quick replay: a step back, a jump, or a joiner's first catch-up.</summary>
    public event Action? QuickPlayingCompleted;

    public bool IsMasterClient => _networkSync ? _networkSync!.IsMasterClient : true;

    public int LocalActorNumber => _networkSync ? _networkSync!.LocalActorNumber : -1;

    public StateTarget? CurrentQuickTarget
    {
        get => _currentQuickTarget;
        set
        {
            Log.Info("[ProcedurePlayer] Changed currentQuickTarget from " + (_currentQuickTarget?.ToString() ?? "") + " to " + (value?.ToString() ?? ""));
            _currentQuickTarget = value;
        }
    }

    public StateTarget? CurrentEndTarget
    {
        get => _currentEndTarget;
        set
        {
            Log.Info("[ProcedurePlayer] Changing currentendtarget from " + (_currentEndTarget?.ToString() ?? "") + " to " + (value?.ToString() ?? ""));
            _currentEndTarget = value;
        }
    }

    /// <summary>
    /// A joiner's quick catch-up has reached the step it stays at: that step's media plays as it does for everyone else,
    /// where the earlier steps' is skipped.
    /// </summary>
    public bool JoinerAtEndStep => _joinedProgressingTo && _currentEndTarget is { } end
        && end.StepGroup == State.IndexTarget.StepGroup && end.Step == State.IndexTarget.Step;

    public StateTarget? CurrentRequestedTarget
    {
        get => _currentRequestedTarget;
        set
        {
            Log.Info("[ProcedurePlayer] Changing _currentRequestedTarget from " + (_currentRequestedTarget?.ToString() ?? "") + " to " + (value?.ToString() ?? ""));
            _currentRequestedTarget = value;
        }
    }

    /// <summary>Wires the player to its viewer and the network synchronisation; called once before set-up.</summary>
    public void Init(ProcedureViewer viewer, ProcedureNetworkSync networkSync)
    {
        VoiceGuidancePlayer = GetComponent<VoiceGuidancePlayer>() ?? SceneObject.AddComponent<VoiceGuidancePlayer>();
        this.viewer = viewer;
        viewer.procedurePlayer = this;
        viewer.UseNetworkSync(networkSync);
        _viewerRoot = viewer.GetComponentInParent<ViewerRoot>();
        _networkSync = networkSync;
        State.CallbackHandler = this;
        // Every player colours its highlights; a player object built without the settings gets the built-in looks and rings.
        HighlightSettings = GetComponent<HighlightSettings>() ?? Talven.Assets.HighlightAssets.AddSettings(SceneObject);
        ProcedureTemplates = GetComponent<ProcedureTemplates>();
        ProcedureSettings = GetComponent<ProcedureSettings>() ?? SceneObject.AddComponent<ProcedureSettings>();
        networkSync.Init(this);
    }

    public Transform GetViewerRootTransform() => Viewer ? Viewer!.GetViewerRootTransform() : Transform;
}
