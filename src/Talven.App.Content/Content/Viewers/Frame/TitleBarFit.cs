using System.Numerics;
using Talven.Engine;
using Talven.Engine.UI;

namespace Talven.Content.Viewers.Frame;

/// <summary>Lays the title bar's title and its Edit, Lock and Open buttons out for the width the bar has.</summary>
/// <remarks>The bar spans its item and the item's canvas draws nothing past it, so on a narrow item the buttons
/// narrow (and their captions with them) instead of running off the edge. Lock shows only while the item is unlocked
/// and Open only while it is locked, so the two share the rightmost place and the bar needs room for two buttons.</remarks>
public class TitleBarFit : UIBehaviour
{
    public RectTransform? Title;
    public Label? TitleText;
    public RectTransform? Edit;
    public RectTransform? EditGroup;
    public RectTransform? Lock;
    public RectTransform? Open;
    public float ButtonWidth = 184f;
    public float Gap = 8f;
    public float Font = 64f;
    public float MinFont = 28f;
    /// <summary>The room the longest caption takes at <see cref="Font"/>: a narrower button shrinks the captions only past it.</summary>
    public float CaptionWidth = 180f;

    private float _fittedWidth = float.NaN;

    /// <summary>
    /// The buttons' width for a bar this wide: the title gives up its room first, then the buttons narrow. Their captions
    /// shrink with them, and on a bar seen from a few metres a shrunk caption no longer reads.
    /// </summary>
    public float ButtonWidthFor(float barWidth) => Math.Clamp((barWidth - 4f * Gap) / 2f, 0f, ButtonWidth);

    protected override void OnEnable() => Fit();

    protected override void OnRectTransformDimensionsChange() => Fit();

    public void Fit()
    {
        if (Transform is not RectTransform bar) return;
        float width = bar.Rect.Width;
        if (width == _fittedWidth) return;
        _fittedWidth = width;
        float b = ButtonWidthFor(width);
        float font = Math.Clamp(Font * b / CaptionWidth, MinFont, Font);
        Place(Open, -Gap - b / 2f, b, font);
        Place(Lock, b / 2f, b, font);
        Place(Edit, -2f * Gap - 1.5f * b, b, font);
        if (EditGroup is { } group)
        {
            group.AnchoredPosition = new Vector2(-Gap, group.AnchoredPosition.Y);
            group.SizeDelta = new Vector2(b, group.SizeDelta.Y);
        }
        // While the title is edited it also covers the hidden Edit button; that edit restores its own width.
        if (Title is { } title && Edit is { } edit && edit.SceneObject.ActiveSelf)
        {
            title.OffsetMin = new Vector2(Gap, title.OffsetMin.Y);
            title.OffsetMax = new Vector2(-(Gap + 2f * (b + Gap)), title.OffsetMax.Y);
        }
        if (TitleText is { } text) text.FontSize = font;
    }

    private static void Place(RectTransform? button, float x, float width, float font)
    {
        if (button is null) return;
        button.AnchoredPosition = new Vector2(x, button.AnchoredPosition.Y);
        button.SizeDelta = new Vector2(width, button.SizeDelta.Y);
        if (button.SceneObject.GetComponentInChildren<Label>(true) is { } caption) caption.FontSize = font;
    }
}
