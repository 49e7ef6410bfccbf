/*
 * Gives fields and properties one shape, so StateHolderBase.GetFieldDict can read a holder's
 * members without caring which kind they are.
 */
using System.Reflection;

namespace Talven.Foundation.State;

/// <summary>A public state-field member (field or readable property) of a holder class.</summary>
public sealed class StateFieldMember
{
    private readonly FieldInfo? _field;
    private readonly PropertyInfo? _property;

    internal StateFieldMember(FieldInfo field)
    {
        _field = field;
        Name = field.Name;
        FieldType = field.FieldType;
    }

    internal StateFieldMember(PropertyInfo property)
    {
        _property = property;
        Name = property.Name;
        FieldType = property.PropertyType;
    }

    public string Name { get; }
    public Type FieldType { get; }

    /// <summary>
    /// Each constructor sets exactly one of the two handles, so the property is non-null whenever
    /// the field is null.
    /// </summary>
    public object? GetValue(object holder) => _field is not null ? _field.GetValue(holder) : _property!.GetValue(holder);
}
