using System.Diagnostics;
using Talven.Engine;
using Talven.Engine.UI;

namespace Talven.Desktop;

/// <summary>
/// With --frame-report: every 60 frames one log line of the frames' median and 99th-percentile time, the main thread's
/// allocation, how many world canvases were drawn into their textures, the cameras' draw calls and shadow casters a frame
/// (medians), how many frames showed the same picture as the one before (drawn all the same, so the times are of drawn
/// frames) and the costliest hooks of the loop.
/// </summary>
internal sealed class FrameReport
{
    public const int Window = 60;

    private readonly double[] _ms = new double[Window];
    private readonly long[] _bytes = new long[Window];
    private readonly int[] _draws = new int[Window];
    private readonly int[] _casters = new int[Window];
    private int _count;
    private long _start, _allocated;
    private int _picturesBefore = EngineUIRenderer.Shared.WorldPicturesDrawn;
    private int _stillBefore = RenderSystem.StillFrames;

    public FrameReport() => FrameHookTimes.Enabled = true;

    public void BeginFrame()
    {
        _allocated = GC.GetAllocatedBytesForCurrentThread();
        _start = Stopwatch.GetTimestamp();
    }

    /// <summary>Ends the frame's measure; a full window is logged, outside the measured frames.</summary>
    public void EndFrame(int frame)
    {
        _ms[_count] = Stopwatch.GetElapsedTime(_start).TotalMilliseconds;
        _bytes[_count] = GC.GetAllocatedBytesForCurrentThread() - _allocated;
        _draws[_count] = RenderSystem.LastFrameDrawCalls;
        _casters[_count] = RenderSystem.LastFrameShadowCasters;
        if (++_count < Window) return;
        _count = 0;
        Array.Sort(_ms);
        Array.Sort(_bytes);
        Array.Sort(_draws);
        Array.Sort(_casters);
        int pictures = EngineUIRenderer.Shared.WorldPicturesDrawn;
        var hooks = string.Join(", ", FrameHookTimes.Take().Take(6).Select(h => $"{h.Name} {h.Milliseconds / Window:F1}"));
        Log.Info($"[Frames] to frame {frame} in '{SceneManager.ActiveScene.Name}': median {_ms[Window / 2]:F1} ms, p99 {_ms[Window - 1]:F1} ms,"
            + $" main-thread allocation median {_bytes[Window / 2]} B, world canvases drawn {pictures - _picturesBefore},"
            + $" draw calls {_draws[Window / 2]}, shadow casters {_casters[Window / 2]}, still {RenderSystem.StillFrames - _stillBefore}; ms a frame: {hooks}");
        _picturesBefore = pictures;
        _stillBefore = RenderSystem.StillFrames;
    }
}
