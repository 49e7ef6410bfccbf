using System.Numerics;

namespace Talven.Content.Spaces;

/// <summary>A placed picture: its panel size, title and look-at-user flag.</summary>
public class MediaViewerSetup : ContentViewerSetup
{
    public Vector2 RectSizeDelta = Vector2.Zero;
    public bool DisplayTitle = true;
    public bool LookAtUser;
}
