namespace Talven.Foundation.Display;

/// <summary>Marks the flag of a placeholder record that the editor deletes; the inspector does not read it.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class ToBeDeletedPlaceHolderFlagAttribute : Attribute
{
}
