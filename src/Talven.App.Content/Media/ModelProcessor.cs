/*
 * Turns model settings into a command line for the content tool, runs it on a GLB file and reports
 * success as a bool. CompressGlbModel takes its command line from Arguments; a failed run and an
 * exception are both logged and returned as false.
 */
using System.Globalization;
using Talven.ContentProcessingModule.Util;

namespace Talven.Media;

/// <summary>Compresses a GLB model with the content tool's "process" command.</summary>
public static class ModelProcessor
{
    /// <summary>
    /// Thirty minutes.
    /// </summary>
    public const int TimeoutMs = 1_800_000;

    /// <summary>
    /// Only what is switched on is written, so a null mode has the same effect as Off. The default
    /// settings without a ktxPath give "process --ktx --draco --resize 2048" followed by the quoted
    /// input and output paths.
    /// </summary>
    public static string Arguments(string inputPath, string outputPath, ModelProcessingSettings settings, string? ktxPath)
    {
        var options = new List<string>();
        if (settings.KTX == ModelProcessingSettings.KTXProcessingMode.On) options.Add("--ktx");
        if (settings.Draco == ModelProcessingSettings.DracoProcessingMode.On) options.Add("--draco");
        if (settings.TextureResolutionLimit is >= 2) options.Add(string.Format(CultureInfo.InvariantCulture, "--resize {0}", settings.TextureResolutionLimit));
        // Null, zero and negative factors add no option, which leaves the scale to the tool.
        if (settings.ScaleFactor is > 0f) options.Add(string.Format(CultureInfo.CurrentCulture, "--scaleFactor {0}", settings.ScaleFactor));
        if (ktxPath is not null) options.Add("--ktxpath " + ProcessUtil.Quote(ktxPath));
        return "process " + string.Join(" ", options) + " " + ProcessUtil.Quote(inputPath) + " " + ProcessUtil.Quote(outputPath);
    }

    public static async Task<bool> CompressGlbModel(string contentProcessingBinaryPath, string inputPath, string outputPath, ModelProcessingSettings settings,
        Action<string>? standardOutputLineRecieved, string? ktxPath)
    {
        try
        {
            var (success, _, error) = await ProcessUtil.Execute(contentProcessingBinaryPath, Arguments(inputPath, outputPath, settings, ktxPath), TimeoutMs,
                standardOutputLineRecieved);
            if (success) return true;
            CPM.LogError("Failed to compress GLB: " + error);
            return false;
        }
        catch (Exception e)
        {
            CPM.LogException(e);
            CPM.LogError("Failed to compress GLB: " + e.Message);
            return false;
        }
    }
}
