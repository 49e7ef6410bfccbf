/*
 * Shows an item's loading display between the frame's loading-started event and its loaded or
 * error event. Setup hides it, fills name and icon from the first content setup, and then
 * subscribes; OnDestroy removes those handlers again.
 */
using Talven.Content.Spaces;
using Talven.Engine;
using Talven.Engine.UI;

namespace Talven.Content.Viewers.Frame;

/// <summary>The item's name and type icon, shown while the loading queue works on the item.</summary>
public class ContentLoadingIndicator : Component, IContentUI
{
    public SceneObject? loadingIndicator;
    [SerializeField] internal Image? _iconType;
    [SerializeField] internal Label? _txtName;

    private ViewerRoot? _viewerRoot;

    public bool IsShown => loadingIndicator is { ActiveSelf: true };

    public void Setup(IContentViewer rootViewer, SceneObject viewerRootObject, IViewer? contentViewer)
    {
        loadingIndicator?.SetActive(false);
        // With another viewer type nothing is subscribed and _viewerRoot stays null, which is why
        // OnDestroy can return early.
        if (rootViewer is not ViewerRoot frame)
        {
            Log.Warning("[Viewers] Viewer " + rootViewer?.GetType().Name + " is not of expected type 'ViewerRoot'", SceneObject);
            return;
        }
        _viewerRoot = frame;
        var record = frame.ContentViewerSetup;
        var first = record is { ContentSetups.Count: > 0 } ? record.ContentSetups[0] : null;
        // An item without content setups gets an empty name and keeps the icon it has.
        if (_txtName is not null) _txtName.Text = first?.GetDisplayTitle() ?? "";
        if (_iconType is not null && first is not null) _iconType.Sprite = IconLibrary.ExistingInstance?.GetContentTypeIcon(first.ContentType);
        frame.OnMediaContentLoadingStarted += Show;
        frame.OnMediaLoadError += Hide;
        // A frame that is ready already calls this at once.
        frame.OnMediaContentLoaded += Hide;
    }

    protected override void OnDestroy()
    {
        if (_viewerRoot is null) return;
        _viewerRoot.OnMediaContentLoadingStarted -= Show;
        _viewerRoot.OnMediaLoadError -= Hide;
        _viewerRoot.OnMediaContentLoaded -= Hide;
    }

    private void Show() => loadingIndicator?.SetActive(true);

    /// <summary>
    /// The two Hide overloads match the differing signatures of the loaded and error events; their
    /// arguments are not used.
    /// </summary>
    private void Hide(ContentType _) => loadingIndicator?.SetActive(false);

    private void Hide(ContentSetup _, Talven.Backend.Http.TalvenHttpError __, FileLoadError ___) => loadingIndicator?.SetActive(false);
}
