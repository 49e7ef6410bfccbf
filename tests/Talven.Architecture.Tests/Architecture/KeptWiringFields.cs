namespace Talven.Tests.Architecture;

/// <summary>Types whose public `_x` fields stay public, each with its reason.</summary>
public static class KeptWiringFields
{
    private const string StoredByName = "a backend record: its JSON carries the fields by these names, which other clients read";

    public static readonly IReadOnlyDictionary<string, string> All = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        ["Talven.AppState.AvatarSettings"] = StoredByName,
        ["Talven.AppState.UserCustomData"] = StoredByName,
    };
}
