using Talven.Foundation.Runtime;

namespace Talven.Foundation.Serialization;

public static class ReflectionHelper
{
    private static readonly Dictionary<Type, List<Type>> Cache = new();

    /// <summary>Every type deriving from the base type (the base excluded), in its project and those that see it; cached.</summary>
    public static IReadOnlyList<Type> GetSubClassesOf(Type baseType)
    {
        if (Cache.TryGetValue(baseType, out var cached)) return cached;
        // The application is several projects: a subclass can lie in any project above the base's.
        var list = AppAssemblies.Seeing(baseType).SelectMany(AppAssemblies.TypesOf).Where(t => t != baseType && baseType.IsAssignableFrom(t)).ToList();
        Cache[baseType] = list;
        return list;
    }
}
