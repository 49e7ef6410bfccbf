using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Newtonsoft.Json.Serialization;
using Talven.Foundation.Runtime;

namespace Talven.Foundation.Serialization;

/// <summary>
/// A deep copy of a record along the members its JSON holds, without writing text: each object is cloned field
/// for field, and every member the JSON writes that holds a record, list, array or map gets a copy of its own.
/// Members the JSON leaves out stay shared. The copy writes the same JSON as the source, so another thread may
/// write it while the source goes on changing. A type it cannot copy safely raises <see cref="NotSupportedException"/>.
/// </summary>
public static class RecordCopier
{
    private const int MaxDepth = 64;

    private static readonly Func<object, object> CloneFields =
        typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!.CreateDelegate<Func<object, object>>();

    private static readonly ConcurrentDictionary<Type, Plan> Plans = new();

    public static T Copy<T>(T source) where T : class => (T)CopyValue(source, 0)!;

    /// <summary>
    /// Works out how to copy the given types and the types their members declare, so the first copy does not
    /// pay for it. Types it cannot copy are skipped here; copying them still raises.
    /// </summary>
    public static void Prepare(IEnumerable<Type> types)
    {
        // The copy's own code is compiled optimised at once: the first copy of a large space runs through it thousands of times.
        CodePreparer.PrepareTypes([typeof(RecordCopier)]);
        var seen = new HashSet<Type>();
        var pending = new Stack<Type>(types);
        while (pending.TryPop(out var type))
        {
            if (!seen.Add(type)) continue;
            Plan plan;
            try
            {
                plan = Plans.GetOrAdd(type, BuildPlan);
            }
            catch (NotSupportedException)
            {
                continue;
            }
            if (plan.Kind == Kind.Record) CompileAccessors(type, plan);
            if (type.IsArray) pending.Push(type.GetElementType()!);
            else if (type.IsGenericType && plan.Kind is Kind.List or Kind.Map)
                foreach (var argument in type.GetGenericArguments()) pending.Push(argument);
            foreach (var member in plan.Members) pending.Push(member.PropertyType!);
        }
    }

    private enum Kind
    {
        Immutable,
        Record,
        Array,
        List,
        Map,
        Token,
    }

    private sealed record Plan(Kind Kind, bool ElementsImmutable, JsonProperty[] Members, Func<object, bool, int, object>? Collection = null);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static object? CopyValue(object? value, int depth)
    {
        if (value is null) return null;
        if (depth > MaxDepth) throw new NotSupportedException("The record is nested too deeply or refers to itself.");
        var plan = Plans.GetOrAdd(value.GetType(), BuildPlan);
        return plan.Kind switch
        {
            Kind.Immutable => value,
            Kind.Record => CopyRecord(value, plan, depth),
            Kind.Array => CopyArray((Array)value, plan, depth),
            Kind.List or Kind.Map => plan.Collection!(value, plan.ElementsImmutable, depth),
            _ => ((JToken)value).DeepClone(),
        };
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static object CopyRecord(object source, Plan plan, int depth)
    {
        var copy = CloneFields(source);
        foreach (var property in plan.Members)
        {
            // Left out of the JSON for this record: nothing to protect.
            if (property.ShouldSerialize is { } should && !should(source)) continue;
            var value = property.ValueProvider!.GetValue(source);
            if (value is null || Plans.GetOrAdd(value.GetType(), BuildPlan).Kind == Kind.Immutable) continue;
            if (!property.Writable)
                throw new NotSupportedException(property.DeclaringType?.Name + "." + property.UnderlyingName + " is written but cannot be replaced by a copy.");
            property.ValueProvider.SetValue(copy, CopyValue(value, depth + 1));
        }
        return copy;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static Array CopyArray(Array source, Plan plan, int depth)
    {
        var copy = (Array)source.Clone();
        if (plan.ElementsImmutable) return copy;
        for (int i = 0; i < copy.Length; i++) copy.SetValue(CopyValue(source.GetValue(i), depth + 1), i);
        return copy;
    }

    // Typed, so a list or map costs a constructor call rather than a reflective one.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static object CopyListOf<T>(object source, bool elementsImmutable, int depth)
    {
        var list = (List<T>)source;
        if (elementsImmutable) return new List<T>(list);
        var copy = new List<T>(list.Count);
        foreach (var item in list) copy.Add((T)CopyValue(item, depth + 1)!);
        return copy;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static object CopyMapOf<TKey, TValue>(object source, bool elementsImmutable, int depth) where TKey : notnull
    {
        var map = (Dictionary<TKey, TValue>)source;
        var copy = new Dictionary<TKey, TValue>(map, map.Comparer);
        if (elementsImmutable) return copy;
        foreach (var (key, value) in map) copy[key] = (TValue)CopyValue(value, depth + 1)!;
        return copy;
    }

    private static Func<object, bool, int, object> Typed(string method, params Type[] arguments)
    {
        var typed = typeof(RecordCopier).GetMethod(method, BindingFlags.NonPublic | BindingFlags.Static)!.MakeGenericMethod(arguments);
        CodePreparer.PrepareMethods([typed]);
        return typed.CreateDelegate<Func<object, bool, int, object>>();
    }

    private static Plan BuildPlan(Type type)
    {
        if (IsImmutable(type)) return new Plan(Kind.Immutable, true, []);
        if (typeof(JToken).IsAssignableFrom(type)) return new Plan(Kind.Token, false, []);
        if (type.IsArray)
        {
            if (type.GetArrayRank() != 1) throw Unsupported(type);
            return new Plan(Kind.Array, IsImmutable(type.GetElementType()!), []);
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var element = type.GetGenericArguments()[0];
            return new Plan(Kind.List, IsImmutable(element), [], Typed(nameof(CopyListOf), element));
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(Dictionary<,>))
        {
            var arguments = type.GetGenericArguments();
            if (!IsImmutable(arguments[0])) throw Unsupported(type);
            return new Plan(Kind.Map, IsImmutable(arguments[1]), [], Typed(nameof(CopyMapOf), arguments));
        }
        if (type.IsValueType || JsonHelper.ContractResolver.ResolveContract(type) is not JsonObjectContract contract || contract.ExtensionDataGetter is not null)
            throw Unsupported(type);
        var members = contract.Properties.Where(p => !p.Ignored && p.Readable && p.ValueProvider is not null && !IsImmutable(p.PropertyType!)).ToArray();
        return new Plan(Kind.Record, false, members);
    }

    // Member access is compiled on its first use: here, once, on a throwaway record given back the values it holds.
    private static void CompileAccessors(Type type, Plan plan)
    {
        if (type.IsAbstract || type.GetConstructor(Type.EmptyTypes) is null) return;
        object probe;
        try
        {
            probe = Activator.CreateInstance(type)!;
        }
        catch (Exception e) when (e is TargetInvocationException or MemberAccessException)
        {
            return;
        }
        foreach (var member in plan.Members)
        {
            if (!member.Writable) continue;
            try
            {
                member.ValueProvider!.SetValue(probe, member.ValueProvider.GetValue(probe));
            }
            catch (JsonSerializationException)
            {
                // Left to the first copy, which reports it.
            }
        }
    }

    private static NotSupportedException Unsupported(Type type) => new("Records holding " + type.Name + " cannot be copied.");

    private static readonly ConcurrentDictionary<Type, bool> ImmutableTypes = new();

    // Strings and values without references inside; a struct holding a list would share it.
    private static bool IsImmutable(Type type) => ImmutableTypes.GetOrAdd(type, static t =>
        t == typeof(string) || t.IsPointer || t == typeof(Uri) || t == typeof(Version) || typeof(Type).IsAssignableFrom(t) ||
        t.IsPrimitive || t.IsEnum ||
        t.IsValueType && t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic).All(f => f.FieldType == t || IsImmutable(f.FieldType)));
}
