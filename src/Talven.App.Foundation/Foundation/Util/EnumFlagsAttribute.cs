namespace Talven.Foundation.Util;

/// <summary>Marks an enumeration field to be shown as a set of flags in editors; no run-time effect.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class EnumFlagsAttribute : Attribute
{
}

/// <summary>Marks an integer field as holding a layer number; no run-time effect.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class LayerAttribute : Attribute
{
    public string? toolTip;

    public LayerAttribute()
    {
    }

    public LayerAttribute(string toolTip) => this.toolTip = toolTip;
}
