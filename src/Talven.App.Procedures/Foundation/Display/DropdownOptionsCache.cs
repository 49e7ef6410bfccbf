using Talven.Common.Procedures;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Foundation.Serialization;
using Talven.Lobby;

namespace Talven.Foundation.Display;

/// <summary>Option lists of the subclass and enumeration dropdowns, built once per type and never cleared.</summary>
public static class DropdownOptionsCache
{
    private static readonly Color SubclassOptionColor = new(56f / 255f, 56f / 255f, 56f / 255f, 1f);

    public static readonly Dictionary<Type, (Type[] Types, List<DropdownOption> Options)> TypeCache = new();

    public static readonly Dictionary<Type, (Array Values, Dictionary<string, int> IndexByName, List<DropdownOption> Options)> EnumCache = new();

    /// <summary>Subclasses that are never offered: old operations kept only to read older files.</summary>
    public static readonly Dictionary<Type, Type[]> DeprecatedClasses = new()
    {
        [typeof(Operation)] = new[] { typeof(TransformOperation), typeof(OverrideSettingsOperation) },
    };

    /// <summary>
    /// The selectable subclasses of a base type, ordered by display name, and their options. The cache is
    /// keyed by the base type alone, so the first request decides whether the list starts with the blank " ".
    /// </summary>
    public static (Type[] Types, List<DropdownOption> Options) GetOptionDataList(Type baseType, bool startListWithEmpty = true)
    {
        if (TypeCache.TryGetValue(baseType, out var cached)) return cached;
        var deprecated = DeprecatedClasses.TryGetValue(baseType, out var list) ? list : Array.Empty<Type>();
        var entries = ReflectionHelper.GetSubClassesOf(baseType)
            .Where(t => Array.IndexOf(deprecated, t) < 0)
            .Select(t =>
            {
                var info = DisplayTypeInfo.GetCachedInfoForType(t);
                return (Type: t, Name: info.TypeDisplayName, Sprite: info.IconSprite);
            })
            .OrderBy(e => e.Name)
            .ToList();
        var options = new List<DropdownOption>(entries.Count + 1);
        if (startListWithEmpty) options.Add(new DropdownOption(" "));
        var types = new Type[entries.Count];
        for (int i = 0; i < entries.Count; i++)
        {
            types[i] = entries[i].Type;
            options.Add(new DropdownOption(entries[i].Name, entries[i].Sprite) { Color = SubclassOptionColor });
        }
        var result = (types, options);
        TypeCache[baseType] = result;
        return result;
    }

    /// <summary>An enumeration's values in declaration order, a case-blind name-to-index table and the option texts.</summary>
    public static (Array Values, Dictionary<string, int> IndexByName, List<DropdownOption> Options) GetEnumOptionDataList(Type enumType)
    {
        if (EnumCache.TryGetValue(enumType, out var cached)) return cached;
        var info = DisplayTypeInfo.GetCachedInfoForType(enumType);
        var members = DisplayTypeInfo.GetFieldsParentFirst(enumType).Where(f => f.IsStatic).ToList();
        var values = Array.CreateInstance(enumType, members.Count);
        var indexByName = new Dictionary<string, int>(StringComparer.InvariantCultureIgnoreCase);
        var options = new List<DropdownOption>(members.Count);
        for (int i = 0; i < members.Count; i++)
        {
            values.SetValue(members[i].GetValue(null), i);
            string name = members[i].Name;
            indexByName[name] = i;
            string? title = info.GetCustomAttributesForField(name).DisplayTitle;
            options.Add(new DropdownOption(string.IsNullOrEmpty(title) ? InputLimiter.EnforceSentenceCase(name)! : title));
        }
        var result = (values, indexByName, options);
        EnumCache[enumType] = result;
        return result;
    }
}
