namespace Talven.Foundation.Display;

/// <summary>No delete button on the row or on the rows of its list elements.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class HideDeleteAttribute : Attribute
{
}
