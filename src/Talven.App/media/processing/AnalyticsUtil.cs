using System.Collections;
using System.Reflection;

namespace Talven.ContentProcessingModule.Util;

/// <summary>Turns a record into nested maps and lists for analytics events, walking its public properties.</summary>
public static class AnalyticsUtil
{
    public static Dictionary<string, object?>? GetAnalyticsObject(object? value) => Convert(value) as Dictionary<string, object?>;

    private static object? Convert(object? value)
    {
        switch (value)
        {
            case null:
                return null;
            case string or bool or char:
                return value;
        }
        var type = value.GetType();
        if (type.IsPrimitive || value is decimal) return value;
        if (type.IsEnum) return value.ToString();
        if (type.IsGenericType)
        {
            var definition = type.GetGenericTypeDefinition();
            if (definition == typeof(List<>) || definition == typeof(HashSet<>))
            {
                var list = new List<object?>();
                foreach (var item in (IEnumerable)value) list.Add(Convert(item));
                return list;
            }
            if (definition == typeof(Dictionary<,>) || value is IDictionary)
            {
                var map = new Dictionary<object, object?>();
                foreach (DictionaryEntry entry in (IDictionary)value) map[entry.Key] = Convert(entry.Value);
                return map;
            }
        }
        var record = new Dictionary<string, object?>(StringComparer.Ordinal);
        foreach (var property in PropertiesOf(type))
        {
            var read = property.GetValue(value);
            if (read is null) continue;
            record.TryAdd(property.Name, Convert(read));
        }
        return record;
    }

    private static readonly Dictionary<Type, PropertyInfo[]> Properties = new();

    // The walk runs on every save; the reflected property lists of a type are the same every time.
    private static PropertyInfo[] PropertiesOf(Type type)
    {
        lock (Properties)
        {
            if (Properties.TryGetValue(type, out var known)) return known;
            known = type.GetProperties(BindingFlags.Public | BindingFlags.Instance)
                .Where(p => p.GetIndexParameters().Length == 0 && p.CanRead && !Attribute.IsDefined(p, typeof(AnalyticsIgnoreAttribute), inherit: true))
                .ToArray();
            Properties[type] = known;
            return known;
        }
    }
}
