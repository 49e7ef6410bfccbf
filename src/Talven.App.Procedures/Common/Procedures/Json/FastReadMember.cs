using System.Linq.Expressions;
using System.Numerics;
using System.Reflection;
using Newtonsoft.Json;
using Newtonsoft.Json.Converters;
using Newtonsoft.Json.Serialization;
using Talven.Foundation.Serialization;

namespace Talven.Common.Procedures;

/// <summary>One member of a class as <see cref="ProcedureFastReader"/> sets it.</summary>
internal sealed class FastReadMember
{
    private FastReadPlan? _value;

    public FastReadMember(JsonProperty property, JsonObjectContract owner)
    {
        Property = property;
        Provider = property.ValueProvider!;
        Skipped = property.Ignored;
        Converter = property.Converter;
        // Members with settings of their own are set by the library's rules, which this reader does not copy.
        Usable = !property.Ignored && property.Writable && property.ValueProvider is not null
            && property.ShouldDeserialize is null && property.SetIsSpecified is null
            && property.NullValueHandling is null && property.ObjectCreationHandling is null && property.TypeNameHandling is null
            && property.IsReference is null && property.ItemConverter is null && property.ItemIsReference is null
            && property.ItemTypeNameHandling is null && (property.Converter is null || property.Converter.CanRead)
            && owner.ItemConverter is null;
        Setter = Usable && Converter is null ? MakeSetter(property) : null;
        if (Setter is not null) SetterKind = (FastReadSetterKind)(Array.IndexOf(TypedSetterTypes, property.PropertyType) + 1);
        if (Setter is not null && FastReadPlan.For(property.PropertyType!).Converter is VectorReadConverter)
        {
            var plain = Nullable.GetUnderlyingType(property.PropertyType!) ?? property.PropertyType;
            VectorSize = plain == typeof(Vector3) ? 3 : plain == typeof(Vector2) ? 2 : 4;
        }
        if (Usable && Converter is StringEnumConverter { NamingStrategy: null } && Converter.GetType() == typeof(StringEnumConverter))
            EnumNames = FastReadPlan.ExactEnumNames(property.PropertyType!);
    }

    public JsonProperty Property { get; }

    /// <summary>
    /// A typed setter (Action of the instance and an int, long, float, double, bool, text, an optional one of
    /// those numbers or truths, or a vector or optional one) for members of those exact types on classes; null where the
    /// library's value provider sets the member.
    /// </summary>
    public Delegate? Setter { get; }

    /// <summary>The value type of <see cref="Setter"/>.</summary>
    public FastReadSetterKind SetterKind { get; }

    public IValueProvider Provider { get; }

    /// <summary>2, 3 or 4 for a vector (or optional vector) member read by the vector converter and set through <see cref="Setter"/>; else 0.</summary>
    public int VectorSize { get; }

    /// <summary>
    /// For a member with the plain text-enumeration converter: its values by their exact names, which that
    /// converter matches first; other texts go to the converter itself.
    /// </summary>
    public Dictionary<string, object>? EnumNames { get; }

    /// <summary>Ignored by the library: its value is read past.</summary>
    public bool Skipped { get; }

    public bool Usable { get; }

    /// <summary>The member's own converter, which comes before the type's.</summary>
    public JsonConverter? Converter { get; }

    public FastReadPlan Value => _value ??= FastReadPlan.For(Property.PropertyType!);

    /// <summary>The member's value where the library would look at it (members without a getter have none).</summary>
    public object? Current(object instance) => Property.Readable ? Provider.GetValue(instance) : null;

    // In the order of FastReadSetterKind.
    private static readonly Type[] TypedSetterTypes =
    [
        typeof(int), typeof(long), typeof(float), typeof(double), typeof(bool), typeof(string),
        typeof(int?), typeof(long?), typeof(float?), typeof(double?), typeof(bool?),
        typeof(Vector2), typeof(Vector3), typeof(Vector4), typeof(Vector2?), typeof(Vector3?), typeof(Vector4?),
    ];

    // The same assignment the library's provider makes, without boxing the value on the way.
    private static Delegate? MakeSetter(JsonProperty property)
    {
        var type = property.PropertyType;
        var owner = property.DeclaringType;
        if (type is null || owner is null || owner.IsValueType || Array.IndexOf(TypedSetterTypes, type) < 0) return null;
        var member = owner.GetMember(property.UnderlyingName!, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
            .FirstOrDefault(m => m is FieldInfo { IsInitOnly: false, IsLiteral: false } f && f.FieldType == type
                || m is PropertyInfo { CanWrite: true } p && p.PropertyType == type && p.GetIndexParameters().Length == 0);
        if (member is null) return null;
        try
        {
            var target = Expression.Parameter(typeof(object), "target");
            var value = Expression.Parameter(type, "value");
            var access = Expression.MakeMemberAccess(Expression.Convert(target, owner), member);
            return Expression.Lambda(typeof(Action<,>).MakeGenericType(typeof(object), type), Expression.Assign(access, value), target, value).Compile();
        }
        catch (ArgumentException)
        {
            return null;
        }
    }
}
