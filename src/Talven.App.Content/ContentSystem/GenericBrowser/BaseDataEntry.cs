using System.Numerics;

namespace Talven.ContentSystem.GenericBrowser;

/// <summary>One entry of a browser grid: where it goes, how big it is and what search text it answers to.</summary>
public abstract class BaseDataEntry
{
    /// <summary>The lower-case text search words are matched against; none always matches.</summary>
    public string? SearchString;

    public Vector2 Size = Vector2.One;

    /// <summary>The top-left corner in the inner rectangle: x to the right, y negative downwards.</summary>
    public Vector2 Position;

    /// <summary>The vertical gap after the row this entry ends, instead of the frame's spacing.</summary>
    public float? CustomSpacingAfter;

    public virtual bool CountsAsContent => true;

    public virtual void Init(Vector2 size) => Size = size;

    /// <summary>An id that keeps an entry's card across relayouts; none for entries without identity.</summary>
    public virtual string? GetUniqueId() => null;

    public virtual bool StartOnNewLine() => false;

    public virtual bool EndOnNewLine() => false;
}
