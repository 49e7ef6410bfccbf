namespace Talven.Foundation.Display;

/// <summary>Selecting a node of this type moves the selection on to the named child field.</summary>
[AttributeUsage(AttributeTargets.Class)]
public sealed class ChildSelectAttribute : Attribute
{
    public readonly string FieldName;
    public readonly ChildSelectMode Mode;

    public ChildSelectAttribute(string fieldName, ChildSelectMode mode = ChildSelectMode.OnlyNew)
    {
        FieldName = fieldName;
        Mode = mode;
    }
}
