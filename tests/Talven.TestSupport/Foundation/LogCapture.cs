using Talven.Engine;

namespace Talven.Tests.Foundation;

/// <summary>Collects the engine log of one test. Work on other threads (sockets, the pool) logs too, so reads are snapshots.</summary>
public sealed class LogCapture : ILogHandler, IDisposable
{
    private readonly object _gate = new();
    private readonly List<(LogType Type, string Text)> _lines = new();
    private readonly List<Exception> _exceptions = new();

    private readonly bool _reset;

    /// <param name="reset">False when an engine test host already reset the statics and owns them.</param>
    public LogCapture(bool reset = true)
    {
        _reset = reset;
        if (reset) StaticResets.ResetAll();
        Log.Handler = this;
    }

    public IReadOnlyList<(LogType Type, string Text)> Lines
    {
        get { lock (_gate) return _lines.ToArray(); }
    }

    public IReadOnlyList<Exception> Exceptions
    {
        get { lock (_gate) return _exceptions.ToArray(); }
    }

    public void LogFormat(LogType type, object? context, string format, params object?[] args)
    {
        string text = string.Format(format, args);
        lock (_gate) _lines.Add((type, text));
    }

    public void LogException(Exception exception, object? context)
    {
        lock (_gate) _exceptions.Add(exception);
    }

    /// <summary>Forgets what was logged so far.</summary>
    public void Clear()
    {
        lock (_gate) _lines.Clear();
    }

    public IEnumerable<string> Errors => Lines.Where(l => l.Type == LogType.Error).Select(l => l.Text);
    public IEnumerable<string> Infos => Lines.Where(l => l.Type == LogType.Log).Select(l => l.Text);
    public IEnumerable<string> Warnings => Lines.Where(l => l.Type == LogType.Warning).Select(l => l.Text);

    public void Dispose()
    {
        Log.Handler = null!;
        if (_reset) StaticResets.ResetAll();
    }
}
