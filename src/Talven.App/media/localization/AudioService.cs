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
        CallConversion(GenericAudioToOggArguments(inputPath, outputPath));

    /// <summary>Raw signed 16-bit little-endian PCM to Ogg Vorbis.</summary>
    public static Task<string?> ConvertPCMToOgg(string inputPath, string outputPath, int sampleRate) =>
        CallConversion(PcmToOggArguments(inputPath, outputPath, sampleRate));

    /// <summary>A waveform picture; ffmpeg takes its format from the output's extension.</summary>
    public static Task<string?> GenerateThumbnail(string inputPath, string outputPath) => CallConversion(ThumbnailArguments(inputPath, outputPath));

    /// <summary>Runs ffmpeg; null on success, else the error text with ffmpeg's own lines.</summary>
    public static async Task<string?> CallConversion(ToolArguments arguments)
    {
        try
        {
            var (code, error) = await FfmpegRun.RunAsync(arguments);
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
        string uri;
        Task<AudioClip> load;
        using var abort = new CancellationTokenSource();
        try
        {
            string full = Path.GetFullPath(path);
            uri = new Uri(full).AbsoluteUri;
            load = AudioClip.LoadAsync(full, abort.Token);
        }
        catch (Exception e)
        {
            done.TrySetResult((null, "Could not load audio format of " + path + ": " + e));
            yield break;
        }
        while (true)
        {
            yield return null;
            if (cancellation?.IsCancellationRequested == true)
            {
                abort.Cancel();
                done.TrySetResult((null, "Load canceled"));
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
        done.TrySetResult((null, "Could not import audio format " + uri));
    }
}
