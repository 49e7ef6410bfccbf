using Talven.Engine;
using Talven.Engine.UI;

namespace Talven.Procedures.Inspector;

/// <summary>A right-click menu: its items in list order, each a text and the action it runs.</summary>
public class ContextMenu : Component
{
    private readonly List<(string Label, Action Action)> _items = new();

    public IReadOnlyList<(string Label, Action Action)> Items => _items;

    public bool IsOpen { get; private set; }

    public virtual void Open(PointerEventData eventData, bool drag, IReadOnlyList<(string Label, Action Action)> items)
    {
        _items.Clear();
        _items.AddRange(items);
        IsOpen = true;
    }

    /// <summary>Runs an item and closes the menu.</summary>
    public void Choose(int index)
    {
        if ((uint)index >= (uint)_items.Count) return;
        var action = _items[index].Action;
        Hide();
        action();
    }

    public virtual void Hide()
    {
        IsOpen = false;
        if (!IsDestroyed) EngineObject.Destroy(SceneObject);
    }
}
