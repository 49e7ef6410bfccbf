using System.Text.Json.Nodes;
using Microsoft.EntityFrameworkCore;
using Talven.Server.Data;
using Talven.Server.Storage;

namespace Talven.Server.Demo;

/// <summary>Adds demo files to one workspace: blobs written at once, records saved by the caller; a failed seed discards its blobs.</summary>
public sealed class DemoFileWriter(ServerDbContext db, BlobStore blobs, FileRecords records, string workspaceId, string owner, string container)
{
    private readonly List<string> _written = new();
    private DateTime _clock = records.Now;

    /// <summary>The workspace member with the highest role, or nobody.</summary>
    public static async Task<string> OwnerOfAsync(ServerDbContext db, string workspaceId, CancellationToken ct) =>
        await db.Memberships.Where(m => m.WorkspaceId == workspaceId).OrderByDescending(m => m.Role)
            .Select(m => m.UserId).FirstOrDefaultAsync(ct) ?? "";

    /// <summary>A file in the writer's container; <paramref name="info"/> adds members to its custom metadata.</summary>
    public Task<StoredFile> AddAsync(string name, byte[] bytes, string title, long memoryUsage, CancellationToken ct, JsonObject? info = null) =>
        AddAsync(name, bytes, title, memoryUsage, container, null, null, ct, info);

    public async Task<StoredFile> AddAsync(string name, byte[] bytes, string? title, long memoryUsage, string fileContainer, List<string>? tags,
        (string Name, byte[] Bytes)? thumbnail, CancellationToken ct, JsonObject? info = null)
    {
        var blobId = await WriteBlobAsync(bytes, ct);
        // A tick apart, so the files keep the order they were made in.
        _clock = _clock.AddMilliseconds(1);
        var metadata = new JsonObject { ["MemoryUsage"] = memoryUsage };
        if (title != null) metadata["Title"] = title;
        foreach (var (key, value) in info ?? new JsonObject()) metadata[key] = value?.DeepClone();
        var file = new StoredFile
        {
            Id = Guid.NewGuid().ToString("D"),
            WorkspaceId = workspaceId,
            CreatedBy = owner,
            BlobId = blobId.Id,
            OriginalFileName = name,
            FileExtension = Path.GetExtension(name).TrimStart('.'),
            ContentType = FileRecords.ContentTypeOf(name),
            FileSize = blobId.Written.Size,
            Md5 = blobId.Written.Md5,
            ETag = FileRecords.NewETag(),
            Containers = new List<string> { fileContainer },
            Tags = tags ?? new List<string>(),
            CustomMetaData = metadata.ToJsonString(),
            LastModifiedUtc = _clock,
        };
        db.Files.Add(file);
        records.AddCommittedBlob(blobId.Id, file, owner, name, blobId.Written);
        await AddMetadataAsync(file, bytes, title, ct);
        if (thumbnail is { } thumb)
        {
            var thumbBlob = await WriteBlobAsync(thumb.Bytes, ct);
            file.ThumbnailBlobId = thumbBlob.Id;
            file.ThumbnailExtension = Path.GetExtension(thumb.Name).TrimStart('.');
            file.ThumbnailMd5 = thumbBlob.Written.Md5;
            records.AddCommittedBlob(thumbBlob.Id, file, owner, thumb.Name, thumbBlob.Written);
        }
        return file;
    }

    /// <summary>
    /// Gives a model, picture or document the measured side file an upload carries, so reports and checks see the
    /// file's own figures; true when the kind has one.
    /// </summary>
    public async Task<bool> AddMetadataAsync(StoredFile file, byte[] bytes, string? title, CancellationToken ct)
    {
        if (DemoMetadata.For(file.OriginalFileName, bytes, title) is not { } sideFile) return false;
        var blob = await WriteBlobAsync(sideFile, ct);
        file.ContentMetadataBlobId = blob.Id;
        file.ContentMetadataMd5 = blob.Written.Md5;
        records.AddCommittedBlob(blob.Id, file, owner, Path.GetFileNameWithoutExtension(file.OriginalFileName) + ".metadata", blob.Written);
        return true;
    }

    /// <summary>Gives a file its panorama picture (JPEG), served beside its thumbnail.</summary>
    public async Task AddPanoramaAsync(StoredFile file, byte[] jpeg, CancellationToken ct)
    {
        var blob = await WriteBlobAsync(jpeg, ct);
        file.PanoramaBlobId = blob.Id;
        records.AddCommittedBlob(blob.Id, file, owner, "panorama.jpg", blob.Written);
    }

    /// <summary>Gives a file new bytes under a new entity tag, newest again; the old blob's row goes and its id is returned, to delete once saved.</summary>
    public async Task<string?> ReplaceAsync(StoredFile file, byte[] bytes, CancellationToken ct)
    {
        var old = file.BlobId;
        var blob = await WriteBlobAsync(bytes, ct);
        _clock = _clock.AddMilliseconds(1);
        file.BlobId = blob.Id;
        file.FileSize = blob.Written.Size;
        file.Md5 = blob.Written.Md5;
        file.ETag = FileRecords.NewETag();
        file.LastModifiedUtc = _clock;
        records.AddCommittedBlob(blob.Id, file, owner, file.OriginalFileName, blob.Written);
        if (old is not null && await db.Blobs.FindAsync([old], ct) is { } row) db.Blobs.Remove(row);
        return old;
    }

    private async Task<(string Id, BlobWriteResult Written)> WriteBlobAsync(byte[] bytes, CancellationToken ct)
    {
        var blobId = BlobStore.NewId();
        var written = await blobs.WriteAsync(blobId, bytes, ct);
        _written.Add(blobId);
        return (blobId, written);
    }

    public void DiscardBlobs()
    {
        foreach (var id in _written) blobs.Delete(id);
    }
}
