using System.Diagnostics;
using Microsoft.Extensions.Logging;

namespace Talven.Desktop;

/// <summary>Tells how long the embedded server's log has been silent: each entry of any level is a step of its start.</summary>
internal sealed class StartProgress : ILoggerProvider, ILogger
{
    private long _lastTicks = Stopwatch.GetTimestamp();
    private volatile bool _ended;

    public TimeSpan Silence => Stopwatch.GetElapsedTime(Interlocked.Read(ref _lastTicks));

    public ILogger CreateLogger(string categoryName) => this;

    public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

    // Once the start has ended, the server's busiest logs cost nothing here.
    public bool IsEnabled(LogLevel logLevel) => !_ended;

    public void End() => _ended = true;

    public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
    {
        if (!_ended) Interlocked.Exchange(ref _lastTicks, Stopwatch.GetTimestamp());
    }

    public void Dispose()
    {
    }
}
