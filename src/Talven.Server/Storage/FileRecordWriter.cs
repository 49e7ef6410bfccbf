using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Options;
using Talven.Server.Data;
using Talven.Server.Security;

namespace Talven.Server.Storage;

/// <summary>Turns stored records into the client's form, with freshly signed download addresses.</summary>
public sealed class FileRecordWriter(UrlSigner signer, BlobStore blobs, IOptions<ServerSettings> settings)
{
    private const int MaxInlineMetadataBytes = 256 * 1024;
    private const int MaxSpaceRecordBytes = 4 * 1024 * 1024;

    public string DownloadUrl(string baseUrl, string? blobId) =>
        blobId == null
            ? ""
            : $"{baseUrl}/blobs/{blobId}?{signer.Query(UrlSigner.Download, blobId, TimeSpan.FromSeconds(settings.Value.Storage.DownloadUrlLifetimeSeconds))}";

    public async Task<FileRecordJson> ToJsonAsync(StoredFile f, string baseUrl, bool includeContentMetadata, CancellationToken ct)
    {
        var json = new FileRecordJson
        {
            Id = f.Id,
            // The client unescapes these three after reading, so they travel escaped to survive a literal '%'.
            FileName = Uri.EscapeDataString(f.FileExtension.Length > 0 ? $"{f.Id}.{f.FileExtension}" : f.Id),
            OriginalFileName = Uri.EscapeDataString(f.OriginalFileName),
            Tags = f.Tags.Select(Uri.EscapeDataString).ToList(),
            FileExtension = f.FileExtension,
            Uri = DownloadUrl(baseUrl, f.BlobId),
            FileSize = (int)Math.Min(f.FileSize, int.MaxValue),
            Md5 = f.Md5,
            ETag = f.ETag,
            ContentType = f.ContentType,
            WorkspaceIdentifier = f.WorkspaceId,
            Containers = f.Containers.ToList(),
            Languages = f.Languages.ToList(),
            Thumbnail = DownloadUrl(baseUrl, f.ThumbnailBlobId),
            ThumbnailExtension = f.ThumbnailExtension,
            ThumbnailMd5 = f.ThumbnailMd5,
            PanoramaThumbnail = DownloadUrl(baseUrl, f.PanoramaBlobId),
            ContentMetadataFile = DownloadUrl(baseUrl, f.ContentMetadataBlobId),
            ContentMetadataFileMd5 = f.ContentMetadataMd5,
            VanillaFile = DownloadUrl(baseUrl, f.VanillaBlobId),
            VanillaFileExtension = f.VanillaExtension,
            VanillaFileMd5 = f.VanillaMd5,
            LastModified = DateTime.SpecifyKind(f.LastModifiedUtc, DateTimeKind.Utc),
            CustomMetaData = f.CustomMetaData,
        };
        if (includeContentMetadata && f.ContentMetadataBlobId != null)
            json.ContentMetadata = await ReadContentMetadataAsync(f.ContentMetadataBlobId, ct);
        if (f.FileExtension == "space" && f.BlobId != null)
            json.FileReferences = await ReadSpaceReferencesAsync(f.BlobId, ct);
        return json;
    }

    /// <summary>
    /// The ids of the files a space's items show ("File": {"id": ...} anywhere in its record): the client finds the
    /// spaces that hold a procedure by them. A record too large or not JSON references nothing.
    /// </summary>
    private async Task<string[]> ReadSpaceReferencesAsync(string blobId, CancellationToken ct)
    {
        if (!blobs.Exists(blobId))
            return [];
        await using var stream = blobs.OpenRead(blobId);
        if (stream.Length > MaxSpaceRecordBytes)
            return [];
        JsonNode? root;
        try
        {
            root = await JsonNode.ParseAsync(stream, cancellationToken: ct);
        }
        catch (JsonException)
        {
            return [];
        }
        var ids = new List<string>();
        // In the record's order: the first procedure referenced is the one the client pairs with the space.
        var pending = new Queue<JsonNode?>();
        pending.Enqueue(root);
        while (pending.Count > 0)
        {
            switch (pending.Dequeue())
            {
                case JsonObject o:
                    if (o["File"] is JsonObject file && file["id"] is JsonValue v && v.TryGetValue(out string? id) && id.Length > 0 && !ids.Contains(id))
                        ids.Add(id);
                    foreach (var (_, child) in o) pending.Enqueue(child);
                    break;
                case JsonArray a:
                    foreach (var child in a) pending.Enqueue(child);
                    break;
            }
        }
        return ids.ToArray();
    }

    /// <summary>The content metadata file inlined when it is a JSON object of reasonable size; otherwise left out.</summary>
    private async Task<JsonNode?> ReadContentMetadataAsync(string blobId, CancellationToken ct)
    {
        if (!blobs.Exists(blobId))
            return null;
        await using var stream = blobs.OpenRead(blobId);
        if (stream.Length > MaxInlineMetadataBytes)
            return null;
        try
        {
            return await JsonNode.ParseAsync(stream, cancellationToken: ct) as JsonObject;
        }
        catch (JsonException)
        {
            return null;
        }
    }
}
