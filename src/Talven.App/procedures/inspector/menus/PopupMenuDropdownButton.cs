using Talven.Engine;
using Talven.Engine.UI;

namespace Talven.Procedures.Inspector;

/// <summary>The button of one entry of a pop-up menu: a click runs the entry's command, never a value change.</summary>
public class PopupMenuDropdownButton : Component
{
    private Button? _button;

    protected override void Awake()
    {
        _button = GetComponentInParent<Button>(true);
        if (_button is null) return;
        // The entry's own value-changing listeners would pick the option as a value.
        _button.OnClick.RemoveAllListeners();
        _button.OnClick.AddListener(OnClicked);
    }

    private void OnClicked() =>
        GetComponentInParent<PopupMenuDropdown>(true)?.OnButtonClicked(SceneObject.GetComponentInChildren<Label>(true));
}
