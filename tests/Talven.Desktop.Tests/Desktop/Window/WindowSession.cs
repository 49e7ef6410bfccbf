using System.Diagnostics;
using Talven.Server;

namespace Talven.Tests.Engine.Desktop;

/// <summary>A local server of the test's own, in a folder of its own, and the programs it runs against it.</summary>
internal sealed class WindowSession : IAsyncDisposable
{
    private readonly string _dir;
    private readonly LocalServer _server;

    private WindowSession(string dir, LocalServer server) => (_dir, _server) = (dir, server);

    public static async Task<WindowSession> StartAsync(string name)
    {
        string dir = Path.Combine(Path.GetTempPath(), "talven-" + name + "-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var server = await LocalServer.StartAsync(new LocalServerOptions { DataFolder = await SeededServerData.CopyToAsync(Path.Combine(dir, "server")) }, CancellationToken.None);
        return new WindowSession(dir, server);
    }

    public string File(string name) => Path.Combine(_dir, name);

    public SessionProgram Start(string args, string? display)
    {
        var psi = new ProcessStartInfo("dotnet", $"\"{DesktopProgram.Dll()}\" --server {_server.BaseAddress} {args}")
        {
            WorkingDirectory = _dir,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (display is not null) psi.Environment["DISPLAY"] = display;
        DesktopProgram.UseOwnFolders(psi, _dir);
        return new SessionProgram(HostBoundProcess.Start(psi));
    }

    public async ValueTask DisposeAsync()
    {
        await _server.DisposeAsync();
        try { Directory.Delete(_dir, true); }
        catch (IOException) { }
    }
}

/// <summary>One program of the session: its output as it comes, a wait for a line, its end.</summary>
internal sealed class SessionProgram : IDisposable
{
    private readonly Process _process;
    private readonly List<string> _lines = new();
    private readonly List<(Func<string, bool> Match, TaskCompletionSource Seen)> _waits = new();

    public SessionProgram(Process process)
    {
        _process = process;
        process.OutputDataReceived += (_, e) => Add(e.Data);
        process.ErrorDataReceived += (_, e) => Add(e.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    public string Output
    {
        get { lock (_lines) return string.Join("\n", _lines); }
    }

    private void Add(string? line)
    {
        if (line is null) return;
        lock (_lines)
        {
            _lines.Add(line);
            foreach (var wait in _waits.Where(w => w.Match(line))) wait.Seen.TrySetResult();
        }
    }

    /// <summary>Until the program logs a matching line; a program that ends first, or hangs, fails the test.</summary>
    public async Task WaitFor(Func<string, bool> match, string what)
    {
        var seen = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        lock (_lines)
        {
            if (_lines.Any(match)) return;
            _waits.Add((match, seen));
        }
        // The watch goes on while the program still gets processor time, as a busy machine gives it less.
        var ended = Task.Run(() => DesktopProgram.WaitForExitOrHang(_process, TimeSpan.FromMinutes(4)));
        if (await Task.WhenAny(seen.Task, ended) != seen.Task)
            Assert.Fail($"{what} was not shown ({(_process.HasExited ? "the program ended with " + _process.ExitCode : await ended)}):\n{Output}");
    }

    public async Task<(int Code, string Output)> Exit(TimeSpan timeout)
    {
        if (await Task.Run(() => DesktopProgram.WaitForExitOrHang(_process, timeout)) is { } why)
        {
            Kill();
            return (-1, "timed out: " + why + "\n" + Output);
        }
        _process.WaitForExit();
        return (_process.ExitCode, Output);
    }

    public void Kill()
    {
        if (!_process.HasExited) _process.Kill(entireProcessTree: true);
        _process.WaitForExit();
    }

    public void Dispose()
    {
        Kill();
        _process.Dispose();
    }
}
