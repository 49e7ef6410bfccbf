/*
 * Turns bytes of the legacy format into an object, using a gateway that must accept the bytes
 * before they are parsed. Deserialize checks that the root record names T, then walks the stored
 * members, keeps those that the gateway lists and that have a writable field in T, and hands each
 * value to Convert. Convert chooses how to rebuild a value by the field's type, not the stored
 * one, and calls itself for array and list elements. A value whose shape does not fit throws, so a
 * half-filled object is not returned.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;
using Talven.Engine;

namespace Talven.Foundation.Serialization;

/// <summary>
/// Reads records stored in the legacy binary object format. The stream is parsed as data only; the
/// result is a new <typeparamref name="T"/> whose fields are set by member name from the verified
/// class record. Vectors, rotations and bounds are rebuilt from their fixed member lists.
/// </summary>
public static class SerializationExtension
{
    public static T? Deserialize<T>(this byte[]? byteArray, IBinaryFormatterGateway gateway) where T : class
    {
        Log.Warning("[SerializationExtension] Using obsolete deserializer!");
        // Null bytes give null before the gateway is looked at, so a null gateway fails only when
        // there is data.
        if (byteArray is null) return null;
        if (gateway is null) throw new InvalidOperationException("Obsolete deserializer must provide gateway implementation");
        if (!gateway.VerifyBytes(byteArray)) throw new InvalidOperationException("Unable to verify byte array while deserializing");

        if (NrbfRecordReader.ReadRoot(byteArray) is not NrbfObject root || !NamesType(root.ClassName, typeof(T)))
            throw new InvalidCastException($"The stored record is not a {typeof(T).Name}.");

        var fields = gateway.GetValidFields();
        // The parameterless constructor may be private; fields with no stored member keep what it
        // set.
        var result = (T)Activator.CreateInstance(typeof(T), nonPublic: true)!;
        foreach (var (name, value) in root.Members)
        {
            if (!fields.Contains(name)) continue;
            var field = FindField(typeof(T), name);
            if (field is null) continue;
            field.SetValue(result, Convert(value, field.FieldType, name));
        }
        return result;
    }

    // The stored class name may carry a namespace and nesting; its last segment must name T.
    private static bool NamesType(string className, Type type)
    {
        // The later of the two separators wins: "A.B+C" is cut at '+' and leaves "C", and a name
        // with neither is compared whole.
        int cut = Math.Max(className.LastIndexOf('.'), className.LastIndexOf('+'));
        return string.Equals(cut < 0 ? className : className[(cut + 1)..], type.Name, StringComparison.Ordinal);
    }

    private static FieldInfo? FindField(Type type, string name)
    {
        // GetField does not return a base class's private fields, so each level is searched by
        // itself, most derived first; a readonly match is passed over and the search goes on
        // upward.
        for (var t = type; t is not null; t = t.BaseType)
        {
            var field = t.GetField(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
            if (field is not null && !field.IsInitOnly) return field;
        }
        return null;
    }

    private static object? Convert(object? value, Type target, string member)
    {
        // A stored null becomes the default of a plain value type (0 for int), and null for a
        // nullable or reference type.
        if (value is null) return target.IsValueType && Nullable.GetUnderlyingType(target) is null ? Activator.CreateInstance(target) : null;
        var plain = Nullable.GetUnderlyingType(target) ?? target;

        if (plain == typeof(Vector3)) return ToVector3(Record(value, member));
        if (plain == typeof(Quaternion))
        {
            var r = Record(value, member);
            return new Quaternion(Single(r, "x"), Single(r, "y"), Single(r, "z"), Single(r, "w"));
        }
        if (plain == typeof(Bounds))
        {
            var r = Record(value, member);
            return new Bounds(ToVector3(Record(r.Members.GetValueOrDefault("center"), "center")), ToVector3(Record(r.Members.GetValueOrDefault("size"), "size")));
        }
        if (plain.IsArray)
        {
            var items = Items(value, member);
            var element = plain.GetElementType()!;
            var array = Array.CreateInstance(element, items.Count);
            for (int i = 0; i < items.Count; i++) array.SetValue(Convert(items[i], element, member), i);
            return array;
        }
        if (plain.IsGenericType && plain.GetGenericTypeDefinition() == typeof(List<>))
        {
            var items = Items(value, member);
            var element = plain.GetGenericArguments()[0];
            var list = (IList)Activator.CreateInstance(plain)!;
            foreach (var item in items) list.Add(Convert(item, element, member));
            return list;
        }
        // The number is first brought to the enum's underlying type: for a byte enum an int 2
        // becomes a byte 2, and 300 throws OverflowException.
        if (plain.IsEnum) return Enum.ToObject(plain, System.Convert.ChangeType(value, Enum.GetUnderlyingType(plain), System.Globalization.CultureInfo.InvariantCulture)!);
        if (plain.IsInstanceOfType(value)) return value;
        // Lets the field's type differ from the stored one: an int 3 fills a float or long field,
        // and the text "3" an int one.
        if (value is IConvertible && (plain.IsPrimitive || plain == typeof(string) || plain == typeof(decimal)))
            return System.Convert.ChangeType(value, plain, System.Globalization.CultureInfo.InvariantCulture);
        throw new InvalidCastException($"The stored member '{member}' cannot be read as {plain.Name}.");
    }

    private static NrbfObject Record(object? value, string member) =>
        value as NrbfObject ?? throw new InvalidCastException($"The stored member '{member}' is not a record.");

    private static Vector3 ToVector3(NrbfObject r) => new(Single(r, "x"), Single(r, "y"), Single(r, "z"));

    /// <summary>
    /// A missing component arrives here as null and throws rather than being read as 0; a stored
    /// int is refused too.
    /// </summary>
    private static float Single(NrbfObject r, string name) => r.Members.GetValueOrDefault(name) switch
    {
        float f => f,
        double d => (float)d,
        _ => throw new InvalidCastException($"The stored member '{name}' of {r.ClassName} is not a number."),
    };

    // Arrays come as arrays; a stored list is a record holding its items and its size.
    private static IList Items(object value, string member)
    {
        if (value is Array array) return array;
        // The backing array can be longer than the list: with 4 slots and a _size of 3, only the
        // first 3 are taken. The clamp keeps a negative or too large size within the array.
        if (value is NrbfObject list && list.Members.GetValueOrDefault("_items") is Array items && list.Members.GetValueOrDefault("_size") is int size)
            return items.Cast<object?>().Take(Math.Clamp(size, 0, items.Length)).ToList();
        throw new InvalidCastException($"The stored member '{member}' is not a list.");
    }
}
