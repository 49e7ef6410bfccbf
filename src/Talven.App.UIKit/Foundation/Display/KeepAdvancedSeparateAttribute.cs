namespace Talven.Foundation.Display;

/// <summary>Advanced fields of this type stay hidden while the advanced section is closed, whatever their values.</summary>
[AttributeUsage(AttributeTargets.Class)]
public sealed class KeepAdvancedSeparateAttribute : Attribute
{
}
