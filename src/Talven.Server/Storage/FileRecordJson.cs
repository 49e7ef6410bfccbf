/*
 * Carries one stored file's data to the client as JSON, with every key fixed by an attribute
 * because lower-case and capitalised keys are mixed. FileRecordWriter.ToJsonAsync fills it from a
 * StoredFile. Texts and lists start empty rather than null, so a value left unset still reaches
 * the client in its expected type.
 */
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;

namespace Talven.Server.Storage;

/// <summary>The file record as the client reads it, under its JSON keys.</summary>
public sealed class FileRecordJson
{
    [JsonPropertyName("id")] public string Id { get; set; } = "";
    /// <summary>
    /// Percent-escaped by the writer, as are OriginalFileName and each tag: "a b" travels as
    /// "a%20b".
    /// </summary>
    [JsonPropertyName("fileName")] public string FileName { get; set; } = "";
    [JsonPropertyName("fileExtension")] public string FileExtension { get; set; } = "";
    /// <summary>
    /// Signed link that expires, or empty without a blob; the other file links are built likewise.
    /// </summary>
    [JsonPropertyName("uri")] public string Uri { get; set; } = "";
    /// <summary>
    /// Capped by the writer at int.MaxValue: 3,000,000,000 bytes are reported as 2,147,483,647.
    /// </summary>
    [JsonPropertyName("fileSize")] public int FileSize { get; set; }
    [JsonPropertyName("md5")] public string Md5 { get; set; } = "";
    [JsonPropertyName("eTag")] public string ETag { get; set; } = "";
    [JsonPropertyName("contentType")] public string ContentType { get; set; } = "";
    [JsonPropertyName("originalFileName")] public string OriginalFileName { get; set; } = "";
    [JsonPropertyName("workspaceIdentifier")] public string WorkspaceIdentifier { get; set; } = "";
    [JsonPropertyName("containers")] public List<string> Containers { get; set; } = new();
    [JsonPropertyName("languages")] public List<string> Languages { get; set; } = new();
    [JsonPropertyName("tags")] public List<string> Tags { get; set; } = new();
    [JsonPropertyName("Thumbnail")] public string Thumbnail { get; set; } = "";
    [JsonPropertyName("PanoramaThumbnail")] public string PanoramaThumbnail { get; set; } = "";
    [JsonPropertyName("ThumbnailExtension")] public string ThumbnailExtension { get; set; } = "";
    [JsonPropertyName("ThumbnailMd5")] public string ThumbnailMd5 { get; set; } = "";
    [JsonPropertyName("ContentMetadataFile")] public string ContentMetadataFile { get; set; } = "";
    [JsonPropertyName("ContentMetadataFileMd5")] public string ContentMetadataFileMd5 { get; set; } = "";
    [JsonPropertyName("VanillaFile")] public string VanillaFile { get; set; } = "";
    [JsonPropertyName("VanillaFileExtension")] public string VanillaFileExtension { get; set; } = "";
    [JsonPropertyName("VanillaFileMd5")] public string VanillaFileMd5 { get; set; } = "";
    [JsonPropertyName("Payload")] public string? Payload { get; set; }
    /// <summary>
    /// Filled only for "space" files; order matters, since the client pairs the space with the
    /// first procedure.
    /// </summary>
    [JsonPropertyName("FileReferences")] public string[] FileReferences { get; set; } = [];
    [JsonPropertyName("lastModified")] public DateTime LastModified { get; set; }
    /// <summary>
    /// ToJsonAsync leaves this false, so a caller must set it for a shared copy.
    /// </summary>
    [JsonPropertyName("sharedReadOnlyFile")] public bool SharedReadOnlyFile { get; set; }
    [JsonPropertyName("customMetaData")] public string CustomMetaData { get; set; } = "";
    /// <summary>
    /// Null drops the key altogether: metadata not requested, blob absent, over 256 KB, or not a
    /// JSON object.
    /// </summary>
    [JsonPropertyName("ContentMetadata"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public JsonNode? ContentMetadata { get; set; }
}
