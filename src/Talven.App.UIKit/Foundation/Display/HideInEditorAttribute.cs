namespace Talven.Foundation.Display;

/// <summary>The field is not shown, but it is still written.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class HideInEditorAttribute : Attribute
{
}
