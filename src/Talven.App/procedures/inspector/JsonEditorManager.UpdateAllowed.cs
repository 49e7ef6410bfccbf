using Talven.Engine;

namespace Talven.Procedures.Inspector;

public partial class JsonEditorManager
{
    static JsonEditorManager() => StaticResets.Register("Inspector.UpdateAllowedFunc", () => UpdateAllowedFunc = null);

    /// <summary>The builder's test whether the inspector may do its per-frame work now; none: always.</summary>
    public static Func<bool>? UpdateAllowedFunc { get; set; }
}
