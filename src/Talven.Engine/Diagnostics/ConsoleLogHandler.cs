namespace Talven.Engine;

/// <summary>
/// Writes log lines to standard output (errors to standard error). At <see cref="ConsoleVerbosity.Debug"/>, the
/// default, every line is written as given; lower levels keep a normal start short: a repeated warning or error is
/// written once, in its first line, and exceptions lose their stack traces.
/// </summary>
public sealed class ConsoleLogHandler : ILogHandler
{
    private readonly HashSet<string> _written = new(StringComparer.Ordinal);
    private readonly object _gate = new();
    private string[] _topics = [];
    private readonly TextWriter? _output;
    private readonly TextWriter? _error;

    /// <param name="output">where plain lines and warnings go; null is standard output</param>
    /// <param name="error">where errors and exceptions go; null is standard error</param>
    public ConsoleLogHandler(TextWriter? output = null, TextWriter? error = null)
    {
        _output = output;
        _error = error;
    }

    private TextWriter Output => _output ?? Console.Out;

    private TextWriter ErrorOutput => _error ?? Console.Error;

    public ConsoleVerbosity Verbosity { get; set; } = ConsoleVerbosity.Debug;

    /// <summary>Bracketed topic prefixes ("[Desktop]") whose plain lines are written at <see cref="ConsoleVerbosity.Normal"/> too.</summary>
    public IReadOnlyList<string> NormalTopics
    {
        get => _topics;
        set => _topics = [.. value];
    }

    public void LogFormat(LogType type, object? context, string format, params object?[] args)
    {
        string text = args.Length == 0 ? format : string.Format(format, args);
        var writer = type is LogType.Error or LogType.Exception or LogType.Assert ? ErrorOutput : Output;
        string line = type == LogType.Log ? text : $"{type}: {text}";
        if (Verbosity == ConsoleVerbosity.Debug)
        {
            writer.WriteLine(line);
            return;
        }
        if (type == LogType.Log)
        {
            if (Verbosity == ConsoleVerbosity.Info || HasNormalTopic(text)) writer.WriteLine(line);
            return;
        }
        WriteOnce(writer, FirstLine(line));
    }

    public void LogException(Exception exception, object? context)
    {
        if (Verbosity == ConsoleVerbosity.Debug)
        {
            ErrorOutput.WriteLine($"Exception: {exception}");
            return;
        }
        WriteOnce(ErrorOutput, FirstLine($"Exception: {exception.GetType().Name}: {exception.Message}"));
    }

    internal void Reset()
    {
        Verbosity = ConsoleVerbosity.Debug;
        _topics = [];
        lock (_gate) _written.Clear();
    }

    private bool HasNormalTopic(string text)
    {
        foreach (var topic in _topics)
            if (text.StartsWith(topic, StringComparison.Ordinal)) return true;
        return false;
    }

    private void WriteOnce(TextWriter writer, string line)
    {
        lock (_gate)
            if (!_written.Add(line)) return;
        writer.WriteLine(line);
    }

    private static string FirstLine(string text)
    {
        int end = text.IndexOfAny(['\r', '\n']);
        return end < 0 ? text : text[..end];
    }
}
