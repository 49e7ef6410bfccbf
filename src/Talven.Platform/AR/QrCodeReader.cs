using System.Numerics;
using ZXing;
using ZXing.Common;

namespace Talven.Platform.AR;

/// <summary>
/// Reads QR codes (and nothing else) from RGBA32 pixels, rows in the order given, without turning the
/// image; the inverted image is tried too, and a mirrored code is read with its points in the printed
/// code's order. One reader serves one decode at a time; it keeps its luminance buffer between frames
/// of equal size.
/// </summary>
public sealed class QrCodeReader
{
    /// <summary>The largest side a frame may have.</summary>
    public const int MaxSide = 4096;

    private readonly BarcodeReaderGeneric _reader = new()
    {
        AutoRotate = false,
        Options = new DecodingOptions { TryInverted = true, TryHarder = true, PossibleFormats = [BarcodeFormat.QR_CODE] },
    };

    private readonly object _gate = new();
    private byte[] _luminances = [];

    /// <summary>Decodes one frame; null when it holds no readable QR code.</summary>
    public QrReadResult? Decode(ReadOnlySpan<byte> rgba, int width, int height)
    {
        CheckFrame(rgba.Length, width, height);
        lock (_gate)
        {
            int count = width * height;
            if (_luminances.Length != count) _luminances = new byte[count];
            RgbaLuminanceSource.Fill(rgba, _luminances);
            var result = _reader.Decode(new RgbaLuminanceSource(_luminances, width, height));
            if (result?.Text is null || result.ResultPoints is null) return null;
            var points = new Vector2[result.ResultPoints.Length];
            for (int i = 0; i < points.Length; i++) points[i] = new Vector2(result.ResultPoints[i].X, result.ResultPoints[i].Y);
            return new QrReadResult(result.Text, points);
        }
    }

    /// <summary>Decodes on the pool; the pixels must not change until the task ends.</summary>
    public Task<QrReadResult?> DecodeAsync(byte[] rgba, int width, int height, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(rgba);
        CheckFrame(rgba.Length, width, height);
        return Task.Run(() =>
        {
            cancellationToken.ThrowIfCancellationRequested();
            return Decode(rgba, width, height);
        }, cancellationToken);
    }

    private static void CheckFrame(int length, int width, int height)
    {
        if (width is <= 0 or > MaxSide || height is <= 0 or > MaxSide)
            throw new ArgumentOutOfRangeException(nameof(width), $"[QR] A frame is 1 to {MaxSide} pixels a side, not {width} x {height}.");
        if (length < (long)width * height * 4)
            throw new ArgumentException($"[QR] A {width} x {height} RGBA32 frame needs {(long)width * height * 4} bytes, got {length}.");
    }
}
