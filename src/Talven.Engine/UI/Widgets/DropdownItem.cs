namespace Talven.Engine.UI;

/// <summary>The row of an open dropdown's list: its label, image and toggle. Hovering selects it for the keyboard.</summary>
public class DropdownItem : UIBehaviour, IPointerEnterHandler, ICancelHandler
{
    public Label? Text { get; set; }
    public Image? Image { get; set; }
    public Toggle? Toggle { get; set; }

    /// <summary>The option index this row shows (set when the list is built).</summary>
    public int Index { get; internal set; } = -1;

    public void OnPointerEnter(PointerEventData eventData) => eventData.EventSystem?.SetSelected(SceneObject);

    public void OnCancel(BaseEventData eventData) => GetComponentInParent<Dropdown>()?.Hide();
}
