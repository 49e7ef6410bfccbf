using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.StaticFiles;
using Microsoft.EntityFrameworkCore;
using Talven.Server.Data;

namespace Talven.Server.Storage;

/// <summary>Changes of file records that several endpoints share.</summary>
public sealed class FileRecords(ServerDbContext db, BlobStore blobs, TimeProvider time)
{
    private static readonly FileExtensionContentTypeProvider ContentTypes = new();
    public const int MaxCustomMetaDataChars = 64 * 1024;

    public static string NewETag() => "\"0x" + Guid.NewGuid().ToString("N").ToUpperInvariant() + "\"";

    public static string ContentTypeOf(string fileName) =>
        ContentTypes.TryGetContentType(fileName, out var type) ? type : "application/octet-stream";

    public DateTime Now => time.GetUtcNow().UtcDateTime;

    /// <summary>Null when the text is a JSON object (or empty); otherwise the reason it is refused.</summary>
    public static string? CheckCustomMetaData(string? text)
    {
        if (string.IsNullOrEmpty(text))
            return null;
        if (text.Length > MaxCustomMetaDataChars)
            return "CustomMetaData is too long.";
        try
        {
            return JsonNode.Parse(text) is JsonObject ? null : "CustomMetaData must be a JSON object.";
        }
        catch (JsonException)
        {
            return "CustomMetaData is not valid JSON.";
        }
    }

    /// <summary>
    /// Members that are null in the new metadata keep their old value: an update that carries only a new
    /// memory figure must not wipe the title or description.
    /// </summary>
    public static string MergeCustomMetaData(string existing, string? incoming)
    {
        if (string.IsNullOrEmpty(incoming))
            return existing;
        if (string.IsNullOrEmpty(existing) || JsonNode.Parse(existing) is not JsonObject old)
            return incoming;
        var fresh = (JsonObject)JsonNode.Parse(incoming)!;
        foreach (var (key, value) in fresh.ToList())
        {
            if (value == null)
                continue;
            fresh.Remove(key);
            old[key] = value;
        }
        return old.ToJsonString();
    }

    /// <summary>Removes a record, its blob rows and its bytes.</summary>
    public async Task DeleteAsync(StoredFile file, CancellationToken ct)
    {
        var rows = await db.Blobs.Where(b => b.FileId == file.Id).ToListAsync(ct);
        // Bytes and record go together: a folder that cannot be written fails the delete before anything changed.
        var parked = blobs.Park(file.BlobIds().Concat(rows.Select(r => r.Id)));
        try
        {
            db.Blobs.RemoveRange(rows);
            db.Files.Remove(file);
            await db.SaveChangesAsync(ct);
        }
        catch
        {
            blobs.Restore(parked);
            throw;
        }
        blobs.Discard(parked);
    }

    /// <summary>Adds a committed blob row for bytes that belong to a file.</summary>
    public BlobRecord AddCommittedBlob(string id, StoredFile file, string userId, string name, BlobWriteResult written)
    {
        var row = new BlobRecord
        {
            Id = id,
            WorkspaceId = file.WorkspaceId,
            UserId = userId,
            State = BlobState.Committed,
            FileId = file.Id,
            Name = name,
            ContentType = ContentTypeOf(name),
            Size = written.Size,
            Md5 = written.Md5,
            CreatedUtc = Now,
        };
        db.Blobs.Add(row);
        return row;
    }

    /// <summary>
    /// Removes blob files that no row names, left by a server killed between writing the bytes and the record.
    /// Only files older than the upload time-out go, so bytes of an upload still under way are kept.
    /// </summary>
    public async Task<int> SweepOrphansAsync(TimeSpan olderThan, CancellationToken ct)
    {
        var known = (await db.Blobs.AsNoTracking().Select(b => b.Id).ToListAsync(ct)).ToHashSet(StringComparer.Ordinal);
        var cutoff = Now - olderThan;
        var swept = 0;
        foreach (var (id, written) in blobs.List().ToList())
        {
            if (known.Contains(id) || written > cutoff)
                continue;
            blobs.Delete(id);
            swept++;
        }
        return swept;
    }

    /// <summary>Drops pending uploads and temporary data whose time is up.</summary>
    public async Task PurgeExpiredAsync(CancellationToken ct)
    {
        var now = Now;
        var expired = await db.Blobs.AsNoTracking()
            .Where(b => (b.State == BlobState.Pending || b.State == BlobState.Uploaded || b.State == BlobState.Temporary) && b.ExpiresUtc < now)
            .Select(b => new { b.Id, b.State })
            .ToListAsync(ct);
        foreach (var b in expired)
        {
            // Only while it is still unpublished: a publish that won the race keeps its bytes.
            var removed = await db.Blobs.Where(x => x.Id == b.Id && x.State == b.State && x.ExpiresUtc < now).ExecuteDeleteAsync(ct);
            if (removed > 0)
                blobs.Delete(b.Id);
        }
    }
}
