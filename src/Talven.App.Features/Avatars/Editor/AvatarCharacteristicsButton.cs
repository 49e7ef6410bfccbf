/*
 * Shows one choice of the avatar editor and runs its owner's action when it is clicked. Initialize
 * stores the actions and the file id; FetchThumbnail then asks the editor, through the callback
 * handler of AvatarConfiguratorState, for the picture bytes and turns them into the icon.
 * SetCustomIcon and SetColor set the look directly, without a fetch. The button owns the sprite
 * and texture it decodes, and destroys them when a newer picture replaces them or when it is
 * itself destroyed.
 */
using System.Numerics;
using Talven.AppState;
using Talven.ContentSystem.GenericBrowser;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Foundation.State;
using Talven.UI.DUZ;

namespace Talven.Avatars;

/// <summary>One choice of the editor: a model's thumbnail, a preset colour, the empty choice or the picker opener.</summary>
public class AvatarCharacteristicsButton : Component
{
    [SerializeField] internal SceneObject? _backgroundImage;
    [SerializeField] internal Image? _icon;
    [SerializeField] internal Button? _button;
    [SerializeField] internal Sprite? _nothingIcon;

    private AvatarConfiguratorState? _configuratorState;
    private string? _fileInfoId;
    private Action? _buttonClickAction;
    private Action? _onEnableAction;
    private bool _initialized;
    private Sprite? _previewSprite;

    public string? InfoId => _fileInfoId;
    public Color IconColor => _icon ? _icon!.Color : new Color(0, 0, 0, 0);
    public bool IsSelected => _backgroundImage is { } mark && mark.ActiveSelf;
    public Sprite? PreviewSprite => _previewSprite;
    public Sprite? IconSprite => _icon ? _icon!.Sprite : null;

    public void Initialize(Action onClickAction, string? fileInfoId, Action? onEnableAction)
    {
        // A second call would add OnClicked again and run the action twice per click, so it is
        // refused and the first id and actions stay in force.
        if (_initialized)
        {
            Log.Warning("[Avatars] AvatarConfigurationButton has already been initialized! Aborting.");
            return;
        }
        _configuratorState = TalvenStateManager.GetSingleton<AvatarConfiguratorState>(true);
        _fileInfoId = fileInfoId;
        _buttonClickAction = onClickAction;
        _onEnableAction = onEnableAction;
        _button?.OnClick.AddListener(OnClicked);
        _initialized = true;
    }

    private void OnClicked() => _buttonClickAction?.Invoke();

    /// <summary>
    /// Before Initialize no action is stored, so an earlier enable does nothing.
    /// </summary>
    protected override void OnEnable() => _onEnableAction?.Invoke();

    public async Task FetchThumbnail(Color tint)
    {
        // Without an id there is no file to ask for, so the grey empty icon is shown and no
        // request is made.
        if (string.IsNullOrEmpty(_fileInfoId))
        {
            if (!_icon) return;
            _icon!.Sprite = _nothingIcon;
            _icon.Color = StylableComponent.GetDuzColor(StylableComponent.DuzColor.Gray);
            _icon.SceneObject.SetActive(true);
            return;
        }
        // Looks the state up again when Initialize has not run or found none at that time.
        var handler = (_configuratorState ?? TalvenStateManager.GetSingleton<AvatarConfiguratorState>(true))?.CallbackHandler;
        if (handler is null) return;
        var (bytes, error) = await handler.GetThumbnail(_fileInfoId!);
        // A rebuild may have destroyed the button meanwhile.
        if (!this || error is not null || bytes is not { Length: > 0 }) return;
        // The new sprite is built before the old one is destroyed, so bytes that do not decode
        // leave the icon on a sprite that still exists.
        var sprite = CreatePreviewSprite(bytes);
        if (sprite is null) return;
        DestroyPreviewSprite();
        _previewSprite = sprite;
        if (!_icon) return;
        _icon!.Sprite = sprite;
        // A tint of zero in all four channels stands for no tint; white is used in its place.
        _icon.Color = AvatarColors.IsZero(tint) ? Color.White : tint;
        _icon.SceneObject.SetActive(true);
    }

    /// <summary>A sprite of the whole picture; none, with a log line, for bytes that are no PNG or JPEG.</summary>
    public Sprite? CreatePreviewSprite(byte[] image)
    {
        // The size given here is provisional: loading sets the real one, so the sprite's rectangle
        // is read from the texture only afterwards.
        var texture = new Texture2D(2, 2);
        if (!texture.LoadImage(image, false, ThumbnailLoader.MaxThumbnailPixels))
        {
            Log.Warning("[Avatars] A thumbnail could not be decoded; the button keeps its icon");
            Destroy(texture);
            return null;
        }
        texture.WrapMode = TextureWrapMode.Clamp;
        return Sprite.Create(texture, new Rect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f), 100f);
    }

    public void SetCustomIcon(Sprite? sprite)
    {
        if (!_icon) return;
        _icon!.Sprite = sprite;
        _icon.SceneObject.SetActive(true);
    }

    public void SetSelectIconState(bool selected) => _backgroundImage?.SetActive(selected);

    public void SetColor(Color color)
    {
        if (_icon) _icon!.Color = color;
    }

    private void DestroyPreviewSprite()
    {
        if (_previewSprite is null) return;
        Destroy(_previewSprite.Texture);
        Destroy(_previewSprite);
        _previewSprite = null;
    }

    protected override void OnDestroy()
    {
        DestroyPreviewSprite();
        _button?.OnClick.RemoveAllListeners();
    }
}
