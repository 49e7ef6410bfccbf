namespace Talven.Engine;

/// <summary>Marks a non-public field as part of the component's copied state (templates copy it on instantiate).</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializeFieldAttribute : Attribute
{
}
