namespace Talven.Foundation.Display;

/// <summary>Text and tooltip of a list's add-element button.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class ChildAddLabelAttribute : Attribute
{
    public ChildAddLabelAttribute(string label, string toolTip)
    {
        Label = label;
        ToolTip = toolTip;
    }

    public string Label { get; }

    public string ToolTip { get; }
}
