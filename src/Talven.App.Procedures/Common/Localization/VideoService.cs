using Talven.Content.Viewers;
using Talven.ContentProcessingModule.Util;
using Talven.Engine;

namespace Talven.Common.Localization;

/// <summary>Video files for procedures and spaces: any video to a 720-line H.264/AAC MP4, a thumbnail frame, and a file prepared in a controller.</summary>
public static class VideoService
{
    public const string ScaleFilter = "scale=-2:720";
    // One backslash before the comma: ffmpeg's own escape inside the filter graph.
    public const string ThumbnailFilter = "scale=-2:720,select=eq(n\\,7)";
    /// <summary>How long a file may take to prepare before its import fails.</summary>
    public static readonly TimeSpan PrepareLimit = TimeSpan.FromSeconds(30);

    public static ToolArguments Mp4Arguments(string inputPath, string outputPath) =>
        new ToolArguments().Words("-loglevel error -i").Quoted(inputPath).Words("-vf").Quoted(ScaleFilter)
            .Words("-c:v libx264 -crf 23 -preset medium -c:a aac -b:a 128k").Quoted(outputPath);

    public static ToolArguments ThumbnailArguments(string inputPath, string outputPath) =>
        new ToolArguments().Words("-loglevel error -i").Quoted(inputPath).Words("-vf").Quoted(ThumbnailFilter).Words("-vsync vfr").Quoted(outputPath);

    public static Task<string?> ConvertGenericVideoToMp4(string inputPath, string outputPath) =>
        CallConversion(Mp4Arguments(inputPath, outputPath), "convert video");

    /// <summary>The eighth frame, scaled like the conversion; a clip shorter than that gives no picture.</summary>
    public static Task<string?> GenerateThumbnail(string inputPath, string outputPath) =>
        CallConversion(ThumbnailArguments(inputPath, outputPath), "create thumbnail");

    public static async Task<string?> CallConversion(ToolArguments arguments, string actionWords)
    {
        try
        {
            var (code, error) = await FfmpegRun.RunAsync(arguments);
            if (code == 0) return null;
            Log.Error("[VideoService] Failed to " + actionWords + ": " + error);
            return "Failed to " + actionWords + ": " + error;
        }
        catch (TimeoutException)
        {
            Log.Error("[VideoService] Failed to " + actionWords + ": " + ProcessUtil.TimedOutText);
            return "Failed to " + actionWords + ": " + ProcessUtil.TimedOutText;
        }
        catch (Exception e)
        {
            Log.Exception(e);
            Log.Info("[VideoService] Failed to convert video file: " + e.Message);
            return "Failed to " + actionWords + ": " + e.Message;
        }
    }

    /// <summary>Prepares the file in the controller; null once prepared, else an error text (also when it never prepares).</summary>
    public static async Task<string?> ImportVideoClip(string filePath, AbstractVideoController controller, CancellationTokenSource? cancellation)
    {
        var prepared = new TaskCompletionSource<string?>(TaskCreationOptions.RunContinuationsAsynchronously);
        try
        {
            controller.IsPrepared = false;
            controller.URL = "file://" + filePath;
            controller.SetPrepareCompleted(() => prepared.TrySetResult(null));
            controller.Prepare();
        }
        catch (Exception e)
        {
            prepared.TrySetResult(e.ToString());
        }
        var finished = await Task.WhenAny(prepared.Task, Task.Delay(PrepareLimit));
        return finished == prepared.Task ? await prepared.Task : "The video " + filePath + " was not ready within " + PrepareLimit.TotalSeconds + " s.";
    }
}
