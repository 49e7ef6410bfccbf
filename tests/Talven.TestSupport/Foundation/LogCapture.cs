using Talven.Engine;

namespace Talven.Tests.Foundation;

/// <summary>Resets every static registry and records the log lines of one test.</summary>
public sealed class LogCapture : ILogHandler, IDisposable
{
    public List<(LogType Type, string Text)> Lines { get; } = new();
    public List<Exception> Exceptions { get; } = new();

    private readonly bool _reset;

    /// <param name="reset">False when an engine test host already reset the statics and owns them.</param>
    public LogCapture(bool reset = true)
    {
        _reset = reset;
        if (reset) StaticResets.ResetAll();
        Log.Handler = this;
    }

    public void LogFormat(LogType type, object? context, string format, params object?[] args) =>
        Lines.Add((type, string.Format(format, args)));

    public void LogException(Exception exception, object? context) => Exceptions.Add(exception);

    public IEnumerable<string> Errors => Lines.Where(l => l.Type == LogType.Error).Select(l => l.Text);
    public IEnumerable<string> Infos => Lines.Where(l => l.Type == LogType.Log).Select(l => l.Text);
    public IEnumerable<string> Warnings => Lines.Where(l => l.Type == LogType.Warning).Select(l => l.Text);

    public void Dispose()
    {
        Log.Handler = null!;
        if (_reset) StaticResets.ResetAll();
    }
}
