namespace Talven.Tests.Architecture;

/// <summary>Types whose public `_x` fields stay public, each with its reason.</summary>
public static class KeptWiringFields
{
    public static readonly IReadOnlyDictionary<string, string> All = new Dictionary<string, string>(StringComparer.Ordinal)
    {
    };
}
