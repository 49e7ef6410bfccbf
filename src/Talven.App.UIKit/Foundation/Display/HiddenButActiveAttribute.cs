namespace Talven.Foundation.Display;

/// <summary>The field keeps its tree node (value, address, validation) but its row is never shown.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class HiddenButActiveAttribute : Attribute
{
}
