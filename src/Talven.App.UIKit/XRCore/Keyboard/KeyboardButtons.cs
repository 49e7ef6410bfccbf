/*
 * Connects a keyboard frame's buttons to the given actions and flips its pictures. No mode is
 * stored here: each switch call inverts the Enabled flag of its parts. The on and off parts must
 * therefore start in opposite states, and each mode change must make exactly one call.
 */
using Talven.Engine;
using Talven.Engine.UI;

namespace Talven.XRCore;

/// <summary>The pin and close buttons of a keyboard frame, and its mode pictures; every part is optional.</summary>
public class KeyboardButtons : Component
{
    [SerializeField] internal Button? _pinButton;
    [SerializeField] internal Button? _closeButton;
    [SerializeField] internal Image? _pinOff;
    [SerializeField] internal Image? _pinOn;
    [SerializeField] internal Image? _abcModeOn;
    [SerializeField] internal Image? _123ModeOn;
    [SerializeField] internal Label? _abcModeTextOn;
    [SerializeField] internal Label? _123ModeTextOn;

    /// <summary>
    /// Listeners are added to those already there, so call this once per frame object.
    /// </summary>
    public void SetButtonActions(Action pinAction, Action closeAction)
    {
        _pinButton?.OnClick.AddListener(pinAction);
        _closeButton?.OnClick.AddListener(closeAction);
    }

    public void SwitchImage()
    {
        Toggle(_pinOff);
        Toggle(_pinOn);
    }

    public void SwitchImageOfModes()
    {
        Toggle(_abcModeOn);
        Toggle(_123ModeOn);
        Toggle(_abcModeTextOn);
        Toggle(_123ModeTextOn);
    }

    public void SetCloseButtonActive(bool active) => _closeButton?.SceneObject.SetActive(active);

    private static void Toggle(Component? part)
    {
        if (part is not null) part.Enabled = !part.Enabled;
    }
}
