/*
 * Writes silent WAV files byte by byte and runs the ffmpeg program, which must be on the path, for
 * other formats.
 */
using System.Diagnostics;
using System.Text;

namespace Talven.Tests.Media;

/// <summary>Media files made for the tests: WAVs in code, the rest by ffmpeg from its test sources.</summary>
internal static class MediaFiles
{
    /// <summary>16-bit PCM silence.</summary>
    public static void Wav(string path, int seconds, int sampleRate, int channels)
    {
        // Two bytes per sample: 1 second at 48000 Hz in stereo is 192000 bytes.
        int dataBytes = seconds * sampleRate * channels * 2;
        using var w = new BinaryWriter(File.Create(path));
        w.Write(Encoding.ASCII.GetBytes("RIFF"));
        // The RIFF size excludes its own first 8 bytes: 4 for WAVE, 24 for the fmt chunk and 8 for
        // the data header make 36.
        w.Write(36 + dataBytes);
        w.Write(Encoding.ASCII.GetBytes("WAVEfmt "));
        w.Write(16);
        w.Write((short)1);
        w.Write((short)channels);
        w.Write(sampleRate);
        w.Write(sampleRate * channels * 2);
        w.Write((short)(channels * 2));
        w.Write((short)16);
        w.Write(Encoding.ASCII.GetBytes("data"));
        w.Write(dataBytes);
        w.Write(new byte[dataBytes]);
    }

    public static void Ffmpeg(params string[] args)
    {
        var info = new ProcessStartInfo("ffmpeg") { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { "-v", "error", "-y" }.Concat(args)) info.ArgumentList.Add(a);
        using var process = Process.Start(info)!;
        // Reading starts before the wait, so ffmpeg cannot stall on a full error pipe.
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(60000))
        {
            process.Kill(true);
            throw new TimeoutException("ffmpeg did not finish");
        }
        if (process.ExitCode != 0) throw new InvalidOperationException("ffmpeg failed: " + stderr.Result);
    }
}
