/*
 * Swaps an item's content for an error card when its frame reports a failed load, and swaps it
 * back for another attempt. Setup has to run first, because it finds the content object and
 * subscribes ShowFileError to the frame. ShowFileError hides the content and the backplate, then
 * fills the panel from CardFor. Retrying hides the card, shows the loading window for a delay,
 * restores what was hidden and asks the frame to initialize again; deleting goes straight to the
 * viewer.
 */
using System.Collections;
using System.Numerics;
using Talven.Backend.Http;
using Talven.Content.Spaces;
using Talven.Engine;
using Talven.Engine.UI;

namespace Talven.Content.Viewers.Frame;

/// <summary>The card that replaces an item's content when its load failed, with the buttons its kind of failure allows.</summary>
public class ContentErrorUI : Component, IContentUI
{
    /// <summary>
    /// Seconds the loading window stays up before the frame is asked to load again.
    /// </summary>
    public const float RetryLoadDelay = 2.0f;

    [SerializeField] internal SceneObject? _errorPanelRoot;
    [SerializeField] internal Image? _imgIcon;
    [SerializeField] internal Label? _header;
    [SerializeField] internal Label? _body;
    [SerializeField] internal Button? _refreshButton;
    [SerializeField] internal Button? _deleteContentButton;
    [SerializeField] internal SceneObject? _manageContentButton;
    [SerializeField] internal SceneObject? _loadingWindow;
    [SerializeField] internal Sprite? _warningIcon;
    [SerializeField] internal Sprite? _deletedIcon;

    private TalvenHttpError? _lastError;
    private IContentViewer? _viewer;
    private ViewerRoot? _viewerRoot;
    private SceneObject? _contentObject;
    /// <summary>
    /// Found and remembered by ShowFileError so that Retry can show the same object again; null
    /// until a failure has found one.
    /// </summary>
    private SceneObject? _backplate;

    /// <summary>Header, body and which of retry, delete and manage content show, by kind.</summary>
    public readonly record struct Card(string Header, string Body, bool Retry, bool Delete, bool ManageContent, bool Deleted);

    public TalvenHttpError? LastError => _lastError;

    /// <summary>
    /// The four flags are retry, delete, manage content and deleted icon, in that order.
    /// FileMissing, for example, offers delete but no retry and takes the deleted icon, while
    /// VersionObsolete offers no button. The last arm serves Other and any undefined value, so a
    /// new kind gets the general text with retry until it has its own arm.
    /// </summary>
    public static Card CardFor(FileLoadError kind) => kind switch
    {
        FileLoadError.FileMissing => new("File missing", "We couldn't load the file. It  may have been deleted or moved.", false, true, false, true),
        FileLoadError.NotEnoughMemory => new("Out of active memory",
            "Your device is starting to feel the weight of all the work you're doing. Consider removing some content or closing some apps and try loading your content again",
            true, false, true, false),
        FileLoadError.OutOfBounds => new("Model size is too big",
            "The model you are trying to spawn is too big for the current room. Try another model or another room.", false, true, false, false),
        FileLoadError.LoadingTimeout => new("Loading timed out",
            "There was an issue loading this piece of content. You can retry loading it or simply carry on in your session without it.", true, false, false, false),
        FileLoadError.VersionObsolete => new("Incompatible version",
            "This procedure was made for a newer version of TalvenXR. Please update TalvenXR to newest version.", false, false, false, false),
        _ => new("Something went wrong",
            "We encountered an error while loading the content. Please try again later, or contact our support team if the issue persists. Thank you for your understanding.",
            true, false, false, false),
    };

    public void Setup(IContentViewer rootViewer, SceneObject viewerRootObject, IViewer? viewer)
    {
        _viewer = rootViewer;
        // Null when the viewer is of another type; then no load error is subscribed to, and Retry
        // restores the objects but starts no new load.
        _viewerRoot = rootViewer as ViewerRoot;
        if (_viewerRoot is not null) _viewerRoot.OnMediaLoadError += ShowFileError;
        var frame = (rootViewer as Component)?.Transform;
        // The frame's first child at this moment is taken as the content, so the child order
        // matters. A frame without children leaves this null, and hiding or showing the content is
        // then skipped.
        _contentObject = frame is { ChildCount: > 0 } ? frame.GetChild(0).SceneObject : null;
        _loadingWindow?.SetActive(false);
        _errorPanelRoot?.SetActive(false);
        _refreshButton?.OnClick.AddListener(RetryLoad);
        _deleteContentButton?.OnClick.AddListener(DestroyViewer);
    }

    public void ShowFileError(ContentSetup contentSetup, TalvenHttpError error, FileLoadError errorType)
    {
        _lastError = error;
        _loadingWindow?.SetActive(false);
        _errorPanelRoot?.SetActive(true);
        _contentObject?.SetActive(false);
        if (_viewerRoot?.UIRoot is { } uiRoot && uiRoot.SceneObject.GetComponentInChildren<ViewerUIBackplate>(true) is { } backplate)
        {
            _backplate = backplate.SceneObject;
            _backplate.SetActive(false);
        }
        var card = CardFor(errorType);
        if (_imgIcon is not null) _imgIcon.Sprite = card.Deleted ? _deletedIcon : _warningIcon;
        if (_header is not null) _header.Text = card.Header;
        if (_body is not null) _body.Text = card.Body;
        _refreshButton?.SceneObject.SetActive(card.Retry);
        _deleteContentButton?.SceneObject.SetActive(card.Delete);
        _manageContentButton?.SetActive(card.ManageContent);
        // Runs after the body text is set, because the preferred height depends on it. A body 120
        // high gives a panel 320 high; the width is kept.
        if (_errorPanelRoot?.Transform is RectTransform rect && _body is not null)
            rect.SizeDelta = new Vector2(rect.SizeDelta.X, _body.PreferredHeight + 200f);
    }

    public void RetryLoad() => StartRoutine(Retry(RetryLoadDelay));

    /// <summary>Removes the item for everyone; as the object menu's delete, it asks no permission.</summary>
    public void DestroyViewer() => _viewer?.DestroyViewer(false);

    protected override void OnDestroy()
    {
        if (_viewerRoot is not null) _viewerRoot.OnMediaLoadError -= ShowFileError;
        _refreshButton?.OnClick.RemoveListener(RetryLoad);
        _deleteContentButton?.OnClick.RemoveListener(DestroyViewer);
    }

    private IEnumerator Retry(float delay)
    {
        _errorPanelRoot?.SetActive(false);
        _loadingWindow?.SetActive(true);
        yield return new WaitForSeconds(delay);
        _loadingWindow?.SetActive(false);
        // Content and backplate come back before the frame initializes again, undoing what
        // ShowFileError hid.
        _contentObject?.SetActive(true);
        _backplate?.SetActive(true);
        _viewerRoot?.RetryInitialize();
    }
}
