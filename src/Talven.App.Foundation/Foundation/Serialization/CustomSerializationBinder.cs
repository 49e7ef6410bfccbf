/*
 * Resolves a type name from JSON by looking up its last dotted part in the dictionary given to the
 * constructor. Unknown names, and lookups made without a dictionary, are logged and give null
 * instead of an exception.
 */
using Newtonsoft.Json.Serialization;
using Talven.Engine;

namespace Talven.Foundation.Serialization;

/// <summary>Binds received type names only through a <see cref="TypeDict"/>; never loads a type by name.</summary>
public class CustomSerializationBinder : ISerializationBinder
{
    private readonly TypeDict? _restrictedTypes;

    public CustomSerializationBinder(TypeDict? restrictedTypes) => _restrictedTypes = restrictedTypes;

    public virtual Type BindToType(string? assemblyName, string typeName)
    {
        if (string.IsNullOrEmpty(typeName)) return null!;
        if (_restrictedTypes is null)
        {
            Log.Error("[CustomSerializationBinder] Looking for typeName " + typeName + " but no type restrictions have been set up");
            return null!;
        }
        // Namespace and assembly name are ignored: "A.B.Item" is looked up as "Item", so types
        // that share a short name cannot be told apart.
        int dot = typeName.LastIndexOf('.');
        string shortName = dot >= 0 ? typeName[(dot + 1)..] : typeName;
        if (_restrictedTypes.TryGetValue(shortName, out var type)) return type;
        Log.Error("[CustomSerializationBinder] Type not found " + shortName);
        return null!;
    }

    public virtual void BindToName(Type serializedType, out string? assemblyName, out string? typeName)
    {
        // The exception is logged, not thrown, so writing goes on; the full name is given out only
        // for a type the dictionary holds.
        Log.Exception(new InvalidOperationException("We are not supposed to reach this Custom Binder during Json write"));
        assemblyName = null;
        typeName = _restrictedTypes is not null && _restrictedTypes.ContainsValue(serializedType) ? serializedType.FullName : null;
    }
}
