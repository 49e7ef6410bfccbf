using System.Numerics;

namespace Talven.Engine.UI;

/// <summary>
/// Pointer and keyboard input as the event system reads it once per frame. Positions are screen pixels
/// with the origin at the bottom-left. The Read methods return what arrived since the previous read.
/// </summary>
public interface IUIInputSource
{
    bool MousePresent { get; }

    Vector2 MousePosition { get; }

    /// <summary>0 left, 1 right, 2 middle: held now.</summary>
    bool GetMouseButton(int button);

    /// <summary>Wheel movement since the last read; positive y scrolls up (content moves down).</summary>
    Vector2 ReadScrollDelta();

    /// <summary>The touches of this frame.</summary>
    IReadOnlyList<UITouch> Touches { get; }

    /// <summary>Appends the key presses and typed characters since the last read, in order.</summary>
    void ReadKeyEvents(List<UIKeyEvent> into);
}
