namespace Talven.Foundation.Display;

/// <summary>Placeholder text of the row's input line.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class InputFieldStyle : Attribute
{
    public InputFieldStyle(string placeholderText) => PlaceHolderText = placeholderText;

    public string PlaceHolderText { get; }
}
