namespace Talven.Engine;

/// <summary>Receives every log line; replace <see cref="Log.Handler"/> to intercept them.</summary>
public interface ILogHandler
{
    void LogFormat(LogType type, object? context, string format, params object?[] args);
    void LogException(Exception exception, object? context);
}
