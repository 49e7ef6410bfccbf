using System.Reflection;

namespace Talven.Foundation.Display;

/// <summary>On a type: the name and icon shown for values of that exact type. On a field: the row label. On an enumeration member: the option text.</summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Field | AttributeTargets.Property)]
public sealed class DisplayTitleAttribute : Attribute
{
    public DisplayTitleAttribute(string displayTitle, string icon = "")
    {
        DisplayTitle = displayTitle;
        Icon = icon;
    }

    public string DisplayTitle { get; }

    public string Icon { get; }

    /// <summary>The title and icon of the attribute on exactly this type (base types are not consulted); else the short name and no icon.</summary>
    public static (string Title, string? Icon) TryGetDisplayTitleAndIcon(Type type)
    {
        var attribute = type.GetCustomAttribute<DisplayTitleAttribute>(inherit: false);
        return attribute is null ? (type.Name, null) : (attribute.DisplayTitle, attribute.Icon);
    }
}
