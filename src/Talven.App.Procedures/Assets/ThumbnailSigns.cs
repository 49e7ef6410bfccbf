using Talven.Engine;

namespace Talven.Assets;

/// <summary>The thumbnail card's signs: a camera while there is no picture, a plus under the pointer.</summary>
public static class ThumbnailSigns
{
    private static readonly Color Clear = new(0f, 0f, 0f, 0f);

    public static Sprite Camera { get; } = ViewerIconAssets.Icon("Camera", Clear, (x, y) =>
        x > 0.18f && x < 0.82f && y > 0.28f && y < 0.68f && !ViewerIconAssets.Disc(x, y, 0.5f, 0.48f, 0.12f)
        || ViewerIconAssets.Disc(x, y, 0.5f, 0.48f, 0.06f)
        || x > 0.38f && x < 0.62f && y >= 0.68f && y < 0.76f);

    public static Sprite Plus { get; } = ViewerIconAssets.Icon("Plus", Clear, (x, y) =>
        MathF.Abs(x - 0.5f) < 0.06f && MathF.Abs(y - 0.5f) < 0.3f || MathF.Abs(y - 0.5f) < 0.06f && MathF.Abs(x - 0.5f) < 0.3f);
}
