using System.Numerics;

namespace Talven.Common;

/// <summary>A single button entry; its interactable flag tells its card each time it is set.</summary>
public class SingleButtonData : SingleElementData
{
    public Action? Callback;
    private bool _interactable;

    public event Action? InteractableChanged;

    public bool Interactable
    {
        get => _interactable;
        set
        {
            _interactable = value;
            InteractableChanged?.Invoke();
        }
    }

    public void Init(Vector2 size, string title, Action? callback, bool interactable)
    {
        Init(size, title);
        Callback = callback;
        Interactable = interactable;
    }
}
