using System.Diagnostics;

namespace Talven.Engine;

/// <summary>The engine's real-time source: a stopwatch in a window, the stepped frame time when headless.</summary>
public sealed class EngineClock
{
    private readonly Stopwatch? _watch;
    private double _stepped;

    private EngineClock(bool real)
    {
        if (real) _watch = Stopwatch.StartNew();
    }

    public static EngineClock Real() => new(true);

    public static EngineClock Stepped() => new(false);

    public bool IsReal => _watch is not null;

    public double Now => _watch?.Elapsed.TotalSeconds ?? _stepped;

    internal void Advance(double seconds)
    {
        if (_watch is null) _stepped += seconds;
    }
}
