/*
 * Tests the log handler that passes lines on to the handler below it and turns errors and
 * exceptions into analytics events, and the manager that installs it. A LogCapture sits below as
 * the console, so a test can compare what reached it with what Sent finds in the event queue.
 * Log.Handler is static, so the order matters: the base constructor, then the capture, then the
 * logger that forwards to it, and on disposal the capture before the base.
 */
using Talven.Backend.Analytics;
using Talven.Engine;
using Talven.Tests.Backend.Http;
using Talven.Tests.Foundation;

namespace Talven.Tests.Backend.Analytics;

public class TalvenLoggerTests : BackendTestBase
{
    private readonly LogCapture _below;

    // After the base constructor: the test host resets the log handler.
    public TalvenLoggerTests() => _below = new LogCapture(reset: false);

    public override void Dispose()
    {
        _below.Dispose();
        base.Dispose();
    }

    private static TalvenLogger Install(params FilterRule[] rules)
    {
        var logger = new TalvenLogger(rules.ToList());
        Log.Handler = logger;
        return logger;
    }

    /// <summary>
    /// Finds the events by their entry id, ErrorLog or Exception, and returns the values stored
    /// under it. Events with null CustomEntries are passed over.
    /// </summary>
    private static List<Dictionary<string, object?>> Sent(string id) => QueuedEvents.OfType<CustomAnalyticsEvent>()
        .Where(e => e.CustomEntries?.ContainsKey(id) == true).Select(e => (Dictionary<string, object?>)e.CustomEntries![id]!).ToList();

    [Fact]
    public void EveryLineIsPassedOnAsItCameAndAnErrorBecomesAStampedEvent()
    {
        Install();
        var before = DateTime.Now.AddSeconds(-1);
        Log.Info("[Rooms] plain");
        // No argument comes with the placeholder, so the text must pass through unformatted.
        Log.Warning("careful {0}");
        Log.Error("System.InvalidOperationException: broke");

        // The console keeps its own lines: a bracketed topic still starts them.
        Assert.Equal(new[] { (LogType.Log, "[Rooms] plain"), (LogType.Warning, "careful {0}"), (LogType.Error, "System.InvalidOperationException: broke") },
            _below.Lines);
        var e = Assert.Single(Sent("ErrorLog"));
        Assert.Equal(new[] { "Type", "Message", "StackTrace", "Class" }, e.Keys);
        Assert.Equal("Error", e["Type"]);
        var message = (string)e["Message"]!;
        Assert.EndsWith("] [Error] System.InvalidOperationException: broke", message);
        // The message starts with a bracketed stamp in local time. Substring skips the bracket and
        // takes the 23 characters of the format.
        var stamp = DateTime.ParseExact(message.Substring(1, 23), "yyyy-MM-dd HH:mm:ss.fff", System.Globalization.CultureInfo.InvariantCulture);
        Assert.InRange(stamp, before, DateTime.Now.AddSeconds(1));
        Assert.Equal("System.InvalidOperationException", e["Class"]);
        Assert.Contains(nameof(EveryLineIsPassedOnAsItCameAndAnErrorBecomesAStampedEvent), (string)e["StackTrace"]!);
    }

    [Fact]
    public void ALineWithoutAnExceptionNameHasNoClass()
    {
        Install();
        Log.Error("just text");
        // The key is left out altogether, not written with a null value.
        Assert.False(Sent("ErrorLog").Single().ContainsKey("Class"));
        Assert.Null(TalvenLogger.ExtractExceptionClass("no bracket Exception: x"));
    }

    [Fact]
    public void FiftyErrorsAndFiftyExceptionsAreSentPerRunFilteredOnesIncluded()
    {
        Install(new FilterRule { LogTypeName = "error", GlobString = "*skip*" });
        // The filtered line still uses one of the 50 error places, so 49 remain for the loop:
        // error 0 to error 48 are sent.
        Log.Error("skip me");
        for (int i = 0; i < 60; i++) Log.Error("error " + i);
        for (int i = 0; i < 30; i++) Log.Exception(new InvalidOperationException("boom " + i));
        for (int i = 0; i < 30; i++) Log.Write(LogType.Exception, "formatted " + i);

        Assert.Equal(49, Sent("ErrorLog").Count(e => (string)e["Type"]! == "Error"));
        Assert.Equal("error 48", ((string)Sent("ErrorLog").Last(e => (string)e["Type"]! == "Error")["Message"]!).Split("] ").Last());
        Assert.Equal(30, Sent("Exception").Count);
        // Both ways of logging an exception share one limit of 50: the 30 from Log.Exception leave
        // 20 places for the 30 formatted ones.
        Assert.Equal(20, Sent("ErrorLog").Count(e => (string)e["Type"]! == "Exception"));
        Assert.Contains(_below.Lines, l => l.Type == LogType.Log && l.Text == "Skipped analytics transmit of this message");
        // The limit applies to events only; the console still gets all 60 lines.
        Assert.Equal(60, _below.Lines.Count(l => l.Type == LogType.Error && l.Text.StartsWith("error ", StringComparison.Ordinal)));
        Assert.Equal(30, _below.Exceptions.Count);
    }

    [Fact]
    public void AnExceptionEventCarriesItsClassAndEveryStackTrace()
    {
        Install();
        Exception caught;
        try
        {
            // Both exceptions are really thrown, because one that is only constructed has a null
            // StackTrace.
            try { throw new ArgumentException("inner"); }
            catch (Exception inner) { throw new InvalidOperationException("outer", inner); }
        }
        catch (Exception e) { caught = e; }
        Log.Exception(caught);

        var sent = Assert.Single(Sent("Exception"));
        Assert.Equal(new[] { "Type", "Message", "Class", "Stacktrace" }, sent.Keys);
        Assert.Equal(("Exception", "outer", "System.InvalidOperationException"), ((string)sent["Type"]!, (string)sent["Message"]!, (string)sent["Class"]!));
        // The outer trace comes first, then the heading and the inner trace, closed by two line
        // breaks.
        Assert.Equal(caught.StackTrace + "\nInner Exception:\n" + caught.InnerException!.StackTrace + "\n\n", sent["Stacktrace"]);
    }

    /// <summary>
    /// Type and glob ignore case, and a null or empty type fits the types tried here. The glob must
    /// cover the whole message, so conn? takes conn1 but not conn12. A blank glob filters nothing.
    /// </summary>
    [Theory]
    [InlineData("error", "*timeout*", LogType.Error, "Request TIMEOUT after 10 s", true)]
    [InlineData("error", "*timeout*", LogType.Exception, "Request timeout", false)]
    [InlineData("", "*timeout*", LogType.Exception, "timeout", true)]
    [InlineData(null, "conn?", LogType.Error, "conn1", true)]
    [InlineData(null, "conn?", LogType.Error, "conn12", false)]
    [InlineData("Error", "  ", LogType.Error, "anything", false)]
    public void FilterRulesMatchTheWholeMessageForTheirType(string? type, string glob, LogType logType, string message, bool filtered)
    {
        var logger = new TalvenLogger(new List<FilterRule> { new() { LogTypeName = type, GlobString = glob } });
        Assert.Equal(filtered, logger.FilterMessage(logType, message));
    }

    [Fact]
    public void TheManagerInstallsTheLoggerOutsideTheEditorOnly()
    {
        Application.IsEditor = true;
        new SceneObject("Editor").AddComponent<LogManager>();
        Assert.Same(_below, Log.Handler);

        // Set before the component is added, since adding it installs the logger. With the debug
        // flag off, warnings carry no stack trace while errors keep their script frames.
        Application.IsEditor = false;
        Application.IsDebugBuild = false;
        new SceneObject("Player").AddComponent<LogManager>();
        var logger = Assert.IsType<TalvenLogger>(Log.Handler);
        Assert.Same(_below, logger.defaultLogHandler);
        // A second manager keeps the one logger, so no error is sent twice.
        new SceneObject("Player again").AddComponent<LogManager>();
        Assert.Same(logger, Log.Handler);
        Assert.Contains(_below.Lines, l => l.Text == "[LogManager] Setting up TalvenXR logger");
        Assert.Equal(StackTraceLevel.None, Log.GetStackTraceLevel(LogType.Warning));
        Assert.Equal(StackTraceLevel.ScriptOnly, Log.GetStackTraceLevel(LogType.Error));
        // Passing true gives plain log lines script traces as well.
        LogManager.SetStackTraceLevels(true);
        Assert.Equal(StackTraceLevel.ScriptOnly, Log.GetStackTraceLevel(LogType.Log));
    }
}
