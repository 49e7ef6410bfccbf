/*
 * Builds rows from a template, keeps them in _listItems and passes their clicks on. Rows are
 * subscribed to only while the list is enabled: AddItem subscribes at once on an active list,
 * otherwise OnEnable does it later, and OnDisable or removal undoes it.
 */
using Talven.Engine;
using Talven.Engine.UI;

namespace Talven.UI;

/// <summary>A plain clickable list: one row per entry made from a template under a content area; a click reports the row's value.</summary>
public class UIScrollList : Component
{
    [SerializeField] internal Transform? _contentArea;
    /// <summary>The row; it carries a <see cref="UIScrollListItem"/>.</summary>
    [SerializeField] internal SceneObject? _itemTemplate;
    [SerializeField] internal readonly UIEvent<string> _itemClicked = new();

    private readonly List<UIScrollListItem> _listItems = new();

    public event Action<string>? ItemClicked;

    public IReadOnlyList<UIScrollListItem> Items => _listItems;

    public UIScrollListItem? AddItem(string[] values)
    {
        // Null tells the caller that no row was added to the list, here or when the copy has no
        // UIScrollListItem.
        if (_itemTemplate is null || _contentArea is null) return null;
        var row = Instantiate(_itemTemplate, _contentArea, false).GetComponent<UIScrollListItem>();
        if (row is null) return null;
        row.SetValues(values);
        if (IsActiveAndEnabled) row.ItemClicked += OnItemClicked;
        _listItems.Add(row);
        return row;
    }

    protected override void OnEnable()
    {
        foreach (var row in _listItems)
        {
            // Removing first keeps a row from being subscribed twice, which would report each
            // click twice.
            row.ItemClicked -= OnItemClicked;
            row.ItemClicked += OnItemClicked;
        }
    }

    protected override void OnDisable()
    {
        foreach (var row in _listItems) row.ItemClicked -= OnItemClicked;
    }

    private void OnItemClicked(string value)
    {
        // Code subscribers run before the serialized event; an exception in one of them keeps
        // _itemClicked from being raised.
        ItemClicked?.Invoke(value);
        _itemClicked.Invoke(value);
    }

    public void RemoveItem(UIScrollListItem row)
    {
        Destroy(row.SceneObject);
        row.ItemClicked -= OnItemClicked;
        _listItems.Remove(row);
    }

    public void RemoveItem(int position)
    {
        if (_contentArea is not null && position >= 0 && position < _contentArea.ChildCount) Destroy(_contentArea.GetChild(position).SceneObject);
        if (position < 0 || position >= _listItems.Count) return;
        _listItems[position].ItemClicked -= OnItemClicked;
        _listItems.RemoveAt(position);
    }

    public void RemoveAllItems()
    {
        if (_contentArea is not null)
            for (int i = _contentArea.ChildCount - 1; i >= 0; i--) Destroy(_contentArea.GetChild(i).SceneObject);
        foreach (var row in _listItems) row.ItemClicked -= OnItemClicked;
        _listItems.Clear();
    }

    public void SelectItem(UIScrollListItem selected)
    {
        // A row outside the list leaves all rows unselected. Overrides of Select and Unselect must
        // not add or remove rows, as that would break this loop.
        foreach (var row in _listItems)
        {
            if (ReferenceEquals(row, selected)) row.Select();
            else row.Unselect();
        }
    }
}
