using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;

namespace Talven.Tests.Platform.Rooms;

/// <summary>Every line a server logs, at every level, as "level category: text exception".</summary>
internal sealed class ServerLogCapture(ConcurrentQueue<string> lines) : ILoggerProvider
{
    public ILogger CreateLogger(string categoryName) => new Capture(lines, categoryName);
    public void Dispose() { }

    private sealed class Capture(ConcurrentQueue<string> lines, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => true;
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            lines.Enqueue(logLevel + " " + category + ": " + formatter(state, exception) + " " + exception);
    }
}
