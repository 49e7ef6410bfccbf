using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.RegularExpressions;

namespace Talven.Tests.Engine.Desktop;

/// <summary>
/// The desktop program running on a display while a test drives it as a user does: real key and mouse events sent
/// into the display through xdotool, screenshots of the whole screen, and its output read as it comes.
/// </summary>
public sealed class LiveProgram : IDisposable
{
    private readonly Process _process;
    private readonly StringBuilder _output = new();
    private readonly string _display;

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    private LiveProgram(Process process, string display)
    {
        _process = process;
        _display = display;
    }

    /// <summary>Starts the program with arguments in a working folder, on the display.</summary>
    public static LiveProgram Start(string args, string workDir, string display, IReadOnlyDictionary<string, string>? environment = null)
    {
        var psi = new ProcessStartInfo("dotnet", $"\"{DesktopProgram.Dll()}\" {args}")
        {
            WorkingDirectory = workDir,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.Environment["DISPLAY"] = display;
        DesktopProgram.UseOwnFolders(psi, workDir);
        foreach (var (name, value) in environment ?? new Dictionary<string, string>()) psi.Environment[name] = value;
        var p = Process.Start(psi)!;
        var live = new LiveProgram(p, display);
        p.OutputDataReceived += (_, e) => { lock (live._output) live._output.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { lock (live._output) live._output.AppendLine(e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return live;
    }

    public string Output
    {
        get { lock (_output) return _output.ToString(); }
    }

    /// <summary>Waits for a line matching the pattern (and the test's check, when given), for at most the timeout; fails with the output when it never comes.</summary>
    public Match WaitFor(string pattern, TimeSpan timeout, Func<Match, bool>? accept = null)
    {
        var regex = new Regex(pattern);
        var patience = DesktopProgram.StepPatience(_process, timeout);
        while (true)
        {
            foreach (Match m in regex.Matches(Output))
                if (accept is null || accept(m)) return m;
            string? why = _process.HasExited ? "the program exited with " + _process.ExitCode : patience.GiveUp();
            if (why is not null) Assert.Fail($"no line matching {pattern} ({why}):\n{Output}");
            Thread.Sleep(200);
        }
    }

    /// <summary>Runs xdotool on the program's display, e.g. "mousemove 640 360" or "keydown w".</summary>
    public void Xdo(string args)
    {
        var (code, output) = DesktopProgram.Run("xdotool", args, Path.GetTempPath(), _display, TimeSpan.FromSeconds(20));
        Assert.True(code == 0, $"xdotool {args} failed with {code}: {output}");
    }

    // A hand comes to rest before it presses, and holds a click about 0.3 s.
    private static readonly TimeSpan Settle = TimeSpan.FromMilliseconds(300);
    private static readonly TimeSpan ClickHold = TimeSpan.FromMilliseconds(300);
    private static readonly TimeSpan Seen = TimeSpan.FromMinutes(1);

    /// <summary>
    /// When set, the program reports each press and release it sees with lines matching "{0} down" and "{0} up" ({0} the
    /// button's or key's name): a press is then held until the program has seen it, as a hand waits for a button to give,
    /// however long a frame of a busy machine takes.
    /// </summary>
    public Func<string, string>? SeenPattern { get; set; }

    private int Count(string pattern) => Regex.Matches(Output, pattern).Count;

    private void Press(string down, string name)
    {
        string? pattern = SeenPattern?.Invoke(name);
        int before = pattern is null ? 0 : Count(pattern + " down");
        Xdo(down);
        if (pattern is not null) WaitFor(pattern + " down", Seen, _ => Count(pattern + " down") > before);
    }

    private void Release(string up, string name)
    {
        string? pattern = SeenPattern?.Invoke(name);
        int before = pattern is null ? 0 : Count(pattern + " up");
        Xdo(up);
        if (pattern is not null) WaitFor(pattern + " up", Seen, _ => Count(pattern + " up") > before);
    }

    private static string ButtonName(int button) => button switch { 1 => "left", 2 => "middle", 3 => "right", _ => "button " + button };

    /// <summary>A click as a hand makes it: move, rest, press, hold about 0.3 s, release.</summary>
    public void Click(int x, int y, int button = 1)
    {
        Xdo($"mousemove {x} {y}");
        Thread.Sleep(Settle);
        Press($"mousedown {button}", ButtonName(button));
        Thread.Sleep(ClickHold);
        Release($"mouseup {button}", ButtonName(button));
    }

    /// <summary>Holds a key (an xdotool name such as "w") for a while after the program has seen it go down.</summary>
    public void Hold(string key, TimeSpan time)
    {
        Press($"keydown {key}", key.ToUpperInvariant());
        Thread.Sleep(time);
        Release($"keyup {key}", key.ToUpperInvariant());
    }

    /// <summary>A drag with a button held, in small steps a hand would make.</summary>
    public void Drag(int x, int y, int dx, int dy, int button, int steps = 10)
    {
        Xdo($"mousemove {x} {y}");
        Thread.Sleep(Settle);
        Press($"mousedown {button}", ButtonName(button));
        for (int i = 1; i <= steps; i++)
        {
            Xdo($"mousemove {x + dx * i / steps} {y + dy * i / steps}");
            Thread.Sleep(60);
        }
        Thread.Sleep(Settle);
        Release($"mouseup {button}", ButtonName(button));
    }

    /// <summary>The whole screen as a PNG file.</summary>
    public Screenshot Capture(string path)
    {
        var (code, output) = DesktopProgram.Run("import", $"-window root \"{path}\"", Path.GetTempPath(), _display, TimeSpan.FromSeconds(30));
        Assert.True(code == 0 && File.Exists(path), $"the screenshot failed with {code}: {output}");
        return new Screenshot(File.ReadAllBytes(path));
    }

    /// <summary>Looks at the screen until it shows what the check wants (as a user waits to see a button before pressing it), for at most the timeout.</summary>
    public Screenshot WaitToSee(string path, Func<Screenshot, bool> check, string what, TimeSpan timeout)
    {
        var patience = DesktopProgram.StepPatience(_process, timeout);
        while (true)
        {
            var shot = Capture(path);
            if (check(shot)) return shot;
            if (_process.HasExited || patience.GiveUp() is not null) Assert.Fail($"{what} never showed (see {path}):\n{Output}");
            Thread.Sleep(250);
        }
    }

    /// <summary>Asks the program to quit as a window manager would and waits for it; returns its exit code and output.</summary>
    public (int Code, string Output) Quit(TimeSpan timeout)
    {
        if (!_process.HasExited) kill(_process.Id, 15);
        if (!_process.WaitForExit(timeout))
        {
            _process.Kill(entireProcessTree: true);
            return (-1, "did not quit in time\n" + Output);
        }
        using (var drained = new CancellationTokenSource(TimeSpan.FromSeconds(30)))
        {
            try { _process.WaitForExitAsync(drained.Token).GetAwaiter().GetResult(); }
            catch (OperationCanceledException) { }
        }
        return (_process.ExitCode, Output);
    }

    public void Dispose()
    {
        try
        {
            if (!_process.HasExited) _process.Kill(entireProcessTree: true);
        }
        catch (InvalidOperationException) { }
        _process.Dispose();
    }
}
