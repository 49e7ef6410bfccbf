/*
 * Drives one entry in a list of downloads. InitializeProgressHolder fills it from a space's data
 * and stores the two callbacks; after that the caller reports through SetProgress, Complete and
 * Error, which record state without touching the bar. LateUpdate runs UpdateUI, which turns that
 * state into the bar's fill, colour and visibility. Error also opens a popup whose Retry and
 * Remove buttons hand this holder back through the callbacks. TeardownRefs, run on destruction,
 * unhooks the remove button and destroys the copied thumbnail.
 */
using Talven.AppState;
using Talven.Common;
using Talven.Content.Storage;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Foundation.State;
using Talven.UI.DUZ;
using Talven.UI.PopupSystem;

namespace Talven.Launch;

/// <summary>One space being stored for offline use: its own copy of the thumbnail, its title, a smoothed bar and its error.</summary>
public class DownloadSpaceProgressHolder : Component, IPointerEnterHandler, IPointerExitHandler
{
    public static readonly Color FailedBarColor = new(1f, 0f, 0f, 1f);

    [SerializeField] internal Image? _thumbnailHolder;
    [SerializeField] internal Label? _spaceName;
    [SerializeField] internal Button? _removeButton;
    [SerializeField] internal Image? _progressBar;

    /// <summary>
    /// Owned by this holder, as is its texture: both are made in InitializeProgressHolder and
    /// destroyed in TeardownRefs. The caller's own sprite is kept in _sprite and is not destroyed
    /// here.
    /// </summary>
    private Sprite? _clonedSprite;
    private bool _actualSpace;
    private bool _completed;
    /// <summary>
    /// The latest reported progress, stored unclamped; UpdateUI moves _visualizedPercentage towards
    /// it and keeps that one between 0 and 1.
    /// </summary>
    private float _percentage;
    private float _visualizedPercentage;
    /// <summary>
    /// Set only by SetPopupValues, so an error type that has no popup text does not colour the bar
    /// by itself.
    /// </summary>
    private bool _turnRed;
    private OfflineProgressError? _error;
    private string? _id;
    private string? _sName;
    private bool _isIDevice;
    private ExistingSpaceDataEntry? _data;
    private Sprite? _sprite;
    private Color _progressOrgColor = Color.White;
    private TalvenPopup? _errorPopup;
    private Action<DownloadSpaceProgressHolder>? _onRetry;
    private Action<DownloadSpaceProgressHolder>? _onRemove;

    public string? GetID() => _id;
    public ExistingSpaceDataEntry? GetData() => _data;
    public Sprite? GetSprite() => _sprite;
    public bool GetCompleted() => _completed;
    public bool IsActualSpace() => _actualSpace;
    public OfflineProgressError? LastError => _error;
    public TalvenPopup? ErrorPopup => _errorPopup;
    public float VisualizedPercentage => _visualizedPercentage;
    public Sprite? ClonedSprite => _clonedSprite;

    public void InitializeProgressHolder(ExistingSpaceDataEntry data, Sprite? thumbnail, Action<DownloadSpaceProgressHolder> onRemove,
        Action<DownloadSpaceProgressHolder> onRetry)
    {
        _data = data;
        _sprite = thumbnail;
        _id = data.FileInfo?.id;
        _sName = data.FileInfo?.GetDisplayTitle() ?? "";
        if (_spaceName is not null) _spaceName.Text = _sName;
        _actualSpace = true;

        _error = null;
        _completed = false;
        _percentage = 0f;
        _visualizedPercentage = 0f;
        // A missing PlatformState compares as false, so the holder then behaves as on any platform
        // other than iOS.
        _isIDevice = TalvenStateManager.GetSingleton<PlatformState>(true)?.PlatformType.Value == PlatformState.Type.iOS;
        // On iOS the remove button is shown from the start and the hover handlers leave it alone;
        // elsewhere it starts hidden and follows the pointer.
        _removeButton?.SceneObject.SetActive(_isIDevice);

        if (thumbnail?.Texture is { } texture && _thumbnailHolder is not null)
        {
            var copy = DuplicateTexture(texture);
            // The copy has the source's width and height, so the original rect and border still
            // mark the same pixels on it.
            _clonedSprite = Sprite.Create(copy, thumbnail.Rect, thumbnail.Pivot, thumbnail.PixelsPerUnit, thumbnail.Border);
            _thumbnailHolder.Sprite = _clonedSprite;
        }

        _onRemove = onRemove;
        _onRetry = onRetry;
        _removeButton?.OnClick.AddListener(RemoveFromList);
        // UpdateUI writes the bar's colour on each pass, so the colour set in the scene has to be
        // remembered here first.
        if (_progressBar is not null) _progressOrgColor = _progressBar.Color;
    }

    /// <summary>A readable copy made through a render target, so that a texture held only on the GPU copies too.</summary>
    public static Texture2D DuplicateTexture(Texture2D source)
    {
        var target = RenderTexture.GetTemporary(source.Width, source.Height, 0, RenderTextureFormat.Default);
        var previous = RenderTexture.Active;
        try
        {
            Graphics.Blit(source, target);
            // ReadPixels takes its pixels from the active render target, so the target must be
            // made active before the read.
            RenderTexture.Active = target;
            var copy = new Texture2D(source.Width, source.Height, TextureFormat.RGBA32, false);
            copy.ReadPixels(new Rect(0, 0, source.Width, source.Height), 0, 0);
            copy.Apply();
            return copy;
        }
        finally
        {
            // Runs on failure too: the earlier target is made active again before the temporary
            // one goes back to the pool, so a released target is not left active.
            RenderTexture.Active = previous;
            RenderTexture.ReleaseTemporary(target);
        }
    }

    public void Complete() => _completed = true;

    /// <summary>
    /// Only sets the goal; the bar catches up over the following calls of UpdateUI.
    /// </summary>
    public void SetProgress(float value) => _percentage = value;

    public void Error(OfflineProgressError error)
    {
        _error = error;
        // A failed download counts as completed as well, yet its bar stays visible because
        // UpdateUI also looks at _error.
        _completed = true;
        ProcessError();
    }

    /// <summary>The popup's header and message for an error type; none for the types that open no popup.</summary>
    public static (string Header, string Message)? ErrorText(OfflineErrorType type, string name) => type switch
    {
        OfflineErrorType.Undefined => ("Unknown error", "An unknown error occurred. " + name + " could not be downloaded"),
        OfflineErrorType.Content => ("Content error", "We had trouble downloading some of your content in " + name),
        OfflineErrorType.ContentSpace => ("Space error", "Error downloading " + name),
        OfflineErrorType.Environment => ("Environment error", "We had trouble downloading the environment for " + name),
        OfflineErrorType.Procedure => ("Procedure error", "We had trouble downloading a key procedure in " + name),
        OfflineErrorType.PPEEquipment => ("Error", "We had trouble downloading required base files"),
        _ => null,
    };

    public void ProcessError()
    {
        // Where ErrorText gives null, no popup opens and the bar is not turned red, but _error
        // stays set and LastError still reports it.
        if (_error is not null && ErrorText(_error.EContentType, _sName ?? "") is { } text) SetPopupValues(text.Header, text.Message);
    }

    public void SetPopupValues(string header, string message)
    {
        _turnRed = true;
        // An earlier popup of this holder is closed first, so a repeated error replaces it instead
        // of stacking a second one.
        if (_errorPopup is not null && !_errorPopup.IsDestroyed) _errorPopup.ClosePopup();
        // With no PopupManager instance the result is null and no popup shows; the bar still turns
        // red, since _turnRed is already set.
        _errorPopup = PopupManager.ExistingInstance?.CallRequestPopup(new RequestPopupSettings
        {
            Header = header,
            Message = message,
            MessageType = PopupManager.MessageType.error,
            Buttons = new List<PopupButton>
            {
                new("Retry", BtnRetryDownload, StylableButton.ColorTheme.Standard),
                new("Remove", BtnRemove, StylableButton.ColorTheme.CallToAction),
            },
        });
    }

    public void BtnRetryDownload() => _onRetry?.Invoke(this);

    public void BtnRemove() => _onRemove?.Invoke(this);

    /// <summary>
    /// A named method rather than a lambda, so that TeardownRefs can remove the very listener that
    /// InitializeProgressHolder added.
    /// </summary>
    public void RemoveFromList() => _onRemove?.Invoke(this);

    protected override void LateUpdate() => UpdateUI();

    public void UpdateUI()
    {
        // Each call closes a tenth of the remaining gap. With a goal of 0.5 and a start of 0, the
        // bar shows 0.05, then 0.095, then 0.1355, and keeps slowing as it nears the goal.
        _visualizedPercentage = Math.Clamp(_visualizedPercentage + (_percentage - _visualizedPercentage) * 0.1f, 0f, 1f);
        if (_progressBar is null) return;
        _progressBar.FillAmount = _visualizedPercentage;
        _progressBar.Color = _turnRed ? FailedBarColor : _progressOrgColor;
        // Three cases: still running shows the bar, completed without an error hides it, and
        // completed with an error keeps it on screen.
        bool visible = !_completed || _error is not null;
        if (_progressBar.SceneObject.ActiveSelf != visible) _progressBar.SceneObject.SetActive(visible);
    }

    public void OnPointerEnter(PointerEventData eventData)
    {
        // Does nothing until InitializeProgressHolder has set _actualSpace, so an entry without a
        // space offers no remove button on hover.
        if (!_isIDevice && _actualSpace) _removeButton?.SceneObject.SetActive(true);
    }

    public void OnPointerExit(PointerEventData eventData)
    {
        if (!_isIDevice && _actualSpace) _removeButton?.SceneObject.SetActive(false);
    }

    protected override void OnDestroy() => TeardownRefs();

    public void TeardownRefs()
    {
        _removeButton?.OnClick.RemoveListener(RemoveFromList);
        // The image lets go of the sprite before it is destroyed, so it does not keep pointing at
        // a dead object.
        if (_thumbnailHolder is not null) _thumbnailHolder.Sprite = null;
        if (_clonedSprite is not null)
        {
            // The texture is a separate object that destroying the sprite would leave behind, and
            // it is reached through the sprite, so it goes first.
            Destroy(_clonedSprite.Texture);
            Destroy(_clonedSprite);
            // Clearing the field lets TeardownRefs run a second time without destroying anything
            // twice.
            _clonedSprite = null;
        }
        if (_spaceName is not null) _spaceName.Text = "";
    }
}
