/*
 * Paints small sprites pixel by pixel in memory instead of loading images. Card and Star fill a
 * flat colour array, indexed y * width + x, while Solid repeats one colour; all three then go
 * through SetPixels, Apply and Sprite.Create. Each call makes a new texture and caches nothing, so
 * a caller that needs a picture again should keep it.
 */
using Talven.Engine;

namespace Talven.Assets;

/// <summary>The lobby's pictures, painted in code: soft gradients with a simple emblem each.</summary>
public static class LobbyPictures
{
    public const int Width = 256, Height = 160;

    public static Sprite Card(Color top, Color bottom, int emblem)
    {
        var texture = new Texture2D(Width, Height) { Name = "Lobby Picture " + emblem };
        var pixels = new Color[Width * Height];
        for (int y = 0; y < Height; y++)
        {
            // Dividing by Height - 1 gives exactly 0 on row 0 and 1 on row 159, so the outer rows
            // carry the pure colours.
            float t = y / (float)(Height - 1);
            var row = Color.Lerp(bottom, top, t);
            for (int x = 0; x < Width; x++) pixels[y * Width + x] = Emblem(emblem, x, y) ? Color.Lerp(row, Color.White, 0.75f) : row;
        }
        texture.SetPixels(pixels);
        texture.Apply();
        return Sprite.Create(texture);
    }

    // Row 0 is the bottom of the picture.
    private static bool Emblem(int kind, int x, int y)
    {
        float cx = Width / 2f, cy = Height / 2f, dx = x - cx, dy = y - cy;
        // Distances are pixels from the centre (128, 80). Kind 4 is a ring from radius 30 to 40.
        // Kind 5 adds 36 so both casts see positive numbers and the 12-pixel cells alternate
        // evenly across the centre. Unlisted numbers get a disc of radius 30.
        return kind switch
        {
            0 => MathF.Abs(dx) + MathF.Abs(dy) < 40f,
            1 => (dx + 26f) * (dx + 26f) + dy * dy < 700f || (dx - 26f) * (dx - 26f) + dy * dy < 700f,
            2 => MathF.Abs(dx) < 46f && MathF.Abs(dy) < 30f && !(MathF.Abs(dx) < 38f && MathF.Abs(dy) < 22f),
            3 => MathF.Abs(dx) < 50f && dy < 24f && dy > -30f && !(dy > 8f && dx > 0f),
            4 => dx * dx + dy * dy < 1600f && dx * dx + dy * dy > 900f,
            5 => (MathF.Abs(dx) < 36f && MathF.Abs(dy) < 36f) && ((int)((dx + 36f) / 12f) + (int)((dy + 36f) / 12f)) % 2 == 0,
            6 => MathF.Abs(dy + 10f) < 4f + MathF.Abs(dx) * 0.2f && MathF.Abs(dx) < 56f,
            _ => dx * dx + dy * dy < 900f,
        };
    }

    public static Sprite Star(Color color)
    {
        const int size = 32;
        var texture = new Texture2D(size, size) { Name = "Star" };
        var pixels = new Color[size * size];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = x - 15.5f, dy = y - 15.5f;
                float angle = MathF.Atan2(dy, dx), radius = MathF.Sqrt(dx * dx + dy * dy);
                // The edge swings between 3 and 15 five times a turn, which makes five points, the
                // first facing right; 15 still fits the 32-pixel square.
                float edge = 9f + 6f * MathF.Cos(5f * angle);
                pixels[y * size + x] = radius < edge ? color : new Color(0f, 0f, 0f, 0f);
            }
        texture.SetPixels(pixels);
        texture.Apply();
        return Sprite.Create(texture);
    }

    public static Sprite Solid(Color color)
    {
        var texture = new Texture2D(8, 8) { Name = "Solid" };
        texture.SetPixels(Enumerable.Repeat(color, 64).ToArray());
        texture.Apply();
        return Sprite.Create(texture);
    }
}
