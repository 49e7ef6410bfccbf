namespace Talven.Foundation.Display;

/// <summary>The list row shows no add-element button.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class HidePlusAttribute : Attribute
{
}
