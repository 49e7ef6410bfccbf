using Talven.Engine;

namespace Talven.Foundation.Display;

/// <summary>Sprites by key (type icons and the like); the lookup is built once, on first use.</summary>
public class SpriteDictionary
{
    [SerializeField] private List<KeySpriteTuple> _list = new();
    private Dictionary<string, Sprite?>? _dictionary;

    static SpriteDictionary() => StaticResets.Register("Widgets.SpriteDictionary", () => Active = null);

    /// <summary>The dictionary in use, set by the procedure builder.</summary>
    public static SpriteDictionary? Active
    {
        get => _active;
        set
        {
            _active = value;
            // Type icons of the inspector's type records are looked up through this dictionary.
            DisplayIconLookup.TryGetSprite = value is null ? null : value.TryGetSprite;
        }
    }

    private static SpriteDictionary? _active;

    public List<KeySpriteTuple> List => _list;

    public bool IsBuilt => _dictionary is not null;

    public bool TryGetSprite(string? key, out Sprite? sprite)
    {
        sprite = null;
        if (string.IsNullOrEmpty(key)) return false;
        _dictionary ??= Build();
        return _dictionary.TryGetValue(key, out sprite);
    }

    private Dictionary<string, Sprite?> Build()
    {
        var dictionary = new Dictionary<string, Sprite?>(_list.Count, StringComparer.Ordinal);
        foreach (var entry in _list) dictionary[entry.Key] = entry.Sprite;
        return dictionary;
    }
}
