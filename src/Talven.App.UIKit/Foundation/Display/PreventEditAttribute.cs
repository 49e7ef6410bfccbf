namespace Talven.Foundation.Display;

/// <summary>Copy, cut and paste refuse the field.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class PreventEditAttribute : Attribute
{
}
