using Talven.Engine;

namespace Talven.Platform.Rooms;

/// <summary>
/// Seconds since the synchroniser (or a video's clock) last stepped, on the real clock. The engine's frame time is
/// capped and scaled, so a receiver slower than the cap would fall further behind each frame until it teleports.
/// </summary>
internal struct SmoothingClock
{
    // Past this a pause is not smoothed over any longer: the shown value reaches what was received.
    private const double LongestStep = 1.0;
    private double _last;
    private bool _started;

    public float Next()
    {
        double now = Time.RealtimeSinceStartupAsDouble;
        double dt = _started ? now - _last : Time.UnscaledDeltaTime;
        _last = now;
        _started = true;
        return (float)Math.Clamp(dt, 0.0, LongestStep);
    }
}
