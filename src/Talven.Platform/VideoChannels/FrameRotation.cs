namespace Talven.Platform.VideoChannels;

/// <summary>Turns a received picture upright by the clockwise rotation its sender gave it.</summary>
internal static class FrameRotation
{
    /// <summary>
    /// The picture turned clockwise by 90, 180 or 270 degrees (RGBA, rows bottom-up); any other
    /// value gives it back as it is.
    /// </summary>
    public static (int Width, int Height, byte[] Rgba) Turn(int width, int height, byte[] rgba, int degrees)
    {
        int turn = ((degrees % 360) + 360) % 360;
        if (turn is not (90 or 180 or 270)) return (width, height, rgba);
        int w = turn == 180 ? width : height, h = turn == 180 ? height : width;
        var turned = new byte[rgba.Length];
        var src = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, int>(rgba.AsSpan());
        var dst = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, int>(turned.AsSpan());
        for (int y = 0; y < height; y++)
        {
            int row = y * width;
            for (int x = 0; x < width; x++)
            {
                // y counts up from the bottom row, so a clockwise turn maps (x, y) to (y, width-1-x).
                int nx, ny;
                switch (turn)
                {
                    case 90: nx = y; ny = width - 1 - x; break;
                    case 180: nx = width - 1 - x; ny = height - 1 - y; break;
                    default: nx = height - 1 - y; ny = x; break;
                }
                dst[ny * w + nx] = src[row + x];
            }
        }
        return (w, h, turned);
    }
}
