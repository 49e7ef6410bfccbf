namespace Talven.Foundation.Display;

/// <summary>The field's position among its siblings.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class SortOrderAttribute : Attribute
{
    public readonly int Order;

    public SortOrderAttribute(int order) => Order = order;
}
