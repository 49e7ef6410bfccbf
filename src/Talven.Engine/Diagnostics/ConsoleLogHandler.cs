namespace Talven.Engine;

/// <summary>Writes log lines to standard output (errors to standard error).</summary>
public sealed class ConsoleLogHandler : ILogHandler
{
    public void LogFormat(LogType type, object? context, string format, params object?[] args)
    {
        string text = args.Length == 0 ? format : string.Format(format, args);
        var writer = type is LogType.Error or LogType.Exception or LogType.Assert ? Console.Error : Console.Out;
        writer.WriteLine(type == LogType.Log ? text : $"{type}: {text}");
    }

    public void LogException(Exception exception, object? context) =>
        Console.Error.WriteLine($"Exception: {exception}");
}
