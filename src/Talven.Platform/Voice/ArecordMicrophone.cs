/*
 * Captures sound by running arecord as a child process and turning its output bytes into float
 * samples. Start launches the process and a background thread running Pump, which writes to the
 * ring; Read empties it from the caller's thread, and both hold _gate while they touch the ring
 * and its counters. Stop kills the process, which ends the stream Pump is reading and so its loop.
 */
using System.Diagnostics;
using Talven.Engine;

namespace Talven.Platform.Voice;

/// <summary>
/// The system's default capture device through ALSA's arecord (raw 16-bit mono at 48 kHz on its output).
/// A reader thread fills a ring; <see cref="Read"/> drains it.
/// </summary>
public sealed class ArecordMicrophone : IMicrophone
{
    private const int RingSamples = VoiceRecorder.SampleRate * 2;
    private readonly float[] _ring = new float[RingSamples];
    private readonly object _gate = new();
    /// <summary>
    /// Running totals that are not wrapped: their difference is the unread count, and each modulo
    /// RingSamples gives the slot.
    /// </summary>
    private long _written, _read;
    private Process? _process;

    public string Name => "arecord";
    /// <summary>
    /// Also turns false when arecord exits by itself, so VoiceRecorder's next update calls Start
    /// again.
    /// </summary>
    public bool IsRecording => _process is { HasExited: false };

    /// <summary>True when arecord is installed and lists a capture device.</summary>
    public static bool DeviceExists()
    {
        try
        {
            using var p = Process.Start(new ProcessStartInfo("arecord") { ArgumentList = { "-l" }, RedirectStandardOutput = true, RedirectStandardError = true });
            if (p == null) return false;
            // Read to the end before waiting, since a full pipe would keep arecord from exiting.
            var text = p.StandardOutput.ReadToEnd();
            p.WaitForExit(2000);
            return text.Contains("card ", StringComparison.Ordinal);
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }

    public bool Start()
    {
        if (IsRecording) return true;
        try
        {
            var info = new ProcessStartInfo("arecord") { RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { "-q", "-t", "raw", "-f", "S16_LE", "-c", "1", "-r", VoiceRecorder.SampleRate.ToString() }) info.ArgumentList.Add(a);
            _process = Process.Start(info);
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            Log.Warning("[Voice] arecord could not start: " + e.Message);
            return false;
        }
        if (_process == null) return false;
        var stream = _process.StandardOutput.BaseStream;
        var thread = new Thread(() => Pump(stream)) { IsBackground = true, Name = "Voice.arecord" };
        thread.Start();
        return true;
    }

    private void Pump(Stream stream)
    {
        var buffer = new byte[1920];
        try
        {
            int n;
            while ((n = stream.Read(buffer, 0, buffer.Length)) > 0)
            {
                // Locked for the copy only, so a blocking stream read never holds up Read. Samples
                // are little-endian: bytes 0x00, 0x40 make 16384, stored as 0.5.
                lock (_gate)
                    for (int i = 0; i + 1 < n; i += 2)
                        _ring[_written++ % RingSamples] = (short)(buffer[i] | buffer[i + 1] << 8) / 32768f;
            }
        }
        catch (IOException) { }
        catch (ObjectDisposedException) { }
    }

    public int Read(Span<float> into)
    {
        lock (_gate)
        {
            // Behind by more than the ring: the oldest samples are gone.
            if (_written - _read > RingSamples) _read = _written - RingSamples;
            // With 100000 written and 0 read, _read has just moved to 4000, leaving 96000, so the
            // cast cannot overflow.
            int n = (int)Math.Min(into.Length, _written - _read);
            for (int i = 0; i < n; i++) into[i] = _ring[_read++ % RingSamples];
            return n;
        }
    }

    public void Stop()
    {
        try { if (_process is { HasExited: false }) _process.Kill(); }
        catch (InvalidOperationException) { }
        _process?.Dispose();
        // Lets a later Start launch a new process.
        _process = null;
    }

    public void Dispose() => Stop();
}
