namespace Talven.Foundation.Serialization;

/// <summary>An allow-list of types by short class name; the only way a received type name binds.</summary>
public class TypeDict : Dictionary<string, Type>
{
    public TypeDict(IEnumerable<Type> types) : base(StringComparer.Ordinal)
    {
        foreach (var type in types)
        {
            // Add fails on a second type with the same short name, by design.
            Add(type.Name, type);
        }
    }

    public TypeDict(params Type[] types) : this((IEnumerable<Type>)types)
    {
    }
}
