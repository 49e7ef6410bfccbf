using System.Numerics;
using System.Text;

namespace Talven.Engine.RaylibBackend;

/// <summary>
/// The window's presses, releases, pointer moves and typed characters in the order they came, handed out a frame at
/// a time, so a click is read where the pointer was when it came. A press and its release in one frame make one
/// click: held in this frame, up in the next. What one frame cannot show
/// in order waits for the next: a second change of the same key or button, a move after a button changed, text after
/// a key that typed none, a held key let go after others changed. So nothing is lost, and the engine, which sees one
/// state per frame and applies text before keys, reads it all in its order.
/// </summary>
public sealed class WindowInputQueue
{
    private enum Kind : byte { Press, Release, Char, Move }

    private readonly record struct Event(Kind Kind, KeyCode Key, int CodePoint, Vector2 Position = default);

    private readonly Queue<Event> _events = new();
    private readonly HashSet<KeyCode> _held = new();
    private readonly HashSet<KeyCode> _changed = new();
    private readonly HashSet<KeyCode> _tapped = new();
    private readonly StringBuilder _text = new();
    private string _typed = "";
    private int _movesWaiting;

    public void Press(KeyCode key) => _events.Enqueue(new Event(Kind.Press, key, 0));

    public void Release(KeyCode key) => _events.Enqueue(new Event(Kind.Release, key, 0));

    public void Char(int codePoint)
    {
        // Not a Unicode scalar (a surrogate half or past the last plane): no character to type.
        if (!Rune.IsValid(codePoint)) return;
        _events.Enqueue(new Event(Kind.Char, KeyCode.None, codePoint));
    }

    /// <summary>The pointer moved to a point in window pixels (from the top left).</summary>
    public void Move(Vector2 position)
    {
        _events.Enqueue(new Event(Kind.Move, KeyCode.None, 0, position));
        _movesWaiting++;
    }

    /// <summary>Whether moves wait for a later frame (the pointer is then where the frame read it, not where it is now).</summary>
    public bool MovesWaiting => _movesWaiting > 0;

    /// <summary>Where the pointer was at the last move the frames have read; null before the first.</summary>
    public Vector2? Pointer { get; private set; }

    /// <summary>Events still waiting for a frame.</summary>
    public int Pending => _events.Count;

    /// <summary>Takes the next frame's events: adds every key and button held in it; its text is then <see cref="TakeText"/>'s.</summary>
    public void ReadFrame(HashSet<KeyCode> held)
    {
        // A key tapped in the last frame goes up in this one: a new press of it waits for the next.
        _changed.Clear();
        bool buttonChanged = false;
        foreach (var key in _tapped)
        {
            _changed.Add(key);
            buttonChanged |= IsMouse(key);
        }
        _tapped.Clear();
        _text.Clear();
        KeyCode awaitingText = KeyCode.None;
        bool pressWithoutText = false, changedHere = false;
        Span<char> units = stackalloc char[2];
        while (_events.TryPeek(out var e))
        {
            if (e.Kind == Kind.Move)
            {
                // A frame reads its buttons where the pointer is: a move after a press or release is the next frame's.
                if (buttonChanged) break;
                Pointer = e.Position;
                _movesWaiting--;
            }
            else if (e.Kind == Kind.Char)
            {
                // The engine applies a frame's text before its keys: text typed after Return or a click waits.
                if (pressWithoutText) break;
                awaitingText = KeyCode.None;
                _text.Append(units[..new Rune(e.CodePoint).EncodeToUtf16(units)]);
            }
            else if (e.Kind == Kind.Press)
            {
                if (_changed.Contains(e.Key)) break;
                if (awaitingText != KeyCode.None) pressWithoutText = true;
                awaitingText = KeyCode.None;
                if (_held.Add(e.Key))
                {
                    _changed.Add(e.Key);
                    changedHere = true;
                    buttonChanged |= IsMouse(e.Key);
                    if (!IsModifier(e.Key)) awaitingText = e.Key;
                }
            }
            else
            {
                // A key held into this frame and let go after others changed in it (Shift after its capital, Control
                // after its shortcut) is let go in the next frame: the frame shows the keys that went together.
                if (changedHere && _held.Contains(e.Key) && !_changed.Contains(e.Key)) break;
                if (awaitingText != KeyCode.None) pressWithoutText = true;
                awaitingText = KeyCode.None;
                if (_held.Remove(e.Key))
                {
                    if (!_changed.Add(e.Key)) _tapped.Add(e.Key);
                    buttonChanged |= IsMouse(e.Key);
                    changedHere = true;
                }
            }
            _events.Dequeue();
        }
        held.UnionWith(_held);
        held.UnionWith(_tapped);
        _typed = _text.Length == 0 ? "" : _text.ToString();
    }

    /// <summary>The text of the frame last read (once).</summary>
    public string TakeText()
    {
        string typed = _typed;
        _typed = "";
        return typed;
    }

    private static bool IsMouse(KeyCode key) => key is >= KeyCode.Mouse0 and <= KeyCode.Mouse6;

    private static bool IsModifier(KeyCode key) => key is KeyCode.LeftShift or KeyCode.RightShift or KeyCode.LeftControl or KeyCode.RightControl
        or KeyCode.LeftAlt or KeyCode.RightAlt or KeyCode.LeftCommand or KeyCode.RightCommand or KeyCode.CapsLock or KeyCode.Numlock or KeyCode.AltGr;
}
