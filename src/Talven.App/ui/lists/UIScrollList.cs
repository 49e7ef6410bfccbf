/*
 * Builds one button per item under the content transform and keeps it paired with its columns in
 * _rows, which serves Count, Items and RowAt until RemoveAllItems clears both.
 */
using Talven.Engine;
using Talven.Engine.UI;

namespace Talven.UI.Lists;

/// <summary>A scrolling list of rows of text columns; a click on a row gives its first column.</summary>
public class UIScrollList : Component
{
    public Transform? _content;
    public float _rowHeight = 40f;
    public float _fontSize = 18f;
    private readonly List<(string[] Columns, Button Row)> _rows = new();

    public event Action<string>? ItemClicked;

    public int Count => _rows.Count;

    public IEnumerable<string[]> Items => _rows.Select(r => r.Columns);

    public Button RowAt(int index) => _rows[index].Row;

    public void AddItem(string[] columns)
    {
        ArgumentNullException.ThrowIfNull(columns);
        var parent = _content ?? Transform;
        var row = UIFactory.CreateButton(parent, string.Join("   ", columns), "Row " + _rows.Count);
        if (row.Transform is RectTransform rect) rect.SizeDelta = new System.Numerics.Vector2(rect.SizeDelta.X, _rowHeight);
        if (row.GetComponentInChildren<Label>(true) is { } label) label.FontSize = _fontSize;
        // Read once here, so changing the array later does not alter what a click reports. A row
        // without columns reports an empty string.
        string value = columns.Length > 0 ? columns[0] : "";
        row.OnClick.AddListener(() => ItemClicked?.Invoke(value));
        _rows.Add((columns, row));
    }

    public void RemoveAllItems()
    {
        // Skips rows the engine has already destroyed, for instance along with their parent.
        foreach (var (_, row) in _rows)
            if (row) Destroy(row.SceneObject);
        _rows.Clear();
    }
}
