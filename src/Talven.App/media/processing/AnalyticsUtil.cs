using System.Collections;
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Talven.ContentProcessingModule.Util;

/// <summary>Turns a record into nested maps and lists for analytics events, walking its public properties.</summary>
public static class AnalyticsUtil
{
    private enum Shape
    {
        Leaf,
        Enum,
        List,
        Dictionary,
        Record,
    }

    /// <param name="Get">Reads the property; leaves and enumeration names come back already converted.</param>
    /// <param name="Converted">True when what Get returns needs no further conversion.</param>
    /// <param name="Shared">True when an earlier property has the same name (a hidden one): it is only read when that name is still free.</param>
    private sealed record Property(string Name, Func<object, object?> Get, bool Converted, bool Shared);

    private sealed record Plan(Shape Shape, Property[] Properties, Func<object, int>? Count);

    private static readonly Property[] NoProperties = Array.Empty<Property>();

    // A report is walked on the main thread at every save: the shape and property readers of a type are
    // worked out once, and the readers are compiled rather than reflected per value.
    private static readonly ConcurrentDictionary<Type, Plan> Plans = new();

    // The records met in one walk. A large report meets tens of thousands, and a table that size would be
    // allocated on the large object heap at every walk (each costing a full collection): it is kept per thread
    // and emptied after each walk, so it holds on to nothing.
    [ThreadStatic] private static Dictionary<object, object?>? _walkTable;

    /// <summary>
    /// The text-keyed map of a record; null for null, lists, sets, dictionaries, numbers, texts and enumerations.
    /// Records inside it are <see cref="AnalyticsMap"/>s.
    /// </summary>
    public static Dictionary<string, object?>? GetAnalyticsObject(object? value)
    {
        var table = _walkTable ?? new Dictionary<object, object?>(ReferenceEqualityComparer.Instance);
        _walkTable = null;
        try
        {
            // The top level is a plain dictionary for the event's entries; below it, records are array maps.
            return Convert(value, table) is AnalyticsMap map ? new Dictionary<string, object?>(map, StringComparer.Ordinal) : null;
        }
        finally
        {
            table.Clear();
            _walkTable = table;
        }
    }

    // A record reached twice in one walk (a report and its content share their metadata records) is
    // converted once and its map shared: the maps are only read, and the analytics text is the same.
    private static object? Convert(object? value, Dictionary<object, object?> converted)
    {
        switch (value)
        {
            case null:
                return null;
            case string or int or long or float or double or bool:
                return value;
        }
        var plan = Plans.GetOrAdd(value.GetType(), MakePlan);
        switch (plan.Shape)
        {
            case Shape.Leaf:
                return value;
            case Shape.Enum:
                return value.ToString();
            case Shape.List:
            {
                var list = new List<object?>(plan.Count!(value));
                foreach (var item in (IEnumerable)value) list.Add(Convert(item, converted));
                return list;
            }
            case Shape.Dictionary:
            {
                var map = new Dictionary<object, object?>();
                foreach (DictionaryEntry entry in (IDictionary)value) map[entry.Key] = Convert(entry.Value, converted);
                return map;
            }
            default:
            {
                if (converted.TryGetValue(value, out var known)) return known;
                var record = new AnalyticsMap(plan.Properties.Length);
                converted[value] = record;
                foreach (var property in plan.Properties)
                {
                    // The first property of a name wins (a hiding property comes before the hidden one).
                    if (property.Shared && record.ContainsKey(property.Name)) continue;
                    var read = property.Get(value);
                    if (read is not null) record.AddNew(property.Name, property.Converted ? read : Convert(read, converted));
                }
                return record;
            }
        }
    }

    private static Plan MakePlan(Type type)
    {
        if (IsLeaf(type)) return new Plan(Shape.Leaf, NoProperties, null);
        if (type.IsEnum) return new Plan(Shape.Enum, NoProperties, null);
        if (type.IsGenericType)
        {
            var definition = type.GetGenericTypeDefinition();
            if (definition == typeof(List<>) || definition == typeof(HashSet<>)) return new Plan(Shape.List, NoProperties, CountReader(type));
            if (typeof(IDictionary).IsAssignableFrom(type)) return new Plan(Shape.Dictionary, NoProperties, null);
        }
        var names = new HashSet<string>(StringComparer.Ordinal);
        var properties = type.GetProperties(BindingFlags.Public | BindingFlags.Instance)
            .Where(p => p.GetIndexParameters().Length == 0 && p.GetMethod is not null && !Attribute.IsDefined(p, typeof(AnalyticsIgnoreAttribute), inherit: true))
            .Select(p => MakeProperty(type, p, shared: !names.Add(p.Name)))
            .ToArray();
        return new Plan(Shape.Record, properties, null);
    }

    private static bool IsLeaf(Type type) => type.IsPrimitive || type == typeof(string) || type == typeof(decimal);

    private static Property MakeProperty(Type type, PropertyInfo property, bool shared)
    {
        var target = Expression.Parameter(typeof(object), "target");
        Expression read = Expression.Property(Expression.Convert(target, type), property);
        var declared = property.PropertyType;
        bool converted = false;
        // Leaves and enumerations of a declared type need no look-up per value: a sealed type is what it says.
        if (IsLeaf(declared))
        {
            converted = true;
        }
        else if (declared.IsEnum)
        {
            read = Expression.Call(read, typeof(object).GetMethod(nameof(ToString))!);
            converted = true;
        }
        var getter = Expression.Lambda<Func<object, object?>>(Expression.Convert(read, typeof(object)), target).Compile();
        return new Property(property.Name, getter, converted, shared);
    }

    private static Func<object, int> CountReader(Type type)
    {
        var target = Expression.Parameter(typeof(object), "target");
        var count = Expression.Property(Expression.Convert(target, type), "Count");
        return Expression.Lambda<Func<object, int>>(count, target).Compile();
    }
}
