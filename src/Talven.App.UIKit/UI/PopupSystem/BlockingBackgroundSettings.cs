using System.Numerics;
using Talven.Engine;

namespace Talven.UI.PopupSystem;

/// <summary>The background placed directly behind a popup, blocking what lies behind it.</summary>
public class BlockingBackgroundSettings
{
    public bool DisplayBlockingBackground;
    public Vector2 OffsetMin;
    public Vector2 OffsetMax;
    /// <summary>0 leaves the sibling index alone.</summary>
    public int OverrideSiblingIndex;
    public Sprite? OverrideBlockingSprite;
}
