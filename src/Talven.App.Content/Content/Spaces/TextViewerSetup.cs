using System.Numerics;

namespace Talven.Content.Spaces;

/// <summary>A placed note: its text, font size and panel size.</summary>
public class TextViewerSetup : ContentViewerSetup
{
    public string TextContent = "";
    public float TextSize = 50f;
    public Vector2 RectSizeDelta = Vector2.Zero;
}
