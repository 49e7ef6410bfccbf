/*
 * Stateless, independent formulas that turn dimensions, sound format or file size into a byte
 * count.
 */
namespace Talven.ContentProcessingModule.Util;

/// <summary>Estimates of the memory content needs once loaded, in bytes.</summary>
public static class MemoryEstimates
{
    /// <summary>The share a full mipmap chain adds to an image.</summary>
    public const float MipmapFactor = 1.34f;

    public static long CalculateImageEstimate(int width, int height, int bytesPerPixel)
    {
        // The product stays an int and wraps past 2147483647 without throwing: 32768 x 32768 x 4
        // gives 0.
        int pixels = unchecked(width * height * bytesPerPixel);
        return (long)(pixels * MipmapFactor);
    }

    public static long CalculateVideoEstimate(double height, double width)
    {
        // A 1080 by 1920 video gives about 83.8, rounded below to 84 whole megabytes, so 88080384
        // bytes.
        double megabytes = (height * width * 1.0173 + 599140.6523) / 70779 + 45.53;
        return (long)Math.Round(megabytes, MidpointRounding.AwayFromZero) * 1048576L;
    }

    public static long CalculateAudioEstimate(float durationSeconds, int sampleRate, int channels, int bitsPerSample)
    {
        // The duration makes the whole product float, so no int overflows; 0.125 turns bits into
        // bytes.
        float bytes = sampleRate * durationSeconds * channels * bitsPerSample * 0.125f;
        return (long)bytes;
    }

    public static long CalculatePdfEstimate(long fileSize, int width, int height, int bytesPerPixel)
    {
        int pixels = unchecked(width * height * bytesPerPixel);
        return (fileSize + pixels) * 2;
    }
}
