using Talven.Content.Spaces;
using Talven.Content.Viewers;
using Talven.Content.Viewers.Flat;
using Talven.Engine;
using Talven.Foundation.Runtime;

namespace Talven.Common.Multiplayer;

/// <summary>
/// Sends a dashboard's layout changes to the others as the whole dashboard JSON and shows theirs. A joiner gets
/// the dashboard from the space state, so nothing is asked of the host.
/// </summary>
public class NetworkedIotDashboardViewerController : Component, IUsesServices
{
    private ViewerRoot? _viewerRoot;
    private IotDashboardViewer? _iotDashboardViewer;
    private MultiplayerStateManager? _multiplayerStateManager;

    public IServices? Services { get; set; }

    protected override void Start()
    {
        _multiplayerStateManager = MultiplayerStateManager.For(Services);
        _viewerRoot = GetComponentInParent<ViewerRoot>();
        if (_viewerRoot is not null) _viewerRoot.OnMediaContentLoaded += OnMediaContentLoaded;
    }

    protected override void OnDestroy()
    {
        if (_viewerRoot is { } root && root) root.OnMediaContentLoaded -= OnMediaContentLoaded;
        if (_iotDashboardViewer is not null) _iotDashboardViewer.OnLayoutUpdated -= OnLayoutUpdated;
    }

    private void OnMediaContentLoaded(ContentType type)
    {
        if (type != ContentType.IotDashboard || _viewerRoot?.Viewer is not IotDashboardViewer viewer) return;
        if (_iotDashboardViewer is not null) _iotDashboardViewer.OnLayoutUpdated -= OnLayoutUpdated;
        _iotDashboardViewer = viewer;
        // Content loads again on a resize: one subscription only.
        viewer.OnLayoutUpdated -= OnLayoutUpdated;
        viewer.OnLayoutUpdated += OnLayoutUpdated;
    }

    private void OnLayoutUpdated()
    {
        if (_iotDashboardViewer?.ToJson() is not { } json || _multiplayerStateManager is not { } hub || !hub) return;
        if (_viewerRoot is { } root && root) hub.SendIotDashboardUpdateMessage(ContentViewerUniqueIdManager.GetUniqueId(root.SceneObject), json);
    }

    /// <summary>Shown without raising the layout event, so it never goes back out; an empty payload keeps the shown dashboard.</summary>
    public virtual void OnIotDashboardUpdated(string payload)
    {
        if (_iotDashboardViewer is not { } viewer) return;
        if (string.IsNullOrWhiteSpace(payload))
        {
            Log.Warning("[IotDashboard] dropped an empty dashboard from a peer; the shown one is kept", SceneObject);
            return;
        }
        viewer.SetupDashboard(payload);
    }
}
