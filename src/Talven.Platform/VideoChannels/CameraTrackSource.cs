/*
 * Feeds a channel connection with pictures when there is no camera, from a background loop that
 * the constructor starts. Images are read once, before that loop begins; when none can be used,
 * each frame is drawn instead. The loop ends once the source is disposed or the connection is not
 * open, and it does not start again.
 */
using Talven.Engine;

namespace Talven.Platform.VideoChannels;

/// <summary>
/// A published camera track without a camera: the images of a folder in turn, or a moving test
/// pattern, sent at the channel's encoder rate from a pool thread.
/// </summary>
internal sealed class CameraTrackSource : IDisposable
{
    private readonly CancellationTokenSource _stop = new();

    public CameraTrackSource(ChannelConnection connection, string? folder)
    {
        var images = LoadImages(folder);
        _ = Task.Run(() => RunAsync(connection, images, _stop.Token));
    }

    public void Dispose() => _stop.Cancel();

    private static async Task RunAsync(ChannelConnection c, List<(int W, int H, byte[] Rgba)> images, CancellationToken token)
    {
        long frame = 0;
        var started = DateTime.UtcNow;
        try
        {
            while (!token.IsCancellationRequested && c.IsOpen)
            {
                var encoder = c.Encoder;
                // Each image stays for about a second of frames: at a rate of 15, frames 0 to 14
                // show image 0, frame 15 moves to image 1.
                var (w, h, rgba) = images.Count > 0 ? images[(int)(frame / Math.Max(1, encoder.FrameRate) % images.Count)] : TestPattern(frame, 320, 180);
                VideoEngine.EncodeAndQueue(c, rgba, w, w, h, encoder, 0, (long)(DateTime.UtcNow - started).TotalMilliseconds);
                frame++;
                // This wait comes on top of the encoding time, so the real rate stays at or below
                // the encoder's; disposing cancels it.
                await Task.Delay(TimeSpan.FromSeconds(1.0 / Math.Max(1, encoder.FrameRate)), token);
            }
        }
        catch (OperationCanceledException) { }
    }

    private static List<(int, int, byte[])> LoadImages(string? folder)
    {
        var list = new List<(int, int, byte[])>();
        if (string.IsNullOrEmpty(folder) || !Directory.Exists(folder)) return list;
        // Sorted because enumeration order is not guaranteed; the order is by text, so 10.png
        // comes before 2.png.
        foreach (var file in Directory.EnumerateFiles(folder).Where(f => f.EndsWith(".png", StringComparison.OrdinalIgnoreCase) || f.EndsWith(".jpg", StringComparison.OrdinalIgnoreCase) || f.EndsWith(".jpeg", StringComparison.OrdinalIgnoreCase)).Order())
        {
            try
            {
                var (w, h, rgba, _) = ImageCodec.Decode(File.ReadAllBytes(file));
                list.Add((w, h, rgba));
            }
            catch (Exception e) when (e is FormatException or IOException) { Log.Warning($"[VideoChannels] skipped camera image {Path.GetFileName(file)}: {e.Message}"); }
        }
        return list;
    }

    /// <summary>Colour bars with a bar that sweeps across, so movement shows.</summary>
    private static (int, int, byte[]) TestPattern(long frame, int w, int h)
    {
        var rgba = new byte[w * h * 4];
        byte[][] bars = [[255, 255, 255], [255, 255, 0], [0, 255, 255], [0, 255, 0], [255, 0, 255], [255, 0, 0], [0, 0, 255]];
        int sweep = (int)(frame * 4 % w);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                // The black sweep is up to 11 pixels wide; elsewhere the column picks the bar: at
                // width 320, x = 45 gives 0 and x = 46 gives 1.
                var c = Math.Abs(x - sweep) < 6 ? new byte[] { 0, 0, 0 } : bars[x * bars.Length / w];
                int o = (y * w + x) * 4;
                rgba[o] = c[0]; rgba[o + 1] = c[1]; rgba[o + 2] = c[2]; rgba[o + 3] = 255;
            }
        return (w, h, rgba);
    }
}
