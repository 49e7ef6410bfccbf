/*
 * Ties one model, or a space's environment, to the frame that holds it. Setup has to come first:
 * it stores the frame, reads the environment flags from the frame's record and checks the file,
 * and LoadContent relies on those fields when it keeps the two callbacks and passes the content to
 * OnContentReady. UpdateViewerStates copies the live layer and animation states back into the
 * frame's record, which GetSpecificContentViewerSetup returns. DestroyViewer clears the content
 * and its scene, while OnDestroy ends subscriptions and withdraws the states this viewer
 * published.
 */
using System.Numerics;
using Talven.AppState;
using Talven.Backend.Http;
using Talven.Content.Loading;
using Talven.Content.Spaces;
using Talven.Engine;
using Talven.Foundation.Runtime;
using Talven.Foundation.State;

namespace Talven.Content.Viewers.Model;

/// <summary>
/// Shows a model the loading system delivered (or a space's environment): places it on a box that stands on
/// the viewer's origin, checks it against the room, applies the saved layer visibility and adds the
/// animation panel. It never loads files itself.
/// </summary>
public partial class ModelViewer : Component, IViewer, IUsesServices
{
    public const string PivotName = "Pivot";
    public const string ModelColliderName = "ModelCollider";

    [field: NonSerialized]
    public IServices? Services { get; set; }

    // An environment may be placed in a frame that never woke, which no hand-out reaches; the space's loader woke.
    private LightingState? Lighting => (Services ?? ContentSpaceManager.ExistingInstance?.Loader?.Services)?.Get<LightingState>();

    [SerializeField] internal bool _setActiveOnLoad = true;
    [SerializeField] internal Vector3 _missingModelContentSize = new(0.5f, 0.5f, 0.5f);
    [SerializeField] internal Vector3 _minContentSize = new(0.3f, 0.3f, 0.3f);
    [SerializeField] internal bool _extendBoundsToMinSize;
    [SerializeField] internal SceneObject? _animationPanelPrefab;
    [SerializeField] internal bool _shouldShowContent = true;

    private Action? _onContentLoadFinished;
    private Action<TalvenHttpError>? _onContentError;
    private ContentAnimationControlUI? _animationUI;
    private Transform? _contentParent;
    private ContentSetup? _contentSetup;
    /// <summary>
    /// Setup copies _missingModelContentSize here before CheckBeforeDownload, which takes that
    /// field by reference and may overwrite it.
    /// </summary>
    private Vector3 _defaultMissingContentSize;
    private bool _markedDeleted;
    private SceneObject? _model;
    private string? _sceneName;
    /// <summary>
    /// While these bounds are zero, ValidateAgainstEnvironment has nothing to compare and leaves
    /// the model alone.
    /// </summary>
    private Bounds _actualModelBounds;
    private SceneObject? _modelColliderObject;
    private ViewerRoot? _viewerRoot;
    /// <summary>
    /// Set only when Setup made and published the state itself, so OnDestroy leaves a state
    /// assigned from outside published.
    /// </summary>
    private bool _ownsLayerState;
    private bool _ownsAnimationState;

    public event Action? OnAnimationUIAdded;

    public BoxCollider? ContentCollider { get; set; }
    public bool IsEnvironmentViewer { get; private set; }
    public bool IsEnvironmentLocked { get; private set; }
    public Vector3 MinContentSize => _minContentSize;
    public string? EnvironmentSceneName => _sceneName;
    public ModelLayerState? ModelLayerState { get; set; }
    public ModelAnimationState? ModelAnimationState { get; set; }
    public SceneObject? ModelObject => _model;
    public ContentAnimationControlUI? AnimationUI => _animationUI;
    public int Layer => SceneObject.Layer;

    /// <summary>
    /// True when an animation component sits on an active object under the viewer. Active counts up to the
    /// viewer only: an item still waiting in the space's loading area is inactive as a whole.
    /// </summary>
    public bool HasAnimation
    {
        get
        {
            // The search must include inactive objects, because the whole viewer may be waiting
            // under an inactive parent; ActiveUpToViewer then drops those switched off below the
            // viewer.
            foreach (var animation in SceneObject.GetComponentsInChildren<Animation>(true))
                if (ActiveUpToViewer(animation.Transform)) return true;
            return false;
        }
    }

    /// <summary>The frame's record as a model record; an empty one is made when the frame has none yet.</summary>
    public ModelViewerSetup? ModelViewerSetup
    {
        get
        {
            if (_viewerRoot is null) return null;
            // Reading this property can write to the frame. A record of another type is not
            // replaced: the cast below then gives null, as a missing frame does, so callers must
            // test the result.
            if (_viewerRoot.ContentViewerSetup is null) _viewerRoot.ContentViewerSetup = new ModelViewerSetup();
            return _viewerRoot.ContentViewerSetup as ModelViewerSetup;
        }
    }

    public bool contentShown
    {
        get => _shouldShowContent;
        set
        {
            _shouldShowContent = value;
            // Whole objects are switched, not just their renderers, so the search has to include
            // inactive ones or hidden content could not be shown again.
            foreach (var renderer in SceneObject.GetComponentsInChildren<Renderer>(true)) renderer.SceneObject.SetActive(value);
            if (ContentCollider) ContentCollider!.Enabled = value;
        }
    }

    public void Setup(Transform contentParent, IContentViewer contentViewer, ContentSetup contentSetup, out TalvenHttpError? setupError)
    {
        setupError = null;
        if (contentViewer is not ViewerRoot frame)
        {
            Log.Error("[ModelViewer] 'IContentViewer' instance must be of Type 'ViewerRoot'.", SceneObject);
            return;
        }
        _viewerRoot = frame;
        contentSetup.Viewer = this;
        if (ModelLayerState is null)
        {
            ModelLayerState = new ModelLayerState();
            ModelLayerState.Publish(false);
            _ownsLayerState = true;
        }
        if (ModelAnimationState is null)
        {
            ModelAnimationState = new ModelAnimationState();
            ModelAnimationState.Publish(false);
            _ownsAnimationState = true;
        }
        _contentParent = contentParent;
        _contentSetup = contentSetup;
        var record = frame.ContentViewerSetup;
        // Read straight from the frame, not through ModelViewerSetup, so that no record is created
        // here; without one the content counts as an ordinary, unlocked model.
        IsEnvironmentViewer = record?.EnvironmentViewer ?? false;
        IsEnvironmentLocked = record?.EnvironmentLocked ?? false;
        _defaultMissingContentSize = _missingModelContentSize;
        setupError = ModelPlacement.CheckBeforeDownload(contentSetup.File, IsEnvironmentViewer, _minContentSize, ref _missingModelContentSize);
    }

    public void LoadContent(ContentSetup setup, Action contentLoadedSuccessfully, Action<TalvenHttpError> contentLoadError)
    {
        // The wrap mode is derived from the lock flag, the saved play state and the saved mode,
        // and is written back before OnContentReady runs.
        if (ModelViewerSetup is { } record)
            record.AnimationWrapMode = ModelPlacement.StoredWrapMode(IsEnvironmentLocked, record.AnimationState, record.AnimationWrapMode);
        // OnContentReady is given only the setup, so both callbacks must be in their fields before
        // it is called.
        _onContentLoadFinished = contentLoadedSuccessfully;
        _onContentError = contentLoadError;
        ContentSpaceManager.ExistingInstance?.RegisterModelLoading(this);
        // A half turn about Y for models, taking a point at (1, 0, 2) to (-1, 0, -2); an
        // environment keeps the rotation it has.
        if (!IsEnvironmentViewer && _contentParent is not null)
            _contentParent.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        OnContentReady(setup);
    }

    public bool Is3DViewer() => true;
    public bool HasBackfacingBackground() => false;
    public bool IsDrawable() => false;
    /// <summary>
    /// Without a collider the placeholder size is reported, as happens after
    /// ValidateAgainstEnvironment rejects a model.
    /// </summary>
    public Vector3 GetContentSize() => ContentCollider ? ContentCollider!.Size : _missingModelContentSize;
    public Vector3 GetBoundsSize() => GetContentSize();

    public void UpdateViewerStates() => UpdateViewerStates(true);

    public void UpdateViewerStates(bool updateModelLayerModel)
    {
        if (ModelViewerSetup is not { } record) return;
        // Layers are saved only once a handler exists and the model is built; until then the
        // record keeps the layer values it already holds.
        if (updateModelLayerModel && ModelLayerState is { CallbackHandler: { } layers } state && state.HasBuiltModel.Value)
        {
            record.ModelLayerModel = layers.GetCompressedModelLayerModel();
            record.SimplifiedModelLayerModel = layers.GetModelLayerDictionary();
        }
        // Without an animation panel the animation values already in the record stay as they are.
        if (_animationUI is null || ModelAnimationState is not { } animation) return;
        record.AnimationClip = animation.Clip.Value;
        record.AnimationProgress = animation.Progress.Value;
        record.AnimationReverse = animation.Reverse.Value;
        record.AnimationState = animation.PlayState.Value;
        record.AnimationWrapMode = animation.WrapMode.Value;
    }

    public ContentViewerSetup GetSpecificContentViewerSetup() => GetSpecificContentViewerSetup(true);

    /// <summary>
    /// Passing false leaves the record's layer values untouched but still refreshes the animation
    /// values. It throws when there is no frame or its record is of another type.
    /// </summary>
    public ContentViewerSetup GetSpecificContentViewerSetup(bool updateModelLayerUi)
    {
        UpdateViewerStates(updateModelLayerUi);
        return ModelViewerSetup ?? throw new InvalidOperationException("The model viewer has no frame record.");
    }

    public void DestroyViewer()
    {
        if (PlatformState.IsQuitting) return;
        CleanupModel();
        _markedDeleted = true;
        ContentSpaceManager.ExistingInstance?.UnregisterModelLoading(this);
        // Only an environment has a scene to unload; clearing the name afterwards keeps a second
        // call from unloading it again.
        if (IsEnvironmentViewer && _sceneName is not null)
        {
            Log.Info("[ModelViewer] Detected need to unload scene " + _sceneName, SceneObject);
            ModelViewerUtility.UnloadScene(_sceneName, Lighting);
            _sceneName = null;
        }
        ContentSystemManager.DoGarbageCollect();
    }

    /// <summary>Checks the placed model again once the room's bounds are known; a model that no longer fits goes.</summary>
    public void ValidateAgainstEnvironment()
    {
        if (!_model || _contentSetup is null || IsZero(_actualModelBounds)) return;
        // The model stays when the room's bounds are unknown, and the fit is tested only once they
        // have been obtained.
        if (!ContentSpace.GetContentBounds(out var room) || ContentSpace.CanModelFitInRoom(_actualModelBounds, room, out var message)) return;
        ContentCollider = null;
        FinishLoadingModel(new TalvenHttpError(TalvenErrorStatus.ModelSizeOutOfBounds, message, true));
    }

    protected override void OnDestroy()
    {
        TalvenStateManager.ClearAllSubscriptions(this);
        if (_ownsLayerState) ModelLayerState?.UnPublish();
        if (_ownsAnimationState) ModelAnimationState?.UnPublish();
    }

    private bool ActiveUpToViewer(Transform node)
    {
        // The viewer's own switch is tested before the walk stops there, and its parents are never
        // looked at: an active viewer under an inactive loading area still gives true. A node
        // outside the viewer ends in false.
        for (var t = node; t is not null; t = t.Parent)
        {
            if (!t.SceneObject.ActiveSelf) return false;
            if (ReferenceEquals(t, Transform)) return true;
        }
        return false;
    }

    /// <summary>
    /// Both vectors must be shorter than about 0.00001. A box of real size centred on the origin is
    /// therefore not zero, nor is an empty box away from it.
    /// </summary>
    private static bool IsZero(Bounds bounds) =>
        bounds.Center.LengthSquared() < 9.9999994e-11f && bounds.Extents.LengthSquared() < 9.9999994e-11f;
}
