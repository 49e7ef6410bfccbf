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
    public static Task<(AudioClip? Clip, string? Error)> ImportAudioClip(string filePath, CancellationTokenSource? cancellation) =>
        AudioClipImport.ImportAudioClip(filePath, cancellation);

    public static IEnumerator LoadAudioClip(string path, TaskCompletionSource<(AudioClip?, string?)> done, CancellationTokenSource? cancellation) =>
        AudioClipImport.LoadAudioClip(path, done, cancellation);
}
