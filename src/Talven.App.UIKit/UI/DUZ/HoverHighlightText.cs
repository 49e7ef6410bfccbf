using Talven.Engine;
using Talven.Engine.UI;

namespace Talven.UI.DUZ;

/// <summary>Colours a child text by pointer state: normal, highlighted, and half-bright highlighted while pressed.</summary>
public class HoverHighlightText : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler
{
    [SerializeField] private StylableComponent.DuzColor _normalColor = StylableComponent.DuzColor.Gray;
    [SerializeField] private StylableComponent.DuzColor _highlightedColor = StylableComponent.DuzColor.Blue;
    private Label? _text;

    protected override void Awake()
    {
        _text = GetComponentInChildren<Label>(true);
        // Without a chosen sheet the text keeps the colour it was built with until a pointer comes.
        if (StylesheetManager.Instance?.Current is not null) Paint(StylableComponent.GetDuzColor(_normalColor));
    }

    public void OnPointerEnter(PointerEventData eventData) => Paint(StylableComponent.GetDuzColor(_highlightedColor));

    public void OnPointerExit(PointerEventData eventData) => Paint(StylableComponent.GetDuzColor(_normalColor));

    public void OnPointerDown(PointerEventData eventData)
    {
        var c = StylableComponent.GetDuzColor(_highlightedColor);
        Paint(new Color(c.R * 0.5f, c.G * 0.5f, c.B * 0.5f, c.A));
    }

    public void OnPointerUp(PointerEventData eventData) => Paint(StylableComponent.GetDuzColor(_normalColor));

    private void Paint(Color c)
    {
        if (_text is not null) _text.Color = c;
    }
}
