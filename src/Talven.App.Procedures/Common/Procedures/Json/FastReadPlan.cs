using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.Serialization;
using Newtonsoft.Json;
using Newtonsoft.Json.Serialization;

namespace Talven.Common.Procedures;

/// <summary>
/// How <see cref="ProcedureFastReader"/> reads a value of one declared type, worked out once from the same
/// contracts and converters the library uses. Types it does not read are <see cref="FastReadKind.Unsupported"/>:
/// meeting one sends the whole text to the library.
/// </summary>
internal sealed class FastReadPlan
{
    private static readonly ConcurrentDictionary<Type, FastReadPlan> Plans = new();

    private FastReadObject? _object;

    private FastReadPlan(Type type, FastReadKind kind, JsonConverter? converter)
    {
        Type = type;
        Kind = kind;
        Converter = converter;
        TypeKey = converter as ITypeKeyReader;
        AcceptsNull = !type.IsValueType || Nullable.GetUnderlyingType(type) is not null;
    }

    public Type Type { get; }

    public FastReadKind Kind { get; }

    /// <summary>The converter the library would pick for the type itself (not a member's own).</summary>
    public JsonConverter? Converter { get; }

    /// <summary><see cref="Converter"/> where it reads elements by their type key.</summary>
    public ITypeKeyReader? TypeKey { get; }

    public bool AcceptsNull { get; }

    /// <summary>Enumeration values by their exact member names, boxed as the enumeration.</summary>
    public Dictionary<string, object>? EnumNames { get; private init; }

    /// <summary>The plan of a list's items.</summary>
    public FastReadPlan? Item { get; private init; }

    public Func<object>? CreateList { get; private init; }

    public FastReadObject Object => _object ??= FastReadObject.For(Type);

    public static FastReadPlan For(Type type) => Plans.GetOrAdd(type, Make);

    private static FastReadPlan Make(Type type)
    {
        var serializer = ProcedureFastReader.Serializer;
        var contract = serializer.ContractResolver.ResolveContract(type);
        var converter = contract.Converter ?? MatchingConverter(serializer, type) ?? contract.InternalConverter;
        if (converter is not null) return new FastReadPlan(type, converter.CanRead ? FastReadKind.Converter : FastReadKind.Unsupported, converter);

        var plain = Nullable.GetUnderlyingType(type) ?? type;
        if (plain == typeof(int)) return new FastReadPlan(type, FastReadKind.Int32, null);
        if (plain == typeof(long)) return new FastReadPlan(type, FastReadKind.Int64, null);
        if (plain == typeof(float)) return new FastReadPlan(type, FastReadKind.Single, null);
        if (plain == typeof(double)) return new FastReadPlan(type, FastReadKind.Double, null);
        if (plain == typeof(bool)) return new FastReadPlan(type, FastReadKind.Boolean, null);
        if (plain == typeof(string)) return new FastReadPlan(type, FastReadKind.String, null);
        if (plain.IsEnum) return MakeEnum(type);
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>) && contract is JsonArrayContract list
            && list.ItemConverter is null && NoCallbacks(list))
        {
            return new FastReadPlan(type, FastReadKind.List, null)
            {
                Item = For(type.GetGenericArguments()[0]),
                CreateList = list.DefaultCreator ?? (() => Activator.CreateInstance(type)!),
            };
        }
        // Structures too: the library fills a new boxed one each time and sets it.
        if (contract is JsonObjectContract && !plain.IsAbstract && !plain.IsInterface)
            return new FastReadPlan(type, FastReadKind.Object, null);
        return new FastReadPlan(type, FastReadKind.Unsupported, null);
    }

    // Renamed members ([EnumMember]) are matched by the library in its own way: those enumerations go to it.
    private static FastReadPlan MakeEnum(Type type)
    {
        var names = ExactEnumNames(type);
        return names is null ? new FastReadPlan(type, FastReadKind.Unsupported, null) : new FastReadPlan(type, FastReadKind.Enum, null) { EnumNames = names };
    }

    private static readonly ConcurrentDictionary<Type, Dictionary<string, object>?> ExactNames = new();

    /// <summary>
    /// An enumeration's (or optional enumeration's) values boxed, by their exact names; null where a member is
    /// renamed ([EnumMember]) or the type is no enumeration.
    /// </summary>
    public static Dictionary<string, object>? ExactEnumNames(Type type) => ExactNames.GetOrAdd(type, static t =>
    {
        var plain = Nullable.GetUnderlyingType(t) ?? t;
        if (!plain.IsEnum) return null;
        var fields = plain.GetFields(BindingFlags.Public | BindingFlags.Static);
        if (fields.Any(f => f.IsDefined(typeof(EnumMemberAttribute), false))) return null;
        var names = new Dictionary<string, object>(StringComparer.Ordinal);
        foreach (var field in fields) names[field.Name] = field.GetValue(null)!;
        return names;
    });

    private static JsonConverter? MatchingConverter(JsonSerializer serializer, Type type)
    {
        foreach (var converter in serializer.Converters)
            if (converter.CanConvert(type)) return converter;
        return null;
    }

    internal static bool NoCallbacks(JsonContract contract) =>
        contract.OnDeserializingCallbacks.Count == 0 && contract.OnDeserializedCallbacks.Count == 0 && contract.OnErrorCallbacks.Count == 0;
}
