/*
 * Measures a video file by asking ffprobe about its first video stream. Generate awaits
 * RunFfprobe, copies codec, size and duration from the JSON answer into a VideoMetadata record,
 * and takes the rest from the file itself. A missing number becomes zero and a missing codec null.
 */
using Newtonsoft.Json.Linq;
using Talven.ContentProcessingModule.Types;
using Talven.ContentProcessingModule.Util;

namespace Talven.ContentProcessingModule.ContentMetadata;

public class VideoMetadataGenerator : MetadataGenerator
{
    // Both output options stand on the line; the later one, JSON, is in force.
    public const string Arguments = "-v error -select_streams v:0 -show_entries stream=width,height,codec_name,duration -of csv=p=0 -of json";

    public static Task<JObject> RunFfprobe(string contentPath) => FfprobeOutput.Run(Arguments, contentPath, "Error parsing video: ");

    public override async Task<Metadata> Generate(string contentPath, string? contentName)
    {
        var json = await RunFfprobe(contentPath);
        // The MIME type follows the file extension, not the codec: clip.MP4 gives video/mp4.
        var record = new VideoMetadata
        {
            ContentType = TypesContentType.Video,
            ContentName = NameOf(contentPath, contentName),
            DownloadSize = new FileInfo(contentPath).Length,
            MimeType = "video/" + ExtensionOf(contentPath),
            Codec = FfprobeOutput.Text(json, "$.streams..codec_name"),
            Width = (int?)json.SelectToken("$.streams..width") ?? 0,
            Height = (int?)json.SelectToken("$.streams..height") ?? 0,
            Duration = FfprobeOutput.Float(json, "$.streams..duration"),
        };
        // Height goes first, then width; the estimate reads both from the record, so it has to
        // follow the initializer.
        record.MemoryUsage = MemoryEstimates.CalculateVideoEstimate(record.Height, record.Width);
        return record;
    }
}
