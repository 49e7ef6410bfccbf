using System.Reflection;
using Talven.Engine;

namespace Talven.Common.Procedures;

/// <summary>Ties a member of a type enumeration to the class that stands for it.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class TargetClassAttribute : Attribute
{
    public TargetClassAttribute(Type type) => Type = type;

    public Type Type { get; }

    /// <summary>The table from member to class, in value order; members without the attribute are warned about and left out.</summary>
    public static Dictionary<TEnum, Type> GetMapping<TEnum>() where TEnum : struct, Enum
    {
        var mapping = new Dictionary<TEnum, Type>();
        var enumType = typeof(TEnum);
        foreach (var value in Enum.GetValues<TEnum>())
        {
            string name = Enum.GetName(value)!;
            var attribute = enumType.GetField(name)!.GetCustomAttribute<TargetClassAttribute>();
            if (attribute is null)
            {
                Log.Warning(string.Format("[{0}] Missing target class for enum value: {1}", nameof(TargetClassAttribute), name));
                continue;
            }
            mapping[value] = attribute.Type;
        }
        return mapping;
    }
}
