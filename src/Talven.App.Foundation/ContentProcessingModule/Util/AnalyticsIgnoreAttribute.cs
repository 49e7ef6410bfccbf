namespace Talven.ContentProcessingModule.Util;

/// <summary>Keeps a property out of the analytics dictionaries built by <see cref="AnalyticsUtil"/>.</summary>
[AttributeUsage(AttributeTargets.Property, Inherited = true)]
public sealed class AnalyticsIgnoreAttribute : Attribute
{
}
