/*
 * Stands in for a real content viewer wherever code needs an item placed in a space but no loaded
 * media. The static factory builds a scene object, fills in the viewer's identity, title and
 * setup, and only then hands it to the space. After that the state is plain settable data, and
 * most display and network calls do nothing. Destroying the object raises OnDestroyed, which tells
 * listeners that the item is gone.
 */
using Talven.AppState;
using Talven.Backend.Records;
using Talven.Content.Spaces;
using Talven.Content.Viewers;
using Talven.Engine;

namespace Talven.Tests.Content.Viewers;

/// <summary>A placed item without content: a title, a kind and a lock flag, destroyed with its object.</summary>
public sealed class FakeContentViewer : Component, IContentViewer
{
    public ContentType Kind = ContentType.Model;
    /// <summary>
    /// Set by LockViewer alone; the factory's environmentLocked goes to Setup.EnvironmentLocked and
    /// leaves this false.
    /// </summary>
    public bool Locked;
    public ContentViewerSetup Setup = new EmptyViewerSetup();
    private readonly List<ContentSetup> _setups = new();
    /// <summary>
    /// Null means no title of its own, so CurrentTitle falls back to the first content setup.
    /// </summary>
    private string? _title;

    /// <summary>
    /// A viewer of that kind and title in the space, announced by the space; a viewer title (a renamed item) shows
    /// in place of its file's.
    /// </summary>
    public static FakeContentViewer In(ContentSpace space, string title, ContentType kind, bool environmentLocked = false, ContentViewerSetup? setup = null,
        string? viewerTitle = null)
    {
        var viewer = new SceneObject(title).AddComponent<FakeContentViewer>();
        viewer._title = viewerTitle;
        // A setup passed in is kept by reference, so the lock and title assignments below
        // overwrite the caller's object.
        if (setup is not null) viewer.Setup = setup;
        viewer.Kind = kind;
        viewer.UniqueID = Guid.NewGuid().ToString("N");
        viewer._setups.Add(new ContentSetup(new BackendFileInfo { originalFileName = title }));
        viewer.Setup.EnvironmentLocked = environmentLocked;
        viewer.Setup.Title = viewerTitle ?? title;
        // Comes last because the space announces the viewer here, and listeners may read its ID,
        // kind and titles at once.
        space.AddContentViewer(viewer, ViewerCategory.Permanent, false);
        return viewer;
    }

    public string UniqueID { get; set; } = "";
    public bool MediaReady { get; set; } = true;
    public bool MarkedDeleted { get; set; }
    public bool ContentShown => true;
    public bool SkipNetworkSync { get; set; }
    /// <summary>
    /// With title "a.pdf" and viewerTitle "Plan" this gives "Plan"; without a viewerTitle the
    /// file's display title is used.
    /// </summary>
    public string CurrentTitle => _title ?? (_setups.Count > 0 ? _setups[0].GetDisplayTitle() : "");
    public FormattedDisplayState FormattedDisplayState { get; set; } = null!;
    public Action<ContentViewerSetup, bool>? OnInfoFileAdded { get; set; }
    public Action<string, bool>? OnTitleChanged { get; set; }
    public event Action<IContentViewer>? OnDestroyed;
    /// <summary>
    /// Empty accessors satisfy the interface: handlers are discarded and the event is never raised.
    /// </summary>
    public event Action<bool>? OnContentShow { add { } remove { } }
    public event Action<ContentType>? OnMediaContentLoaded { add { } remove { } }
    public Material? DrawingMaterial => null;
    public List<byte[]> Drawings { get; set; } = new();

    protected override void OnDestroy() => OnDestroyed?.Invoke(this);

    /// <summary>
    /// Changes only CurrentTitle; Setup.Title keeps its value and OnTitleChanged is not invoked,
    /// whatever send says.
    /// </summary>
    public void SetCurrentTitle(string newTitle, bool send) => _title = newTitle;
    public ContentViewerSetup? GenerateSetupBasedOnInputFields() => Setup;
    public ContentViewerSetup GetContentViewerSetup() => Setup;
    public List<ContentSetup> GetContentSetups() => _setups;
    public ContentType GetContentType() => Kind;
    public void Initialize(ContentViewerSetup contentViewerSetup, ContentViewerSpawner spawner, ContentSpace contentSpace) { }
    public void DestroyViewer(bool localOnly) => DestroyImmediate(SceneObject);
    public void RemoveFromContentManagement() { }
    public void ValidateAgainstEnvironment() { }
    public void ShowContent(bool show) { }
    public void SetEnvironmentActiveState(bool active) { }
    public List<Renderer> GetRenderers() => new();
    public void TurnOnContentAndColliders() { }
    public void TurnOffContentAndColliders(bool keepCollidersEnabled) { }
    public void LockViewer(bool lockState) => Locked = lockState;
    public bool Is3DDrawing() => false;
    public Transform GetTransform() => Transform;
}
