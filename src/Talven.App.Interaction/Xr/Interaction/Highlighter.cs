/*
 * Keeps the list of active highlight states and the option flags that decide what is shown, and
 * ties both to the camera, the guidance switch and the component's lifetime. Callers pass options
 * to SetupSimple, then use methods such as EnableRegular, which run Initialize to prepare the
 * indicator and collect renderers, fill their state and append it to the list. Before the main
 * camera renders, OnCameraPreRender draws the list through DrawHighlights.
 * ObjectInteractionUpdated is the common point where options, guidance and interaction are applied
 * again to the line, the placement indicator and the socket state.
 */
using System.Numerics;
using Talven.AppState;
using Talven.Engine;
using Talven.Foundation.State;

namespace Talven.Xr.Interaction;

/// <summary>
/// Draws pulsing copies of its object's meshes for each active highlight state, as the main camera begins
/// rendering, and owns the object's placement indicator, guide line and progress indicator.
/// </summary>
public partial class Highlighter : Component
{
    public static readonly int ColorProperty = Shader.PropertyToID("_Color");
    /// <summary>
    /// Both names are written for each draw, so a shader that reads either one gets the colour.
    /// </summary>
    public static readonly int BaseColorProperty = Shader.PropertyToID("_BaseColor");

    /// <summary>One renderer to copy. A skinned renderer's mesh is baked into a mesh of the entry's own.</summary>
    private readonly record struct RenderEntry(Renderer Renderer, Transform Transform, Mesh? Mesh, IHighlightPlacementIndicator? Indicator, SkinnedMesh? Skin);

    /// <summary>
    /// Set by Initialize or SetupRenderData and cleared at the main camera's next PreRender, so of
    /// several Enable calls between two draws only the first prepares anything. That call's
    /// settings decide the indicator.
    /// </summary>
    private bool _initializedThisFrame;
    private readonly List<RenderEntry> _renderData = new();
    /// <summary>
    /// Set when disabling drops the entries; DrawState then collects them again, so states left
    /// active are drawn after re-enabling.
    /// </summary>
    private bool _renderDataForgotten;

    private IHighlightPlacementIndicator? _highlightPlacementIndicator;
    private HighlightLineRenderer? _highlightLineRenderer;
    private HighlightProgressIndicator? _highlightProgressIndicator;

    private bool _arrowIndicator;
    private bool _useBoundsCenterAsHighlightIndicator = true;

    private bool _showThroughGeometry;
    private bool _showHighlight;
    private bool _showHighlightSocket;
    private bool _showHighlightPlacementIndicator;
    private bool _showHighlightLine;
    private bool _showProgressIndicator;
    private bool _showDirectionalArrows;

    private readonly List<HighlightState> _activeHighlights = new();
    private readonly HighlightState _regularHighlightState = new();
    private readonly HighlightState _coordinatedState = new();
    private readonly HighlightState _socketHighlightState = new();
    private readonly HighlightState _outlineHighlightState = new();
    private readonly HighlightState _hoverHighlightState = new();

    private Vector3 _offset;
    private bool _blockDrawing;
    private Transform? _meshRoot;
    private HighlightSettings? _highlightSettings;
    /// <summary>
    /// Keyed by reference, so two looks with equal values keep separate states and times.
    /// </summary>
    private readonly Dictionary<HighlightSetting, HighlightState> _customStates = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// One flag for the whole highlighter: the last Enable call sets it for all active states.
    /// </summary>
    private bool _respectProcedureGuidanceBlock;
    private bool _interacting;

    private readonly MaterialPropertyBlock _block = new();
    private readonly List<Renderer> _collectBuffer = new();

    /// <summary>The active states, in the order they are drawn.</summary>
    public IReadOnlyList<HighlightState> ActiveHighlights => _activeHighlights;

    /// <summary>How many renderers the highlight copies.</summary>
    public int RenderEntryCount
    {
        get
        {
            int n = 0;
            foreach (var e in _renderData) if (e.Indicator is null) n++;
            return n;
        }
    }

    public Transform MeshRootOrTransform => _meshRoot != null ? _meshRoot! : Transform;

    public void SetupSettings(HighlightOverrideSettings? settings, Vector3? offset, bool useBoundsCenterAsHighlightIndicator) =>
        SetupSimple(settings, offset, useBoundsCenterAsHighlightIndicator);

    /// <summary>
    /// Replaces all the option flags, an unset option counting as off, but keeps the earlier offset
    /// and centre choice where those arguments are null. Null settings change nothing.
    /// </summary>
    public void SetupSimple(HighlightOverrideSettings? settings, Vector3? offset = null, bool? useBoundsCenterAsHighlightIndicator = null)
    {
        if (settings is null) return;
        if (offset is { } o) _offset = o;
        if (useBoundsCenterAsHighlightIndicator is { } b) _useBoundsCenterAsHighlightIndicator = b;
        _showHighlight = settings.ShowHighlight ?? false;
        _showHighlightPlacementIndicator = settings.ShowPlacementIndicator ?? false;
        _showHighlightSocket = settings.ShowHighlightSocket ?? false;
        _showHighlightLine = settings.ShowHighlightLine ?? false;
        _showProgressIndicator = settings.ShowProgressIndicator ?? false;
        _showDirectionalArrows = settings.ShowDirectionalArrows ?? false;
        _showThroughGeometry = settings.ShowThroughGeometry ?? false;
        // Removed before it is added, so repeated setups leave one subscription; removing an
        // absent handler does nothing.
        ProcedureGuidance.Switched -= OnGuidanceUpdated;
        ProcedureGuidance.Switched += OnGuidanceUpdated;
        ObjectInteractionUpdated(_interacting);
    }

    // Guidance of a running procedure that its settings switched off hides the guide line and indicators.
    private static bool GuidanceBlocked => TalvenStateManager.GetSingleton<LiveProcedureState>(true)?.IsGuidanceBlocked ?? true;

    public bool RegularEnabled => _activeHighlights.Contains(_regularHighlightState);

    public bool HoverEnabled => _activeHighlights.Contains(_hoverHighlightState);

    public bool SocketEnabled => _activeHighlights.Contains(_socketHighlightState);

    public bool OutlineEnabled => _activeHighlights.Contains(_outlineHighlightState);

    public bool CoordinatedEnabled => _activeHighlights.Contains(_coordinatedState);

    public bool Interacting => _interacting;

    public bool DrawingBlocked => _blockDrawing;

    /// <summary>For operations that place their object elsewhere: no copy is drawn at a socket.</summary>
    public void HideHighlightSocket() => _showHighlightSocket = false;

    /// <summary>
    /// Placement follows the new root at once, but the copied renderers stay those of the old one
    /// until the next collection.
    /// </summary>
    public void SetMeshRoot(Transform? meshRoot) => _meshRoot = meshRoot;

    public void Initialize(HighlightSettings? settings)
    {
        if (_initializedThisFrame) return;
        // The indicator comes first, so that the collection below finds its renderers and marks
        // them to be skipped.
        SetupHighlightPlacementIndicator(settings, _arrowIndicator);
        _initializedThisFrame = true;
        CollectRenderData(includeChildren: true);
    }

    /// <summary>Collects the renderers for highlights that no procedure options drive: drawn through geometry, at their target.</summary>
    public void SetupRenderData(bool includeChildren)
    {
        if (_initializedThisFrame) return;
        _initializedThisFrame = true;
        _showThroughGeometry = true;
        _showHighlightSocket = true;
        CollectRenderData(includeChildren);
    }

    /// <summary>
    /// Initialize runs before Enable because it may itself change the list through
    /// ObjectInteractionUpdated; this way the regular state still ends up last. With null settings
    /// the state is active but has no look, so DrawState skips it.
    /// </summary>
    public void EnableRegular(HighlightSettings? settings)
    {
        Initialize(settings);
        _regularHighlightState.HighlightSetting = settings?.Regular;
        _regularHighlightState.Time = 0f;
        Enable(_regularHighlightState, true);
    }

    public void DisableRegular() => Disable(_regularHighlightState);

    /// <summary>
    /// Does not reset the time, so the pulse resumes where this state left off. ReadyToComplete
    /// lets the copy show under the socket option even when there is no target.
    /// </summary>
    public void EnableCoordinated(HighlightSettings? settings, Transform? targetLocation)
    {
        Log.Info("[Highlighter] EnableCoordinated ");
        Initialize(settings);
        _coordinatedState.HighlightSetting = settings?.CoordinateReady;
        _coordinatedState.TargetLocation = targetLocation;
        _coordinatedState.ReadyToComplete = true;
        Enable(_coordinatedState, true);
    }

    public void DisableCoordinated()
    {
        Log.Info("[Highlighter] Disable coordinated");
        Disable(_coordinatedState);
    }

    /// <summary>
    /// Fills the socket state without activating it itself; EnableSocket without arguments later
    /// activates what was stored here.
    /// </summary>
    public void SetupSocket(HighlightSettings? settings, Transform? targetLocation)
    {
        Initialize(settings);
        _socketHighlightState.HighlightSetting = settings?.Socket;
        _socketHighlightState.TargetLocation = targetLocation;
        _socketHighlightState.Time = 0f;
    }

    public void EnableSocket() => Enable(_socketHighlightState, true);

    public void EnableSocket(HighlightSettings? settings, Transform? targetLocation)
    {
        SetupSocket(settings, targetLocation);
        Enable(_socketHighlightState, true);
    }

    public void DisableSocket() => Disable(_socketHighlightState);

    public void EnableOutline(HighlightSettings? settings, Transform? target)
    {
        Initialize(settings);
        _outlineHighlightState.HighlightSetting = settings?.Outline;
        _outlineHighlightState.TargetLocation = target;
        _outlineHighlightState.Time = 0f;
        Enable(_outlineHighlightState, true);
    }

    public void DisableOutline() => Disable(_outlineHighlightState);

    public void EnableHover(HighlightSettings? settings)
    {
        Initialize(settings);
        _hoverHighlightState.HighlightSetting = settings?.Hover;
        _hoverHighlightState.Time = 0f;
        Enable(_hoverHighlightState, true);
    }

    public void DisableHover() => Disable(_hoverHighlightState);

    /// <summary>Makes the state active and the last one drawn.</summary>
    public void Enable(HighlightState state, bool respectProcedureGuidanceBlock)
    {
        _respectProcedureGuidanceBlock = respectProcedureGuidanceBlock;
        RefreshPlacementIndicatorDisplay(_interacting);
        // Moves a state that is already active: from A, B, C, enabling A gives B, C, A.
        _activeHighlights.Remove(state);
        _activeHighlights.Add(state);
    }

    public void Disable(HighlightState state)
    {
        _activeHighlights.Remove(state);
        if (_activeHighlights.Count == 1 && ReferenceEquals(_activeHighlights[0], _socketHighlightState) && LiveIndicator is { } indicator)
            indicator.Hide();
    }

    /// <summary>The one state of this look, re-targeted at the object and moved to the end; its time runs on.</summary>
    public HighlightState AddCustomHighlightState(HighlightSetting setting, SceneObject? target)
    {
        // Neither Initialize nor Enable runs here, so the renderers must have been collected
        // before, for instance by SetupRenderData, and the guidance flag stays as it was.
        if (!_customStates.TryGetValue(setting, out var state))
        {
            state = new HighlightState { HighlightSetting = setting };
            _customStates[setting] = state;
        }
        state.TargetLocation = target?.Transform;
        _activeHighlights.Remove(state);
        _activeHighlights.Add(state);
        return state;
    }

    public void RemoveCustomHighlightState(HighlightSetting setting)
    {
        if (_customStates.Remove(setting, out var state)) _activeHighlights.Remove(state);
    }

    public void RemoveCustomHighlightState(HighlightState state)
    {
        // A state that merely shares its look with the registered one must not unregister it, so
        // the instance is compared; the list entry goes either way.
        if (state.HighlightSetting is { } setting && _customStates.TryGetValue(setting, out var known) && ReferenceEquals(known, state))
            _customStates.Remove(setting);
        _activeHighlights.Remove(state);
    }

    /// <summary>
    /// Interacting hides the placement indicator, enables the line if guidance allows it and
    /// activates the socket state, which also sets the guidance flag through Enable. Not
    /// interacting disables line and socket state and lets the indicator show where the options
    /// allow.
    /// </summary>
    public void ObjectInteractionUpdated(bool interacting)
    {
        _interacting = interacting;
        if (_highlightLineRenderer != null) _highlightLineRenderer!.Enabled = interacting && !GuidanceBlocked;
        RefreshPlacementIndicatorDisplay(interacting);
        if (interacting) Enable(_socketHighlightState, true);
        else Disable(_socketHighlightState);
    }

    /// <summary>
    /// Applies the current interaction again, with GuidanceBlocked read afresh instead of taken
    /// from the argument.
    /// </summary>
    public void OnGuidanceUpdated(bool on) => ObjectInteractionUpdated(_interacting);

    public void UpdateBlockDrawing(bool block, bool hideIndicators)
    {
        _blockDrawing = block;
        // Blocking with hideIndicators false stops only the copies; unblocking brings line and
        // indicator objects back whatever hideIndicators says.
        if (hideIndicators || !block) UpdateIndicatorBlocking(block);
    }

    public void UpdateIndicatorBlocking(bool block)
    {
        if (_highlightPlacementIndicator is Component c && c != null) c.SceneObject.SetActive(!block);
        UpdateLineRendererBlocking(block);
    }

    public void UpdateLineRendererBlocking(bool block)
    {
        // Switches the object, while ObjectInteractionUpdated switches the component, so the line
        // needs both to be on.
        if (_highlightLineRenderer != null) _highlightLineRenderer!.SceneObject.SetActive(!block);
    }

    public void DisableAll(bool hidePlacementIndicator)
    {
        // Custom states stay registered, so adding such a look again returns the same state with
        // its time.
        _activeHighlights.Clear();
        if (LiveIndicator is { } indicator && _showHighlightPlacementIndicator && hidePlacementIndicator) indicator.Hide();
    }

    protected override void OnEnable() => Camera.PreRender += OnCameraPreRender;

    protected override void OnDisable()
    {
        Camera.PreRender -= OnCameraPreRender;
        // Frees the baked meshes, yet keeps the list of states for when the component is enabled
        // again.
        ForgetRenderData();
        _renderDataForgotten = true;
        _initializedThisFrame = false;
    }

    protected override void OnDestroy()
    {
        // The event belongs to ProcedureGuidance and would otherwise keep calling this component
        // after its destruction.
        ProcedureGuidance.Switched -= OnGuidanceUpdated;
        ForgetRenderData();
        if (LiveIndicator is { } indicator) Destroy(indicator.SceneObject);
        if (_highlightLineRenderer != null) Destroy(_highlightLineRenderer!.SceneObject);
        if (_highlightProgressIndicator != null) Destroy(_highlightProgressIndicator!.SceneObject);
    }

    private void OnCameraPreRender(Camera camera)
    {
        // Other cameras are ignored; otherwise each would advance the states' time again in the
        // same frame.
        if (!IsActiveAndEnabled || !ReferenceEquals(camera, Camera.Main)) return;
        _initializedThisFrame = false;
        DrawHighlights();
    }

    // A destroyed indicator reads as none.
    private IHighlightPlacementIndicator? LiveIndicator =>
        _highlightPlacementIndicator is Component c && c == null ? null : _highlightPlacementIndicator;

    private void RefreshPlacementIndicatorDisplay(bool hide)
    {
        if (LiveIndicator is not { } indicator) return;
        bool arrows = _showDirectionalArrows && _arrowIndicator;
        // Set before Show, which reads both to choose the parts to activate.
        indicator.ShowCircleIndicator = _showHighlightPlacementIndicator;
        indicator.ShowArrows = arrows;
        if (hide || (!arrows && !_showHighlightPlacementIndicator) || GuidanceBlocked) indicator.Hide();
        else indicator.Show();
    }

    private void CollectRenderData(bool includeChildren)
    {
        ForgetRenderData();
        _renderDataForgotten = false;
        var root = MeshRootOrTransform;
        _collectBuffer.Clear();
        if (includeChildren) _collectBuffer.AddRange(root.SceneObject.GetComponentsInChildren<Renderer>());
        else if (root.SceneObject.GetComponent<Renderer>() is { } own) _collectBuffer.Add(own);
        foreach (var renderer in _collectBuffer)
        {
            if (renderer is not MeshRenderer) continue;
            var filter = renderer.GetComponent<MeshFilter>();
            if (filter is null) continue;
            var skin = renderer.GetComponent<SkinnedMesh>();
            Mesh? mesh = filter.SharedMesh;
            // Only a skin whose vertex count equals the mesh's is baked, into a clone so the
            // shared mesh stays untouched. Otherwise skin becomes null, which marks the mesh as
            // shared: a non-null Skin means that the entry owns its mesh.
            if (skin is not null && mesh is not null && skin.VertexCount == mesh.VertexCount)
            {
                mesh = mesh.Clone();
                mesh.MarkDynamic();
                skin.BakeMesh(mesh);
            }
            else skin = null;
            var indicator = renderer.SceneObject.GetComponentInParent<IHighlightPlacementIndicator>(true);
            _renderData.Add(new RenderEntry(renderer, renderer.Transform, mesh, indicator, skin));
        }
        _collectBuffer.Clear();
    }

    /// <summary>
    /// Destroys only the meshes of entries with a skin; the others belong to their filters. Calling
    /// it on an empty list does nothing, so OnDestroy may follow OnDisable.
    /// </summary>
    private void ForgetRenderData()
    {
        foreach (var entry in _renderData)
            if (entry.Skin is not null && entry.Mesh is not null) DestroyImmediate(entry.Mesh);
        _renderData.Clear();
    }
}
