/*
 * Works out by reflection which per-frame hooks a component type really overrides and keeps the
 * answer as flags, so the search runs on a type's first request and later ones are a dictionary
 * lookup.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Talven.Engine;

/// <summary>Which per-frame hooks a component type overrides, found once per type so idle hooks cost nothing.</summary>
[Flags]
internal enum ComponentCallbacks
{
    None = 0,
    Update = 1,
    LateUpdate = 2,
    FixedUpdate = 4,
    BeforeRender = 8,
}

internal static class ComponentCallbackCache
{
    private static readonly ConcurrentDictionary<Type, ComponentCallbacks> Cache = new();

    public static ComponentCallbacks For(Type type) => Cache.GetOrAdd(type, Find);

    private static ComponentCallbacks Find(Type type)
    {
        var result = ComponentCallbacks.None;
        if (Overrides(type, "Update")) result |= ComponentCallbacks.Update;
        if (Overrides(type, "LateUpdate")) result |= ComponentCallbacks.LateUpdate;
        if (Overrides(type, "FixedUpdate")) result |= ComponentCallbacks.FixedUpdate;
        if (Overrides(type, "OnBeforeRender")) result |= ComponentCallbacks.BeforeRender;
        return result;
    }

    private static bool Overrides(Type type, string name)
    {
        // Empty parameter types select the parameterless hook, so an overload such as Update(int)
        // is not mistaken for it.
        var m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        // The base definition must be Component's own, which rules out a method that merely hides
        // the hook with the same name.
        return m is not null && m.GetBaseDefinition().DeclaringType == typeof(Component) && m.DeclaringType != typeof(Component);
    }
}
