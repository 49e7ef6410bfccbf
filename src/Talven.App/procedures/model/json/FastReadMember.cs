using System.Linq.Expressions;
using System.Reflection;
using Newtonsoft.Json;
using Newtonsoft.Json.Serialization;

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
    }

    public JsonProperty Property { get; }

    /// <summary>
    /// A typed setter (Action of the instance and an int, long, float, double, bool or text) for members of
    /// those exact types on classes; null where the library's value provider sets the member.
    /// </summary>
    public Delegate? Setter { get; }

    public IValueProvider Provider { get; }

    /// <summary>Ignored by the library: its value is read past.</summary>
    public bool Skipped { get; }

    public bool Usable { get; }

    /// <summary>The member's own converter, which comes before the type's.</summary>
    public JsonConverter? Converter { get; }

    public FastReadPlan Value => _value ??= FastReadPlan.For(Property.PropertyType!);

    /// <summary>The member's value where the library would look at it (members without a getter have none).</summary>
    public object? Current(object instance) => Property.Readable ? Provider.GetValue(instance) : null;

    private static readonly Type[] TypedSetterTypes = [typeof(int), typeof(long), typeof(float), typeof(double), typeof(bool), typeof(string)];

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
