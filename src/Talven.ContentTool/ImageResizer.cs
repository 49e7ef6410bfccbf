/*
 * Shrinks images in two steps: FitInto works out the target size and Resize averages the pixels
 * into it. Both work on whole pixels, and the buffers hold four bytes per pixel, row after row
 * without padding.
 */
namespace Talven.ContentTool;

/// <summary>Shrinks RGBA32 images so their longest side fits a limit, averaging the source texels each target texel covers.</summary>
public static class ImageResizer
{
    public static (int Width, int Height) FitInto(int width, int height, int limit)
    {
        // A limit below 2 means no limit, which is how CompressImageCommand asks for none by
        // passing 0.
        if (limit < 2 || Math.Max(width, height) <= limit) return (width, height);
        double scale = (double)limit / Math.Max(width, height);
        // The lower bound of 1 keeps thin images alive: 4000x1 with limit 1000 has scale 0.25 and
        // becomes 1000x1, not 1000x0.
        return (Math.Max(1, (int)Math.Round(width * scale)), Math.Max(1, (int)Math.Round(height * scale)));
    }

    public static byte[] Resize(byte[] rgba, int width, int height, int newWidth, int newHeight)
    {
        // An unchanged size returns the caller's own array, not a copy.
        if (newWidth == width && newHeight == height) return rgba;
        var result = new byte[newWidth * newHeight * 4];
        Span<int> sum = stackalloc int[4];
        for (int y = 0; y < newHeight; y++)
        {
            // The source rows are split without gaps: 5 rows into 2 give 0 to 1 and 2 to 4.
            // Math.Max guarantees at least one row, so count below is never 0.
            int y0 = y * height / newHeight, y1 = Math.Max(y0 + 1, (y + 1) * height / newHeight);
            for (int x = 0; x < newWidth; x++)
            {
                int x0 = x * width / newWidth, x1 = Math.Max(x0 + 1, (x + 1) * width / newWidth);
                sum.Clear();
                for (int sy = y0; sy < y1; sy++)
                    for (int sx = x0; sx < x1; sx++)
                        for (int c = 0; c < 4; c++) sum[c] += rgba[(sy * width + sx) * 4 + c];
                int count = (y1 - y0) * (x1 - x0);
                // Adding half the count rounds to the nearest value: a sum of 7 over 4 texels
                // gives (7 + 2) / 4 = 2.
                for (int c = 0; c < 4; c++) result[(y * newWidth + x) * 4 + c] = (byte)((sum[c] + count / 2) / count);
            }
        }
        return result;
    }
}
