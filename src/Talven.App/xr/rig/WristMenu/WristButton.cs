using Talven.Engine;
using Talven.Engine.UI;

namespace Talven.XRCore;

/// <summary>A wrist-menu button; a disabled one is hidden and cannot be pressed.</summary>
public class WristButton : Component
{
    public Button? _button;

    private bool _isDisabled;

    public bool IsDisabled
    {
        get => _isDisabled;
        set
        {
            _isDisabled = value;
            if (_button is not null) _button.Interactable = !value;
            SceneObject.SetActive(!value);
        }
    }
}
