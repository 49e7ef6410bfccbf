using System.Reflection;
using System.Runtime.CompilerServices;

namespace Talven.Foundation.Runtime;

/// <summary>
/// Compiles methods ahead of their first call, so a thread that prepares them (a pool thread) pays for the
/// compiling instead of the frame that first calls them. Async methods get their builder's code for their state
/// machine too: that code is made per state machine and would otherwise be compiled on the first await.
/// </summary>
public static class CodePreparer
{
    private static readonly Type? MethodBuilderCore =
        typeof(AsyncTaskMethodBuilder).Assembly.GetType("System.Runtime.CompilerServices.AsyncMethodBuilderCore");

    private const BindingFlags Declared = BindingFlags.DeclaredOnly | BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic;

    /// <summary>Every method and constructor the types declare, with their nested types (closures, state machines). Returns how many were compiled.</summary>
    public static int PrepareTypes(IEnumerable<Type> types, CancellationToken token = default)
    {
        int prepared = 0;
        foreach (var type in types)
        {
            token.ThrowIfCancellationRequested();
            prepared += PrepareType(type, token);
        }
        return prepared;
    }

    /// <summary>The given methods only; abstract and open generic ones are skipped.</summary>
    public static int PrepareMethods(IEnumerable<MethodBase> methods)
    {
        int prepared = 0;
        foreach (var method in methods) prepared += Prepare(method) ? 1 : 0;
        return prepared;
    }

    private static int PrepareType(Type type, CancellationToken token)
    {
        if (type.ContainsGenericParameters || type.IsInterface) return 0;
        int prepared = PrepareMethods(type.GetMethods(Declared)) + PrepareMethods(type.GetConstructors(Declared));
        if (typeof(IAsyncStateMachine).IsAssignableFrom(type)) prepared += PrepareAsyncBuilder(type);
        foreach (var nested in type.GetNestedTypes(BindingFlags.Public | BindingFlags.NonPublic))
        {
            token.ThrowIfCancellationRequested();
            prepared += PrepareType(nested, token);
        }
        return prepared;
    }

    // The builder's generic methods for this state machine and each awaiter it keeps, the same in the task builder the
    // builder wraps, and the box the state machine moves into at the first await that does not complete at once.
    private static int PrepareAsyncBuilder(Type stateMachine)
    {
        var builder = stateMachine.GetField("<>t__builder", Declared)?.FieldType;
        if (builder is null) return 0;
        var awaiters = stateMachine.GetFields(Declared).Select(f => f.FieldType).Where(IsAwaiter).Distinct().ToList();
        // Every builder's Start hands the state machine to this one.
        int prepared = MethodBuilderCore is { } shared ? PrepareGenericMethods(shared, stateMachine, awaiters) : 0;
        var core = builder;
        for (int depth = 0; depth < 3 && !core.IsGenericType; depth++)
        {
            prepared += PrepareGenericMethods(core, stateMachine, awaiters);
            // A plain builder wraps another builder, or keeps a task of its own and hands the work to the task builder of that task's type.
            var fields = core.GetFields(Declared).Select(f => f.FieldType).ToList();
            var wrapped = fields.FirstOrDefault(t => t.IsValueType && t.Name.Contains("MethodBuilder", StringComparison.Ordinal));
            var task = fields.FirstOrDefault(t => t.IsGenericType && t.GetGenericTypeDefinition() == typeof(Task<>));
            if (wrapped is not null) core = wrapped;
            else if (task is not null) core = typeof(AsyncTaskMethodBuilder<>).MakeGenericType(task.GetGenericArguments());
            else return prepared;
        }
        if (!core.IsGenericType) return prepared;
        prepared += PrepareGenericMethods(core, stateMachine, awaiters);
        var open = core.GetGenericTypeDefinition().GetNestedType("AsyncStateMachineBox`1", BindingFlags.NonPublic);
        if (open is null) return prepared;
        Type box;
        try
        {
            box = open.MakeGenericType(core.GetGenericArguments()[0], stateMachine);
        }
        catch (ArgumentException)
        {
            return prepared;
        }
        return prepared + PrepareMethods(box.GetMethods(Declared)) + PrepareMethods(box.GetConstructors(Declared));
    }

    private static int PrepareGenericMethods(Type builder, Type stateMachine, List<Type> awaiters)
    {
        int prepared = 0;
        foreach (var method in builder.GetMethods(Declared).Where(m => m.IsGenericMethodDefinition))
        {
            int arity = method.GetGenericArguments().Length;
            if (arity == 1) prepared += Instantiate(method, stateMachine) ? 1 : 0;
            else if (arity == 2)
                foreach (var awaiter in awaiters)
                    prepared += Instantiate(method, awaiter, stateMachine) ? 1 : 0;
        }
        return prepared;
    }

    private static bool IsAwaiter(Type type) =>
        !type.ContainsGenericParameters && (typeof(ICriticalNotifyCompletion).IsAssignableFrom(type) || typeof(INotifyCompletion).IsAssignableFrom(type));

    private static bool Instantiate(MethodInfo definition, params Type[] arguments)
    {
        if (definition.GetGenericArguments().Length != arguments.Length) return false;
        MethodInfo made;
        try
        {
            made = definition.MakeGenericMethod(arguments);
        }
        catch (ArgumentException)
        {
            // A constraint the arguments do not meet: that form is never called for this state machine.
            return false;
        }
        return Prepare(made);
    }

    private static bool Prepare(MethodBase method)
    {
        if (method.IsAbstract || method.ContainsGenericParameters) return false;
        if ((method.MethodImplementationFlags & MethodImplAttributes.InternalCall) != 0) return false;
        if (method.Attributes.HasFlag(MethodAttributes.PinvokeImpl)) return false;
        try
        {
            // Shared generic code needs the exact instantiation: the declaring type's arguments, then the method's.
            var declaring = method.DeclaringType;
            var arguments = (declaring is { IsGenericType: true } ? declaring.GetGenericArguments() : Type.EmptyTypes)
                .Concat(method.IsGenericMethod ? method.GetGenericArguments() : Type.EmptyTypes).Select(t => t.TypeHandle).ToArray();
            // The runtime leaves a virtual method (a state machine's MoveNext among them) to its first call unless its
            // entry point was asked for first.
            if (method.IsVirtual && arguments.Length == 0) _ = method.MethodHandle.GetFunctionPointer();
            if (arguments.Length == 0) RuntimeHelpers.PrepareMethod(method.MethodHandle);
            else RuntimeHelpers.PrepareMethod(method.MethodHandle, arguments);
            return true;
        }
        catch (Exception e) when (e is ArgumentException or TypeLoadException or BadImageFormatException or InvalidOperationException or NotSupportedException)
        {
            // Left to its first call, which compiles it as it would have anyway.
            return false;
        }
    }
}
