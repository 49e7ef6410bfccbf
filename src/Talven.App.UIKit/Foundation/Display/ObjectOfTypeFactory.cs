using Talven.Engine;

namespace Talven.Foundation.Display;

/// <summary>New values for list slots and type probes: the layers below the inspector need them too.</summary>
public static class ObjectOfTypeFactory
{
    /// <summary>The empty text for strings, a default value for primitive types, else a new object from the parameterless constructor.</summary>
    public static object? CreateObjectOfType(Type type)
    {
        if (type == typeof(string)) return "";
        if (type.IsValueType) return Activator.CreateInstance(type);
        if (type.IsAbstract || type.GetConstructor(Type.EmptyTypes) is null)
        {
            Log.Error("[ObjectOfTypeFactory] No default constructor found for type " + type.Name);
            return null;
        }
        Log.Info("[ObjectOfTypeFactory] Calling default constructor for " + type);
        return Activator.CreateInstance(type);
    }
}
