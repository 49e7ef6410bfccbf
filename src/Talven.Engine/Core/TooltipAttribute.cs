namespace Talven.Engine;

/// <summary>A hover text for a field's label in inspectors.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class TooltipAttribute : Attribute
{
    public readonly string Tooltip;

    public TooltipAttribute(string tooltip) => Tooltip = tooltip;
}
