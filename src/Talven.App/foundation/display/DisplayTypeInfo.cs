using System.Reflection;
using Newtonsoft.Json;

namespace Talven.Foundation.Display;

/// <summary>
/// The inspector's description of a type; here only its field lists in display order, which the object-graph walk follows.
/// </summary>
public sealed class DisplayTypeInfo
{
    private static readonly Dictionary<Type, DisplayTypeInfo> Cache = new();

    public Type ValueType { get; }
    public Type DisplayType { get; }
    public bool IsList { get; }

    public IReadOnlyList<FieldInfo> StandardFields { get; }
    public IReadOnlyList<FieldInfo> AdvancedFields { get; }
    public IReadOnlyList<FieldInfo> IgnoredFields { get; }

    /// <summary>The fields that get tree nodes: standard and advanced, in display order.</summary>
    public IReadOnlyList<FieldInfo> NestedFields { get; }

    /// <summary>The nested fields plus the hidden ones that are still written, in display order.</summary>
    public IReadOnlyList<FieldInfo> AllFields { get; }

    private DisplayTypeInfo(Type type)
    {
        ValueType = type;
        DisplayType = Nullable.GetUnderlyingType(type) ?? type;
        IsList = (DisplayType.IsGenericType && DisplayType.GetGenericTypeDefinition() == typeof(List<>))
                 || (DisplayType.IsArray && DisplayType.GetArrayRank() == 1);
        var standard = new List<FieldInfo>();
        var advanced = new List<FieldInfo>();
        var ignored = new List<FieldInfo>();
        if (!IsList)
        {
            foreach (var field in GetFieldsParentFirst(DisplayType))
            {
                if (field.IsFamily) continue;
                bool jsonIgnore = field.IsDefined(typeof(JsonIgnoreAttribute), true) || Attribute.IsDefined(field, typeof(NonSerializedAttribute));
                bool ignore = jsonIgnore || field.IsDefined(typeof(HideInEditorAttribute), true);
                if (ignore)
                {
                    if (!jsonIgnore) ignored.Add(field);
                }
                else if (IsAdvancedField(field)) advanced.Add(field);
                else standard.Add(field);
            }
        }
        StandardFields = Sort(standard);
        AdvancedFields = Sort(advanced);
        IgnoredFields = ignored;
        NestedFields = Sort(StandardFields.Concat(AdvancedFields));
        AllFields = Sort(NestedFields.Concat(IgnoredFields));
    }

    public static DisplayTypeInfo GetCachedInfoForType(Type type)
    {
        if (!Cache.TryGetValue(type, out var info))
        {
            info = new DisplayTypeInfo(type);
            Cache[type] = info;
        }
        return info;
    }

    /// <summary>Public instance fields grouped by declaring class, topmost base first, each in declaration order.</summary>
    public static List<FieldInfo> GetFieldsParentFirst(Type type)
    {
        var chain = new List<Type>();
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType) chain.Add(t);
        chain.Reverse();
        var result = new List<FieldInfo>();
        foreach (var t in chain)
        {
            var flags = BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly;
            if (t.IsEnum) flags |= BindingFlags.Static;
            // Reflection gives declared fields in metadata order, which is declaration order.
            result.AddRange(t.GetFields(flags).OrderBy(f => f.MetadataToken));
        }
        return result;
    }

    private static bool IsAdvancedField(FieldInfo field) => field.IsDefined(typeof(AdvancedAttribute), true);

    private static int SortKey(FieldInfo field)
    {
        int order = field.GetCustomAttribute<SortOrderAttribute>(true)?.Order ?? 0;
        return IsAdvancedField(field) ? order + 5 : order;
    }

    // Stable: equal keys keep their current order.
    private static List<FieldInfo> Sort(IEnumerable<FieldInfo> fields) => fields.OrderBy(SortKey).ToList();
}
