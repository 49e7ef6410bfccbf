/*
 * Subscribes at start to the state event of the keyboard it sits in and picks the icon's sprite
 * from the shift flag; the numeric flag has no effect. The icon stays as set until the first
 * event, and OnDestroy unsubscribes.
 */
using Talven.Engine;
using Talven.Engine.UI;

namespace Talven.XRCore;

/// <summary>A key icon that follows the shift state of its keyboard.</summary>
public class KeySpriteChanger : Component
{
    public Image? Icon;
    public Sprite? NormalSprite;
    public Sprite? ShiftSprite;

    private UiKeyboard? _keyboard;

    protected override void Start()
    {
        _keyboard = GetComponentInParent<UiKeyboard>(true);
        if (_keyboard is not null) _keyboard.OnKeyStateUpdated += OnKeyStateUpdated;
    }

    protected override void OnDestroy()
    {
        if (_keyboard is not null) _keyboard.OnKeyStateUpdated -= OnKeyStateUpdated;
    }

    private void OnKeyStateUpdated(bool shift, bool numeric)
    {
        if (Icon is not null) Icon.Sprite = shift ? ShiftSprite : NormalSprite;
    }
}
