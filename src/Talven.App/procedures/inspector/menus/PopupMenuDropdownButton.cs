using Talven.Engine;
using Talven.Engine.UI;

namespace Talven.Procedures.Inspector;

/// <summary>The button of one entry of a pop-up menu: a click runs the entry's command, never a value change.</summary>
public class PopupMenuDropdownButton : Component
{
    // The dropdown wires its entries after making them, so the takeover waits for the entry's first frame.
    protected override void Start()
    {
        if (GetComponentInParent<Toggle>(true) is { } toggle)
        {
            toggle.OnValueChanged.RemoveAllListeners();
            toggle.OnValueChanged.AddListener(_ => OnClicked());
        }
        else if (GetComponentInParent<Button>(true) is { } button)
        {
            button.OnClick.RemoveAllListeners();
            button.OnClick.AddListener(OnClicked);
        }
    }

    private void OnClicked() =>
        GetComponentInParent<PopupMenuDropdown>(true)?.OnButtonClicked(SceneObject.GetComponentInChildren<Label>(true));
}
