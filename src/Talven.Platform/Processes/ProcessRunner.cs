namespace Talven.Platform.Processes;

/// <summary>The one way programs are run: started from an argument list, never through a shell.</summary>
public static class ProcessRunner
{
    /// <summary>The bound a run gets when its request sets none.</summary>
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromMinutes(2);

    /// <summary>Starts a program whose stdout the caller streams; the caller disposes it to end it.</summary>
    public static RunningProcess Start(ProcessRequest request, CancellationToken cancellationToken = default) =>
        RunningProcess.Start(request, cancellationToken);

    /// <summary>
    /// Runs a program to its end with stdout kept up to its bound. Throws <see cref="TimeoutException"/>
    /// when it overran its time, <see cref="OperationCanceledException"/> when cancelled (the program is
    /// killed either way) and <see cref="ProgramNotFoundException"/> when it is not installed.
    /// </summary>
    public static async Task<ProcessResult> RunAsync(ProcessRequest request, CancellationToken cancellationToken = default)
    {
        var bounded = request.Timeout is null
            ? new ProcessRequest(request.Program, request.Arguments)
            {
                WorkingDirectory = request.WorkingDirectory,
                StandardInput = request.StandardInput,
                Timeout = DefaultTimeout,
                ProcessorTimeLimit = request.ProcessorTimeLimit,
                MaxStdoutBytes = request.MaxStdoutBytes,
                MaxStderrChars = request.MaxStderrChars,
            }
            : request;
        using var running = Start(bounded, cancellationToken);
        var (stdout, truncated) = await ReadBoundedAsync(running.Stdout, bounded.MaxStdoutBytes).ConfigureAwait(false);
        int code = await running.Exited.ConfigureAwait(false);
        if (running.Cancelled) throw new OperationCanceledException($"[Processes] {bounded.Program.Name} was cancelled.", cancellationToken);
        if (running.TimedOut)
        {
            string limit = running.OverranProcessorTime
                ? $"{bounded.ProcessorTimeLimit!.Value.TotalSeconds:0.#} s of processor time"
                : $"{bounded.Timeout!.Value.TotalSeconds:0.#} s";
            throw new TimeoutException($"[Processes] {bounded.Program.Name} did not finish within {limit} and was stopped.");
        }
        return new ProcessResult(code, stdout, running.Stderr, truncated);
    }

    private static async Task<(byte[] Bytes, bool Truncated)> ReadBoundedAsync(Stream stream, int max)
    {
        var kept = new MemoryStream();
        var buffer = new byte[81920];
        bool truncated = false;
        try
        {
            int n;
            while ((n = await stream.ReadAsync(buffer).ConfigureAwait(false)) > 0)
            {
                int room = max - (int)kept.Length;
                if (room > 0) kept.Write(buffer, 0, Math.Min(room, n));
                if (n > room) truncated = true;
            }
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException) { }
        return (kept.ToArray(), truncated);
    }
}
