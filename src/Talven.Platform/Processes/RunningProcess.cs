using System.Diagnostics;
using System.Text;
using Talven.Engine;

namespace Talven.Platform.Processes;

/// <summary>
/// A started program: stdout as a stream for the caller, stderr kept bounded, killed with its whole
/// tree on cancel, time-out, dispose or application quit.
/// </summary>
public sealed class RunningProcess : IDisposable
{
    private readonly Process _process;
    private readonly StringBuilder _stderr = new();
    private readonly int _maxStderr;
    private readonly CancellationTokenSource _timeout;
    private readonly CancellationTokenRegistration _cancelRegistration;
    private readonly CancellationTokenRegistration _timeoutRegistration;
    private readonly Task _stderrPump;
    private int _disposed;

    private RunningProcess(ProcessRequest request, Process process, CancellationToken cancellationToken)
    {
        Request = request;
        _process = process;
        _maxStderr = Math.Max(256, request.MaxStderrChars);
        _timeout = new CancellationTokenSource();
        if (request.Timeout is { } limit) _timeout.CancelAfter(limit);
        // A program that ended in time is not timed out because the timer's callback ran late (a starved pool).
        _timeoutRegistration = _timeout.Token.Register(() =>
        {
            if (HasExited) return;
            TimedOut = true;
            Kill();
        });
        _cancelRegistration = cancellationToken.Register(() => { Cancelled = true; Kill(); });
        _stderrPump = Task.Run(PumpStderrAsync);
        Exited = WaitForExitCoreAsync();
        if (request.ProcessorTimeLimit is { } work) _ = WatchProcessorTimeAsync(work);
    }

    public ProcessRequest Request { get; }

    public int Id { get; private set; }

    /// <summary>The program's standard output, read as it comes.</summary>
    public Stream Stdout => _process.StandardOutput.BaseStream;

    /// <summary>Ends with the exit code once the program has exited and stderr is drained.</summary>
    public Task<int> Exited { get; }

    public bool TimedOut { get; private set; }

    /// <summary>Set when the run was killed for using up its <see cref="ProcessRequest.ProcessorTimeLimit"/>.</summary>
    public bool OverranProcessorTime { get; private set; }

    public bool Cancelled { get; private set; }

    public bool HasExited
    {
        get { try { return _process.HasExited; } catch (InvalidOperationException) { return true; } }
    }

    /// <summary>The last characters the program wrote to stderr.</summary>
    public string Stderr
    {
        get { lock (_stderr) return _stderr.ToString(); }
    }

    internal static RunningProcess Start(ProcessRequest request, CancellationToken cancellationToken)
    {
        cancellationToken.ThrowIfCancellationRequested();
        string path = ProgramLocator.Find(request.Program);
        var info = new ProcessStartInfo(path)
        {
            UseShellExecute = false,
            CreateNoWindow = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            StandardErrorEncoding = Encoding.UTF8,
        };
        foreach (var a in request.Arguments) info.ArgumentList.Add(a);
        if (request.WorkingDirectory is { } wd) info.WorkingDirectory = wd;
        var process = new Process { StartInfo = info };
        try
        {
            if (!process.Start()) throw new InvalidOperationException($"[Processes] '{request.Program.Name}' did not start.");
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            process.Dispose();
            throw new ProgramNotFoundException(request.Program, path + " (" + e.Message + ")");
        }
        var running = new RunningProcess(request, process, cancellationToken) { Id = process.Id };
        ProcessRegistry.Add(running);
        running.FeedStdin();
        return running;
    }

    /// <summary>Kills the program and everything it started; safe to call at any time.</summary>
    public void Kill()
    {
        try
        {
            if (!_process.HasExited) _process.Kill(entireProcessTree: true);
        }
        catch (InvalidOperationException) { }
        catch (System.ComponentModel.Win32Exception e) { Log.Warning($"[Processes] could not kill {Request.Program.Name}: {e.Message}"); }
    }

    public void Dispose()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0) return;
        Kill();
        _cancelRegistration.Dispose();
        _timeoutRegistration.Dispose();
        _timeout.Dispose();
        ProcessRegistry.Remove(this);
        // The process object is released once it has exited, so Exited still completes.
        Exited.ContinueWith(_ => _process.Dispose(), TaskScheduler.Default);
    }

    private void FeedStdin()
    {
        var input = Request.StandardInput;
        if (input is null)
        {
            try { _process.StandardInput.Close(); } catch (IOException) { }
            return;
        }
        _ = Task.Run(async () =>
        {
            try
            {
                await _process.StandardInput.BaseStream.WriteAsync(input);
                _process.StandardInput.Close();
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException or InvalidOperationException) { }
        });
    }

    private async Task PumpStderrAsync()
    {
        var buffer = new char[4096];
        try
        {
            var reader = _process.StandardError;
            int n;
            while ((n = await reader.ReadAsync(buffer.AsMemory())) > 0)
            {
                lock (_stderr)
                {
                    _stderr.Append(buffer, 0, n);
                    if (_stderr.Length > _maxStderr) _stderr.Remove(0, _stderr.Length - _maxStderr);
                }
            }
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or InvalidOperationException) { }
    }

    private async Task WatchProcessorTimeAsync(TimeSpan limit)
    {
        using var tick = new PeriodicTimer(ProcessorTimeCheck);
        try
        {
            while (!Exited.IsCompleted && await tick.WaitForNextTickAsync(_timeout.Token).ConfigureAwait(false))
            {
                if (_process.HasExited || _process.TotalProcessorTime < limit) continue;
                OverranProcessorTime = TimedOut = true;
                Kill();
                return;
            }
        }
        catch (Exception e) when (e is OperationCanceledException or InvalidOperationException or ObjectDisposedException) { }
    }

    private static readonly TimeSpan ProcessorTimeCheck = TimeSpan.FromMilliseconds(250);

    private async Task<int> WaitForExitCoreAsync()
    {
        await _process.WaitForExitAsync().ConfigureAwait(false);
        await _stderrPump.ConfigureAwait(false);
        ProcessRegistry.Remove(this);
        return _process.ExitCode;
    }
}
