/*
 * Builds the command line for compressing one picture, runs the content tool with it and reduces
 * the outcome to a bool. ProcessImage gets its command line from Arguments, and failures are
 * logged here, so callers have only the result to check.
 */
using System.Globalization;
using Talven.ContentProcessingModule.Util;

namespace Talven.Media;

/// <summary>Compresses a picture to KTX2 with the content tool's "compressImage" command.</summary>
public static class ImageProcessor
{
    /// <summary>
    /// Five minutes.
    /// </summary>
    public const int TimeoutMs = 300_000;

    public static string Arguments(string inputPath, string outputPath, ImageProcessingSettings settings)
    {
        var options = new List<string>();
        if (settings.KTX == ModelProcessingSettings.KTXProcessingMode.On) options.Add("--ktx");
        // The pattern also rejects null, so null, -1 and 1 all leave the size alone; 2048 adds
        // "--resize 2048".
        if (settings.TextureResolutionLimit is >= 2) options.Add(string.Format(CultureInfo.InvariantCulture, "--resize {0}", settings.TextureResolutionLimit));
        return "compressImage " + string.Join(" ", options) + " " + ProcessUtil.Quote(inputPath) + " " + ProcessUtil.Quote(outputPath);
    }

    public static async Task<bool> ProcessImage(string contentProcessingBinaryPath, string inputPath, string outputPath, ImageProcessingSettings settings,
        Action<string>? standardOutputLineRecieved)
    {
        // Arguments is called inside the try, so an exception while building the command line also
        // ends as false.
        try
        {
            var (success, _, error) = await ProcessUtil.Execute(contentProcessingBinaryPath, Arguments(inputPath, outputPath, settings), TimeoutMs,
                standardOutputLineRecieved);
            if (success) return true;
            CPM.LogError("Failed to process image: " + error);
            return false;
        }
        catch (Exception e)
        {
            CPM.LogException(e);
            CPM.LogError("Failed to process image: " + e.Message);
            return false;
        }
    }
}
