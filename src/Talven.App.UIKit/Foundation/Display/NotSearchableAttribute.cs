namespace Talven.Foundation.Display;

/// <summary>The row is never a search match.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class NotSearchableAttribute : Attribute
{
}
