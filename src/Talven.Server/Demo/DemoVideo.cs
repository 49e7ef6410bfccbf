/*
 * MakeAsync returns the cached bytes or has RunAsync start ffmpeg, write a temporary file and read
 * it back. Gate lets one caller through at a time and guards both cache fields, so simultaneous
 * callers share one encoding. An ffmpeg that is missing, fails or takes too long gives a warning
 * and null, while the caller's own cancellation is thrown.
 */
using System.Diagnostics;

namespace Talven.Server.Demo;

/// <summary>
/// The demo video: 20 s of ffmpeg's test picture and a tone, made once per process and shared by every
/// workspace that is seeded. None when ffmpeg is missing or fails.
/// </summary>
public static class DemoVideo
{
    public const int Seconds = 20;
    public const int Width = 640;
    public const int Height = 360;

    private static readonly SemaphoreSlim Gate = new(1, 1);
    /// <summary>
    /// Callers receive this same array, so they must not change it.
    /// </summary>
    private static byte[]? _made;
    private static string? _madeWith;

    public static async Task<byte[]?> MakeAsync(string ffmpeg, ILogger log, CancellationToken ct)
    {
        // Stands before the try: a cancelled wait has not taken the gate, so it must not reach the
        // Release.
        await Gate.WaitAsync(ct);
        try
        {
            if (_made is not null && _madeWith == ffmpeg) return _made;
            var bytes = await RunAsync(ffmpeg, log, ct);
            // Only a success is kept, with the path that made it; after a failure, or with another
            // path, the next call runs ffmpeg again.
            if (bytes is not null) (_made, _madeWith) = (bytes, ffmpeg);
            return bytes;
        }
        finally
        {
            Gate.Release();
        }
    }

    /// <summary>
    /// Runs without being awaited, so it ends quietly when cancelled or when the pipe breaks.
    /// </summary>
    private static async Task ReportProgressAsync(StreamReader output, ILogger log, CancellationToken ct)
    {
        try
        {
            // The prefix is 9 characters long: "out_time=00:00:05.000000" is logged as
            // "00:00:05.000000".
            while (await output.ReadLineAsync(ct) is { } line)
                if (line.StartsWith("out_time=", StringComparison.Ordinal)) log.LogTrace("[Server] Making the demo video: {Time}", line[9..]);
        }
        catch (Exception e) when (e is OperationCanceledException or IOException)
        {
        }
    }

    private static async Task<byte[]?> RunAsync(string ffmpeg, ILogger log, CancellationToken ct)
    {
        var output = Path.Combine(Path.GetTempPath(), "talven-demo-video-" + Guid.NewGuid().ToString("N") + ".mp4");
        var start = new ProcessStartInfo(ffmpeg)
        {
            UseShellExecute = false,
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            RedirectStandardInput = true,
        };
        foreach (var a in new[]
        {
            // Progress lines on the standard output: a slow machine's encoding shows in the log as it goes.
            "-nostdin", "-v", "error", "-progress", "pipe:1", "-stats_period", "1",
            "-f", "lavfi", "-i", $"testsrc=duration={Seconds}:size={Width}x{Height}:rate=25",
            "-f", "lavfi", "-i", $"sine=frequency=440:duration={Seconds}",
            "-c:v", "libx264", "-preset", "veryfast", "-pix_fmt", "yuv420p",
            "-c:a", "aac", "-b:a", "64k", "-shortest", "-movflags", "+faststart", "-y", output,
        }) start.ArgumentList.Add(a);
        try
        {
            using var process = Process.Start(start);
            if (process is null) { log.LogWarning("[Server] The demo video is left out: ffmpeg did not start"); return null; }
            // Both pipes are read while ffmpeg runs; a full one would block it, and the wait below
            // would last until the timeout.
            var errors = process.StandardError.ReadToEndAsync(ct);
            _ = ReportProgressAsync(process.StandardOutput, log, ct);
            // Fires on the caller's cancellation or after 60 seconds; the check after the kill
            // tells which, rethrowing the first and returning null for the second.
            using var timeout = CancellationTokenSource.CreateLinkedTokenSource(ct);
            timeout.CancelAfter(TimeSpan.FromSeconds(60));
            try
            {
                await process.WaitForExitAsync(timeout.Token);
            }
            catch (OperationCanceledException)
            {
                process.Kill(true);
                if (ct.IsCancellationRequested) throw;
                log.LogWarning("[Server] The demo video is left out: ffmpeg took too long");
                return null;
            }
            if (process.ExitCode != 0 || !File.Exists(output))
            {
                log.LogWarning("[Server] The demo video is left out: ffmpeg failed ({Code}) {Errors}", process.ExitCode, (await errors).Trim());
                return null;
            }
            return await File.ReadAllBytesAsync(output, ct);
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            log.LogWarning("[Server] The demo video is left out: no ffmpeg at {Path} ({Reason})", ffmpeg, e.Message);
            return null;
        }
        finally
        {
            // Runs on every way out. Delete accepts a file that was never made, and a failed
            // delete does not replace the result.
            try { File.Delete(output); }
            catch (IOException) { }
        }
    }
}
