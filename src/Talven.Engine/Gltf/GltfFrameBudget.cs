using System.Diagnostics;

namespace Talven.Engine.Gltf;

/// <summary>
/// Spreads import work over frames: work runs for (<see cref="FrameBudget"/> / target frame rate)
/// seconds per frame, 30 frames per second when the application sets no target. An import waits
/// for the next frame at its break points once the slice is spent.
/// </summary>
public sealed class GltfFrameBudget : Component
{
    private readonly Stopwatch _slice = Stopwatch.StartNew();
    private int _frame = -1;

    /// <summary>The budget counted in frames' worth of time.</summary>
    public float FrameBudget { get; set; } = 0.5f;

    public double SliceSeconds => FrameBudget / (Application.TargetFrameRate > 0 ? Application.TargetFrameRate : 30);

    /// <summary>True once this frame's slice is used up.</summary>
    public bool ShouldDefer()
    {
        StartSliceIfNewFrame();
        return _slice.Elapsed.TotalSeconds >= SliceSeconds;
    }

    /// <summary>Waits for the next frame when the slice is used up; otherwise returns at once.</summary>
    public async Task BreakPointAsync(CancellationToken cancellationToken = default)
    {
        cancellationToken.ThrowIfCancellationRequested();
        if (!ShouldDefer()) return;
        int frame = Time.FrameCount;
        while (Time.FrameCount == frame)
        {
            await Task.Yield();
            cancellationToken.ThrowIfCancellationRequested();
        }
    }

    private void StartSliceIfNewFrame()
    {
        if (_frame == Time.FrameCount) return;
        _frame = Time.FrameCount;
        _slice.Restart();
    }
}
