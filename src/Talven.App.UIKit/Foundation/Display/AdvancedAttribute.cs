namespace Talven.Foundation.Display;

/// <summary>The field goes to the advanced section of its owner.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class AdvancedAttribute : Attribute
{
}
