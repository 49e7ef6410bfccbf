namespace Talven.Engine;

/// <summary>
/// The wall-clock time of the user's zone. A test sets a start time; from then on it runs with the
/// engine's real-time clock, so stepped frames move it forward as they move real time.
/// </summary>
public static class LocalTime
{
    private static DateTime? _setAt;
    private static double _setAtEngineTime;

    static LocalTime() => StaticResets.Register("Engine.LocalTime", Clear);

    public static DateTime Now => _setAt is { } start
        ? start.AddSeconds(Time.RealtimeSinceStartupAsDouble - _setAtEngineTime)
        : DateTime.Now;

    /// <summary>From now on <see cref="Now"/> reads <paramref name="now"/> plus the real time passed since.</summary>
    public static void Set(DateTime now)
    {
        _setAt = now;
        _setAtEngineTime = Time.RealtimeSinceStartupAsDouble;
    }

    /// <summary>Back to the system's clock.</summary>
    public static void Clear() => _setAt = null;
}
