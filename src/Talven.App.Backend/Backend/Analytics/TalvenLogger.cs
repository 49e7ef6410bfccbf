using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Talven.Engine;

namespace Talven.Backend.Analytics;

/// <summary>
/// Log handler of player builds: passes every line on as it came, and sends the first errors and exceptions of a
/// run as analytics events whose message is stamped with the local time and the log type.
/// </summary>
public class TalvenLogger : ILogHandler
{
    public const int MaxExceptionLogs = 50;
    public const int MaxErrorLogs = 50;
    public const string LineFormat = "[{0:yyyy-MM-dd HH:mm:ss.fff}] [{1}] {2}";

    private static readonly Regex ExceptionClassPattern = new(@"\] (\S+Exception):", RegexOptions.CultureInvariant);

    public readonly ILogHandler defaultLogHandler;
    private readonly List<FilterRule> _filterRules;
    private int _errorsLogged;
    private int _exceptionsLogged;

    public TalvenLogger(List<FilterRule> filterRules)
    {
        defaultLogHandler = Log.Handler;
        _filterRules = filterRules ?? new List<FilterRule>();
        foreach (var rule in _filterRules) rule.MakeGlobPattern();
    }

    public void LogFormat(LogType logType, object? context, string format, params object?[] args)
    {
        // The console keeps the line as it came, so a bracketed topic still starts it; only the event is stamped.
        defaultLogHandler.LogFormat(logType, context, format, args);
        bool counted = logType switch
        {
            LogType.Error => _errorsLogged < MaxErrorLogs,
            LogType.Exception => _exceptionsLogged < MaxExceptionLogs,
            _ => false,
        };
        if (!counted) return;
        try
        {
            string line = string.Format(CultureInfo.InvariantCulture, LineFormat, DateTime.Now, logType, format);
            string message = args is { Length: > 0 } ? string.Format(line, args) : line;
            string stackTrace = new StackTrace(1, false).ToString();
            var entries = new Dictionary<string, object?>
            {
                ["Type"] = logType.ToString(),
                ["Message"] = message,
                ["StackTrace"] = stackTrace,
            };
            if (ExtractExceptionClass(message) is { Length: > 0 } exceptionClass) entries["Class"] = exceptionClass;
            if (FilterMessage(logType, message))
                defaultLogHandler.LogFormat(LogType.Log, null, "Skipped analytics transmit of this message");
            else
                _ = new CustomAnalyticsEvent("ErrorLog", entries);
            if (logType == LogType.Exception) _exceptionsLogged++;
            else _errorsLogged++;
        }
        catch
        {
            // Analytics must never make logging fail; the line has been passed on already.
        }
    }

    public void LogException(Exception exception, object? context)
    {
        defaultLogHandler.LogException(exception, context);
        if (_exceptionsLogged >= MaxExceptionLogs) return;
        try
        {
            if (FilterMessage(LogType.Exception, exception.Message))
                defaultLogHandler.LogFormat(LogType.Log, null, "Skipped analytics transmit of this exception");
            else
                _ = new CustomAnalyticsEvent("Exception", new Dictionary<string, object?>
                {
                    ["Type"] = LogType.Exception.ToString(),
                    ["Message"] = exception.Message,
                    ["Class"] = exception.GetType().FullName,
                    ["Stacktrace"] = FormatExceptionAsString(exception),
                });
            _exceptionsLogged++;
        }
        catch
        {
            // As above: analytics failures stay out of the log path.
        }
    }

    /// <summary>The stack traces of an exception and of its inner exceptions, outermost first.</summary>
    public static string FormatExceptionAsString(Exception exception)
    {
        var text = new StringBuilder();
        text.Append(exception.StackTrace).Append('\n');
        if (exception.InnerException is { } inner)
            text.Append("Inner Exception:").Append('\n').Append(FormatExceptionAsString(inner)).Append('\n');
        return text.ToString();
    }

    /// <summary>The exception class named after the line's bracketed prefix, or none.</summary>
    public static string? ExtractExceptionClass(string line)
    {
        try
        {
            var match = ExceptionClassPattern.Match(line);
            return match.Success ? match.Groups[1].Value : null;
        }
        catch
        {
            return null;
        }
    }

    public bool FilterMessage(LogType logType, string message)
    {
        string typeName = logType.ToString();
        foreach (var rule in _filterRules)
        {
            if (rule.Matcher is null) continue;
            if (!string.IsNullOrEmpty(rule.LogTypeName) && !string.Equals(rule.LogTypeName, typeName, StringComparison.OrdinalIgnoreCase)) continue;
            if (rule.Matcher.IsMatch(message)) return true;
        }
        return false;
    }
}
