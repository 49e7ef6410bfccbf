/*
 * Resizes a picture to the dimensions it will be JPEG-encoded at, keeping no state between calls;
 * VideoEngine.EncodeAndQueue skips it when the pixels already fit and are tightly packed.
 */
namespace Talven.Platform.VideoChannels;

/// <summary>Bilinear resizing of RGBA pixels with a row stride.</summary>
internal static class RgbaScaler
{
    public static byte[] Scale(byte[] src, int srcWidth, int srcHeight, int strideBytes, int width, int height)
    {
        var dst = new byte[width * height * 4];
        if (srcWidth == width && srcHeight == height)
        {
            // Equal sizes need no blending; copying row by row drops any padding past width * 4
            // bytes.
            for (int y = 0; y < height; y++) Buffer.BlockCopy(src, y * strideBytes, dst, y * width * 4, width * 4);
            return dst;
        }
        float sx = (float)srcWidth / width, sy = (float)srcHeight / height;
        for (int y = 0; y < height; y++)
        {
            // Samples at pixel centres: shrinking 4 rows to 2 puts row 0 at 0.5, midway between
            // source rows 0 and 1. Enlarging would start below zero, hence the clamp.
            float fy = Math.Max(0, (y + 0.5f) * sy - 0.5f);
            // At the last row y1 equals y0, so the edge repeats instead of reading past the
            // source.
            int y0 = Math.Min((int)fy, srcHeight - 1), y1 = Math.Min(y0 + 1, srcHeight - 1);
            float ty = fy - y0;
            for (int x = 0; x < width; x++)
            {
                float fx = Math.Max(0, (x + 0.5f) * sx - 0.5f);
                int x0 = Math.Min((int)fx, srcWidth - 1), x1 = Math.Min(x0 + 1, srcWidth - 1);
                float tx = fx - x0;
                int a = y0 * strideBytes + x0 * 4, b = y0 * strideBytes + x1 * 4, c = y1 * strideBytes + x0 * 4, d = y1 * strideBytes + x1 * 4;
                int o = (y * width + x) * 4;
                for (int k = 0; k < 4; k++)
                {
                    float top = src[a + k] + (src[b + k] - src[a + k]) * tx;
                    float bottom = src[c + k] + (src[d + k] - src[c + k]) * tx;
                    // The cast truncates, so adding 0.5 rounds to nearest.
                    dst[o + k] = (byte)(top + (bottom - top) * ty + 0.5f);
                }
            }
        }
        return dst;
    }
}
