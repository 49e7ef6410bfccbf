using Talven.Foundation.Display;

namespace Talven.Procedures.Inspector;

/// <summary>A foldable row for a list value: a header with its elements laid out below.</summary>
public class DisplayFoldableList : DisplayChildHolder
{
    public override bool IsList => true;

    public override bool IsTypeSupported(Type type, string[] fieldPath) => DisplayTypeInfo.IsListType(type) && base.IsTypeSupported(type, fieldPath);
}
