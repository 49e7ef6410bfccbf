/*
 * Measures an audio file by asking ffprobe about its first audio stream and turning the JSON
 * answer into an AudioMetadata record. Generate awaits RunFfprobe, then reads the values by JSON
 * path; missing numbers become zero, while malformed ones throw. The memory estimate comes last
 * because it is computed from the record's own duration, sample rate and channel count.
 */
using System.Globalization;
using Newtonsoft.Json.Linq;
using Talven.ContentProcessingModule.Types;

namespace Talven.ContentProcessingModule.ContentMetadata;

public class AudioMetadataGenerator : MetadataGenerator
{
    public const string Arguments = "-v error -select_streams a:0 -show_entries stream=codec_name,sample_rate,channels,bit_rate,duration -of json";

    public static Task<JObject> RunFfprobe(string contentPath) => FfprobeOutput.Run(Arguments, contentPath, "Error parsing audio: ");

    public override async Task<Metadata> Generate(string contentPath, string? contentName)
    {
        var json = await RunFfprobe(contentPath);
        // Also serves as the MIME subtype, so codec mp3 gives audio/mp3.
        var codec = FfprobeOutput.Text(json, "$.streams..codec_name");
        var record = new AudioMetadata
        {
            ContentType = TypesContentType.Audio,
            ContentName = NameOf(contentPath, contentName),
            DownloadSize = new FileInfo(contentPath).Length,
            Codec = codec,
            MimeType = "audio/" + codec,
            SampleRate = int.Parse(FfprobeOutput.Text(json, "$.streams..sample_rate") ?? "0", NumberStyles.Integer, CultureInfo.InvariantCulture),
            Bitrate = long.Parse(FfprobeOutput.Text(json, "$.streams..bit_rate") ?? "0", NumberStyles.Integer, CultureInfo.InvariantCulture),
            Channels = (int?)json.SelectToken("$.streams..channels") ?? 0,
            Duration = FfprobeOutput.Float(json, "$.streams..duration"),
        };
        // The clip as 16-bit PCM.
        record.MemoryUsage = (long)(record.Duration * record.SampleRate * record.Channels * 16 * 0.125f);
        // Ten seconds of 44100 Hz stereo come to 10 * 44100 * 2 * 16 / 8 = 1,764,000 bytes.
        return record;
    }
}
