using Talven.Foundation.Display;

namespace Talven.Procedures.Inspector;

/// <summary>A foldable row for an object value: a header with its fields laid out below.</summary>
public class DisplayFoldable : DisplayChildHolder
{
    public override bool IsTypeSupported(Type type, string[] fieldPath) =>
        !type.IsValueType && type != typeof(string) && !DisplayTypeInfo.IsListType(type) && base.IsTypeSupported(type, fieldPath);
}
