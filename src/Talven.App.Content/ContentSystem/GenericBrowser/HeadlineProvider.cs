using System.Numerics;
using Talven.AppState;
using Talven.Backend.Records;
using Talven.Engine;
using Talven.Engine.UI;

namespace Talven.ContentSystem.GenericBrowser;

/// <summary>A layout-only provider of one headline, shown only when the next provider of the pass has entries.</summary>
public sealed class HeadlineProvider : IEntryProvider, IDisposable
{
    private readonly HeadlineDataEntry _entry;
    private readonly List<BaseDataEntry> _entries;
    private readonly SceneObject? _headlineTemplate;
    private readonly Sprite? _prefixImage;
    private bool _disposedValue;

    public HeadlineProvider(string headline, SceneObject? headlineTemplate, Vector2 size, Sprite? prefixImage = null, bool alignLeft = false,
        float? customSpacingAfter = null)
    {
        _entry = new HeadlineDataEntry { Headline = headline ?? "", Size = size, AlignLeft = alignLeft, CustomSpacingAfter = customSpacingAfter };
        _entries = new List<BaseDataEntry> { _entry };
        _headlineTemplate = headlineTemplate;
        _prefixImage = prefixImage;
    }

    public HeadlineDataEntry Entry => _entry;
    public bool IsDisposed => _disposedValue;

    public void MakeReadyForDisplay(BaseDataEntry entry, BaseEntryUI display, string[] searchWords, out Sprite? placeholderThumbnail,
        out BackendFileInfo? thumbnailHoldingFile, BrowserFrameState state)
    {
        placeholderThumbnail = null;
        thumbnailHoldingFile = null;
        UpdateDisplay(entry, display, searchWords, state);
    }

    public void UpdateDisplay(BaseDataEntry entry, BaseEntryUI display, string[] searchWords, BrowserFrameState state)
    {
        if (entry is not HeadlineDataEntry headline || display == null) return;
        var text = display.GetComponentInChildren<Label>(true);
        if (text is not null) text.Text = headline.Headline;
        if (display.Transform is RectTransform card) card.SizeDelta = headline.Size;
        var image = FirstImageBelow(display);
        if (image is not null)
        {
            image.Transform.Parent?.SceneObject.SetActive(_prefixImage is not null);
            image.Sprite = _prefixImage;
        }
        if (headline.AlignLeft && text?.RectTransform is { } rt)
        {
            rt.AnchorMin = new Vector2(0f, 0.5f);
            rt.AnchorMax = new Vector2(0f, 0.5f);
            rt.AnchoredPosition = new Vector2(text.PreferredWidth * 0.5f, rt.AnchoredPosition.Y);
        }
    }

    private static Image? FirstImageBelow(Component display)
    {
        foreach (var image in display.GetComponentsInChildren<Image>(true))
            if (!ReferenceEquals(image.SceneObject, display.SceneObject)) return image;
        return null;
    }

    public List<BaseDataEntry> GetEntries(ref string? errorFetch) => _entries;
    public SceneObject? GetTemplate() => _headlineTemplate;
    public void SetSort(ThumbnailSortMode sortMode, bool sortSmallestFirst) { }
    public bool ContentIsReady() => true;
    public bool IsRealContentProvider() => false;
    public bool DependsOnNext() => true;

    public void Dispose() => _disposedValue = true;
}
