using Talven.Engine;

namespace Talven.Foundation.Display;

/// <summary>Base of the inspector's list insert and delete records; here only its object factory.</summary>
public class InsertOrDeleteAction
{
    /// <summary>The empty text for strings, a default value for primitive types, else a new object from the parameterless constructor.</summary>
    public static object? CreateObjectOfType(Type type)
    {
        if (type == typeof(string)) return "";
        if (type.IsValueType) return Activator.CreateInstance(type);
        if (type.IsAbstract || type.GetConstructor(Type.EmptyTypes) is null)
        {
            Log.Error(" No default constructor found for type " + type.Name);
            return null;
        }
        Log.Info("Calling default constructor for " + type);
        return Activator.CreateInstance(type);
    }
}
