namespace Talven.Procedures.Inspector;

/// <summary>The foldable title over a group of fields shown together.</summary>
public class DisplayGroupInFoldable : DisplayFoldable
{
    /// <summary>The value of the node that stands for the group.</summary>
    public sealed class DummyGroupInFoldableClass;

    public override bool IsTypeSupported(Type type, string[] fieldPath) => type == typeof(DummyGroupInFoldableClass);
}
