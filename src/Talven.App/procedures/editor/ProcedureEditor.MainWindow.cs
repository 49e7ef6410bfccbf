using Talven.Procedures.Inspector;

namespace Talven.Procedures.Editor;

public partial class ProcedureEditor
{
    /// <summary>The inspector window of the procedure itself, or none while it is closed.</summary>
    public JsonWindow? GetMainWindow() => WindowManager?.GetWindowFromId(MainWindowId);
}
