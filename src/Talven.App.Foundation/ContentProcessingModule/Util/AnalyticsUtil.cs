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
    private sealed class Property(string name, Func<object, object?> get, bool converted, bool shared)
    {
        public readonly string Name = name;
        public readonly Func<object, object?> Get = get;
        public readonly bool Converted = converted;
        public readonly bool Shared = shared;
        public readonly PlanCache Values = new();
    }

    /// <param name="Names">One per property, in order: the shared names of every map of this type.</param>
    /// <param name="Count">The size of a set (sets are not read by index).</param>
    /// <param name="Unshared">True for records never looked up among those met earlier (see <see cref="AnalyticsUnsharedAttribute"/>).</param>
    private sealed record Plan(Shape Shape, Property[] Properties, string[] Names, Func<object, int>? Count = null, bool Unshared = false)
    {
        public readonly PlanCache Items = new();
    }

    // A property or a list nearly always holds values of one type: the plan of the last one is kept beside
    // it, which spares a look-up in the shared table per value.
    private sealed class PlanCache
    {
        private sealed record Entry(Type Type, Plan Plan);

        private Entry? _last;

        public Plan For(Type type)
        {
            var last = _last;
            if (last is not null && last.Type == type) return last.Plan;
            var plan = Plans.GetOrAdd(type, MakePlan);
            _last = new Entry(type, plan);
            return plan;
        }
    }

    private static readonly Property[] NoProperties = Array.Empty<Property>();

    private static readonly string[] NoNames = Array.Empty<string>();

    private static readonly PlanCache TopLevel = new();

    // A report is walked on the main thread at every save: the shape and property readers of a type are
    // worked out once, and the readers are compiled rather than reflected per value.
    private static readonly ConcurrentDictionary<Type, Plan> Plans = new();

    // What one walk keeps: the records it has met and the block its maps take their values from. A large
    // report meets tens of thousands of records, and a table that size would be allocated on the large object
    // heap at every walk (each costing a full collection): it is kept per thread and emptied after each walk,
    // so it holds on to nothing.
    [ThreadStatic] private static Walk? _idleWalk;

    /// <summary>
    /// The text-keyed map of a record; null for null, lists, sets, dictionaries, numbers, texts and enumerations.
    /// Records inside it are <see cref="AnalyticsMap"/>s.
    /// </summary>
    public static Dictionary<string, object?>? GetAnalyticsObject(object? value)
    {
        var walk = _idleWalk ?? new Walk();
        _idleWalk = null;
        try
        {
            // The top level is a plain dictionary for the event's entries; below it, records are array maps.
            return walk.Convert(value, TopLevel) is AnalyticsMap map ? new Dictionary<string, object?>(map, StringComparer.Ordinal) : null;
        }
        finally
        {
            walk.Reset();
            _idleWalk = walk;
        }
    }

    private sealed class Walk
    {
        // A first block fits a metadata record; a report's walk doubles it up to the largest size below the
        // large object heap.
        private const int FirstBlock = 64;
        private const int LargestBlock = 8192;

        private readonly MetRecords _converted = new();
        private object?[] _block = Array.Empty<object?>();
        private int _used;

        public void Reset()
        {
            _converted.Clear();
            // The maps made keep their blocks; the next walk starts a new one.
            _block = Array.Empty<object?>();
            _used = 0;
        }

        // A record reached twice in one walk (a report and its content share their metadata records) is
        // converted once and its map shared: the maps are only read, and the analytics text is the same.
        public object? Convert(object? value, PlanCache cache)
        {
            switch (value)
            {
                case null:
                    return null;
                case string or int or long or float or double or bool:
                    return value;
            }
            var plan = cache.For(value.GetType());
            switch (plan.Shape)
            {
                case Shape.Leaf:
                    return value;
                case Shape.Enum:
                    return value.ToString();
                case Shape.List:
                {
                    // Lists are read by index: going through IEnumerable would allocate an enumerator per list.
                    if (value is IList items)
                    {
                        var list = new List<object?>(items.Count);
                        for (int i = 0; i < items.Count; i++) list.Add(Convert(items[i], plan.Items));
                        return list;
                    }
                    var set = new List<object?>(plan.Count!(value));
                    foreach (var item in (IEnumerable)value) set.Add(Convert(item, plan.Items));
                    return set;
                }
                case Shape.Dictionary:
                {
                    var map = new Dictionary<object, object?>();
                    foreach (DictionaryEntry entry in (IDictionary)value) map[entry.Key] = Convert(entry.Value, plan.Items);
                    return map;
                }
                default:
                {
                    var properties = plan.Properties;
                    AnalyticsMap record;
                    if (plan.Unshared)
                    {
                        int start = Take(properties.Length);
                        record = new AnalyticsMap(plan.Names, _block, start);
                    }
                    else
                    {
                        // One look-up finds or makes the record's place; it is filled before the walk goes deeper
                        // (which may move the table).
                        ref var known = ref _converted.GetValueRefOrAdd(value, out bool met);
                        if (met) return known;
                        int start = Take(properties.Length);
                        record = new AnalyticsMap(plan.Names, _block, start);
                        known = record;
                    }
                    for (int i = 0; i < properties.Length; i++)
                    {
                        var property = properties[i];
                        // The first property of a name wins (a hiding property comes before the hidden one).
                        if (property.Shared && record.ContainsKey(property.Name)) continue;
                        var read = property.Get(value);
                        if (read is not null) record.SetSlot(i, property.Converted ? read : Convert(read, property.Values)!);
                    }
                    return record;
                }
            }
        }

        // The start of a window of the given size in the current block, moving on to a new block when it is full.
        private int Take(int slots)
        {
            if (_used + slots > _block.Length)
            {
                int size = Math.Min(Math.Max(FirstBlock, _block.Length * 2), LargestBlock);
                _block = new object?[Math.Max(size, slots)];
                _used = 0;
            }
            int start = _used;
            _used += slots;
            return start;
        }
    }

    private static Plan MakePlan(Type type)
    {
        if (IsLeaf(type)) return new Plan(Shape.Leaf, NoProperties, NoNames);
        if (type.IsEnum) return new Plan(Shape.Enum, NoProperties, NoNames);
        if (type.IsGenericType)
        {
            var definition = type.GetGenericTypeDefinition();
            if (definition == typeof(List<>) || definition == typeof(HashSet<>)) return new Plan(Shape.List, NoProperties, NoNames, definition == typeof(HashSet<>) ? CountReader(type) : null);
            if (typeof(IDictionary).IsAssignableFrom(type)) return new Plan(Shape.Dictionary, NoProperties, NoNames);
        }
        var names = new HashSet<string>(StringComparer.Ordinal);
        var properties = type.GetProperties(BindingFlags.Public | BindingFlags.Instance)
            .Where(p => p.GetIndexParameters().Length == 0 && p.GetMethod is not null && !Attribute.IsDefined(p, typeof(AnalyticsIgnoreAttribute), inherit: true))
            .Select(p => MakeProperty(type, p, shared: !names.Add(p.Name)))
            .ToArray();
        return new Plan(Shape.Record, properties, Array.ConvertAll(properties, p => p.Name),
            Unshared: type.IsDefined(typeof(AnalyticsUnsharedAttribute), inherit: true));
    }

    private static bool IsLeaf(Type type) => type.IsPrimitive || type == typeof(string) || type == typeof(decimal);

    private static Property MakeProperty(Type type, PropertyInfo property, bool shared)
    {
        var target = Expression.Parameter(typeof(object), "target");
        Expression read = Expression.Property(Expression.Convert(target, type), property);
        var declared = property.PropertyType;
        bool converted = false;
        // Leaves and enumerations of a declared type need no look-up per value: a sealed type is what it says.
        // Small numbers, truth values and enumeration names come from caches instead of a new box each.
        if (IsLeaf(declared))
        {
            converted = true;
            var box = typeof(BoxCache).GetMethods().FirstOrDefault(m => m.Name == nameof(BoxCache.Box) && m.GetParameters()[0].ParameterType == declared);
            if (box is not null) read = Expression.Call(box, read);
        }
        else if (declared.IsEnum)
        {
            read = Expression.Call(typeof(EnumText<>).MakeGenericType(declared).GetMethod(nameof(EnumText<TypeCode>.Of))!, read);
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
