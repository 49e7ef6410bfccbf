using Talven.Engine;
using Talven.Engine.UI;

namespace Talven.UI;

/// <summary>
/// The hover look of a button: an overlay shown while the pointer is over it. A holder may switch it off to keep
/// the look, and hears when the element loses focus (on touch devices, a tap elsewhere).
/// </summary>
public class OnHoverElement : Component, IPointerEnterHandler, IPointerExitHandler
{
    public SceneObject? _hoverObject;
    public Selectable? _target;
    public Color _disabledColor = new(0.6f, 0.6f, 0.6f, 1f);

    private bool _active = true;

    public event Action? OnFocusReleased;

    public bool IsHoverActive => _active;

    public void OnPointerEnter(PointerEventData eventData)
    {
        if (_active && Enabled) _hoverObject?.SetActive(true);
    }

    public void OnPointerExit(PointerEventData eventData)
    {
        if (!_active || !Enabled) return;
        _hoverObject?.SetActive(false);
        OnFocusReleased?.Invoke();
    }

    public void ActivateHoverElement() => _active = true;

    public void DeactivateHoverElement()
    {
        _active = false;
        _hoverObject?.SetActive(false);
    }

    /// <summary>Gives the target's disabled state the element's colour.</summary>
    public void UpdateDisabledColor()
    {
        if (_target is null) return;
        var colors = _target.Colors;
        colors.DisabledColor = _disabledColor;
        _target.Colors = colors;
    }
}
