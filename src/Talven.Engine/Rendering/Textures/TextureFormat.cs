/*
 * Ties each pixel layout to its size in bytes through a switch, because the enum's numbers are not
 * sizes: ARGB32 is 5 but takes 4 bytes, R8 is 63 but takes 1.
 */
namespace Talven.Engine;

/// <summary>Pixel layouts of CPU-side textures.</summary>
public enum TextureFormat
{
    RGBA32 = 4,
    RGB24 = 3,
    ARGB32 = 5,
    BGRA32 = 14,
    Alpha8 = 1,
    R8 = 63,
}

public static class TextureFormatInfo
{
    public static int BytesPerPixel(TextureFormat f) => f switch
    {
        TextureFormat.RGBA32 or TextureFormat.ARGB32 or TextureFormat.BGRA32 => 4,
        TextureFormat.RGB24 => 3,
        TextureFormat.Alpha8 or TextureFormat.R8 => 1,
        _ => throw new ArgumentOutOfRangeException(nameof(f), f, "Unknown texture format."),
    };
}
