namespace Talven.Procedures.Inspector;

/// <summary>An inspector window: its manager, search and drag handlers and how it shows search results.</summary>
public class JsonWindow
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

    public SearchHandler? SearchHandler { get; set; }

    public DragHandler? DragHandler { get; set; }

    /// <summary>Search-filtered rows that neither match nor hold a match disappear.</summary>
    public bool FilterSearchResults { get; set; }

    /// <summary>Nodes that hold a match open temporarily.</summary>
    public bool ExpandSearchResults { get; set; }

    /// <summary>Selected rows take the inspector-path look.</summary>
    public bool ForceInspectorSelectDisplay { get; set; }
}
