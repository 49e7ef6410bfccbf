/*
 * Serves one still picture as the camera image. FromFile reads a bounded number of bytes, checks
 * the size in the header, decodes, turns the rows top first and hands them to the constructor,
 * which checks the size again for callers that bring their own pixels. After that nothing here
 * changes the rows, and each Render copies them into the caller's frame.
 */
using Talven.Engine;
using Talven.Platform.InputToolkit;

namespace Talven.Platform.XR.Simulation;

/// <summary>One still picture (PNG or JPEG) shown whatever the lens's pose, at its own size.</summary>
public sealed class ImageCameraFeed : CameraFeed
{
    private const long MaxFileBytes = 64L * 1024 * 1024;

    private readonly byte[] _rows;

    public ImageCameraFeed(byte[] rgbaTopRowFirst, int width, int height)
    {
        // The sides are checked before the byte count, so the product below cannot overflow: 4096
        // x 4096 x 4 is 67,108,864, well inside an int.
        if (width is <= 0 or > FrameBuffer.MaxSide || height is <= 0 or > FrameBuffer.MaxSide)
            throw new ArgumentOutOfRangeException(nameof(width), $"[AR] A camera picture is 1 to {FrameBuffer.MaxSide} pixels a side, not {width} x {height}.");
        if (rgbaTopRowFirst.Length < width * height * 4) throw new ArgumentException("[AR] The picture has fewer bytes than its size needs.", nameof(rgbaTopRowFirst));
        // The array is kept, not copied, so a caller that changes it later changes the picture.
        _rows = rgbaTopRowFirst;
        Width = width;
        Height = height;
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Reads a local PNG or JPEG file; refuses anything else, and pictures past 4096 pixels a side.</summary>
    public static ImageCameraFeed FromFile(string path)
    {
        var bytes = ReadBounded(path);
        var info = StbImageSharp.ImageInfo.FromStream(new MemoryStream(bytes))
            ?? throw new FormatException($"[AR] '{path}' is not a PNG or JPEG picture.");
        // Checked from the header before decoding, because a small compressed file can declare a
        // huge picture.
        if (info.Width is <= 0 or > FrameBuffer.MaxSide || info.Height is <= 0 or > FrameBuffer.MaxSide)
            throw new FormatException($"[AR] '{path}' is {info.Width} x {info.Height}; a camera picture is at most {FrameBuffer.MaxSide} pixels a side.");
        var (w, h, bottomUp, _) = ImageCodec.Decode(bytes);
        var top = new byte[bottomUp.Length];
        // Row r from the bottom lands in row h - 1 - r from the top; with h = 3, row 0 goes to row
        // 2.
        for (int r = 0; r < h; r++) Array.Copy(bottomUp, r * w * 4, top, (h - 1 - r) * w * 4, w * 4);
        return new ImageCameraFeed(top, w, h);
    }

    public override bool Render(Pose lensPose, PinholeLens lens, FrameBuffer target)
    {
        target.Ensure(Width, Height);
        _rows.AsSpan(0, Width * Height * 4).CopyTo(target.Pixels);
        return true;
    }

    private static byte[] ReadBounded(string path)
    {
        var file = CameraFeedFile.CheckLocalFile(path);
        using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read);
        if (stream.CanSeek && stream.Length > MaxFileBytes) throw new FormatException($"[AR] '{path}' is larger than a camera picture may be.");
        var buffer = new MemoryStream();
        var chunk = new byte[81920];
        int read;
        // The bytes are counted while reading as well, since a stream that cannot seek gave no
        // length above.
        while ((read = stream.Read(chunk, 0, chunk.Length)) > 0)
        {
            if (buffer.Length + read > MaxFileBytes) throw new FormatException($"[AR] '{path}' is larger than a camera picture may be.");
            buffer.Write(chunk, 0, read);
        }
        return buffer.ToArray();
    }
}
