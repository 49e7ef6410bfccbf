namespace Talven.Procedures.Inspector;

public partial class JsonEditorManager
{
    /// <summary>While set, a freshly selected row does not take the keyboard focus (the user types a search).</summary>
    public bool FreshSelectBlocked { get; set; }

    /// <summary>The edit session's search box, when there is one.</summary>
    public JsonSearchField? SearchField { get; set; }

    public void StartSearch()
    {
        if (SearchField is { } field && field && field.SceneObject.ActiveInHierarchy) field.StartSearch();
    }

    public void EndSearch(bool clearFields)
    {
        if (clearFields) SearchField?.ClearSearchResults();
        SearchField?.EndSearch();
        Talven.Engine.Log.Info("[Inspector] EndSearch");
        foreach (var window in ActiveWindows) window.EndSearch();
    }
}
