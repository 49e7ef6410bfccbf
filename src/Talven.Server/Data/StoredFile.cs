/*
 * Keeps a file's descriptive fields beside the ids of up to five blobs, where a null id means that
 * blob is absent; BlobIds gathers the ids that are set.
 */
namespace Talven.Server.Data;

/// <summary>The backend's record of one stored file and its side files.</summary>
public sealed class StoredFile
{
    public string Id { get; set; } = "";
    public string WorkspaceId { get; set; } = "";
    public string OriginalFileName { get; set; } = "";
    /// <summary>
    /// Held without a dot: the seeders query for "glb", "space" and "findex".
    /// </summary>
    public string FileExtension { get; set; } = "";
    public string ContentType { get; set; } = "";
    public long FileSize { get; set; }
    public string Md5 { get; set; } = "";
    /// <summary>Changes with every change of the record's stored content, side files included.</summary>
    public string ETag { get; set; } = "";
    public string? BlobId { get; set; }
    public string? ThumbnailBlobId { get; set; }
    public string ThumbnailExtension { get; set; } = "";
    public string ThumbnailMd5 { get; set; } = "";
    public string? PanoramaBlobId { get; set; }
    public string? ContentMetadataBlobId { get; set; }
    public string ContentMetadataMd5 { get; set; } = "";
    public string? VanillaBlobId { get; set; }
    public string VanillaExtension { get; set; } = "";
    public string VanillaMd5 { get; set; } = "";
    public List<string> Containers { get; set; } = new();
    public List<string> Tags { get; set; } = new();
    public List<string> Languages { get; set; } = new();
    /// <summary>
    /// JSON text or empty; the avatar top-up reads empty as "{}" before it merges its keys in.
    /// </summary>
    public string CustomMetaData { get; set; } = "";
    public DateTime LastModifiedUtc { get; set; }
    public string CreatedBy { get; set; } = "";

    /// <summary>
    /// Runs lazily, so the ids are read when enumeration starts, not at the call; copy the result
    /// to a list before changing an id whose old value is still needed.
    /// </summary>
    public IEnumerable<string> BlobIds()
    {
        foreach (var id in new[] { BlobId, ThumbnailBlobId, PanoramaBlobId, ContentMetadataBlobId, VanillaBlobId })
            if (id != null) yield return id;
    }
}
