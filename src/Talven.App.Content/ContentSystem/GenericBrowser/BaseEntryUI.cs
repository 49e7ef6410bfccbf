using Talven.Engine;
using Talven.Engine.UI;

namespace Talven.ContentSystem.GenericBrowser;

/// <summary>The base of every browser card: its thumbnail, loading image and background, and the greyed look without permission.</summary>
public class BaseEntryUI : Component
{
    public const string SearchMarkColor = "=#0000FFaa";
    public const string SearchTextColor = "=#FFFFFFFF";

    [SerializeField] protected Image? _thumbnailBackgroundHolder;
    [SerializeField] protected Image? _thumbnailHolder;
    [SerializeField] protected Image? _thumbnailLoaderImage;
    [SerializeField] protected Material? _greyscaleMat;
    protected bool _showingThumbnailLoader;
    protected Sprite? _sprite;

    public Image? ThumbnailBackgroundHolder { get => _thumbnailBackgroundHolder; set => _thumbnailBackgroundHolder = value; }
    public Image? ThumbnailHolder { get => _thumbnailHolder; set => _thumbnailHolder = value; }
    public Image? ThumbnailLoaderImage { get => _thumbnailLoaderImage; set => _thumbnailLoaderImage = value; }
    public Material? GreyscaleMat { get => _greyscaleMat; set => _greyscaleMat = value; }
    public bool ShowingThumbnailLoader => _showingThumbnailLoader;

    /// <summary>The sprite last set.</summary>
    public Sprite? Sprite => _sprite;

    /// <summary>The card's own start-up; cards call it from theirs.</summary>
    public virtual void OnStartup() { }

    public virtual void SetSprite(Sprite? sprite)
    {
        _sprite = sprite;
        SetThumbnail(sprite);
    }

    public virtual void SetThumbnail(Sprite? sprite)
    {
        _sprite = sprite;
        if (_showingThumbnailLoader && _thumbnailLoaderImage != null)
        {
            _thumbnailLoaderImage.Enabled = false;
            _showingThumbnailLoader = false;
        }
        Show(sprite);
    }

    private void Show(Sprite? sprite)
    {
        if (_thumbnailHolder != null)
        {
            _thumbnailHolder.Sprite = sprite;
            _thumbnailHolder.Enabled = true;
        }
        if (_thumbnailBackgroundHolder != null)
        {
            _thumbnailBackgroundHolder.Sprite = sprite;
            _thumbnailBackgroundHolder.Enabled = true;
        }
    }

    public void ShowLoadingThumbnail()
    {
        if (_showingThumbnailLoader) return;
        if (_thumbnailLoaderImage == null)
        {
            Show(null);
            return;
        }
        _thumbnailLoaderImage.Enabled = true;
        _showingThumbnailLoader = true;
        if (_thumbnailHolder != null) _thumbnailHolder.Enabled = false;
        if (_thumbnailBackgroundHolder != null) _thumbnailBackgroundHolder.Enabled = false;
    }

    /// <summary>Without permission the thumbnail is drawn in grey.</summary>
    public void SetPermission(bool hasPermission)
    {
        if (_thumbnailHolder != null) _thumbnailHolder.Material = hasPermission ? null : _greyscaleMat;
    }

    /// <summary>Marks the search words in the card's texts; cards override it.</summary>
    public virtual void HighlightSearchTerms(string[] searchWords) { }

    /// <summary>Marks the words in blue behind a text and writes them in white.</summary>
    public void HighlightWordsInTextComponent(Label? text, string[] searchWords) =>
        SearchUtility.HighlightWordsInTextComponent(text, searchWords, SearchMarkColor, SearchTextColor);
}
