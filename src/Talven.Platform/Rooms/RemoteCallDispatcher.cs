using System.Collections.Concurrent;
using System.Reflection;
using Talven.Engine;

namespace Talven.Platform.Rooms;

/// <summary>
/// Runs a remote call on the components of a view's object: the <see cref="RemoteCallableAttribute"/> methods of
/// the call's name whose parameter types match the values (an optional last <see cref="RemoteCallInfo"/> gets the sender).
/// </summary>
internal static class RemoteCallDispatcher
{
    // The invoker skips the checks and copies MethodInfo.Invoke makes on every call; it is made once per method.
    private sealed record Receiver(MethodInvoker Invoker, Type[] Parameters, bool TakesInfo);

    private static readonly ConcurrentDictionary<(Type, string), Receiver[]> Cache = new();

    /// <returns>How many receivers ran.</returns>
    public static int Dispatch(SceneObject target, string method, object?[] args, RemoteCallInfo info)
    {
        // A call may send one that runs here at once, so a list in use is never handed out again.
        var components = _spare ?? new List<Component>();
        _spare = null;
        try { return Dispatch(target, method, args, info, components); }
        finally
        {
            components.Clear();
            _spare = components;
        }
    }

    [ThreadStatic] private static List<Component>? _spare;

    private static int Dispatch(SceneObject target, string method, object?[] args, RemoteCallInfo info, List<Component> components)
    {
        int ran = 0;
        target.GetComponents(components);
        foreach (var component in components)
        {
            foreach (var receiver in ReceiversOf(component.GetType(), method))
            {
                if (!TryBind(receiver, args, info, out var bound)) continue;
                try
                {
                    receiver.Invoker.Invoke(component, bound.AsSpan());
                }
                // The invoker lets the method's own exception through, where Invoke wrapped it.
                catch (Exception e)
                {
                    Log.Error($"[Rooms] The remote call {method} failed on {target.Name}: {(e as TargetInvocationException)?.InnerException ?? e}");
                }
                ran++;
                break;
            }
        }
        return ran;
    }

    // A stream of calls names the same method, the name read into one string, and asks each component type of the
    // view's object in turn: the last name's answers for a few types are kept on the thread and taken without
    // hashing the name (one answer alone would be pushed out by the object's next component every call).
    private sealed class RecentName
    {
        public const int Types = 6;
        public string? Method;
        public int Count;
        public readonly Type?[] Type = new Type?[Types];
        public readonly Receiver[]?[] Receivers = new Receiver[]?[Types];
    }

    [ThreadStatic] private static RecentName? _recent;

    private static Receiver[] ReceiversOf(Type type, string method)
    {
        var recent = _recent ??= new RecentName();
        if (!ReferenceEquals(recent.Method, method))
        {
            recent.Method = method;
            recent.Count = 0;
        }
        for (int i = 0; i < recent.Count; i++)
            if (recent.Type[i] == type) return recent.Receivers[i]!;
        var receivers = Lookup(type, method);
        if (recent.Count < RecentName.Types)
        {
            recent.Type[recent.Count] = type;
            recent.Receivers[recent.Count++] = receivers;
        }
        return receivers;
    }

    private static Receiver[] Lookup(Type type, string method) => Cache.GetOrAdd((type, method), key =>
        key.Item1.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
            .Where(m => m.Name == key.Item2 && m.GetCustomAttribute<RemoteCallableAttribute>() != null)
            .Select(m =>
            {
                var p = m.GetParameters().Select(x => x.ParameterType).ToArray();
                bool info = p.Length > 0 && p[^1] == typeof(RemoteCallInfo);
                return new Receiver(MethodInvoker.Create(m), info ? p[..^1] : p, info);
            })
            .ToArray());

    // Most calls bind as they came, without the sender's record: those run on the values' own array, left unchanged.
    private static bool TryBind(Receiver r, object?[] args, RemoteCallInfo info, out object?[] bound)
    {
        bound = args;
        if (r.Parameters.Length != args.Length) return false;
        object?[]? values = r.TakesInfo ? new object?[args.Length + 1] : null;
        for (int i = 0; i < args.Length; i++)
        {
            if (!TryConvert(args[i], r.Parameters[i], out var v)) return false;
            if (values == null && !ReferenceEquals(v, args[i]))
            {
                values = new object?[args.Length];
                args.AsSpan(0, i).CopyTo(values);
            }
            if (values != null) values[i] = v;
        }
        if (values == null) return true;
        if (r.TakesInfo) values[^1] = info;
        bound = values;
        return true;
    }

    private static bool TryConvert(object? value, Type type, out object? converted)
    {
        converted = value;
        if (value == null) return !type.IsValueType || Nullable.GetUnderlyingType(type) != null;
        if (type.IsInstanceOfType(value)) return true;
        var plain = Nullable.GetUnderlyingType(type) ?? type;
        if (value is RoomEnumValue e && plain.IsEnum)
        {
            converted = Enum.ToObject(plain, e.Value);
            return true;
        }
        return false;
    }
}
