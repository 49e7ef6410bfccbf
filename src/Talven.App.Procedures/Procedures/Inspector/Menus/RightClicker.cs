using Talven.Engine;
using Talven.Engine.UI;

namespace Talven.Procedures.Inspector;

/// <summary>Runs its action on a click of any pointer button.</summary>
public class RightClicker : Component, IPointerClickHandler
{
    private Action? _action;

    public void Init(Action? action) => _action = action;

    public void OnPointerClick(PointerEventData eventData)
    {
        eventData.Use();
        _action?.Invoke();
    }
}
