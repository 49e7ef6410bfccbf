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
    private readonly string? _display;

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    private LiveProgram(Process process, string? display)
    {
        _process = process;
        _display = display;
    }

    /// <summary>
    /// Starts the program with arguments in a working folder, on the display (none for a headless run), at `--log info`
    /// unless the arguments name a level. With
    /// <paramref name="hearsCtrlC"/> it hears SIGINT as from a terminal: a test started from a background job inherits
    /// SIGINT ignored, and a program never hears a signal ignored at its start.
    /// </summary>
    public static LiveProgram Start(string args, string workDir, string? display, IReadOnlyDictionary<string, string>? environment = null,
        bool hearsCtrlC = false)
    {
        // The program reports what the hands did at the info level only, and the waits below read those reports.
        if (!args.Contains("--log ", StringComparison.Ordinal)) args = "--log info " + args;
        string program = $"\"{DesktopProgram.Dll()}\" {args}";
        var psi = new ProcessStartInfo(hearsCtrlC ? "env" : "dotnet", hearsCtrlC ? "--default-signal=INT dotnet " + program : program)
        {
            WorkingDirectory = workDir,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (display is not null) psi.Environment["DISPLAY"] = display;
        DesktopProgram.UseOwnFolders(psi, workDir);
        foreach (var (name, value) in environment ?? new Dictionary<string, string>()) psi.Environment[name] = value;
        var p = HostBoundProcess.Start(psi);
        var live = new LiveProgram(p, display);
        p.OutputDataReceived += (_, e) => live.Append(e.Data);
        p.ErrorDataReceived += (_, e) => live.Append(e.Data);
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return live;
    }

    public string Output
    {
        get { lock (_output) return _output.ToString(); }
    }

    private void Append(string? line)
    {
        lock (_output)
        {
            _output.AppendLine(line);
            Monitor.PulseAll(_output);
        }
    }

    /// <summary>Returns once the output is longer than <paramref name="length"/> characters, or after <paramref name="most"/>.</summary>
    private void WaitForOutputPast(int length, TimeSpan most)
    {
        lock (_output)
            if (_output.Length <= length) Monitor.Wait(_output, most);
    }

    public int Id => _process.Id;

    /// <summary>The end of the output, for a failure's message.</summary>
    public string Tail() => Output is var t ? t[^Math.Min(t.Length, 6000)..] : "";

    /// <summary>The pattern of the program's own report of a press or release: "left"/"right" for a button, a key's one-letter name.</summary>
    public static string HandLog(string name) => @"\[Desktop\] hand: " + (name.Length == 1 ? "key " + name : name + " button");

    /// <summary>The rest of the first line that starts with the text.</summary>
    public string LineAfter(string start)
    {
        foreach (var line in Output.Split('\n'))
            if (line.StartsWith(start, StringComparison.Ordinal)) return line[start.Length..].Trim();
        Assert.Fail($"no line \"{start}\":\n{Tail()}");
        return "";
    }

    /// <summary>Waits for the text itself (after the last <paramref name="after"/> text when given).</summary>
    public void WaitForText(string text, TimeSpan timeout, string? after = null) =>
        WaitFor(Regex.Escape(text), timeout, m => after is null || m.Index >= Output.LastIndexOf(after, StringComparison.Ordinal));

    /// <summary>Waits for a line matching the pattern (and the test's check, when given), for at most the timeout; fails with the output when it never comes.</summary>
    public Match WaitFor(string pattern, TimeSpan timeout, Func<Match, bool>? accept = null)
    {
        var regex = new Regex(pattern);
        var patience = DesktopProgram.StepPatience(_process, timeout);
        while (true)
        {
            string output = Output;
            foreach (Match m in regex.Matches(output))
                if (accept is null || accept(m)) return m;
            string? why = _process.HasExited ? "the program exited with " + _process.ExitCode : patience.GiveUp();
            if (why is not null) Assert.Fail($"no line matching {pattern} ({why}):\n{Output}" + (Partner is { } other ? "\n-- the other program:\n" + other.Tail() : ""));
            // The next line ends the wait at once (a press the program has seen, a page it has shown); the bound only
            // lets the wait look now and then whether the program still runs.
            WaitForOutputPast(output.Length, TimeSpan.FromMilliseconds(200));
        }
    }

    /// <summary>Runs xdotool on the program's display, e.g. "mousemove 640 360" or "keydown w".</summary>
    public void Xdo(string args)
    {
        // The X tools keep no files: folders of their own per call only piled up in the temporary folder.
        var (code, output) = DesktopProgram.Run("xdotool", args, Path.GetTempPath(), _display, TimeSpan.FromSeconds(20), ownFolders: false);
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

    /// <summary>The program this one waits on, whose last lines a failed wait shows too: the cause is often on its side.</summary>
    public LiveProgram? Partner { get; set; }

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

    /// <summary>The X id of the program's window, once it has one.</summary>
    public nuint Window()
    {
        var (code, found) = DesktopProgram.Run("xdotool", $"search --sync --pid {Id}", Path.GetTempPath(), _display, TimeSpan.FromSeconds(60), ownFolders: false);
        string window = found.Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault(l => l.Trim().All(char.IsDigit))?.Trim()
            ?? throw new InvalidOperationException($"the program has no window ({code}): {found}");
        return nuint.Parse(window, System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>Raises the program's window and gives it the keyboard (a bare display has no window manager to do it).</summary>
    public void Focus()
    {
        var window = Window();
        Xdo($"windowraise {window}");
        Xdo($"windowfocus --sync {window}");
    }

    /// <summary>A short press of a key, e.g. "Return" or "m".</summary>
    public void Key(string key)
    {
        Xdo($"keydown {key}");
        Thread.Sleep(100);
        Xdo($"keyup {key}");
    }

    /// <summary>
    /// Types the text in one burst, as a paste or a fast hand does, and waits until the program has reported reading
    /// every character ("[Desktop] hand: N characters typed").
    /// </summary>
    public void Type(string text)
    {
        int before = TypedCount();
        Xdo($"type --delay 0 \"{text}\"");
        WaitFor(@"\[Desktop\] hand: (\d+) characters typed", Seen, _ => TypedCount() >= before + text.Length);
    }

    private int TypedCount()
    {
        var all = Regex.Matches(Output, @"\[Desktop\] hand: (\d+) characters typed");
        return all.Count == 0 ? 0 : int.Parse(all[^1].Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>A drag with a button held, in small steps a hand would make.</summary>
    public void Drag(int x, int y, int dx, int dy, int button, int steps = 10) =>
        Drag(x, y, button, steps, 60, i => $"mousemove {x + dx * i / steps} {y + dy * i / steps}");

    /// <summary>
    /// A drag in the pointer's own motion (relative moves), as a view turned by the mouse reads it: a program that holds
    /// the pointer for mouse look may move it back between steps, so points on the screen would not add up to the drag.
    /// </summary>
    public void DragBy(int x, int y, int dx, int dy, int button, int steps = 20) =>
        Drag(x, y, button, steps, 30, _ => $"mousemove_relative -- {dx / steps} {dy / steps}");

    private void Drag(int x, int y, int button, int steps, int stepMilliseconds, Func<int, string> move)
    {
        Xdo($"mousemove {x} {y}");
        Thread.Sleep(Settle);
        Press($"mousedown {button}", ButtonName(button));
        for (int i = 1; i <= steps; i++)
        {
            Xdo(move(i));
            Thread.Sleep(stepMilliseconds);
        }
        Thread.Sleep(Settle);
        Release($"mouseup {button}", ButtonName(button));
    }

    /// <summary>The whole screen as a PNG file.</summary>
    public Screenshot Capture(string path)
    {
        // The fastest compression (quality 10: zlib level 1, no filter): the same pixels for about half the processor
        // time, which counts in a wait that looks several times a second.
        var (code, output) = DesktopProgram.Run("import", $"-window root -quality 10 \"{path}\"", Path.GetTempPath(), _display, TimeSpan.FromSeconds(30), ownFolders: false);
        Assert.True(code == 0 && File.Exists(path), $"the screenshot failed with {code}: {output}");
        return new Screenshot(File.ReadAllBytes(path));
    }

    /// <summary>
    /// Looks at the screen until it shows what the check wants (as a user waits to see a button before pressing it), for
    /// at most the timeout. What shows only for a while is looked for with <paramref name="rest"/> zero: then only the
    /// look itself stands between two pictures.
    /// </summary>
    public Screenshot WaitToSee(string path, Func<Screenshot, bool> check, string what, TimeSpan timeout, TimeSpan? rest = null)
    {
        var patience = DesktopProgram.StepPatience(_process, timeout);
        var pause = rest ?? TimeSpan.FromMilliseconds(250);
        while (true)
        {
            var shot = Capture(path);
            if (check(shot)) return shot;
            if (_process.HasExited || patience.GiveUp() is not null) Assert.Fail($"{what} never showed (see {path}):\n{Output}");
            if (pause > TimeSpan.Zero) Thread.Sleep(pause);
        }
    }

    /// <summary>Sends the program a signal (SIGTERM is 15, SIGINT 2); false when it had already ended or the signal could not be sent.</summary>
    public bool Signal(int signal) => !_process.HasExited && kill(_process.Id, signal) == 0;

    /// <summary>Asks the program to quit as a window manager would and waits for it; returns its exit code and output.</summary>
    public (int Code, string Output) Quit(TimeSpan timeout)
    {
        Signal(15);
        return Exit(timeout);
    }

    /// <summary>Waits for the program to end, for at most the timeout (then it is killed); returns its exit code and output.</summary>
    public (int Code, string Output) Exit(TimeSpan timeout)
    {
        if (!_process.WaitForExit(timeout))
        {
            _process.Kill(entireProcessTree: true);
            return (-1, "did not end in time\n" + Output);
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
