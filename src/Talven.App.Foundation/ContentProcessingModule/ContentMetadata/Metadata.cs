using Newtonsoft.Json;
using Newtonsoft.Json.Converters;
using Talven.ContentProcessingModule.Types;
using Talven.ContentProcessingModule.Util;

namespace Talven.ContentProcessingModule.ContentMetadata;

/// <summary>The technical description of a content file, stored beside it as its ".metadata" file.</summary>
[JsonConverter(typeof(ContentMetadataConverter))]
public class Metadata
{
    public const int CurrentVersion = 4;

    // Declared last in every record's file, after the kind's own members.
    [JsonProperty(Order = 1000)] public int Version { get; set; } = CurrentVersion;

    [JsonProperty(Order = 1001)]
    [JsonConverter(typeof(StringEnumConverter))]
    public TypesContentType ContentType { get; set; }

    [JsonProperty(Order = 1002)] public string? MimeType { get; set; }

    [JsonProperty(Order = 1003)] public long DownloadSize { get; set; }

    [JsonProperty(Order = 1004)] public long MemoryUsage { get; set; }

    [JsonProperty(Order = 1005)]
    [AnalyticsIgnore]
    public string? ContentName { get; set; }
}
