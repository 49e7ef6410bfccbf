using System.Numerics;

namespace Talven.Engine.UI;

/// <summary>The sprites the standard controls draw with by default: the dropdown's arrow and an edged handle.</summary>
public static class BuiltinSprites
{
    private static Sprite? _arrow;
    private static Sprite? _handle;

    static BuiltinSprites() => StaticResets.Register("UI.BuiltinSprites", () => _arrow = _handle = null);

    /// <summary>A white downward-pointing triangle on transparent (tinted by the image colour).</summary>
    public static Sprite DropdownArrow => _arrow is { IsDestroyed: false } a && !a.Texture.IsDestroyed ? a : _arrow = MakeArrow(32);

    /// <summary>A white rounded square with a grey edge, nine-sliced (4 px borders) so it stretches to any handle.</summary>
    public static Sprite Handle => _handle is { IsDestroyed: false } h && !h.Texture.IsDestroyed ? h : _handle = MakeHandle(16, 4);

    private static Sprite MakeArrow(int size)
    {
        var px = new Color32[size * size];
        // Rows are bottom-up: the point is at the bottom, the flat side at the top (with a margin).
        float margin = size * 0.2f, top = size - margin, bottom = margin + size * 0.1f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // Coverage by 4x4 subsamples keeps the slanted edges smooth.
                int hits = 0;
                for (int sy = 0; sy < 4; sy++)
                    for (int sx = 0; sx < 4; sx++)
                    {
                        float fx = x + (sx + 0.5f) / 4f, fy = y + (sy + 0.5f) / 4f;
                        if (fy < bottom || fy > top) continue;
                        float half = (fy - bottom) / (top - bottom) * (size * 0.5f - margin);
                        if (MathF.Abs(fx - size * 0.5f) <= half) hits++;
                    }
                px[y * size + x] = new Color32(255, 255, 255, (byte)(hits * 255 / 16));
            }
        return Build("Dropdown Arrow", size, px, Vector4.Zero);
    }

    private static Sprite MakeHandle(int size, int border)
    {
        var px = new Color32[size * size];
        var edge = new Color32(150, 150, 150, 255);
        var fill = new Color32(255, 255, 255, 255);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                int dx = Math.Min(x, size - 1 - x), dy = Math.Min(y, size - 1 - y);
                bool corner = dx == 0 && dy == 0;
                px[y * size + x] = corner ? new Color32(150, 150, 150, 0) : dx == 0 || dy == 0 ? edge : fill;
            }
        return Build("Handle", size, px, new Vector4(border, border, border, border));
    }

    private static Sprite Build(string name, int size, Color32[] px, Vector4 border)
    {
        var tex = new Texture2D(size, size, TextureFormat.RGBA32, false) { Name = name, FilterMode = FilterMode.Bilinear, WrapMode = TextureWrapMode.Clamp };
        tex.SetPixels32(px);
        tex.Apply();
        var sprite = Sprite.Create(tex, new Rect(0, 0, size, size), new Vector2(0.5f, 0.5f), 100f, border);
        sprite.Name = name;
        return sprite;
    }
}
