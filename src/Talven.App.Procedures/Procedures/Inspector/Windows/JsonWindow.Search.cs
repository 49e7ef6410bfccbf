namespace Talven.Procedures.Inspector;

/// <summary>The window's part in the editor's search: its own handler on the shared search field.</summary>
public partial class JsonWindow
{
    /// <summary>Whether the window joins the editor's search field when it is initialised.</summary>
    public bool SetupSearch { get; set; }

    /// <summary>Makes the window's search handler and subscribes it to the field.</summary>
    public void SetupSearchHandler(JsonSearchField? field)
    {
        EndSearchHandler();
        if (field is null || !field) return;
        var handler = new SearchHandler(Manager);
        handler.OnResultsChanged += OnSearchResultsChanged;
        field.Subscribe(handler);
        SearchHandler = handler;
    }

    private void EndSearchHandler()
    {
        if (SearchHandler is not { } handler) return;
        handler.OnResultsChanged -= OnSearchResultsChanged;
        handler.SearchField?.Unsubscribe(handler);
        SearchHandler = null;
    }

    /// <summary>A new term: every shown node is measured and matched again.</summary>
    public void OnSearchResultsChanged()
    {
        if (ActiveFrame?.RootTracker is { } root) ResetTree(root);
        RequestLayout(LayoutLevel.SearchMatch);
    }

    private static void ResetTree(TypeInstanceTracker tracker)
    {
        ResetTrackerForSearch(tracker);
        if (tracker.NestedTrackers is not { } children) return;
        foreach (var child in children) ResetTree(child);
    }
}
