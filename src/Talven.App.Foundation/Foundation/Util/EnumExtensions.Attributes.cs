/*
 * Reads attributes placed on enumeration members through reflection, with a shortcut for a colour.
 */
using System.Reflection;
using Talven.Engine;

namespace Talven.Foundation.Util;

public static partial class EnumExtensions
{
    /// <summary>The annotation of the requested kind on an enumeration value, or none.</summary>
    public static TAttribute? GetAttribute<TAttribute>(this Enum value) where TAttribute : Attribute
    {
        var type = value.GetType();
        // A value with no declared name, such as an unnamed combination of flags, gives null here
        // and ends in the warning below.
        string? name = Enum.GetName(type, value);
        FieldInfo? field = name is null ? null : type.GetField(name, BindingFlags.Public | BindingFlags.Static);
        if (field is null)
        {
            Log.Warning("[EnumExtensions] Could not get enum atrribute. This sometimes happens when there is a corrupt cache element");
            return null;
        }
        return field.GetCustomAttribute<TAttribute>(false);
    }

    /// <summary>
    /// A missing member or a missing attribute both give defaultColor.
    /// </summary>
    public static Color GetColor(this Enum value, Color defaultColor) =>
        value.GetAttribute<ColorAddAttribute>()?.Color ?? defaultColor;
}
