namespace Talven.Foundation.Serialization;

public static class ReflectionHelper
{
    private static readonly Dictionary<Type, List<Type>> Cache = new();

    /// <summary>Every type of the base type's own module deriving from it (the base excluded); cached.</summary>
    public static IReadOnlyList<Type> GetSubClassesOf(Type baseType)
    {
        if (Cache.TryGetValue(baseType, out var cached)) return cached;
        var list = baseType.Module.GetTypes().Where(t => t != baseType && baseType.IsAssignableFrom(t)).ToList();
        Cache[baseType] = list;
        return list;
    }
}
