using System.Globalization;
using Talven.Platform.Processes;

namespace Talven.Platform.Video;

/// <summary>
/// A second ffmpeg giving 48 kHz stereo float sound from a start time into a ring a pool thread fills;
/// the engine's streamed clip drains it. Underruns play silence.
/// </summary>
internal sealed class AudioDecoder : IDisposable
{
    public const int Rate = 48000;
    public const int Channels = 2;
    private const int RingSamples = Rate * Channels; // one second

    private readonly RunningProcess _process;
    private readonly float[] _ring = new float[RingSamples];
    private readonly object _gate = new();
    private readonly CancellationTokenSource _stop = new();
    private int _read, _count;

    public AudioDecoder(MediaSource source, double start)
    {
        var args = new List<string> { "-nostdin", "-hide_banner", "-loglevel", "error" };
        if (start > 0) { args.Add("-ss"); args.Add(start.ToString("0.######", CultureInfo.InvariantCulture)); }
        args.AddRange(source.InputArguments());
        args.AddRange(["-vn", "-sn", "-dn", "-ac", "2", "-ar", "48000", "-f", "f32le", "pipe:1"]);
        _process = ProcessRunner.Start(new ProcessRequest(ExternalProgram.Ffmpeg, args));
        Task.Run(ReadLoop);
    }

    /// <summary>Samples handed to the clip so far (silence included).</summary>
    public long SamplesRead { get; private set; }

    /// <summary>Fills the buffer from the ring; what is not there yet is silence.</summary>
    public void Read(float[] buffer)
    {
        lock (_gate)
        {
            int n = Math.Min(buffer.Length, _count);
            for (int i = 0; i < n; i++) buffer[i] = _ring[(_read + i) % RingSamples];
            Array.Clear(buffer, n, buffer.Length - n);
            _read = (_read + n) % RingSamples;
            _count -= n;
            SamplesRead += buffer.Length;
            Monitor.PulseAll(_gate);
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        lock (_gate) Monitor.PulseAll(_gate);
        _process.Dispose();
    }

    private async Task ReadLoop()
    {
        var bytes = new byte[16384];
        var stream = _process.Stdout;
        int carry = 0;
        try
        {
            while (!_stop.IsCancellationRequested)
            {
                int n = await stream.ReadAsync(bytes.AsMemory(carry), _stop.Token).ConfigureAwait(false);
                if (n == 0) break;
                int have = carry + n;
                int samples = have / 4;
                Push(bytes, samples);
                carry = have - samples * 4;
                if (carry > 0) Buffer.BlockCopy(bytes, samples * 4, bytes, 0, carry);
            }
        }
        catch (OperationCanceledException) { }
        catch (Exception e) when (e is IOException or ObjectDisposedException or InvalidOperationException) { }
    }

    private void Push(byte[] bytes, int samples)
    {
        int done = 0;
        lock (_gate)
        {
            while (done < samples && !_stop.IsCancellationRequested)
            {
                // The ring full means ffmpeg is ahead of playback: wait for the clip to drain it.
                while (_count == RingSamples && !_stop.IsCancellationRequested) Monitor.Wait(_gate, 500);
                int write = (_read + _count) % RingSamples;
                int room = Math.Min(RingSamples - _count, samples - done);
                for (int i = 0; i < room; i++)
                    _ring[(write + i) % RingSamples] = BitConverter.ToSingle(bytes, (done + i) * 4);
                _count += room;
                done += room;
            }
        }
    }
}
