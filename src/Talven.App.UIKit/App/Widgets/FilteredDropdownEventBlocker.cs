using Talven.Engine;
using Talven.Engine.UI;

namespace Talven.App.Widgets;

/// <summary>On every graphic of a filtered list's item: the pointer over the list leaves the typing in the filter field.</summary>
public class FilteredDropdownEventBlocker : Component, IPointerEnterHandler, IPointerExitHandler
{
    private TalvenFilteredDropdown? _dropdown;

    public void SetResetDropdown(TalvenFilteredDropdown dropdown) => _dropdown = dropdown;

    public void OnPointerEnter(PointerEventData eventData)
    {
        eventData.Use();
        _dropdown?.Reselect();
    }

    public void OnPointerExit(PointerEventData eventData) => eventData.Use();
}
