using Talven.Common.PerformanceReport;
using Talven.Engine;
using Talven.Media;
using Talven.Platform.Processes;

namespace Talven.Procedures.Files;

/// <summary>Imported models compressed and thumbnails converted to KTX2 through the content tool.</summary>
public static partial class ProcedureContentUtility
{
    private static string ContentTool => PlatformSpecificSetup.GetContentProcessingBinaryPath(ContentReportUtil.ContentProcessingExecutable);

    /// <summary>The compressed model in the output folder as name + ".glb"; the error text when the tool or the copy failed.</summary>
    public static async Task<(string? OutputPath, string? Error)> ProcessSingleContentFileAsync(string filePath, string outputFolder, string? nameWithoutExt,
        ModelProcessingSettings settings, Action<string, float>? onProgress, CancellationToken cancellationToken = default)
    {
        string temp = GetEmptyTempPath();
        string processed = temp + ".ktx.glb";
        try
        {
            bool ok = await ModelProcessor.CompressGlbModel(ContentTool, filePath, processed, settings, line => onProgress?.Invoke(line, 0f), null);
            if (!ok)
            {
                Log.Error("ProcedureContentUtility: Failed to compress GLB at '" + filePath + "'");
                return (null, "Failed to compress GLB at '" + filePath + "'");
            }
            try
            {
                Directory.CreateDirectory(outputFolder);
                string name = nameWithoutExt ?? Path.GetFileNameWithoutExtension(filePath);
                string output = outputFolder + "/" + name + ".glb";
                File.Copy(processed, output, true);
                return (output, null);
            }
            catch (Exception e)
            {
                Log.Exception(e);
                return (null, "Failed to copy processed file to output: " + e.Message);
            }
        }
        finally
        {
            TryDeleteFile(processed);
            TryDeleteFile(temp + ".glb");
        }
    }

    /// <summary>The picture as a KTX2 texture beside it (extension ".ktx2"); the path comes back whether it worked or not.</summary>
    public static async Task<(bool Success, string KtxPath)> ConvertImageFileToKTXAsync(string inputPath)
    {
        string output = Path.ChangeExtension(inputPath, ".ktx2");
        bool ok = await ImageProcessor.ProcessImage(ContentTool, inputPath, output, ImageProcessingSettings.Default(), null);
        if (!ok) Log.Error("[ProcedureContentUtility] Failed to convert thumbnail image to KTX");
        return (ok, output);
    }
}
