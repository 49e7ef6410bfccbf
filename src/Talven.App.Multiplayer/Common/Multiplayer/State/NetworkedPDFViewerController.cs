using Talven.Content.Spaces;
using Talven.Content.Viewers;
using Talven.Content.Viewers.Pdf;
using Talven.Engine;
using Talven.Foundation.Runtime;

namespace Talven.Common.Multiplayer;

/// <summary>
/// Keeps a document's page the same for all participants. A participant other than the host takes page changes
/// into its own hands only after the host's page arrived once, so a joiner never sends its stored page over the
/// room's current one. Two turns that cross on the way are settled by the host's page.
/// </summary>
public class NetworkedPDFViewerController : Component, IUsesServices
{
    public enum PDFViewerAction
    {
        ZoomChanged = 0,
        PositionChanged = 1,
        AllChanged = 2,
    }

    private MultiplayerManager? _multiplayerManager;
    private MultiplayerStateManager? _multiplayerStateManager;
    private ViewerRoot? _root;
    private PdfViewer? _pdfViewer;
    private bool _isInitialized;
    private bool _hasSetupCallbacks;

    public IServices? Services { get; set; }

    private readonly CrossedStateCheck _crossing = new(NetworkedVideoPlayerController.MaxAge);

    /// <summary>Whether local page changes are sent: on the host at once, elsewhere after the host's page.</summary>
    public bool IsInitialized => _isInitialized;

    protected override void Start()
    {
        _multiplayerStateManager = MultiplayerStateManager.For(Services);
        _multiplayerManager = _multiplayerStateManager?._multiplayerManager;
        _root = GetComponent<ViewerRoot>();
        if (_root is not null) _root.OnMediaContentLoaded += OnMediaContentLoaded;
    }

    protected override void OnDestroy()
    {
        if (_root is { } root && root) root.OnMediaContentLoaded -= OnMediaContentLoaded;
        if (_hasSetupCallbacks && _pdfViewer is { } viewer && viewer) viewer.RequestNewState = viewer.ApplyNewState;
    }

    private bool IsHost => _multiplayerManager is not { } manager || !manager || manager.IsHost();

    private void OnMediaContentLoaded(ContentType type)
    {
        if (type != ContentType.Document || _root is null) return;
        if (_root.Viewer is not PdfViewer viewer)
        {
            Log.Exception(new InvalidOperationException("NetworkedPDFViewer can not find PdfViewer on " + SceneObject.Name), SceneObject);
            return;
        }
        if (!ReferenceEquals(viewer, _pdfViewer)) _hasSetupCallbacks = false;
        _pdfViewer = viewer;
        if (IsHost) BindRequests();
        else _multiplayerStateManager?.GetPDFViewerStateFromHost(this);
    }

    private void BindRequests()
    {
        _isInitialized = true;
        if (_hasSetupCallbacks || _pdfViewer is not { } viewer) return;
        viewer.RequestNewState = RequestNewState;
        _hasSetupCallbacks = true;
    }

    /// <summary>A local page change: shown here, then sent.</summary>
    public void RequestNewState(int page)
    {
        if (_pdfViewer is not { } viewer) return;
        viewer.ApplyNewState(page);
        _crossing.Sent();
        _multiplayerStateManager?.UpdatePDFViewerState(this, (int)PDFViewerAction.AllChanged, State(page));
    }

    // The room's codec has no 2D vector: the unused offset travels as two floats.
    private static object?[] State(int page) => new object?[] { page, new float[] { 0f, 0f }, 1f };

    public virtual void OnRequestPDFViewerState() =>
        _multiplayerStateManager?.UpdatePDFViewerState(this, (int)PDFViewerAction.AllChanged, State(_pdfViewer?.CurrentPage ?? 0));

    public virtual void SetPdfViewerState(int action, object?[] newValues)
    {
        switch ((PDFViewerAction)action)
        {
            case PDFViewerAction.ZoomChanged:
                return;
            case PDFViewerAction.PositionChanged:
            case PDFViewerAction.AllChanged:
                if (!TryReadPage(newValues, out int page))
                {
                    Log.Warning("[PDF] dropped a page state without a page number", SceneObject);
                    return;
                }
                if (_pdfViewer is not { } viewer) return;
                viewer.ApplyNewState(page);
                BindRequests();
                SettleIfCrossed();
                return;
            default:
                Log.Warning("[PDF] Unknown PDFViewer action: " + ((PDFViewerAction)action).ToString(), SceneObject);
                return;
        }
    }

    // The host settles a page that crossed this copy's own: its page goes to all.
    private void SettleIfCrossed()
    {
        if (!_crossing.Arrived()) return;
        if (IsHost) OnRequestPDFViewerState();
        else _multiplayerStateManager?.GetPDFViewerStateFromHost(this);
    }

    // A peer's values: the page first, a whole number that fits.
    private static bool TryReadPage(object?[]? values, out int page)
    {
        page = 0;
        if (values is not { Length: >= 1 }) return false;
        switch (values[0])
        {
            case int i: page = i; return true;
            case long l when l is >= int.MinValue and <= int.MaxValue: page = (int)l; return true;
            case short s: page = s; return true;
            case byte b: page = b; return true;
            default: return false;
        }
    }
}
