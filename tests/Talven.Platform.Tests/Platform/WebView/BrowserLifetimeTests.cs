using System.Diagnostics;
using Talven.Engine.Testing;
using Talven.Platform.Processes;
using Talven.Platform.WebView;
using WebViewPage = Talven.Platform.WebView.WebView;

namespace Talven.Tests.Platform.WebView;

/// <summary>The headless browser does not outlive the program that started it, even one that was killed.</summary>
public class BrowserLifetimeTests
{
    private static string BrowserArguments(string profile) =>
        $"--headless --no-first-run --user-data-dir={profile} --remote-debugging-port=0" + (Environment.UserName == "root" ? " --no-sandbox" : "") + " about:blank";

    /// <summary>Runs a shell line as a stand-in program; what it prints.</summary>
    private static string Shell(string line)
    {
        using var sh = Process.Start(new ProcessStartInfo("/bin/sh") { ArgumentList = { "-c", line }, RedirectStandardOutput = true })!;
        string output = sh.StandardOutput.ReadLine() ?? "";
        sh.WaitForExit();
        return output.Trim();
    }

    private static bool Alive(int pid) => Directory.Exists("/proc/" + pid) && !File.ReadAllText("/proc/" + pid + "/stat").Contains(") Z ");

    private static void WaitUntilGone(int pid, string what)
    {
        var deadline = DateTime.UtcNow.AddSeconds(15);
        while (Alive(pid))
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException(what + " is still running.");
            Thread.Sleep(100);
        }
    }

    [Fact]
    public void The_watcher_ends_the_browser_when_its_program_is_gone()
    {
        if (!OperatingSystem.IsLinux()) return;
        var folder = Path.Combine(Path.GetTempPath(), "talven-browser-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            var script = WebBrowserProcess.WatcherScript(folder, ProgramLocator.Find(ExternalProgram.HeadlessShell));
            // The shell is the program: it starts the watcher and ends without a word, as a killed program does.
            int watcher = int.Parse(Shell($"'{script}' {BrowserArguments(Path.Combine(folder, "webview-profile"))} >/dev/null 2>&1 & echo $!; sleep 2"));
            WaitUntilGone(watcher, "the watcher");
            Assert.False(WebViewTests.BrowserLeft(folder), "the browser outlived its program");
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }

    [Fact]
    public void A_start_ends_a_browser_left_behind_on_its_data_folder()
    {
        if (!OperatingSystem.IsLinux()) return;
        using var host = new EngineTestHost();
        var profile = Path.Combine(host.DataFolder, "webview-profile");
        Directory.CreateDirectory(profile);
        // Started by a shell that is gone at once: the browser of a program that was killed.
        int stale = int.Parse(Shell($"'{ProgramLocator.Find(ExternalProgram.HeadlessShell)}' {BrowserArguments(profile)} >/dev/null 2>&1 & echo $!"));
        Assert.True(Alive(stale));
        // Until the shell's child has become the browser, nothing on it names the profile: a browser left running
        // long ago has.
        string marker = "--user-data-dir=" + profile;
        var started = DateTime.UtcNow.AddSeconds(30);
        while (!File.ReadAllText("/proc/" + stale + "/cmdline").Split('\0').Contains(marker))
        {
            if (DateTime.UtcNow > started) throw new TimeoutException("the browser left behind never started on its profile.");
            Thread.Sleep(20);
        }
        host.Run(async () =>
        {
            var view = await WebViewPage.CreateAsync(100, 100);
            view.Dispose();
        }, 20000);
        WaitUntilGone(stale, "the browser left behind");
    }
}
