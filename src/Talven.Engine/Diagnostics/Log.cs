using System.Diagnostics;

namespace Talven.Engine;

/// <summary>The engine log: every line goes through the replaceable <see cref="Handler"/>.</summary>
public static class Log
{
    private static ILogHandler? _handler;
    private static readonly Dictionary<LogType, StackTraceLevel> StackLevels = new();

    static Log() => StaticResets.Register("Engine.Log", Reset);

    /// <summary>The handler that receives every line; setting null restores the console handler.</summary>
    public static ILogHandler Handler
    {
        get => _handler ??= DefaultHandler;
        set => _handler = value ?? DefaultHandler;
    }

    /// <summary>The built-in handler, kept so a replacement can forward to it.</summary>
    public static ConsoleLogHandler DefaultHandler { get; } = new();

    /// <summary>Raised after a line was handed to the handler, with the message and its stack trace.</summary>
    public static event Action<string, string, LogType>? MessageReceived;

    public static bool Enabled { get; set; } = true;

    public static StackTraceLevel GetStackTraceLevel(LogType type) =>
        StackLevels.TryGetValue(type, out var level) ? level : StackTraceLevel.ScriptOnly;

    public static void SetStackTraceLevel(LogType type, StackTraceLevel level) => StackLevels[type] = level;

    public static void Info(object? message, object? context = null) => Write(LogType.Log, message, context);
    public static void Warning(object? message, object? context = null) => Write(LogType.Warning, message, context);
    public static void Error(object? message, object? context = null) => Write(LogType.Error, message, context);

    public static void Exception(Exception exception, object? context = null)
    {
        if (!Enabled) return;
        Handler.LogException(exception, context);
        MessageReceived?.Invoke(exception.GetType().Name + ": " + exception.Message, exception.StackTrace ?? "", LogType.Exception);
    }

    public static void Assert(bool condition, object? message = null, object? context = null)
    {
        if (!condition) Write(LogType.Assert, message ?? "Assertion failed", context);
    }

    public static void Write(LogType type, object? message, object? context = null)
    {
        if (!Enabled) return;
        string text = message?.ToString() ?? "Null";
        Handler.LogFormat(type, context, "{0}", text);
        // Walking the stack costs far more than the line itself: only for a listener.
        if (MessageReceived is { } received) received(text, CurrentStackTrace(type), type);
    }

    /// <summary>The longest quoted text a line carries whole.</summary>
    public const int QuoteLimit = 500;

    /// <summary>
    /// A text as a log line quotes it: whole up to <paramref name="limit"/> characters, else its start and how much
    /// was left out, so a document-sized text costs the log one short line each time.
    /// </summary>
    public static string Quote(string? text, int limit = QuoteLimit)
    {
        if (text is null || text.Length <= limit) return text ?? "";
        return text[..limit] + "… (" + (text.Length - limit) + " more characters)";
    }

    /// <summary>The caller's stack trace as the level for <paramref name="type"/> asks.</summary>
    public static string CurrentStackTrace(LogType type = LogType.Log) =>
        GetStackTraceLevel(type) == StackTraceLevel.None ? "" : new StackTrace(2, false).ToString();

    private static void Reset()
    {
        _handler = null;
        DefaultHandler.Reset();
        StackLevels.Clear();
        MessageReceived = null;
        Enabled = true;
    }
}
