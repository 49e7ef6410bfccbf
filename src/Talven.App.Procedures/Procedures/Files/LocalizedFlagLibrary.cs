using Talven.Engine;

namespace Talven.Procedures.Files;

/// <summary>One flag picture per locale, named after it, for the language choosers.</summary>
public class LocalizedFlagLibrary : Component
{
    /// <summary>Set up in the scene; names must be unique.</summary>
    [SerializeField] internal List<Texture2D> _localizedFlags = new();

    private readonly Dictionary<string, Texture2D> _localizedFlagDictionary = new(StringComparer.Ordinal);

    protected override void Awake()
    {
        foreach (var flag in _localizedFlags)
        {
            if (flag is null) continue;
            // The first of two flags with one name wins, and the clash is reported.
            if (!_localizedFlagDictionary.TryAdd(flag.Name, flag)) Log.Warning("[LocalizedFlagLibrary] Duplicate flag name " + flag.Name);
        }
    }

    public Texture2D? TryGetFlag(string? localeCode) =>
        localeCode is not null && _localizedFlagDictionary.TryGetValue(localeCode, out var flag) ? flag : null;
}
