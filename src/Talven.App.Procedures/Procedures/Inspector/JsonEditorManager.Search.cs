namespace Talven.Procedures.Inspector;

public partial class JsonEditorManager
{
    /// <summary>The edit session's search box, when there is one.</summary>
    public JsonSearchField? SearchField { get; set; }
}
