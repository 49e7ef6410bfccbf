using System.Collections;
using System.Globalization;
using Talven.ContentProcessingModule.Util;
using Talven.Engine;
using Talven.Foundation.Runtime;

namespace Talven.Common.Localization;

/// <summary>Sound files for procedures and spaces: any audio or raw speech to Ogg Vorbis, a waveform picture, and clips loaded for play.</summary>
public static class AudioService
{
    public const string WaveformFilter = "[0:a]aformat=channel_layouts=mono,showwavespic=s=1280x720:colors=black";

    public static ToolArguments GenericAudioToOggArguments(string inputPath, string outputPath) =>
        new ToolArguments().Words("-loglevel error -y -i").Quoted(inputPath).Words("-acodec libvorbis").Quoted(outputPath);

    public static ToolArguments PcmToOggArguments(string inputPath, string outputPath, int sampleRate) =>
        new ToolArguments().Words("-loglevel error -f s16le -y -ar " + sampleRate.ToString(CultureInfo.InvariantCulture) + " -i").Quoted(inputPath)
            .Words("-acodec libvorbis").Quoted(outputPath);

    public static ToolArguments ThumbnailArguments(string inputPath, string outputPath) =>
        new ToolArguments().Words("-loglevel error -i").Quoted(inputPath).Words("-filter_complex").Quoted(WaveformFilter)
            .Words("-frames:v 1 -pix_fmt argb").Quoted(outputPath);

    /// <summary>The sample rate is taken for the callers' sake; ffmpeg reads it from the file.</summary>
    public static Task<string?> ConvertGenericAudioToOgg(string inputPath, string outputPath, int sampleRate) =>
        CallConversion(GenericAudioToOggArguments(inputPath, outputPath), ConversionLimit(inputPath));

    /// <summary>Raw signed 16-bit little-endian PCM to Ogg Vorbis.</summary>
    public static Task<string?> ConvertPCMToOgg(string inputPath, string outputPath, int sampleRate) =>
        CallConversion(PcmToOggArguments(inputPath, outputPath, sampleRate), ConversionLimit(inputPath));

    /// <summary>A waveform picture; ffmpeg takes its format from the output's extension.</summary>
    public static Task<string?> GenerateThumbnail(string inputPath, string outputPath) =>
        CallConversion(ThumbnailArguments(inputPath, outputPath), ConversionLimit(inputPath));

    /// <summary>
    /// The longest an audio conversion may run: five minutes, and one minute more for every 10 MB of input, so a
    /// long recording has the time it needs while a tool that hangs is still stopped.
    /// </summary>
    public static TimeSpan ConversionLimit(long inputBytes) =>
        TimeSpan.FromMinutes(5) + TimeSpan.FromMinutes(Math.Max(0L, inputBytes) / (10.0 * 1024 * 1024));

    private static TimeSpan ConversionLimit(string inputPath)
    {
        try
        {
            return ConversionLimit(File.Exists(inputPath) ? new FileInfo(inputPath).Length : 0L);
        }
        catch (IOException)
        {
            return ConversionLimit(0L);
        }
    }

    /// <summary>Runs ffmpeg; null on success, else the error text with ffmpeg's own lines.</summary>
    /// <param name="limit">How long the tool may run; by default as long as for a small input.</param>
    public static async Task<string?> CallConversion(ToolArguments arguments, TimeSpan? limit = null)
    {
        try
        {
            var (code, error) = await FfmpegRun.RunAsync(arguments, limit ?? ConversionLimit(0L));
            return code == 0 ? null : "Failed to convert to ogg: " + error;
        }
        catch (Exception e)
        {
            return "Failed to convert to ogg " + e;
        }
    }

    /// <summary>Loads a sound file into a clip on the main thread's routine runner; cancelling ends it at the next frame.</summary>
    public static Task<(AudioClip? Clip, string? Error)> ImportAudioClip(string filePath, CancellationTokenSource? cancellation)
    {
        var done = new TaskCompletionSource<(AudioClip?, string?)>(TaskCreationOptions.RunContinuationsAsynchronously);
        CoroutineRunner.StartCoroutine(LoadAudioClip(filePath, done, cancellation));
        return done.Task;
    }

    public static IEnumerator LoadAudioClip(string path, TaskCompletionSource<(AudioClip?, string?)> done, CancellationTokenSource? cancellation)
    {
        var abort = new CancellationTokenSource();
        try
        {
            string full = Path.GetFullPath(path);
            string uri = new Uri(full).AbsoluteUri;
            return FollowClipLoad(AudioClip.LoadAsync(full, abort.Token), uri, done, cancellation, abort);
        }
        catch (Exception e)
        {
            abort.Dispose();
            done.TrySetResult((null, "Could not load audio format of " + path + ": " + e));
            return Enumerable.Empty<object?>().GetEnumerator();
        }
    }

    /// <summary>Waits over frames for a clip being loaded; every clip it does not hand on is destroyed, never left behind.</summary>
    /// <param name="abort">Cancels the load itself when the caller cancels; disposed at the end.</param>
    public static IEnumerator FollowClipLoad(Task<AudioClip> load, string uri, TaskCompletionSource<(AudioClip?, string?)> done,
        CancellationTokenSource? cancellation, CancellationTokenSource? abort)
    {
        using var owned = abort;
        while (true)
        {
            yield return null;
            if (cancellation?.IsCancellationRequested == true)
            {
                abort?.Cancel();
                done.TrySetResult((null, "Load canceled"));
                // A clip that still arrives (or arrived in this very frame) belongs to nobody: it goes at once.
                while (!load.IsCompleted) yield return null;
                if (load.IsCompletedSuccessfully) EngineObject.Destroy(load.Result);
                yield break;
            }
            if (load.IsCompleted) break;
        }
        if (load.IsCanceled)
        {
            done.TrySetResult((null, "Load canceled"));
            yield break;
        }
        if (load.Exception is { } failed)
        {
            var error = failed.InnerException ?? failed;
            Log.Error("[Audio] " + error.Message);
            done.TrySetResult((null, "Could not load audio format of " + uri + ": " + error));
            yield break;
        }
        var clip = load.Result;
        if (clip is { Samples: > 0, Channels: > 0 })
        {
            done.TrySetResult((clip, null));
            yield break;
        }
        Log.Error("[Audio] Could not import audio format " + uri);
        if (clip is not null) EngineObject.Destroy(clip);
        done.TrySetResult((null, "Could not import audio format " + uri));
    }
}
