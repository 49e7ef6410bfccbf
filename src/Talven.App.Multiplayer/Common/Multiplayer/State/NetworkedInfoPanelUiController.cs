using Talven.Content.Spaces;
using Talven.Content.Viewers;
using Talven.Content.Viewers.Frame;
using Talven.Engine;
using Talven.Foundation.Runtime;

namespace Talven.Common.Multiplayer;

/// <summary>Keeps an item's information panel open or closed for all participants; a joiner asks the host.</summary>
public class NetworkedInfoPanelUiController : Component, IUsesServices
{
    private MultiplayerManager? _multiplayerManager;
    private MultiplayerStateManager? _multiplayerStateManager;
    private ViewerRoot? _root;
    private ContentInfoPanelUI? _infoPanel;

    public IServices? Services { get; set; }

    protected override void Start()
    {
        _multiplayerStateManager = MultiplayerStateManager.For(Services);
        _multiplayerManager = _multiplayerStateManager?.MultiplayerManager;
        _root = GetComponent<ViewerRoot>();
        if (_root is not null) _root.OnMediaContentLoaded += OnMediaContentLoaded;
    }

    protected override void OnDestroy()
    {
        if (_root is { } root && root) root.OnMediaContentLoaded -= OnMediaContentLoaded;
        if (_infoPanel is { } panel && panel) panel.UpdateInfoPanelActiveState -= OnPanelToggled;
    }

    private bool IsHost => _multiplayerManager is not { } manager || !manager || manager.IsHost();

    // The panel may come after the content: looked for again on each load until found.
    private void OnMediaContentLoaded(ContentType type)
    {
        if (_infoPanel is not null || _root is null) return;
        foreach (var ui in _root.UIObjects)
        {
            if (ui is not ContentInfoPanelUI panel) continue;
            _infoPanel = panel;
            panel.UpdateInfoPanelActiveState += OnPanelToggled;
            break;
        }
        if (_infoPanel is not null && !IsHost) _multiplayerStateManager?.GetInfoPanelStateFromHost(this);
    }

    private void OnPanelToggled(bool open) => _multiplayerStateManager?.UpdateInfoPanelState(this, open);

    public virtual void OnRequestInfoPanelState()
    {
        if (_infoPanel is { } panel && panel) _multiplayerStateManager?.UpdateInfoPanelState(this, panel.PanelActive);
    }

    /// <summary>Shown here only: the panel's own toggle event is not raised, so nothing goes back out.</summary>
    public virtual void SetInfoPanelActiveState(bool state)
    {
        if (_infoPanel is { } panel && panel) panel.SetPanelStateLocal(state, false);
    }
}
