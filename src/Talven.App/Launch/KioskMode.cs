/*
 * Offers the user one suggested space and starts a session in it on acceptance. RunKioskMode
 * resets the prompt and starts FetchSpace; OnSpaceReady then decides whether this user may see the
 * space, and LoadThumbnail adds the picture. Both asynchronous steps carry the run number they
 * were started with and drop their result when _run has moved on. The caller hears of a failed
 * fetch, a missing or unsuitable space or a refusal through onCancel, and of a press to go through
 * onAccept.
 */
using Talven.AppState;
using Talven.Backend.Analytics;
using Talven.Backend.Queue;
using Talven.Backend.Records;
using Talven.Content.Spaces;
using Talven.Content.Storage;
using Talven.ContentSystem.PermissionSystem;
using Talven.ContentSystem.Tags;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Foundation.State;
using Talven.Foundation.Runtime;

namespace Talven.Launch;

/// <summary>The suggested-space prompt: the workspace's suggested space with a go button, for users who may open it.</summary>
public class KioskMode : Component, IUsesServices
{
    /// <summary>Handed in by the composition root.</summary>
    [field: NonSerialized]
    public IServices? Services { get; set; }

    public const string AuthorHeader = "Suggested space";
    public const string TrainingHeader = "Suggested training";
    public const string WaitText = "Please wait...";

    [SerializeField] internal SceneObject? _mainUI;
    [SerializeField] internal SceneObject? _confirmClosePopup;
    [SerializeField] internal Label? _header;
    [SerializeField] internal Label? _spaceName;
    [SerializeField] internal SceneObject? _thumbnailLoader;
    [SerializeField] internal SceneObject? _thumbnailHolder;
    [SerializeField] internal Image? _thumbnail;
    [SerializeField] internal Button? _goButton;
    [SerializeField] internal Button? _closeButton;
    [SerializeField] internal Button? _popupOkButton;
    [SerializeField] internal Button? _popupCancelButton;

    private StorageManager? _storageManager;
    private TalvenBackendUserSettings? _userSettings;
    private TalvenSessionState? _sessionState;
    /// <summary>
    /// Null from the start of a run until OnSpaceReady has accepted the fetched record.
    /// </summary>
    private BackendFileInfo? _space;
    private Action? _onCancel;
    private Action? _onAccept;
    private int _run;

    /// <summary>Fetches the newest record of a file; by default the content system's storage at high priority.</summary>
    public Func<string, Task<BackendFileInfo?>>? RequestFile { get; set; }

    /// <summary>Fetches a file's thumbnail bytes; by default through the storage.</summary>
    public Func<BackendFileInfo, Task<byte[]?>>? RequestThumbnail { get; set; }

    public BackendFileInfo? Space => _space;

    protected override void Start()
    {
        _goButton?.OnClick.AddListener(BtnGoToKioskSpace);
        // The popup's OK button goes to the space just as the go button does, while its cancel
        // button is the one that declines. The close button only opens this popup.
        _popupOkButton?.OnClick.AddListener(BtnGoToKioskSpace);
        _closeButton?.OnClick.AddListener(BtnRunConfirmPopup);
        _popupCancelButton?.OnClick.AddListener(UserCancelKioskMode);
    }

    public void RunKioskMode(string spaceId, Action onCancel, Action onAccept)
    {
        bool author = PermissionManager.AuthorOrHigher();
        if (_header is not null) _header.Text = author ? AuthorHeader : TrainingHeader;
        ShowUI(false);
        _onCancel = onCancel;
        _onAccept = onAccept;
        _space = null;
        _userSettings = TalvenStateManager.GetSingleton<TalvenBackendUserSettings>(true);
        _sessionState = TalvenStateManager.GetSingleton<TalvenSessionState>(true);
        // Without services this stays null; NewestFile then throws, and FetchSpace turns that into
        // a cancel.
        _storageManager = Services?.Get<ContentSpaceManager>()?.StorageManager;
        // Authors see the waiting state at once. For other users the prompt stays hidden until
        // OnSpaceReady knows that the space is a training space.
        if (author) RunWaitUI();
        // Raising the number first makes earlier fetches stale: if run 1 is still waiting when run
        // 2 starts, _run is 2 and the result of run 1 is ignored.
        FetchSpace(spaceId, ++_run).Forget("[Kiosk]", "Fetching the space");
    }

    private async Task FetchSpace(string spaceId, int run)
    {
        BackendFileInfo? file;
        try
        {
            file = await (RequestFile ?? NewestFile)(spaceId);
        }
        catch (Exception e)
        {
            Log.Info("[Kiosk] The suggested space could not be fetched: " + e.Message);
            // By now _onCancel may belong to a newer run, so a stale failure must not call it.
            if (run == _run) CancelKioskMode();
            return;
        }
        // The wait may have outlasted this run or the component itself; past this point the UI is
        // touched.
        if (run != _run || IsDestroyed) return;
        if (file is null)
        {
            CancelKioskMode();
            return;
        }
        OnSpaceReady(file, run);
    }

    private async Task<BackendFileInfo?> NewestFile(string id)
    {
        if (_storageManager is null) throw new InvalidOperationException("No storage");
        var (info, error) = await _storageManager.GetNewestFileInfoAsync(id, OperationPriority.High);
        // Thrown rather than returned as null, so that FetchSpace logs the reason before it
        // cancels.
        if (error is not null) throw new InvalidOperationException(error.ErrorText);
        return info;
    }

    private async Task<byte[]?> Thumbnail(BackendFileInfo file)
    {
        // Unlike in NewestFile, missing storage is no error here: the prompt works without a
        // picture.
        if (_storageManager is null) return null;
        var (bytes, error) = await _storageManager.GetThumbnailAsync(file);
        if (error is not null) throw new InvalidOperationException(error.ErrorText);
        return bytes;
    }

    private void OnSpaceReady(BackendFileInfo file, int run)
    {
        // Users below author are only offered spaces that are tagged as training; for them any
        // other space ends the run as a cancel.
        if (!PermissionManager.AuthorOrHigher() && !TagDefinitions.IsTrainingSpace(file))
        {
            ShowUI(false);
            CancelKioskMode();
            return;
        }
        // RunWaitUI hides the go button and writes the waiting text, so it must come before the
        // button is shown and the title is set.
        RunWaitUI();
        _goButton?.SceneObject.SetActive(true);
        _space = file;
        if (_spaceName is not null) _spaceName.Text = file.GetDisplayTitle() ?? "";
        // Not awaited, so the user can already press go while the picture is loading.
        LoadThumbnail(file, run).Forget("[Kiosk]", "Loading the thumbnail");
    }

    private async Task LoadThumbnail(BackendFileInfo file, int run)
    {
        Sprite? sprite = null;
        try
        {
            if (await (RequestThumbnail ?? Thumbnail)(file) is { Length: > 0 } bytes)
            {
                var texture = new Texture2D(2, 2);
                if (texture.LoadImage(bytes)) sprite = Sprite.Create(texture);
            }
        }
        catch (Exception e)
        {
            Log.Info("[Kiosk] The suggested space's thumbnail could not be loaded: " + e.Message);
        }
        if (run != _run || IsDestroyed) return;
        // Reached after a failed load too: the sprite is then null, and the loader is still
        // replaced by the holder instead of running on.
        if (_thumbnail is not null) _thumbnail.Sprite = sprite;
        _thumbnailHolder?.SetActive(true);
        _thumbnailLoader?.SetActive(false);
    }

    private void RunWaitUI()
    {
        ShowUI(true);
        _confirmClosePopup?.SetActive(false);
        _thumbnailHolder?.SetActive(false);
        _goButton?.SceneObject.SetActive(false);
        _thumbnailLoader?.SetActive(true);
        if (_spaceName is not null) _spaceName.Text = WaitText;
        if (_thumbnail is not null) _thumbnail.Sprite = null;
    }

    public void ShowUI(bool show) => _mainUI?.SetActive(show);

    public void CancelKioskMode() => _onCancel?.Invoke();

    public void BtnGoToKioskSpace()
    {
        // Read before _onAccept, because the caller's code could start another run, which sets
        // _space to null.
        var space = _space;
        // Also hides the go button and the confirm popup, so neither can be pressed again while
        // the session starts.
        RunWaitUI();
        _onAccept?.Invoke();
        _ = new CustomAnalyticsEvent("AcceptedToJoinSuggestedSpace", new Dictionary<string, object?> { ["Space Name"] = space?.GetDisplayTitle() ?? "" });
        if (space is null) return;
        var name = _userSettings?.UserDisplayName.Value ?? "";
        _sessionState?.CallbackHandler?.StartExistingContentSpaceSession(space, name + "'s session", "", StartNewSessionMenu.MaxUsers, false,
            new Dictionary<string, string>());
    }

    public void BtnRunConfirmPopup() => _confirmClosePopup?.SetActive(true);

    /// <summary>
    /// Hides nothing itself; whether the prompt disappears is up to the onCancel callback.
    /// </summary>
    public void UserCancelKioskMode()
    {
        CancelKioskMode();
        _ = new CustomAnalyticsEvent("DeclinedToJoinSuggestedSpace", new Dictionary<string, object?> { ["Space Name"] = _space?.GetDisplayTitle() ?? "" });
    }
}
