/*
 * Write computes an RGBA picture pixel by pixel by scaling one tint with a brightness factor, then
 * encodes it as PNG.
 */
using StbImageWriteSharp;

namespace Talven.Server.Demo;

/// <summary>A card picture for a seeded space: a sky-to-ground gradient in the space's own tint.</summary>
public static class DemoThumbnail
{
    public const int Width = 256;
    public const int Height = 160;

    public static byte[] Write(byte r, byte g, byte b)
    {
        var pixels = new byte[Width * Height * 4];
        for (int y = 0; y < Height; y++)
        {
            float t = y / (float)(Height - 1);
            bool ground = y > Height * 0.66f;
            for (int x = 0; x < Width; x++)
            {
                int i = (y * Width + x) * 4;
                // Brightness falls from 1 in the top row to about 0.77 in row 105, then drops to
                // 0.55 from row 106 on.
                float shade = ground ? 0.55f : 1f - 0.35f * t;
                // A dark block over columns 98 to 158 and rows 58 to 111, overlapping sky and
                // ground.
                bool block = x > Width * 0.38f && x < Width * 0.62f && y > Height * 0.36f && y < Height * 0.7f;
                if (block) shade = 0.35f;
                pixels[i] = (byte)(r * shade);
                pixels[i + 1] = (byte)(g * shade);
                pixels[i + 2] = (byte)(b * shade);
                pixels[i + 3] = 255;
            }
        }
        using var memory = new MemoryStream();
        new ImageWriter().WritePng(pixels, Width, Height, ColorComponents.RedGreenBlueAlpha, memory);
        return memory.ToArray();
    }
}
