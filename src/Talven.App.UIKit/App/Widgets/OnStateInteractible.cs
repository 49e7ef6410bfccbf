using Talven.Engine.UI;
using Talven.Foundation.State;

namespace Talven.App.Widgets;

/// <summary>Makes the control on its object interactable exactly while its condition is valid and true.</summary>
public class OnStateInteractible : AutoCondition
{
    private Selectable? _selectable;
    private bool _lookedUp;

    protected override void OnConditionChanged(bool isValid, bool isTrue)
    {
        base.OnConditionChanged(isValid, isTrue);
        if (!this) return;
        if (!_lookedUp)
        {
            _selectable = GetComponent<Selectable>();
            _lookedUp = true;
        }
        if (_selectable != null) _selectable.Interactable = isValid && isTrue;
    }
}
