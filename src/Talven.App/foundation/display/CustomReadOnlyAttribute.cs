namespace Talven.Foundation.Display;

/// <summary>The row shows the value and accepts no edits.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class CustomReadOnlyAttribute : Attribute
{
    public CustomReadOnlyAttribute(CustomReadOnlyFormat format = CustomReadOnlyFormat.None) => Format = format;

    public CustomReadOnlyFormat Format { get; }
}
