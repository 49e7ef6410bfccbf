namespace Talven.Backend.Http;

/// <summary>The text shown to the user for an enumeration value.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class UserMessageAttribute : Attribute
{
    public string Message = "";

    public UserMessageAttribute(string message = "") => Message = message;
}
