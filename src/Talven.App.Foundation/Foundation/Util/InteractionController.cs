using Talven.Engine;

namespace Talven.Foundation.Util;

/// <summary>Says whether this object may be interacted with; new listeners hear the current value at once.</summary>
public class InteractionController : Component
{
    [SerializeField] internal bool _interactionAllowed = true;

    private Action<bool>? _interactionAllowedChanged;

    public event Action<bool> InteractionAllowedChanged
    {
        add
        {
            value?.Invoke(_interactionAllowed);
            _interactionAllowedChanged += value;
        }
        remove => _interactionAllowedChanged -= value;
    }

    public bool InteractionAllowed
    {
        get => _interactionAllowed;
        set
        {
            if (_interactionAllowed == value) return;
            _interactionAllowed = value;
            _interactionAllowedChanged?.Invoke(value);
        }
    }
}
