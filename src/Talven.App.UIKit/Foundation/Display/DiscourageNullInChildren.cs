namespace Talven.Foundation.Display;

/// <summary>Nullable values directly inside this field's value cannot be emptied while they hold a value.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class DiscourageNullInChildren : Attribute
{
}
