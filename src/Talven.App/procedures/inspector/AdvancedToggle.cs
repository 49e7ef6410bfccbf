namespace Talven.Procedures.Inspector;

/// <summary>The small row that opens and closes its parent node's advanced fields.</summary>
public class AdvancedToggle : DisplayBase
{
    /// <summary>The value of the node this row shows.</summary>
    public sealed class DummyAdvancedToggleClass;

    public override bool IsTypeSupported(Type type, string[] fieldPath) => type == typeof(DummyAdvancedToggleClass);
}
