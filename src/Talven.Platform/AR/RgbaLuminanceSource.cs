using ZXing;

namespace Talven.Platform.AR;

/// <summary>Luminance of RGBA32 rows, in the order given, into a buffer the reader keeps between frames.</summary>
internal sealed class RgbaLuminanceSource : BaseLuminanceSource
{
    public RgbaLuminanceSource(byte[] luminances, int width, int height) : base(luminances, width, height)
    {
    }

    public static void Fill(ReadOnlySpan<byte> rgba, Span<byte> luminances)
    {
        for (int i = 0, p = 0; i < luminances.Length; i++, p += 4)
            luminances[i] = (byte)((rgba[p] * 299 + rgba[p + 1] * 587 + rgba[p + 2] * 114) / 1000);
    }

    protected override LuminanceSource CreateLuminanceSource(byte[] newLuminances, int width, int height) =>
        new RgbaLuminanceSource(newLuminances, width, height);
}
