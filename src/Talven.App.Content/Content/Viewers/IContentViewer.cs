using Talven.AppState;
using Talven.Content.Spaces;
using Talven.Engine;

namespace Talven.Content.Viewers;

/// <summary>A viewer frame as the content system sees it: identity, title, record, lifetime and shown state.</summary>
public interface IContentViewer
{
    string UniqueID { get; set; }
    bool MediaReady { get; set; }
    bool MarkedDeleted { get; set; }
    bool ContentShown { get; }
    bool SkipNetworkSync { get; set; }
    string CurrentTitle { get; }
    FormattedDisplayState FormattedDisplayState { get; set; }
    Action<ContentViewerSetup, bool>? OnInfoFileAdded { get; set; }
    Action<string, bool>? OnTitleChanged { get; set; }
    event Action<IContentViewer>? OnDestroyed;
    event Action<bool>? OnContentShow;
    void SetCurrentTitle(string newTitle, bool send);
    Material? DrawingMaterial { get; }
    List<byte[]> Drawings { get; set; }
    event Action<ContentType>? OnMediaContentLoaded;
    ContentViewerSetup? GenerateSetupBasedOnInputFields();
    ContentViewerSetup GetContentViewerSetup();
    List<ContentSetup> GetContentSetups();
    ContentType GetContentType();
    void Initialize(ContentViewerSetup contentViewerSetup, ContentViewerSpawner spawner, ContentSpace contentSpace);
    void DestroyViewer(bool localOnly);
    void RemoveFromContentManagement();
    void ValidateAgainstEnvironment();
    void ShowContent(bool show);
    void SetEnvironmentActiveState(bool active);
    List<Renderer> GetRenderers();
    void TurnOnContentAndColliders();
    void TurnOffContentAndColliders(bool keepCollidersEnabled);
    void LockViewer(bool lockState);
    bool Is3DDrawing();
    Transform GetTransform();
}
