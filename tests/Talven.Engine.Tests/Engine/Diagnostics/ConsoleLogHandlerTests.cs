using Talven.Engine;

namespace Talven.Tests.Engine.Diagnostics;

/// <summary>What the console shows at each verbosity.</summary>
public class ConsoleLogHandlerTests
{
    private readonly StringWriter _out = new();
    private readonly StringWriter _err = new();

    private ConsoleLogHandler Handler(ConsoleVerbosity verbosity) =>
        new(_out, _err) { Verbosity = verbosity, NormalTopics = ["[Desktop]"] };

    private static void WriteTheSameStart(ConsoleLogHandler h)
    {
        h.LogFormat(LogType.Log, null, "{0}", "[Desktop] first frame");
        h.LogFormat(LogType.Log, null, "{0}", "loginstate None flow Normal");
        for (int i = 0; i < 3; i++) h.LogFormat(LogType.Warning, null, "{0}", "Stylesheet not available.\nsecond line");
        h.LogFormat(LogType.Error, null, "{0}", "[Desktop] it failed");
        try { throw new HttpRequestException("Connection refused (127.0.0.1:1)"); }
        catch (HttpRequestException e)
        {
            h.LogException(e, null);
            h.LogException(e, null);
        }
    }

    [Fact]
    public void NormalShowsTheChosenTopicsAndEachWarningOnceInOneLine()
    {
        WriteTheSameStart(Handler(ConsoleVerbosity.Normal));
        Assert.Equal("[Desktop] first frame\nWarning: Stylesheet not available.\n", _out.ToString().ReplaceLineEndings("\n"));
        Assert.Equal("Error: [Desktop] it failed\nException: HttpRequestException: Connection refused (127.0.0.1:1)\n", _err.ToString().ReplaceLineEndings("\n"));
    }

    [Fact]
    public void InfoShowsEveryLineButNoStackTrace()
    {
        WriteTheSameStart(Handler(ConsoleVerbosity.Info));
        Assert.Contains("loginstate None flow Normal", _out.ToString());
        Assert.DoesNotContain("   at ", _err.ToString());
    }

    [Fact]
    public void DebugWritesEverythingAsGiven()
    {
        WriteTheSameStart(Handler(ConsoleVerbosity.Debug));
        Assert.Equal(3, _out.ToString().Split("second line").Length - 1);
        Assert.Contains("   at ", _err.ToString());
    }
}
