/*
 * Each pointer event passes one colour to Apply, which writes it to all the assigned targets at
 * once. No pointer state is kept, so the latest event alone decides what is shown.
 */
using Talven.Engine;
using Talven.Engine.UI;

namespace Talven.Foundation.UILayout;

/// <summary>Colours a text, more texts and images by pointer state; after a click they show the default colour.</summary>
public class TextHoverColorChanger : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler
{
    [SerializeField] internal Label? _text;
    [SerializeField] internal List<Label> _texts = new();
    [SerializeField] internal List<Image> _images = new();
    [SerializeField] internal Color _highlightColor = Color.White;
    [SerializeField] internal Color _pressedColor = Color.White;
    [SerializeField] internal Color _defaultColor = Color.White;

    /// <summary>
    /// The single text's colour at enabling becomes the default for the lists too, replacing the
    /// serialized value. Without that text the serialized default stays in force.
    /// </summary>
    protected override void OnEnable()
    {
        if (_text != null) _defaultColor = _text.Color;
    }

    public void OnPointerEnter(PointerEventData eventData) => Apply(_highlightColor);

    public void OnPointerExit(PointerEventData eventData) => Apply(_defaultColor);

    public void OnPointerDown(PointerEventData eventData) => Apply(_pressedColor);

    public void OnPointerUp(PointerEventData eventData) => Apply(_defaultColor);

    private void Apply(Color color)
    {
        // Empty slots are skipped, so the lists may hold unassigned entries.
        if (_text != null) _text.Color = color;
        foreach (var text in _texts) if (text != null) text.Color = color;
        foreach (var image in _images) if (image != null) image.Color = color;
    }
}
