/*
 * Leases one camera frame so its pixels can be read after newer pictures arrive, and turns a
 * rectangle of it into RGBA32 bytes. ConvertAsync checks the request and rents an output buffer
 * from the owning manager on the calling thread, a pool task resamples the pixels, and a posted
 * action runs the callback and hands the buffer back. The image and each running conversion hold
 * separate leases, so neither depends on the other's lifetime.
 */
using Talven.Engine;
using Talven.Platform.XR.Simulation;

namespace Talven.Platform.AR;

/// <summary>
/// A camera picture held for the CPU until disposed. Converting it crops, scales (bilinear) and
/// optionally mirrors it into RGBA32 rows, row 0 at the screen's bottom, on a pool thread; the
/// callback runs on the main thread.
/// </summary>
public sealed class ArCpuImage : IDisposable
{
    private readonly CameraFrame _frame;
    private readonly ArCameraManager _owner;
    private int _disposed;

    internal ArCpuImage(CameraFrame frame, ArCameraManager owner)
    {
        _frame = frame;
        _owner = owner;
        frame.Lease();
    }

    public int Width => _frame.Buffer.Width;

    public int Height => _frame.Buffer.Height;

    public bool IsDisposed => Volatile.Read(ref _disposed) != 0;

    public void ConvertAsync(ArCpuImageConversionParams conversionParams, ArConversionCallback onComplete)
    {
        ArgumentNullException.ThrowIfNull(onComplete);
        if (IsDisposed)
        {
            onComplete(ArAsyncConversionStatus.Disposed, conversionParams, default);
            return;
        }
        // This second lease belongs to the task, so disposing the image during a conversion does
        // not end the task's hold on the pixels. The task's finally block gives it back on every
        // outcome.
        _frame.Lease();
        // A bad request does not throw: it takes the same route as a scripted failure, rents an
        // empty array and reaches the callback as Failed.
        bool fail = ArDeviceScript.FailConversions || !IsValid(conversionParams);
        var output = _owner.RentOutput(conversionParams.OutputWidth * conversionParams.OutputHeight * 4, fail);
        Task.Run(() =>
        {
            var status = ArAsyncConversionStatus.Failed;
            try
            {
                // Only a disposal before this check yields Disposed; a later one lets the
                // conversion finish as Ready.
                if (IsDisposed) status = ArAsyncConversionStatus.Disposed;
                else if (!fail)
                {
                    Convert(_frame.Buffer, conversionParams, output);
                    status = ArAsyncConversionStatus.Ready;
                }
            }
            finally
            {
                _frame.Release();
            }
            EngineLoop.Post(() =>
            {
                try { onComplete(status, conversionParams, status == ArAsyncConversionStatus.Ready ? output : default); }
                finally { _owner.ReturnOutput(output); }
            });
        });
    }

    public void Dispose()
    {
        // The exchange lets one call through, so repeated or concurrent disposal releases the
        // image's lease once.
        if (Interlocked.Exchange(ref _disposed, 1) == 0) _frame.Release();
    }

    private bool IsValid(ArCpuImageConversionParams p) =>
        p.OutputFormat == TextureFormat.RGBA32
        && p.InputWidth > 0 && p.InputHeight > 0 && p.InputX >= 0 && p.InputY >= 0
        && p.InputX + p.InputWidth <= Width && p.InputY + p.InputHeight <= Height
        && p.OutputWidth is > 0 and <= FrameBuffer.MaxSide && p.OutputHeight is > 0 and <= FrameBuffer.MaxSide;

    // The frame's rows run top first; the output's row 0 is the picture's bottom row (the screen's bottom).
    private static void Convert(FrameBuffer frame, ArCpuImageConversionParams p, byte[] output)
    {
        var src = frame.Pixels;
        int w = frame.Width, h = frame.Height, ow = p.OutputWidth, oh = p.OutputHeight;
        float sx = (float)p.InputWidth / ow, sy = (float)p.InputHeight / oh;
        for (int oy = 0; oy < oh; oy++)
        {
            int row = p.Transformation == ArCpuImageTransformation.MirrorY ? oh - 1 - oy : oy;
            // From the bottom of the picture, then into the top-first rows.
            float fromBottom = p.InputY + (oy + 0.5f) * sy - 0.5f;
            // With h = 1440, the full height as input and oh = 720, sy is 2; output row 0 gives
            // fromBottom 0.5 and y 1438.5, an even blend of rows 1438 and 1439.
            float y = h - 1 - fromBottom;
            int y0 = Math.Clamp((int)MathF.Floor(y), 0, h - 1), y1 = Math.Min(y0 + 1, h - 1);
            // Enlarging can put y outside the picture, such as -0.25 at the top edge; the clamp
            // then repeats the edge row instead of extrapolating.
            float fy = Math.Clamp(y - y0, 0f, 1f);
            for (int ox = 0; ox < ow; ox++)
            {
                int col = p.Transformation == ArCpuImageTransformation.MirrorX ? ow - 1 - ox : ox;
                float x = p.InputX + (ox + 0.5f) * sx - 0.5f;
                int x0 = Math.Clamp((int)MathF.Floor(x), 0, w - 1), x1 = Math.Min(x0 + 1, w - 1);
                float fx = Math.Clamp(x - x0, 0f, 1f);
                int a = (y0 * w + x0) * 4, b = (y0 * w + x1) * 4, c = (y1 * w + x0) * 4, d = (y1 * w + x1) * 4;
                int o = (row * ow + col) * 4;
                for (int ch = 0; ch < 4; ch++)
                {
                    float top = src[a + ch] + (src[b + ch] - src[a + ch]) * fx;
                    float bottom = src[c + ch] + (src[d + ch] - src[c + ch]) * fx;
                    // The cast truncates, so adding 0.5 rounds to the nearest value.
                    output[o + ch] = (byte)(top + (bottom - top) * fy + 0.5f);
                }
            }
        }
    }
}
