using Microsoft.Extensions.Logging;
using Talven.Engine;

namespace Talven.Desktop;

/// <summary>Tells whether the embedded server's log has been silent too long: each entry of any level is a step of its start.</summary>
/// <remarks>
/// The silence counts from the host's first logger on: before the host has built its logging the start cannot say
/// anything, and on a busy machine that building alone outlasts the bound.
/// </remarks>
internal sealed class StartProgress(TimeSpan idleTimeout, int idleFrames) : ILoggerProvider, ILogger
{
    private FrameTimeBound? _silence;
    private volatile bool _ended;

    /// <summary>
    /// The log has been silent for the idle time and the program has had the idle frames meanwhile: a busy machine
    /// that gives the program few frames a second gives the start little time too.
    /// </summary>
    public bool Stalled => Volatile.Read(ref _silence) is { } silence && silence.Passed(Now, Time.FrameCount);

    private static TimeSpan Now => TimeSpan.FromMilliseconds(Environment.TickCount64);

    public ILogger CreateLogger(string categoryName)
    {
        if (Volatile.Read(ref _silence) is null)
            Interlocked.CompareExchange(ref _silence, new FrameTimeBound(idleTimeout, idleFrames, Now, Time.FrameCount), null);
        return this;
    }

    public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

    // Once the start has ended, the server's busiest logs cost nothing here.
    public bool IsEnabled(LogLevel logLevel) => !_ended;

    public void End() => _ended = true;

    public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
    {
        if (_ended) return;
        Volatile.Read(ref _silence)?.Renew(Now, Time.FrameCount);
    }

    public void Dispose()
    {
    }
}
