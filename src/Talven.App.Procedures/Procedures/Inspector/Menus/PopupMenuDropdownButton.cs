using Talven.Engine;
using Talven.Engine.UI;

namespace Talven.Procedures.Inspector;

/// <summary>On a pop-up menu's entry: a click sends the entry's text to its menu in place of choosing a value.</summary>
public class PopupMenuDropdownButton : Component, IPointerClickHandler
{
    public void OnPointerClick(PointerEventData eventData)
    {
        if (GetComponentInParent<PopupMenuDropdown>() is not { } menu) return;
        var item = GetComponent<DropdownItem>();
        menu.OnButtonClicked(item?.Text);
    }
}
