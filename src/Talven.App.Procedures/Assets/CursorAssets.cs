using System.Numerics;
using Talven.Engine;

namespace Talven.Assets;

/// <summary>Pointer pictures drawn in code: white shapes with a dark rim, readable on light and dark panels.</summary>
public static class CursorAssets
{
    public const int Size = 32;

    /// <summary>Where the drag arrow points: its middle.</summary>
    public static readonly Vector2 DragHotSpot = new(16f, 16f);

    /// <summary>A left-right arrow: the pointer over a number that a sideways drag changes.</summary>
    public static Texture2D HorizontalDragArrow()
    {
        var texture = new Texture2D(Size, Size, TextureFormat.RGBA32, false) { Name = "Horizontal Drag Cursor" };
        var rim = new Color(0.05f, 0.05f, 0.08f, 1f);
        for (int y = 0; y < Size; y++)
        for (int x = 0; x < Size; x++)
        {
            var color = InArrow(x, y) ? Color.White : NextToArrow(x, y) ? rim : new Color(0f, 0f, 0f, 0f);
            texture.SetPixel(x, y, color);
        }
        texture.Apply();
        return texture;
    }

    private static bool NextToArrow(int x, int y)
    {
        for (int dy = -1; dy <= 1; dy++)
        for (int dx = -1; dx <= 1; dx++)
            if (InArrow(x + dx, y + dy)) return true;
        return false;
    }

    // A shaft between two heads whose tips sit 3 pixels in from the edges.
    private static bool InArrow(int x, int y)
    {
        float dy = MathF.Abs(y + 0.5f - Size / 2f);
        float fromEdge = MathF.Min(x + 0.5f, Size - x - 0.5f) - 3f;
        if (fromEdge < 0f) return false;
        if (fromEdge <= 8f) return dy <= fromEdge * 0.85f;
        return dy <= 2f;
    }
}
