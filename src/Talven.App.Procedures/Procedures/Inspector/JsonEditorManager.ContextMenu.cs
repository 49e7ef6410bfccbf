using Talven.Engine;
using Talven.Engine.UI;

namespace Talven.Procedures.Inspector;

public partial class JsonEditorManager
{
    /// <summary>The right-click menu made for each opening; without one, rows open no menu.</summary>
    public ContextMenu? ContextMenuTemplate { get; set; }

    /// <summary>Opens a menu of the items at the pointer, under the window canvas.</summary>
    public ContextMenu? OpenContextMenu(PointerEventData eventData, bool drag, IReadOnlyList<(string Label, Action Action)> items)
    {
        if (ContextMenuTemplate is not { } template) return null;
        var menu = _windowCanvas is { } canvas ? EngineObject.Instantiate(template, canvas.Transform) : EngineObject.Instantiate(template);
        menu.Open(eventData, drag, items);
        return menu;
    }
}
