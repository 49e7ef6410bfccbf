using Talven.Engine;
using Talven.Engine.UI;

namespace Talven.UI.Sizing;

/// <summary>Sizes a row to its text: the preferred width plus padding, at least the minimum; the height stays.</summary>
public class TextSizeHandler : Component
{
    [SerializeField] internal Label? _textHolder;
    [SerializeField] internal LayoutElement? _layoutElement;
    [SerializeField] internal float _padding;
    [SerializeField] internal float _minSize;

    protected override void Start()
    {
        _textHolder ??= GetComponent<Label>();
        _layoutElement ??= GetComponent<LayoutElement>();
        Scale();
    }

    public void SetText(string text)
    {
        _textHolder ??= GetComponent<Label>();
        if (_textHolder is not null) _textHolder.Text = text;
        Scale();
    }

    public void Scale() => SizeToText(this, _textHolder, _layoutElement, _padding, _minSize);

    /// <summary>The row's width from its text, also as its layout element's preferred size.</summary>
    internal static void SizeToText(Component owner, Label? text, LayoutElement? layoutElement, float padding, float minSize)
    {
        if (owner.Transform is not RectTransform rect) return;
        float width = MathF.Max(minSize, (text?.PreferredWidth ?? 0f) + padding);
        float height = rect.Rect.Height;
        rect.SetSizeWithCurrentAnchors(Axis.Horizontal, width);
        rect.SetSizeWithCurrentAnchors(Axis.Vertical, height);
        if (layoutElement is null) return;
        layoutElement.PreferredWidth = width;
        layoutElement.PreferredHeight = height;
    }
}
