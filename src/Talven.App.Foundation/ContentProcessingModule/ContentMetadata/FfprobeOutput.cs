/*
 * Run appends the quoted path to the caller's options, executes ffprobe under the shared timeout
 * and parses the output; Text and Float then pick out values by JSON path.
 */
using System.Globalization;
using Newtonsoft.Json.Linq;
using Talven.ContentProcessingModule.Util;

namespace Talven.ContentProcessingModule.ContentMetadata;

/// <summary>Runs ffprobe on one stream of a file and reads its JSON answer.</summary>
internal static class FfprobeOutput
{
    public static async Task<JObject> Run(string selection, string contentPath, string failure)
    {
        var arguments = selection + " " + ProcessUtil.Quote(contentPath);
        var (success, output, _) = await ProcessUtil.Execute(MetadataGenerator.FfprobeExecutablePath!, arguments, MetadataGenerator.ToolTimeoutMs);
        if (!success) throw new InvalidOperationException(failure + contentPath);
        return JObject.Parse(output);
    }

    /// <summary>
    /// Null when nothing matches; several matches throw, so callers select a single stream.
    /// </summary>
    public static string? Text(JObject json, string path) => (string?)json.SelectToken(path);

    /// <summary>
    /// A missing value counts as 0; text that is not a number throws.
    /// </summary>
    public static float Float(JObject json, string path) =>
        float.Parse(Text(json, path) ?? "0.0", NumberStyles.Float, CultureInfo.InvariantCulture);
}
