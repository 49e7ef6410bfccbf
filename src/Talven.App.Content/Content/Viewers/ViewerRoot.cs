/*
 * Takes one content item from its setup to shown or failed. Initialize passes the entry to Load,
 * which makes the UI root, instantiates and sets up the viewer, builds the UI and then asks the
 * loading queue or goes straight to ContentReady, where the viewer opens the entry. The outcome
 * arrives in ContentLoadedSuccessfully or HandleContentError; on a live frame both set MediaReady
 * and raise the ready event, so a failed item counts as ready too. Environment items get no UI
 * root and report their outcome to the space instead.
 */
using System.Numerics;
using Talven.AppState;
using Talven.Backend.Http;
using Talven.Backend.Queue;
using Talven.Content.Loading;
using Talven.Content.Spaces;
using Talven.Content.Viewers.Flat;
using Talven.Content.Viewers.Frame;
using Talven.Content.Viewers.Model;
using Talven.Engine;
using Talven.Engine.UI;

namespace Talven.Content.Viewers;

/// <summary>
/// The full viewer frame: picks the content viewer by content type, builds the item's UI under the shared UI
/// parent, loads the content through the loading queue and turns every failure into a <see cref="FileLoadError"/>.
/// </summary>
public partial class ViewerRoot : CommonViewerRoot, IContentViewer, IEnvironmentFrame, IPointerEnterHandler, IPointerExitHandler
{
    public const string EnvironmentViewerName = "Environment Viewer";
    private const string WebBrowserOnVisionOSText = "Web browser currently not supported\non visionOS.";

    /// <summary>
    /// Layers of the ground a user can teleport on; an environment without BundleModelInfo is moved
    /// to the highest one. An empty mask leaves its layers alone.
    /// </summary>
    [SerializeField] internal LayerMask _teleportableLayer = LayerMask.Nothing;

    /// <summary>The viewer template of each content type.</summary>
    public ViewerKinds ViewerKinds = new();
    [SerializeField] internal bool _flip2DViewerUiToVisibleSide = true;

    /// <summary>Pulls a reset pose onto a step; a quarter-turn snapper is made when the template gives none.</summary>
    [SerializeField] internal MultipleOfValueSnapper? _rotationValueSnapper;

    private bool _lookAtUser;
    private FormattedDisplayState? _formattedDisplayState;
    private PlatformState? _platformState;
    private event Action<ContentType>? _mediaContentReady;

    public ContentType MediaType { get; set; }
    public bool LookAtUser => _lookAtUser;

    /// <summary>Set by the networked controller; without it the frame is master only outside a room.</summary>
    public Func<bool>? CheckForMasterClientFunc { get; set; }

    /// <summary>
    /// Plain delegates rather than events, so outside code can assign as well as add; OnDestroy
    /// clears both.
    /// </summary>
    public Action<IContentViewer>? OnPointerEntered;
    public Action<IContentViewer>? OnPointerExited;

    public event Action<bool>? BoundsVisibilityChanged;
    public event Action<ContentType>? OnMediaLoadingStarting;
    public event Action<bool>? ContentMenusActive;
    public event Action<ContentSetup, TalvenHttpError, FileLoadError>? OnMediaLoadError;
    public event Action? OnMediaContentLoadingStarted;
    public event Action<bool>? OnEnableStateChanged;
    public event Action? OnClearDrawingsClicked;
    public event Action? OnShowInfoPanelClicked;
    public event Action? OnShowModelLayerUi;
    public event Action? OnResetTransform;

    /// <summary>Content ready, finally failed or resized; a handler added once the media is ready hears it once at once.</summary>
    public event Action<ContentType>? OnMediaContentLoaded
    {
        add
        {
            // Called before it is added, so this first call reaches the new handler alone.
            if (MediaReady) value?.Invoke(MediaType);
            _mediaContentReady += value;
        }
        remove => _mediaContentReady -= value;
    }

    public override FormattedDisplayState FormattedDisplayState
    {
        // Made on first read, which may come before Awake, and published as false from the start.
        get => _formattedDisplayState ??= NewDisplayState();
        set => _formattedDisplayState = value;
    }

    public bool Flip2DViewerUiToVisibleSide
    {
        get => _flip2DViewerUiToVisibleSide;
        set => _flip2DViewerUiToVisibleSide = value;
    }

    public MultipleOfValueSnapper RotationSnapper
    {
        get => _rotationValueSnapper ??= QuarterTurns();
        set => _rotationValueSnapper = value;
    }

    public ContentViewerSetup? ContentViewerSetup
    {
        get => Setup;
        set => Setup = value;
    }

    protected override void Awake()
    {
        base.Awake();
        _rotationValueSnapper ??= QuarterTurns();
        _ = FormattedDisplayState;
        _platformState = Talven.Foundation.State.TalvenStateManager.GetSingleton<PlatformState>(silent: true);
        // The platform state may appear after this frame; until it does, IsSupportedOnThisPlatform
        // answers true for every type.
        if (_platformState is null) Talven.Foundation.State.TalvenStateManager.WaitForSingleton<PlatformState>(this, () =>
            _platformState = Talven.Foundation.State.TalvenStateManager.GetSingleton<PlatformState>(silent: true));
    }

    protected override void OnEnable() => OnEnableStateChanged?.Invoke(true);

    protected override void OnDisable() => OnEnableStateChanged?.Invoke(false);

    /// <summary>The viewer template of a content type, or none for types without a viewer here.</summary>
    public SceneObject? GetViewerTemplate(ContentType type) => ViewerKinds.TemplateFor(type);

    /// <summary>Types shown without asking the loading queue.</summary>
    public static bool SkipsLoadingQueue(ContentType type) => type is ContentType.Text or ContentType.ContentSpaceSave
        or ContentType.EmptyViewer or ContentType.IotDashboard or ContentType.WebBrowser or ContentType.Measurement;

    public override void Initialize(ContentViewerSetup contentViewerSetup, ContentViewerSpawner spawner, ContentSpace contentSpace)
    {
        base.Initialize(contentViewerSetup, spawner, contentSpace);
        // Restores the saved toggle lock; a saved false on a fresh, unlocked frame changes nothing
        // and raises no event.
        SetToggleLockIfMaster(contentViewerSetup.LockedState);
        if (contentViewerSetup is MediaViewerSetup media) _lookAtUser = media.LookAtUser;
        Drawings = contentViewerSetup.Drawings ?? new List<byte[]>();
        if (IsEnvironmentViewer)
        {
            contentSpace?.StartingLoadingEnvironmentViewer(SceneObject);
            // Load appends the type later, so a model environment ends up as "Environment Viewer
            // (Model)".
            SceneObject.Name = EnvironmentViewerName;
        }
        if (Entry is null)
        {
            Log.Error("[Viewers] " + SceneObject.Name + " has no content entry", SceneObject);
            return;
        }
        // The environment goes ahead of ordinary items in the queue; the last argument tells info
        // listeners whether a content space is active.
        Load(contentViewerSetup, Entry, IsEnvironmentViewer ? OperationPriority.LoadFirst : OperationPriority.High,
            ContentSpaceManager.ExistingInstance?.ActiveContentSpace is not null);
    }

    /// <summary>Asks the loading queue again, at High, with the same handlers as the first load (the error card's retry).</summary>
    public void RetryInitialize()
    {
        if (Entry is null) return;
        var entry = Entry;
        var loader = ContentSpaceManager.ExistingInstance?.Loader;
        // Viewer and UI from the first load are kept, so without a ready queue the same viewer is
        // simply asked to open the entry again.
        if (loader is null || !loader.IsInitialized)
        {
            ContentReady(entry);
            return;
        }
        loader.GetContent(entry, OperationPriority.High, true, ContentReady, error => HandleContentError(entry, error), ProcessStarted);
    }

    /// <summary>Raises <see cref="OnMediaContentLoaded"/> again after a viewer changed the content's size.</summary>
    public void OnContentResized() => _mediaContentReady?.Invoke(MediaType);

    public bool IsSupportedOnThisPlatform(ContentType mediaType, out string notSupportedText)
    {
        notSupportedText = "";
        // An unknown platform counts as supported, so no not-supported panel is built on a guess.
        if (_platformState is null) return true;
        if (mediaType == ContentType.WebBrowser && _platformState.IsVisionOS.Value)
        {
            notSupportedText = WebBrowserOnVisionOSText;
            return false;
        }
        return true;
    }

    private void Load(ContentViewerSetup record, ContentSetup entry, OperationPriority priority, bool sendEvent)
    {
        OnInfoFileAdded?.Invoke(record, sendEvent);
        // Must be set before BuildUI, which leaves out the general UI and info panel for a locked
        // environment item.
        IsEnvironmentLocked = record.EnvironmentLocked;
        // Comes before the type is appended to the name below, so the UI root of "Item" is called
        // "Item UI" and not "Item (Model) UI".
        if (!IsEnvironmentViewer) CreateUIRoot();
        MediaType = entry.ContentType;
        SceneObject.Name += " (" + MediaType + ")";

        var template = GetViewerTemplate(MediaType);
        // This exit and the next come before BuildUI, so the item has its UI root but no panels;
        // the error still marks it ready.
        if (template is null)
        {
            HandleContentError(entry, new TalvenHttpError(TalvenErrorStatus.FileContentInconsistent, "Unknown Content Type '" + MediaType + "'"));
            return;
        }
        var parent = EnsureContentParent();
        Viewer = Instantiate(template, parent, false).GetComponent<IViewer>();
        if (Viewer is null)
        {
            HandleContentError(entry, new TalvenHttpError(TalvenErrorStatus.FileContentInconsistent, "Unable to create viewer for content '" + MediaType + "'"));
            return;
        }
        entry.Viewer = Viewer;
        // Setup has to precede BuildUI, which asks the viewer about its background and hands it to
        // each UI part. A setup error is held back until the UI stands, so the error panel already
        // exists when the error is raised.
        Viewer.Setup(parent, this, entry, out var setupError);
        OnMediaLoadingStarting?.Invoke(MediaType);
        if (!IsEnvironmentViewer) BuildUI(Viewer);
        if (setupError is not null)
        {
            HandleContentError(entry, setupError);
            return;
        }
        var manager = ContentSpaceManager.ExistingInstance;
        // With space models switched off the environment is reported as loaded without fetching
        // anything, so the space does not wait for it.
        if (IsEnvironmentViewer && manager is not null && !manager.LoadContentSpaceModel)
        {
            ContentLoadedSuccessfully(entry);
            return;
        }
        if (SkipsLoadingQueue(MediaType))
        {
            ContentReady(entry);
            // A measurement counts as ready at once, without waiting for the viewer's callback;
            // the other types here wait for it.
            if (MediaType == ContentType.Measurement) ContentLoadedSuccessfully(entry);
            return;
        }
        if (MediaType == ContentType.Procedure)
        {
            // Marked before the request so the loader receives the entry with its nesting known;
            // the priority passed in is replaced, whatever it was.
            entry.HasNestedContent = true;
            priority = OperationPriority.Higher;
        }
        var loader = manager?.Loader;
        if (loader is null || !loader.IsInitialized)
        {
            // Without a ready loading queue there is nothing to fetch: the viewer opens what the entry holds.
            ContentReady(entry);
            return;
        }
        // Success and failure come back later, possibly after the frame was deleted, so
        // ContentReady and HandleContentError check for that first.
        loader.GetContent(entry, priority, true, ContentReady, error => HandleContentError(entry, error), ProcessStarted);
    }

    private void ProcessStarted()
    {
        RefreshUIShown();
        OnMediaContentLoadingStarted?.Invoke();
    }

    private void ContentReady(ContentSetup contentSetup)
    {
        // The item may have gone while its file was loading. An environment still reports itself
        // finished, as a success without error, so the space is not left waiting.
        if (MarkedDeleted || IsDestroyed)
        {
            if (IsEnvironmentViewer) Space?.FinishedLoadingEnvironmentViewer(SceneObject, true, null);
            return;
        }
        if (Viewer is null)
        {
            Log.Exception(new InvalidOperationException("No IViewer was spawned for content of type '" + contentSetup.ContentType + "'"), SceneObject);
            return;
        }
        // The viewer ends the load by calling one of these two; until then MediaReady keeps its
        // former value.
        Viewer.LoadContent(contentSetup, () => ContentLoadedSuccessfully(contentSetup), error => HandleContentError(contentSetup, error));
    }

    private void ContentLoadedSuccessfully(ContentSetup contentSetup)
    {
        if (IsDestroyed) return;
        if (IsEnvironmentViewer)
        {
            Space?.FinishedLoadingEnvironmentViewer(SceneObject, true, null);
            // Without BundleModelInfo the model brings no layer setup of its own, so the whole
            // content is put on one teleport layer.
            if (SceneObject.GetComponentsInChildren<BundleModelInfo>(true).Count == 0 && _teleportableLayer.Value != 0)
                SetLayerRecursively(EnsureContentParent().SceneObject, HighestLayer(_teleportableLayer.Value));
        }
        // Set before the refresh, which keeps the canvas on while media is not ready and from here
        // on follows ContentShown. Handlers added during the event below also see the item as
        // ready.
        MediaReady = true;
        RefreshUIShown();
        _mediaContentReady?.Invoke(contentSetup.ContentType);
    }

    /// <summary>Maps a failure to its kind, tells the space and the listeners, and counts the item as ready.</summary>
    public void HandleContentError(ContentSetup setup, TalvenHttpError? error)
    {
        // A deleted file outranks whatever error was passed in, and a missing error becomes Other,
        // so the code below can rely on error being set.
        if (setup.FileDeletedFromBackend) error = new TalvenHttpError(TalvenErrorStatus.FileHasBeenDeleted, "File has been deleted from backend");
        else if (error is null) error = new TalvenHttpError(TalvenErrorStatus.Other, "no error was given from system");
        if (IsDestroyed)
        {
            // The space hears of the failure even when the frame is gone, but listeners and the
            // ready flag are left alone.
            if (IsEnvironmentViewer) Space?.FinishedLoadingEnvironmentViewer(SceneObject, false, error);
            return;
        }
        // The code's own name, or its number when the table has none (502 stays "502", not "Other").
        string text = "ContentError " + setup + " " + error.StatusCode + " - " + error.UserMessage + " - " + error.ErrorText;
        var kind = FileLoadError.Other;
        switch (error.ErrorStatus)
        {
            case TalvenErrorStatus.FileHasBeenDeleted:
                Log.Warning("[Viewers] " + text, UIRoot);
                kind = FileLoadError.FileMissing;
                break;
            case TalvenErrorStatus.NotEnoughMemory:
                Log.Exception(new ContentLoadException(error.ToString()), SceneObject);
                kind = FileLoadError.NotEnoughMemory;
                break;
            case TalvenErrorStatus.ModelSizeOutOfBounds:
                Log.Exception(new ContentLoadException(error.ToString()), SceneObject);
                // Undoes any scale put on the content parent, so the failed item's frame is back
                // at unit size before listeners hear of the error.
                EnsureContentParent().LocalScale = Vector3.One;
                kind = FileLoadError.OutOfBounds;
                break;
            case TalvenErrorStatus.Timeout:
                Log.Exception(new ContentLoadException(error.ToString()), SceneObject);
                EnsureContentParent().LocalScale = Vector3.One;
                kind = FileLoadError.LoadingTimeout;
                break;
            case TalvenErrorStatus.VersionObsolete:
                Log.Exception(new ContentLoadException(error.ToString()), SceneObject);
                kind = FileLoadError.VersionObsolete;
                break;
            default:
                // The kind stays Other here, so the log carries the full text with entry, code and
                // messages.
                Log.Exception(new ContentLoadException(text), SceneObject);
                break;
        }
        if (IsEnvironmentViewer) Space?.FinishedLoadingEnvironmentViewer(SceneObject, false, error);
        // Raised before MediaReady is set, so on a first load error handlers run while the item is
        // not yet ready, and the ready event follows.
        OnMediaLoadError?.Invoke(setup, error, kind);
        MediaReady = true;
        RefreshUIShown();
        _mediaContentReady?.Invoke(setup.ContentType);
    }

    public override void ShowContent(bool show)
    {
        // The dashboard's raycaster follows visibility, so a hidden dashboard takes no pointer
        // input through it.
        if (Viewer is IotDashboardViewer dashboard) dashboard.SetGraphicRaycasterEnabledState(show);
        base.ShowContent(show);
    }

    public override void TurnOnContentAndColliders()
    {
        // Loops over a copy, since activating a child can run code that changes the child list.
        foreach (var child in Transform.Children.ToArray()) TurnOn(child.SceneObject);
    }

    /// <summary>Activates the child before reaching its renderers, so content turned off without colliders comes back drawn.</summary>
    private static void TurnOn(SceneObject child)
    {
        child.SetActive(true);
        SetRenderersEnabled(child, true);
    }

    public override void TurnOffContentAndColliders(bool keepCollidersEnabled)
    {
        foreach (var child in Transform.Children.ToArray())
        {
            SetRenderersEnabled(child.SceneObject, false);
            // With colliders kept, the child is made active even if it was not before, and stays
            // undrawn; otherwise it goes inactive as a whole.
            child.SceneObject.SetActive(keepCollidersEnabled);
        }
    }

    public void SetScale(Vector3 scale) => Transform.LocalScale = scale;

    public void SetPosition(Vector3 position) => Transform.Position = position;

    public override ContentViewerSetup? GenerateSetupBasedOnInputFields()
    {
        var record = base.GenerateSetupBasedOnInputFields();
        if (record is null) return null;
        record.Version = ApplicationInformationUtility.SafeInstance?.VersionString;
        // Saves the toggle lock alone: an owner's lock or an author's lock is written as unlocked.
        record.LockedState = IsToggleLocked;
        // Without an info panel, as in a locked environment item, the record keeps the value it
        // came with.
        if (_uiObjects.OfType<ContentInfoPanelUI>().FirstOrDefault() is { } infoPanel) record.InfoPanelState = infoPanel.PanelActive;
        return record;
    }

    public void ClearDrawings() => OnClearDrawingsClicked?.Invoke();

    public void ShowInfoPanel() => OnShowInfoPanelClicked?.Invoke();

    public void ShowModelLayerUi() => OnShowModelLayerUi?.Invoke();

    public void BoundsVisibilityUpdated(bool boundsActive) => BoundsVisibilityChanged?.Invoke(boundsActive);

    public void SetContentMenuActiveCallback(bool active) => ContentMenusActive?.Invoke(active);

    public void ResetTransform()
    {
        // Listeners replace the local reset rather than add to it, so whoever subscribes must move
        // the frame.
        if (OnResetTransform is { } listeners) listeners();
        else ResetLocalTransform();
    }

    public void OnPointerEnter(PointerEventData eventData) => OnPointerEntered?.Invoke(this);

    public void OnPointerExit(PointerEventData eventData) => OnPointerExited?.Invoke(this);

    /// <summary>White space folded to single spaces at line feeds and tabs, trimmed, cut at maxLength with "...".</summary>
    public static string SanitizeDisplayName(string? text, int maxLength)
    {
        if (string.IsNullOrWhiteSpace(text)) return "";
        // Each line feed or tab turns into one space.
        var result = text.Replace('\n', ' ').Replace('\t', ' ').Trim();
        // The dots come on top of the limit: "Playback" with maxLength 4 gives "Play...", seven
        // characters.
        return result.Length > maxLength ? result[..maxLength] + "..." : result;
    }

    protected override void OnDestroy()
    {
        // Handlers are dropped first, so nothing the teardown below triggers can reach them.
        OnPointerEntered = null;
        OnPointerExited = null;
        OnInfoFileAdded = null;
        _mediaContentReady = null;
        // A frame destroyed outside DestroyViewer still gives back what its viewer loaded.
        if (!PlatformState.IsQuitting) RemoveFromContentManagement();
        // The UI root hangs under the shared UI parent, not under this frame, so it would outlive
        // the frame if not destroyed here.
        if (UIRoot) Destroy(UIRoot!.SceneObject);
        base.OnDestroy();
        ContentSystemManager.DoGarbageCollect();
    }

    // A snapper of step 0 would not snap at all: a reset should land on a quarter turn.
    private static MultipleOfValueSnapper QuarterTurns() => new() { value = 90f };

    private static FormattedDisplayState NewDisplayState()
    {
        var state = new FormattedDisplayState();
        state.Publish(false);
        return state;
    }

    /// <summary>
    /// Index of the highest set bit: mask 20 (binary 10100) has 27 leading zeros, so 31 - 27 gives
    /// layer 4. An empty mask would give -1, which the caller rules out.
    /// </summary>
    private static int HighestLayer(int mask) => 31 - System.Numerics.BitOperations.LeadingZeroCount((uint)mask);

    private static void SetLayerRecursively(SceneObject root, int layer)
    {
        root.Layer = layer;
        foreach (var child in root.Transform.Children) SetLayerRecursively(child.SceneObject, layer);
    }
}
