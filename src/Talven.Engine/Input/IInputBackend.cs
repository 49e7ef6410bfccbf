using System.Numerics;

namespace Talven.Engine;

/// <summary>Raw device state a window provides once per frame.</summary>
public interface IInputBackend
{
    /// <summary>Adds every key and mouse button held now.</summary>
    void ReadHeld(HashSet<KeyCode> held);

    /// <summary>Mouse position in window pixels from the bottom-left.</summary>
    Vector2 MousePosition { get; }

    Vector2 ReadScrollDelta();

    /// <summary>Text typed since the last read.</summary>
    string ReadTypedText();

    bool HasMouse { get; }

    void ApplyCursor(bool visible, CursorLockMode lockMode);

    /// <summary>Shows a picture as the pointer (none: the default cursor); a back end without custom cursors ignores it.</summary>
    void ApplyCursorTexture(Texture2D? texture, Vector2 hotSpot) { }
}
