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

    private sealed record Plan(Shape Shape, (string Name, Func<object, object?> Get)[] Properties);

    // A report is walked on the main thread at every save: the shape and property readers of a type are
    // worked out once, and the readers are compiled rather than reflected per value.
    private static readonly ConcurrentDictionary<Type, Plan> Plans = new();

    /// <summary>The text-keyed map of a record; null for null, lists, sets, dictionaries, numbers, texts and enumerations.</summary>
    public static Dictionary<string, object?>? GetAnalyticsObject(object? value) =>
        Convert(value, new Dictionary<object, object?>(ReferenceEqualityComparer.Instance)) as Dictionary<string, object?>;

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
                var list = new List<object?>();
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
                var record = new Dictionary<string, object?>(plan.Properties.Length, StringComparer.Ordinal);
                converted[value] = record;
                foreach (var (name, get) in plan.Properties)
                {
                    var read = get(value);
                    // The first property of a name wins (a hiding property comes before the hidden one).
                    if (read is not null && !record.ContainsKey(name)) record[name] = Convert(read, converted);
                }
                return record;
            }
        }
    }

    private static Plan MakePlan(Type type)
    {
        if (type.IsPrimitive || type == typeof(string) || type == typeof(decimal)) return new Plan(Shape.Leaf, Array.Empty<(string, Func<object, object?>)>());
        if (type.IsEnum) return new Plan(Shape.Enum, Array.Empty<(string, Func<object, object?>)>());
        if (type.IsGenericType)
        {
            var definition = type.GetGenericTypeDefinition();
            if (definition == typeof(List<>) || definition == typeof(HashSet<>)) return new Plan(Shape.List, Array.Empty<(string, Func<object, object?>)>());
            if (typeof(IDictionary).IsAssignableFrom(type)) return new Plan(Shape.Dictionary, Array.Empty<(string, Func<object, object?>)>());
        }
        var properties = type.GetProperties(BindingFlags.Public | BindingFlags.Instance)
            .Where(p => p.GetIndexParameters().Length == 0 && p.GetMethod is not null && !Attribute.IsDefined(p, typeof(AnalyticsIgnoreAttribute), inherit: true))
            .Select(p => (p.Name, Getter(type, p)))
            .ToArray();
        return new Plan(Shape.Record, properties);
    }

    private static Func<object, object?> Getter(Type type, PropertyInfo property)
    {
        var target = Expression.Parameter(typeof(object), "target");
        var read = Expression.Property(Expression.Convert(target, type), property);
        return Expression.Lambda<Func<object, object?>>(Expression.Convert(read, typeof(object)), target).Compile();
    }
}
