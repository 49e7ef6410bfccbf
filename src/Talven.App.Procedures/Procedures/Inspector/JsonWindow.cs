namespace Talven.Procedures.Inspector;

/// <summary>An inspector window: its manager, search and drag handlers and how it shows search results.</summary>
public partial class JsonWindow
{
    public enum LayoutLevel
    {
        None = 0,
        Scroll = 1,
        Structure = 2,
        SearchMatch = 3,
    }

    public JsonWindow(JsonEditorManager manager) => Manager = manager;

    public JsonEditorManager Manager { get; }

    /// <summary>The window's id; records name windows by it.</summary>
    public string? WindowID { get; set; }

    /// <summary>The stack of the edited object.</summary>
    public UndoStack? UndoStack { get; set; }

    /// <summary>The window's frames in template order.</summary>
    public List<JsonWindowFrame> Frames { get; } = new();

    /// <summary>The frame the window shows; the first frame unless a subclass picks another.</summary>
    public virtual JsonWindowFrame? ActiveFrame => Frames.Count > 0 ? Frames[0] : null;

    /// <summary>Re-reads the shown object and lays the window out anew.</summary>
    public virtual void ForceRefresh()
    {
        ActiveFrame?.RootTracker?.InvalidateValue();
        Manager.RequestLayout(LayoutLevel.Structure);
    }

    public SearchHandler? SearchHandler { get; set; }

    public DragHandler? DragHandler { get; set; }

    /// <summary>Search-filtered rows that neither match nor hold a match disappear.</summary>
    public bool FilterSearchResults { get; set; }

    /// <summary>Nodes that hold a match open temporarily; on unless a window says otherwise.</summary>
    public bool ExpandSearchResults { get; set; } = true;

    /// <summary>Selected rows take the inspector-path look.</summary>
    public bool ForceInspectorSelectDisplay { get; set; }
}
