/*
 * Shows an edit icon and underlines texts while two conditions hold: the feature is enabled and
 * the pointer is over the element. Pointer events and SetActive each change one of the two flags,
 * then call Show to bring the icon, the extra raycast target and the texts into line.
 */
using Talven.Engine;
using Talven.Engine.UI;

namespace Talven.App.Widgets;

/// <summary>While enabled and hovered, shows an edit icon and underlines its texts.</summary>
public class EditTextHover : Component, IPointerEnterHandler, IPointerExitHandler
{
    [SerializeField] private List<Label> _texts = new();
    [SerializeField] private Image? _icon;
    [SerializeField] private Image? _extraRaycastTarget;
    [SerializeField] private bool _enabled;
    [SerializeField] private bool _hovering;

    public List<Label> Texts => _texts;
    public Image? Icon { get => _icon; set => _icon = value; }
    public Image? ExtraRaycastTarget { get => _extraRaycastTarget; set => _extraRaycastTarget = value; }
    public bool IsHoverEnabled => _enabled;
    public bool IsHovering => _hovering;

    public void OnPointerEnter(PointerEventData eventData)
    {
        // Remembered even while disabled, so that SetActive(true) under a resting pointer shows
        // the hints at once.
        _hovering = true;
        if (_enabled) Show(true);
    }

    public void OnPointerExit(PointerEventData eventData)
    {
        _hovering = false;
        Show(false);
    }

    public void SetActive(bool state)
    {
        _enabled = state;
        Show(state && _hovering);
    }

    private void Show(bool show)
    {
        if (_icon != null) _icon.Enabled = show;
        if (_extraRaycastTarget != null) _extraRaycastTarget.Enabled = show;
        foreach (var text in _texts)
        {
            if (text == null) continue;
            // Changes the underline bit alone, so bold text becomes bold and underlined and then
            // bold again. Hiding clears the bit even if it was set elsewhere.
            text.FontStyle = show ? text.FontStyle | FontStyle.Underline : text.FontStyle & ~FontStyle.Underline;
        }
    }
}
