/*
 * Turns addresses, which are lists of local ids, into objects by applying GetChildObject step by
 * step from the root object. GetObjectFromAddress yields just the end of the walk, while
 * GetObjectChain keeps each object passed on the way.
 */
using System.Collections;
using System.Globalization;
using System.Reflection;

namespace Talven.Procedures.Inspector;

public sealed partial class UndoStack
{
    /// <summary>Walks the address from the root; null when a step finds nothing.</summary>
    public object? GetObjectFromAddress(IReadOnlyList<string>? address)
    {
        object? current = _rootObject;
        if (address is null) return current;
        for (int i = 0; i < address.Count && current is not null; i++) current = GetChildObject(current, address[i]);
        return current;
    }

    /// <summary>The root and every object along the address (and lastId's object when given), or null.</summary>
    public List<object?>? GetObjectChain(IReadOnlyList<string>? address, string? lastId, bool allowFinalNull)
    {
        var chain = new List<object?> { _rootObject };
        object? current = _rootObject;
        int count = address?.Count ?? 0;
        for (int i = 0; i < count; i++)
        {
            if (current is null) return null;
            var child = GetChildObject(current, address![i]);
            if (child is not null)
            {
                chain.Add(child);
                current = child;
                continue;
            }
            // A null is accepted only as the very last step. With address a, b where b holds null,
            // the result is root, a's object, null if allowFinalNull is set and no lastId is
            // given; otherwise the whole chain is null.
            if (lastId is null && allowFinalNull && i == count - 1)
            {
                chain.Add(null);
                return chain;
            }
            return null;
        }
        if (lastId is null) return chain;
        if (current is null) return null;
        var last = GetChildObject(current, lastId);
        if (last is null && !allowFinalNull) return null;
        chain.Add(last);
        return chain;
    }

    /// <summary>One reading step: a public field by name first, then a display group (the same object), then a list index.</summary>
    public static object? GetChildObject(object? obj, string? localId)
    {
        // An empty id means no step, so the object itself comes back.
        if (string.IsNullOrEmpty(localId)) return obj;
        if (obj is null) return null;
        if (FindField(obj, localId) is { } field) return field.GetValue(obj);
        if (localId.StartsWith(TypeInstanceTracker.GroupInFoldableLocalIdPrefix, StringComparison.Ordinal)) return obj;
        // NumberStyles.None refuses signs and spaces, so the index cannot be negative and only the
        // upper bound needs a check: id 3 on a list of three gives null.
        if (!int.TryParse(localId, NumberStyles.None, CultureInfo.InvariantCulture, out int index)) return null;
        if (obj is not IList list) return null;
        return index < list.Count ? list[index] : null;
    }

    public static List<string> BuildFullAddress(IEnumerable<string> address, params string[] ids)
    {
        // Copies first, so the address passed in is not altered.
        var full = new List<string>(address);
        full.AddRange(ids);
        return full;
    }

    /// <summary>
    /// Finds public instance fields only; properties and private fields yield null.
    /// </summary>
    internal static FieldInfo? FindField(object obj, string name) => obj.GetType().GetField(name, BindingFlags.Public | BindingFlags.Instance);
}
