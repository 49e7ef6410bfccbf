/*
 * Drives one content frame from its saved record to something visible, and back to a record.
 * Initialize takes over the record's state, makes the content parent and calls RequestContent,
 * whose callbacks show the content or a placeholder and then call Loaded, so MediaReady is set on
 * success and failure alike. GenerateSetupBasedOnInputFields goes the other way and recurses into
 * nested frames. DestroyViewer, RemoveFromContentManagement and OnDestroy all pass through
 * ReleaseContent, which forgets what it has given back and so can run repeatedly.
 */
using System.Numerics;
using Talven.AppState;
using Talven.Backend.Http;
using Talven.Backend.Queue;
using Talven.Content.Loading;
using Talven.Content.Spaces;
using Talven.Engine;

namespace Talven.Content.Viewers;

/// <summary>
/// What both frames share: identity, title, record, drawings, lifetime and shown state, the request of the
/// content through the loading system and its least display (the model, a picture on a quad, the bundle scene
/// or a titled placeholder). Frames are loaded while the space is hidden, so nothing here waits on routines.
/// </summary>
public abstract class CommonViewerRoot : Component
{
    public const string ContentParentName = "Content";

    protected ContentViewerSetup? Setup;
    protected ContentSetup? Entry;
    protected ContentViewerSpawner? Spawner;
    protected ContentSpace? Space;
    private string _title = "";
    private bool _shown = true;
    private bool _destroyedRaised;
    /// <summary>
    /// Set only when the loaded model carries a BundleModelReference with a scene name;
    /// ReleaseContent uses it to choose how the model is given back.
    /// </summary>
    private string? _bundleSceneName;
    private SceneObject? _ownedModel;
    private Texture2D? _ownedImage;

    public string UniqueID { get; set; } = ContentViewerUniqueIdManager.NoId;
    public bool MediaReady { get; set; }
    public bool MarkedDeleted { get; set; }
    public bool SkipNetworkSync { get; set; }
    public bool LockedState { get; protected set; }
    public bool InfoPanelState { get; protected set; }
    public IViewer? Viewer { get; protected set; }
    public Transform? ContentParent { get; private set; }
    public string CurrentTitle => _title;
    /// <summary>
    /// False until Initialize has made the content parent, even though _shown starts as true.
    /// </summary>
    public bool ContentShown => _shown && ContentParent is not null;
    public FormattedDisplayState FormattedDisplayState { get; set; } = new();
    public Action<ContentViewerSetup, bool>? OnInfoFileAdded { get; set; }
    public Action<string, bool>? OnTitleChanged { get; set; }
    public Material? DrawingMaterial { get; set; }
    public List<byte[]> Drawings { get; set; } = new();

    public event Action<IContentViewer>? OnDestroyed;
    public event Action<bool>? OnContentShow;
    public event Action<ContentType>? OnMediaContentLoaded;

    /// <summary>The priority a frame's content is requested with: the environment first, then procedures.</summary>
    public static OperationPriority PriorityFor(ContentViewerSetup record, ContentSetup entry) =>
        record.EnvironmentViewer ? OperationPriority.LoadFirst
        : entry.ContentType == ContentType.Procedure ? OperationPriority.Higher
        : OperationPriority.High;

    public virtual void Initialize(ContentViewerSetup contentViewerSetup, ContentViewerSpawner spawner, ContentSpace contentSpace)
    {
        // Migration comes first because all the reads below take their values from the migrated
        // record.
        contentViewerSetup.Migrate();
        Setup = contentViewerSetup;
        Spawner = spawner;
        Space = contentSpace;
        // Only the first entry is kept, and it is also the only one that GetContentSetups and a
        // generated record contain.
        Entry = contentViewerSetup.ContentSetups.Count > 0 ? contentViewerSetup.ContentSetups[0] : null;
        LockedState = contentViewerSetup.LockedState;
        InfoPanelState = contentViewerSetup.InfoPanelState;
        // The list is new, so adding or removing strokes here leaves the record's list alone; the
        // byte arrays themselves are shared.
        Drawings = contentViewerSetup.Drawings is { } strokes ? new List<byte[]>(strokes) : new List<byte[]>();
        // A record without an id leaves the frame's present UniqueID in place.
        if (contentViewerSetup.UniqueId != ContentViewerUniqueIdManager.NoId) UniqueID = contentViewerSetup.UniqueId;
        // Only a null title falls back to the entry's display title; an empty one stays empty.
        // Passing false tells OnTitleChanged listeners that this change is not one to send.
        SetCurrentTitle(contentViewerSetup.Title ?? Entry?.GetDisplayTitle() ?? "", false);
        OnInfoFileAdded?.Invoke(contentViewerSetup, false);
        ContentParent = EnsureContentParent();
        if (Entry is null)
        {
            // With no entry there is nothing to wait for, so the frame is ready at once, and
            // OnMediaContentLoaded is not raised.
            MediaReady = true;
            return;
        }
        RequestContent(contentViewerSetup, Entry);
    }

    public void SetCurrentTitle(string newTitle, bool send)
    {
        _title = newTitle ?? "";
        FormattedDisplayState.FormattedDisplayName.Set(_title);
        OnTitleChanged?.Invoke(_title, send);
    }

    public ContentViewerSetup GetContentViewerSetup() => Setup ?? throw new InvalidOperationException("The viewer has not been initialised.");

    public List<ContentSetup> GetContentSetups() => Entry is null ? new List<ContentSetup>() : new List<ContentSetup> { Entry };

    public ContentType GetContentType() => Entry?.ContentType ?? ContentType.Undefined;

    public bool Is3DDrawing() => GetContentType() == ContentType.Drawing;

    public Transform GetTransform() => Transform;

    public virtual void LockViewer(bool lockState) => LockedState = lockState;

    public void ValidateAgainstEnvironment()
    {
    }

    /// <summary>The record of the frame's present state: pose, scale, id, entries, strokes and nested frames.</summary>
    public virtual ContentViewerSetup GenerateSetupBasedOnInputFields()
    {
        // Throws before Initialize. Writing goes to a copy so that Setup keeps its values; only if
        // GetCopy gives null is the stored record itself filled in.
        var record = ContentViewerSetup.GetCopy(GetContentViewerSetup()) ?? GetContentViewerSetup();
        record.Title = _title;
        record.ContentSetups = GetContentSetups();
        record.Position = Transform.LocalPosition;
        var euler = Transform.LocalEulerAngles;
        record.Rotation = new Vector3(Wrap360(euler.X), Wrap360(euler.Y), Wrap360(euler.Z));
        record.Scale = Transform.LocalScale;
        record.UniqueId = UniqueID;
        // No strokes are stored as null, which Initialize turns back into an empty list.
        record.Drawings = Drawings.Count > 0 ? new List<byte[]>(Drawings) : null;
        record.ChildViewerSetups = new List<ContentViewerSetup>();
        // Each direct child adds its own children in the same call, so the record tree mirrors the
        // frame tree without listing a grandchild twice.
        foreach (var child in ChildFrames()) record.ChildViewerSetups.Add(child.GenerateSetupBasedOnInputFields());
        return record;
    }

    public virtual void ShowContent(bool show)
    {
        _shown = show;
        // Only the content parent is switched; other children of the frame keep their state.
        ContentParent?.SceneObject.SetActive(show);
        OnContentShow?.Invoke(show);
    }

    public void SetEnvironmentActiveState(bool active)
    {
        // Loops over a snapshot, so a child list changed by code that reacts to the activation
        // does not disturb the loop.
        foreach (var child in Transform.Children.ToArray()) child.SceneObject.SetActive(active);
    }

    public List<Renderer> GetRenderers()
    {
        var list = new List<Renderer>();
        foreach (var child in Transform.Children)
            if (child.SceneObject.ActiveInHierarchy) list.AddRange(child.SceneObject.GetComponentsInChildren<Renderer>());
        return list;
    }

    public void TurnOnContentAndColliders()
    {
        // Not an exact undo of TurnOffContentAndColliders: that one only disables components,
        // while this also activates the direct children and enables components that were off
        // before.
        foreach (var child in Transform.Children.ToArray())
        {
            child.SceneObject.SetActive(true);
            foreach (var renderer in child.SceneObject.GetComponentsInChildren<Renderer>(true)) renderer.Enabled = true;
            foreach (var collider in child.SceneObject.GetComponentsInChildren<Collider>(true)) collider.Enabled = true;
        }
    }

    public void TurnOffContentAndColliders(bool keepCollidersEnabled)
    {
        foreach (var child in Transform.Children)
        {
            foreach (var renderer in child.SceneObject.GetComponentsInChildren<Renderer>(true)) renderer.Enabled = false;
            // The flag is assigned and not merely respected, so true also enables colliders that
            // were disabled.
            foreach (var collider in child.SceneObject.GetComponentsInChildren<Collider>(true)) collider.Enabled = keepCollidersEnabled;
        }
    }

    public void RemoveFromContentManagement()
    {
        // Gives the content back but leaves the frame object alive and raises no event; destroying
        // it is up to DestroyViewer.
        MarkedDeleted = true;
        ReleaseContent();
    }

    public void DestroyViewer(bool localOnly)
    {
        // Both conditions are needed: a frame that was only removed from content management is
        // marked deleted but still has to be destroyed.
        if (MarkedDeleted && IsDestroyed) return;
        // Nested frames go first, while the hierarchy that ChildFrames searches is still intact.
        foreach (var child in ChildFrames()) child.DestroyViewer(localOnly);
        RemoveFromContentManagement();
        if (localOnly || Spawner is null) ContentViewerSpawner.DestroyContentViewer(SceneObject);
        else Spawner.NetworkDestroyContentViewer(SceneObject);
    }

    protected override void OnDestroy()
    {
        // Covers frames destroyed without DestroyViewer; after DestroyViewer the release finds
        // nothing left. Releasing before the event means that listeners see an entry whose Model
        // and Image are already null.
        ReleaseContent();
        RaiseDestroyed();
    }

    private void RaiseDestroyed()
    {
        // Keeps OnDestroyed to a single call per frame. The cast below requires a subclass to
        // implement IContentViewer and throws if it does not and someone listens.
        if (_destroyedRaised) return;
        _destroyedRaised = true;
        OnDestroyed?.Invoke((IContentViewer)this);
    }

    /// <summary>The frames nested directly under this one.</summary>
    private List<CommonViewerRoot> ChildFrames()
    {
        // The search returns frames at all depths, so each is kept only if its nearest frame above
        // is this one: with A holding B and B holding C, A lists just B. The upward search starts
        // at the parent so that a frame does not find itself.
        var list = new List<CommonViewerRoot>();
        foreach (var frame in SceneObject.GetComponentsInChildren<CommonViewerRoot>(true))
        {
            if (ReferenceEquals(frame, this)) continue;
            var parent = frame.Transform.Parent?.SceneObject.GetComponentInParent<CommonViewerRoot>(true);
            if (ReferenceEquals(parent, this)) list.Add(frame);
        }
        return list;
    }

    private Transform EnsureContentParent()
    {
        // An existing child of that name is reused, so a second Initialize does not add another
        // holder.
        var existing = Transform.Find(ContentParentName);
        if (existing is not null) return existing;
        var holder = new SceneObject(ContentParentName);
        holder.Transform.SetParent(Transform, false);
        return holder.Transform;
    }

    private void RequestContent(ContentViewerSetup record, ContentSetup entry)
    {
        var loader = ContentSpaceManager.ExistingInstance?.Loader;
        bool environment = record.EnvironmentViewer;
        // Must run before HasLoadableFile and PriorityFor, which both read the entry's content
        // type.
        entry.DetectContentType();
        if (loader is null || !HasLoadableFile(entry))
        {
            // Nothing to load still counts as finished: listeners are told and MediaReady is set.
            // The space hears neither start nor finish for an environment frame here.
            ShowPlaceholder();
            Loaded(entry.ContentType);
            return;
        }
        // Announced before the request, so the finish call follows the start even if the loader
        // answers at once.
        if (environment) Space?.StartingLoadingEnvironmentViewer(SceneObject);
        loader.GetContent(entry, PriorityFor(record, entry), true, loaded =>
        {
            // The answer may arrive after the frame is gone, when there is no parent left to show
            // anything under.
            if (IsDestroyed) return;
            ShowLoaded(loaded);
            Loaded(entry.ContentType);
            if (environment) Space?.FinishedLoadingEnvironmentViewer(SceneObject, true, null);
        }, error =>
        {
            // A failed load ends like a successful one, with a placeholder as content; only the
            // flag and error given to the space tell them apart.
            if (IsDestroyed) return;
            Log.Warning("[Viewers] " + _title + " could not load: " + error);
            ShowPlaceholder();
            Loaded(entry.ContentType);
            if (environment) Space?.FinishedLoadingEnvironmentViewer(SceneObject, false, error);
        });
    }

    /// <summary>
    /// Needs a non-empty id that is not the unsaved marker, and one of four types. A procedure with
    /// a valid file id is therefore not requested and gets the placeholder.
    /// </summary>
    private static bool HasLoadableFile(ContentSetup entry) =>
        entry.File?.id is { Length: > 0 } id && id != ContentSetup.UnsavedViewerId
        && entry.ContentType is ContentType.Model or ContentType.Image or ContentType.FileIndex or ContentType.Addressable;

    private void Loaded(ContentType type)
    {
        // Set before the event so that handlers already see the frame as ready.
        MediaReady = true;
        OnMediaContentLoaded?.Invoke(type);
    }

    private void ShowLoaded(ContentSetup loaded)
    {
        var parent = ContentParent!;
        if (loaded.Model is { } model)
        {
            // From here on the frame is responsible for the model, and ReleaseContent gives it
            // back.
            _ownedModel = model;
            _bundleSceneName = model.GetComponent<BundleModelReference>()?.SceneName;
            model.Transform.SetParent(parent, false);
            model.Transform.LocalPosition = Vector3.Zero;
            model.Transform.LocalRotation = Quaternion.Identity;
            // Models come from the object registry inactive.
            model.SetActive(true);
            return;
        }
        if (loaded.Image is { } image)
        {
            _ownedImage = image;
            // The quad keeps a height of 1 and takes its width from the picture: 1920 by 1080
            // gives about 1.78. A height of zero falls back to a square instead of dividing by it.
            float aspect = image.Height > 0 ? (float)image.Width / image.Height : 1f;
            var quad = Primitives.Create(PrimitiveType.Quad);
            quad.Name = "Picture";
            quad.Transform.SetParent(parent, false);
            quad.Transform.LocalScale = new Vector3(aspect, 1f, 1f);
            quad.GetComponent<MeshRenderer>()!.SharedMaterial = new Material(Shader.Find("Unlit/Texture")!) { Name = "Picture", MainTexture = image };
            AddTitle(parent, 0.62f);
            return;
        }
        ShowPlaceholder();
    }

    /// <summary>A panel in the frame's blue with the title, for content this frame cannot show yet.</summary>
    private void ShowPlaceholder()
    {
        var parent = ContentParent!;
        var panel = Primitives.Create(PrimitiveType.Quad);
        panel.Name = "Placeholder";
        panel.Transform.SetParent(parent, false);
        panel.Transform.LocalScale = new Vector3(0.8f, 0.5f, 1f);
        panel.GetComponent<MeshRenderer>()!.SharedMaterial = new Material(Shader.Find("Unlit/Color")!) { Name = "Placeholder", Color = ViewerColors.Blue };
        var label = new SceneObject("Placeholder Title");
        label.Transform.SetParent(parent, false);
        // The small z offset keeps the text off the panel's plane, and the 0.7 width limit below
        // keeps it inside the 0.8 wide panel.
        label.Transform.LocalPosition = new Vector3(0f, 0f, -0.01f);
        var text = label.AddComponent<TextRenderer>();
        text.Text = _title;
        text.CharacterSize = 0.08f;
        text.MaxWidth = 0.7f;
        text.Color = Color.White;
    }

    private void AddTitle(Transform parent, float height)
    {
        // Only a media record can switch the title off; for other records just an empty title
        // suppresses it.
        if (Setup is MediaViewerSetup { DisplayTitle: false } || _title.Length == 0) return;
        var label = new SceneObject("Title");
        label.Transform.SetParent(parent, false);
        label.Transform.LocalPosition = new Vector3(0f, height, -0.01f);
        var text = label.AddComponent<TextRenderer>();
        text.Text = _title;
        text.CharacterSize = 0.07f;
        text.Color = ViewerColors.Panel;
    }

    /// <summary>Gives back what the frame loaded: the model object, the picture's texture and the bundle's scene.</summary>
    private void ReleaseContent()
    {
        if (_ownedModel is not null)
        {
            // The field is cleared before the release, so a repeated call skips this block; the
            // local also serves as the ref argument below.
            SceneObject? model = _ownedModel;
            _ownedModel = null;
            // A model is the registry's instance: released there, which also drops the registry's copy with its last instance.
            var storage = ContentSpaceManager.ExistingInstance?.StorageManager;
            // Only a live model without a bundle scene goes back to the registry. This test reads
            // _bundleSceneName, so the name must not be cleared before it.
            if (_bundleSceneName is null && storage is not null && model) storage.ReleaseEngineObject(model);
            else ModelViewerUtility.DestroyModelObject(ref model, false);
        }
        if (_ownedImage is not null)
        {
            Destroy(_ownedImage);
            _ownedImage = null;
        }
        // Comes after the model's release, which still needs the name; while the application
        // quits, no unload is started.
        if (_bundleSceneName is not null && !PlatformState.IsQuitting)
        {
            ModelViewerUtility.UnloadScene(_bundleSceneName);
            _bundleSceneName = null;
        }
        if (Entry is not null)
        {
            // The entry outlives the release and is handed out by GetContentSetups, so it must not
            // point at objects already given back.
            Entry.Model = null;
            Entry.Image = null;
        }
    }

    private static float Wrap360(float degrees)
    {
        // The remainder keeps its sign, so -90 becomes 270 and 450 becomes 90. A tiny negative
        // such as -0.000001 rounds to exactly 360 when 360 is added, and the last line turns that
        // into 0, keeping the result below 360.
        float wrapped = degrees % 360f;
        if (wrapped < 0f) wrapped += 360f;
        return wrapped >= 360f ? 0f : wrapped;
    }
}
