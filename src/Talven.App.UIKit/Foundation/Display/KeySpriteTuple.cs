/*
 * Pairs a key with a sprite; where keys repeat, SpriteDictionary's lookup keeps the last entry's
 * sprite.
 */
using Talven.Engine;

namespace Talven.Foundation.Display;

/// <summary>One entry of a sprite dictionary.</summary>
public class KeySpriteTuple
{
    public string Key = "";
    public Sprite? Sprite;

    public KeySpriteTuple() { }

    public KeySpriteTuple(string key, Sprite? sprite)
    {
        Key = key;
        Sprite = sprite;
    }
}
