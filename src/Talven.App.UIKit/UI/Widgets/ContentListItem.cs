/*
 * Shows one row of a recycled list and passes its clicks to callbacks that SetListItemData
 * replaces at each binding. The button listeners are added once in Awake and look up the current
 * callback when clicked, so reuse adds no further listeners.
 */
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Foundation.UILayout;

namespace Talven.UI.Widgets;

/// <summary>A selectable list row with an optional delete button; a click reports the row the item shows now.</summary>
public class ContentListItem : RecyclingListViewItem
{
    [SerializeField] internal Label? _text;
    [SerializeField] internal Button? _unselectedButton;
    [SerializeField] internal Button? _selectedButton;
    [SerializeField] internal Button? _confirmDeleteButton;

    private Action<int>? _onButtonClick;
    private Action? _onButtonDelete;

    protected override void Awake()
    {
        base.Awake();
        _unselectedButton?.OnClick.AddListener(OnClicked);
        _selectedButton?.OnClick.AddListener(OnClicked);
        _confirmDeleteButton?.OnClick.AddListener(OnDeleteClicked);
    }

    /// <summary>
    /// The row is read at the click, so a reused item reports its present row, not an earlier one.
    /// </summary>
    private void OnClicked() => _onButtonClick?.Invoke(currentRow);

    private void OnDeleteClicked() => _onButtonDelete?.Invoke();

    public void SetSelected(bool selected)
    {
        // Two buttons stand for the two states, and one is shown at a time.
        if (_unselectedButton) _unselectedButton!.SceneObject.SetActive(!selected);
        if (_selectedButton) _selectedButton!.SceneObject.SetActive(selected);
    }

    public void SetListItemData(string text, Action<int>? onClick, Action? onDelete)
    {
        if (_text) _text!.Text = text;
        _onButtonClick = onClick;
        _onButtonDelete = onDelete;
        // Without a delete callback the button is hidden, which also resets an item reused from a
        // deletable row.
        if (_confirmDeleteButton) _confirmDeleteButton!.SceneObject.SetActive(onDelete is not null);
    }
}
