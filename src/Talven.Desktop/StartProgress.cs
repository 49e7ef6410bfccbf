using System.Diagnostics;
using Microsoft.Extensions.Logging;

namespace Talven.Desktop;

/// <summary>Tells how long the embedded server's log has been silent: each entry of any level is a step of its start.</summary>
/// <remarks>
/// The silence counts from the host's first logger on: before the host has built its logging the start cannot say
/// anything, and on a busy machine that building alone outlasts the bound.
/// </remarks>
internal sealed class StartProgress : ILoggerProvider, ILogger
{
    private long _lastTicks;
    private int _lastFrame;
    private volatile bool _ended;

    public TimeSpan Silence => Interlocked.Read(ref _lastTicks) is var last and not 0 ? Stopwatch.GetElapsedTime(last) : TimeSpan.Zero;

    /// <summary>The program's frames since the last entry: a busy machine that gives the program few of them gives the start little too.</summary>
    public int FramesSilent => Interlocked.Read(ref _lastTicks) is not 0 ? Talven.Engine.Time.FrameCount - Volatile.Read(ref _lastFrame) : 0;

    public ILogger CreateLogger(string categoryName)
    {
        if (Interlocked.CompareExchange(ref _lastTicks, Stopwatch.GetTimestamp(), 0) == 0) Volatile.Write(ref _lastFrame, Talven.Engine.Time.FrameCount);
        return this;
    }

    public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

    // Once the start has ended, the server's busiest logs cost nothing here.
    public bool IsEnabled(LogLevel logLevel) => !_ended;

    public void End() => _ended = true;

    public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
    {
        if (_ended) return;
        Volatile.Write(ref _lastFrame, Talven.Engine.Time.FrameCount);
        Interlocked.Exchange(ref _lastTicks, Stopwatch.GetTimestamp());
    }

    public void Dispose()
    {
    }
}
