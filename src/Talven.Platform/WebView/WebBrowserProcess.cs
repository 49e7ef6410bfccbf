using PuppeteerSharp;
using Talven.Engine;
using Talven.Platform.Processes;

namespace Talven.Platform.WebView;

/// <summary>
/// The one headless browser every web view shares: started for the first view, closed after the last
/// one or on quit. It runs the installed program (never a downloaded one) with an owner-only profile
/// under the data folder and its DevTools endpoint on loopback. On Linux a small watcher starts it and ends it
/// (its whole process group) when the program is gone, killed included; and a start ends a browser left behind
/// on the same profile by a program that is gone.
/// </summary>
internal static class WebBrowserProcess
{
    private static readonly SemaphoreSlim Gate = new(1, 1);
    private static IBrowser? _browser;
    private static int _users;
    private static bool _quitHooked;
    private static string? _launchingProfile;

    /// <summary>How long the browser may take to start.</summary>
    internal static TimeSpan LaunchTimeout { get; set; } = TimeSpan.FromSeconds(30);

    static WebBrowserProcess() => StaticResets.Register("Platform.WebBrowser", () => { CloseNow(); _quitHooked = false; LaunchTimeout = TimeSpan.FromSeconds(30); });

    public static bool IsRunning => _browser is { IsClosed: false };

    public static async Task<IBrowser> AcquireAsync(CancellationToken token)
    {
        await Gate.WaitAsync(token).ConfigureAwait(false);
        try
        {
            if (_browser is not { IsClosed: false })
            {
                string path = ProgramLocator.Find(ExternalProgram.HeadlessShell);
                var options = Options(path);
                EndStale(options.UserDataDir!);
                if (OperatingSystem.IsLinux()) options.ExecutablePath = WatcherScript(Path.GetDirectoryName(options.UserDataDir!)!, path);
                _launchingProfile = options.UserDataDir;
                var launch = Puppeteer.LaunchAsync(options);
                try
                {
                    _browser = await launch.WaitAsync(LaunchTimeout + TimeSpan.FromSeconds(10), token).ConfigureAwait(false);
                }
                catch (Exception)
                {
                    // A launch given up on may still finish, and a failed one can leave the program
                    // running: neither may outlive this call.
#pragma warning disable RS0030 // the launch has completed: reading its result blocks nothing
                    _ = launch.ContinueWith(t => { if (t.IsCompletedSuccessfully) KillProcess(t.Result); }, TaskScheduler.Default);
#pragma warning restore RS0030
                    KillStartedWith(options.UserDataDir!);
                    throw;
                }
                finally
                {
                    _launchingProfile = null;
                }
                // Users of a browser that is gone give it back to that one, not to this one.
                _users = 0;
                Log.Info("[WebView] browser started");
            }
            _users++;
            return _browser;
        }
        finally
        {
            Gate.Release();
        }
    }

    /// <summary>Hooks quitting on the main thread, so the browser never outlives the application.</summary>
    public static void HookQuit()
    {
        if (_quitHooked || !EngineLoop.IsMainThread) return;
        _quitHooked = true;
        EngineLoop.Quitting += CloseNow;
    }

    /// <summary>
    /// Gives back a use of the browser <see cref="AcquireAsync"/> gave, closing it after its last user.
    /// A view closes in the background, so its release can come after a reset or a relaunch: one for a
    /// browser no longer running counts for nothing, or it would close the one that replaced it.
    /// </summary>
    public static async Task ReleaseAsync(IBrowser browser)
    {
        await Gate.WaitAsync().ConfigureAwait(false);
        try
        {
            if (!ReferenceEquals(browser, _browser) || --_users > 0) return;
            var b = _browser;
            _browser = null;
            _users = 0;
            try { await b.CloseAsync().WaitAsync(TimeSpan.FromSeconds(10)).ConfigureAwait(false); }
            catch (Exception e) { Log.Warning("[WebView] the browser did not close cleanly: " + e.Message); KillProcess(b); }
        }
        finally
        {
            Gate.Release();
        }
    }

    private static void CloseNow()
    {
        // Quitting while the browser still starts: nothing holds it yet, so it is found by its profile.
        if (_launchingProfile is { } launching) KillStartedWith(launching);
        var b = _browser;
        _browser = null;
        _users = 0;
        if (b is not null) KillProcess(b);
    }

    private static void KillProcess(IBrowser b)
    {
        try { b.Process?.Kill(entireProcessTree: true); } catch (Exception) { }
        try { b.Dispose(); } catch (Exception) { }
    }

    /// <summary>Kills browser processes started on this profile (a failed launch gives no handle to them).</summary>
    private static void KillStartedWith(string profile)
    {
        foreach (var (pid, _) in OnProfile(profile))
            try
            {
                using var process = System.Diagnostics.Process.GetProcessById(pid);
                process.Kill(entireProcessTree: true);
            }
            catch (Exception e) when (e is ArgumentException or InvalidOperationException or System.ComponentModel.Win32Exception) { }
    }

    /// <summary>The processes (id and arguments) running with this profile.</summary>
    private static IEnumerable<(int Pid, string[] Arguments)> OnProfile(string profile)
    {
        if (!OperatingSystem.IsLinux()) yield break;
        string marker = "--user-data-dir=" + profile;
        foreach (var dir in Directory.EnumerateDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(dir), out int pid) || pid == Environment.ProcessId) continue;
            string[] cmdline;
            try { cmdline = File.ReadAllText(Path.Combine(dir, "cmdline")).Split('\0'); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { continue; }
            if (cmdline.Contains(marker)) yield return (pid, cmdline);
        }
    }

    /// <summary>
    /// The watcher: runs the browser in a process group of its own and ends that group when the process that
    /// started the watcher (the program) is gone, or when the watcher is told to stop.
    /// </summary>
    internal static string WatcherScript(string folder, string browser)
    {
        var script = Path.Combine(folder, "webview-browser.sh");
        string quoted = "'" + browser.Replace("'", "'\\''") + "'";
        File.WriteAllText(script, $$"""
            #!/bin/sh
            # Ends the headless browser with the program that started it.
            program=$PPID
            # A session of its own, so that its whole process group can be ended.
            if command -v setsid >/dev/null 2>&1; then setsid {{quoted}} "$@" & else {{quoted}} "$@" & fi
            browser=$!
            trap 'kill -TERM -$browser 2>/dev/null || kill -TERM $browser 2>/dev/null; exit 0' TERM INT HUP
            # The group, not the first process: the installed program may be a script that starts the real one.
            while kill -0 "$program" 2>/dev/null && { kill -0 -$browser 2>/dev/null || kill -0 $browser 2>/dev/null; }; do sleep 1; done
            kill -KILL -$browser 2>/dev/null || kill -KILL $browser 2>/dev/null
            exit 0

            """.Replace("\r\n", "\n"));
        if (!OperatingSystem.IsWindows())
            File.SetUnixFileMode(script, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        return script;
    }

    /// <summary>
    /// Ends browsers on this profile whose program is gone (a killed program's, left running): their parent is no
    /// longer an instance of this program. Another live instance on the same data folder keeps its browser.
    /// </summary>
    internal static void EndStale(string profile)
    {
        string? self = ExeOf(Environment.ProcessId);
        foreach (var (pid, arguments) in OnProfile(profile))
        {
            // The browser itself, not its helpers (which go with it).
            if (arguments.Any(a => a.StartsWith("--type=", StringComparison.Ordinal))) continue;
            if (ParentOf(pid) is int parent && IsOurs(parent, self)) continue;
            try
            {
                using var process = System.Diagnostics.Process.GetProcessById(pid);
                Log.Info("[WebView] ended a browser left running on this data folder (process " + pid + ")");
                process.Kill(entireProcessTree: true);
            }
            catch (Exception e) when (e is ArgumentException or InvalidOperationException or System.ComponentModel.Win32Exception) { }
        }
    }

    /// <summary>Whether the process is an instance of this program, or the watcher of one.</summary>
    private static bool IsOurs(int pid, string? self)
    {
        for (int hops = 0; hops < 2 && pid > 1; hops++)
        {
            if (self is not null && ExeOf(pid) == self) return true;
            if (ParentOf(pid) is not int up) return false;
            pid = up;
        }
        return false;
    }

    private static string? ExeOf(int pid)
    {
        try { return new FileInfo("/proc/" + pid + "/exe").LinkTarget; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    private static int? ParentOf(int pid)
    {
        try
        {
            var stat = File.ReadAllText("/proc/" + pid + "/stat");
            // After the command's name in parentheses: the state, then the parent's id.
            var rest = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            return int.TryParse(rest[1], out int parent) ? parent : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or IndexOutOfRangeException or ArgumentOutOfRangeException) { return null; }
    }

    private static LaunchOptions Options(string executable)
    {
        var profile = Path.Combine(Application.PersistentDataPath, "webview-profile");
        Directory.CreateDirectory(profile);
        if (!OperatingSystem.IsWindows())
            File.SetUnixFileMode(profile, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        // DevTools listens on loopback only, the browser's default (a pipe-less launch needs the port).
        var args = new List<string>
        {
            "--no-first-run",
            "--no-default-browser-check",
            "--disable-extensions",
            "--disable-sync",
            "--mute-audio",
            "--hide-scrollbars",
        };
        // The sandbox cannot start as root; only then does the browser run without it.
        if (!OperatingSystem.IsWindows() && Environment.UserName == "root") args.Add("--no-sandbox");
        return new LaunchOptions
        {
            ExecutablePath = executable,
            HeadlessMode = HeadlessMode.Shell,
            UserDataDir = profile,
            Args = args.ToArray(),
            // The browser's own pop-up blocker stays on: a page may open a window only when the user acts, never in a loop.
            IgnoredDefaultArgs = ["--disable-popup-blocking"],
            DefaultViewport = null,
            Timeout = (int)LaunchTimeout.TotalMilliseconds,
            ProtocolTimeout = 30000,
        };
    }
}
