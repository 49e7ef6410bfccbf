using Talven.Engine;

namespace Talven.Assets;

/// <summary>The sort menus' mode pictures, drawn in code: a white sign on a slate tile.</summary>
public static class SortIcons
{
    private static readonly Color Tile = new(0.3f, 0.42f, 0.6f);

    /// <summary>By name: a capital A.</summary>
    public static Sprite Title() => ViewerIconAssets.Icon("Sort Title", Tile, (x, y) =>
        y > 0.2f && y < 0.8f && MathF.Abs(MathF.Abs(x - 0.5f) - (0.8f - y) * 0.42f) < 0.06f
        || y > 0.36f && y < 0.44f && MathF.Abs(x - 0.5f) < (0.8f - y) * 0.42f);

    /// <summary>By date: a clock at three.</summary>
    public static Sprite LastModified() => ViewerIconAssets.Icon("Sort Last Modified", Tile, (x, y) =>
        ViewerIconAssets.Ring(x, y, 0.5f, 0.5f, 0.22f, 0.3f)
        || MathF.Abs(x - 0.5f) < 0.035f && y > 0.47f && y < 0.68f
        || MathF.Abs(y - 0.5f) < 0.035f && x > 0.47f && x < 0.64f);

    /// <summary>By size: three bars, each taller than the last.</summary>
    public static Sprite FileSize() => ViewerIconAssets.Icon("Sort File Size", Tile, (x, y) =>
        y > 0.22f && (x > 0.22f && x < 0.34f && y < 0.42f || x > 0.44f && x < 0.56f && y < 0.6f || x > 0.66f && x < 0.78f && y < 0.78f));

    /// <summary>By host: a person's head and shoulders.</summary>
    public static Sprite HostName() => ViewerIconAssets.Icon("Sort Host Name", Tile, (x, y) =>
        ViewerIconAssets.Disc(x, y, 0.5f, 0.63f, 0.13f)
        || y > 0.22f && y < 0.46f && ViewerIconAssets.Disc(x, y, 0.5f, 0.22f, 0.26f));
}
