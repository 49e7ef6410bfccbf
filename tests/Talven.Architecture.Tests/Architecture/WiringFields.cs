using System.Reflection;

namespace Talven.Tests.Architecture;

/// <summary>
/// Wiring fields other code may write: public instance fields named `_x`. Wiring belongs to the scene builder, so
/// on a component it is internal and marked to be copied; elsewhere private or internal.
/// </summary>
public static class WiringFields
{
    private const BindingFlags Declared = BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly;

    /// <summary>"Type.field" for each such field of the types, leaving out the kept types' fields.</summary>
    public static List<string> Find(IEnumerable<Type> types, IReadOnlyDictionary<string, string> kept) =>
        types.Where(t => !kept.ContainsKey(t.FullName ?? t.Name))
            .SelectMany(t => t.GetFields(Declared).Where(f => f.Name.StartsWith('_')).Select(f => t.FullName + "." + f.Name))
            .Order(StringComparer.Ordinal)
            .ToList();

    /// <summary>The kept types that no longer have a public `_x` field: their entry is stale.</summary>
    public static List<string> NeedlessKept(IEnumerable<Type> types, IReadOnlyDictionary<string, string> kept)
    {
        var open = types.Where(t => t.GetFields(Declared).Any(f => f.Name.StartsWith('_'))).Select(t => t.FullName).ToHashSet(StringComparer.Ordinal);
        return kept.Keys.Where(k => !open.Contains(k)).Order(StringComparer.Ordinal).ToList();
    }

    /// <summary>The application's own types (its projects are named Talven.App*), wherever its assemblies sit.</summary>
    public static IEnumerable<Type> ApplicationTypes() =>
        StoredNameList.OurAssemblies()
            .Where(a => a.GetName().Name!.StartsWith("Talven.App", StringComparison.Ordinal))
            .SelectMany(Loadable)
            .Where(t => !t.Name.StartsWith('<'));

    private static IEnumerable<Type> Loadable(Assembly assembly)
    {
        try { return assembly.GetTypes(); }
        catch (ReflectionTypeLoadException e) { return e.Types.OfType<Type>(); }
    }
}
