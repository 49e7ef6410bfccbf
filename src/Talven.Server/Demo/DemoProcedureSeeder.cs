/*
 * Seeding makes two passes over the configured demo workspaces. The first stores the procedure's
 * files through SeedOneAsync, which adds them, hands an outdated document to RenewAsync or leaves
 * the workspace alone. The second calls DemoProcedureSpace.TopUpAsync, which looks the document up
 * in the database and so has to follow the saves of the first. Each workspace is saved on its own,
 * so an exception in one leaves those already saved in place and stops the rest.
 */
using Microsoft.EntityFrameworkCore;
using Talven.Server.Data;
using Talven.Server.Storage;

namespace Talven.Server.Demo;

/// <summary>
/// Gives each demo workspace the demo procedure ("main") with its thumbnail and tagged language bundles ("procedures"),
/// and its first shared workspace a copy of its own. A workspace that has the document already keeps it, unless it is
/// an earlier seed's unchanged document: that one, and its bundles, become the present seed. The procedure space then
/// holds the procedure.
/// </summary>
public static class DemoProcedureSeeder
{
    public const string DocumentContainer = "main";
    public const string BundleContainer = "procedures";

    /// <summary>
    /// True when at least one file was added or renewed, or a space received its procedure; a run
    /// that finds everything in place returns false.
    /// </summary>
    public static async Task<bool> SeedAsync(ServerDbContext db, BlobStore blobs, FileRecords records, ServerSettings settings, ILogger log,
        CancellationToken ct)
    {
        if (!settings.Demo.SeedProcedure) return false;
        bool seeded = false;
        // Made a list because it is walked three times below.
        var workspaces = settings.Demo.Organizations.SelectMany(o => o.Workspaces).ToList();
        // A workspace others share from holds only the shared copy.
        var sources = workspaces.SelectMany(w => SharedWorkspaces.SharedInto(settings, w.Id)).ToHashSet();
        foreach (var ws in workspaces)
        {
            // A source workspace is skipped here and gets its copy through the workspace it shares
            // into, under the shared id and file name.
            if (string.IsNullOrWhiteSpace(ws.Id) || sources.Contains(ws.Id)) continue;
            // The |= operator evaluates its right side even when seeded is already true, so every
            // call runs; || would skip the later workspaces.
            seeded |= await SeedOneAsync(db, blobs, records, ws.Id, DemoProcedure.Id, DemoProcedure.FileName, log, ct);
            var shared = SharedWorkspaces.SharedInto(settings, ws.Id).FirstOrDefault();
            if (shared != null) seeded |= await SeedOneAsync(db, blobs, records, shared, DemoProcedure.SharedId, DemoProcedure.SharedFileName, log, ct);
        }
        // This pass includes the source workspaces skipped above, since TopUpAsync also accepts
        // the document under its shared file name.
        foreach (var ws in workspaces)
        {
            if (string.IsNullOrWhiteSpace(ws.Id) || !await DemoProcedureSpace.TopUpAsync(db, blobs, records, ws.Id, ct)) continue;
            log.LogInformation("[Server] Put the demo procedure into the procedure space of {Workspace}", ws.Id);
            seeded = true;
        }
        return seeded;
    }

    private static async Task<bool> SeedOneAsync(ServerDbContext db, BlobStore blobs, FileRecords records, string workspaceId, string procedureId,
        string fileName, ILogger log, CancellationToken ct)
    {
        // A workspace that is configured but has no row in the database gets no files.
        if (!await db.Workspaces.AnyAsync(w => w.Id == workspaceId, ct)) return false;
        // Several files may bear the same name; the most recently modified one decides.
        var stored = await db.Files.Where(f => f.WorkspaceId == workspaceId && f.OriginalFileName == fileName)
            .OrderByDescending(f => f.LastModifiedUtc).FirstOrDefaultAsync(ct);
        var writer = new DemoFileWriter(db, blobs, records, workspaceId, await DemoFileWriter.OwnerOfAsync(db, workspaceId, ct), DocumentContainer);
        // The MD5 tells an untouched earlier seed from an edited document: one changed byte gives
        // a sum outside the list, and the method returns false without writing.
        if (stored is not null)
            return DemoProcedure.OutdatedDocumentMd5s.Contains(stored.Md5) && await RenewAsync(db, blobs, writer, stored, workspaceId, procedureId, fileName, log, ct);
        try
        {
            foreach (var locale in DemoProcedure.Bundles)
                await writer.AddAsync(DemoProcedure.BundleFileName(procedureId, locale), DemoProcedure.Bundle(locale), null, 0, BundleContainer,
                    DemoProcedure.Tags(procedureId, locale), null, ct);
            // The document last: whoever finds it finds its bundles.
            await writer.AddAsync(fileName, DemoProcedure.Document(procedureId, Path.GetFileNameWithoutExtension(fileName)), Path.GetFileNameWithoutExtension(fileName),
                4 * 1024 * 1024, DocumentContainer, null, ("thumbnail.jpg", DemoSign.ThumbnailJpeg()), ct);
            // One save covers the bundles and the document together.
            await db.SaveChangesAsync(ct);
        }
        catch
        {
            // When a step fails, the blobs go with it, and the caller sees the exception.
            writer.DiscardBlobs();
            throw;
        }
        log.LogInformation("[Server] Seeded the demo procedure {File} in {Workspace}", fileName, workspaceId);
        return true;
    }

    // Same names, same ids: the clients' links and caches find the new content under the old files.
    private static async Task<bool> RenewAsync(ServerDbContext db, BlobStore blobs, DemoFileWriter writer, StoredFile document, string workspaceId,
        string procedureId, string fileName, ILogger log, CancellationToken ct)
    {
        // Collects the old blobs that ReplaceAsync returns. They are deleted only after the save,
        // because until then the stored rows still refer to them and a failed save must leave the
        // old content readable.
        var replaced = new List<string>();
        try
        {
            foreach (var locale in DemoProcedure.Bundles)
            {
                var name = DemoProcedure.BundleFileName(procedureId, locale);
                var bundle = await db.Files.Where(f => f.WorkspaceId == workspaceId && f.OriginalFileName == name)
                    .OrderByDescending(f => f.LastModifiedUtc).FirstOrDefaultAsync(ct);
                // A bundle missing from the earlier seed is added; an existing one is replaced
                // whatever its content, as only the document's MD5 was checked.
                if (bundle is null)
                    await writer.AddAsync(name, DemoProcedure.Bundle(locale), null, 0, BundleContainer, DemoProcedure.Tags(procedureId, locale), null, ct);
                else if (await writer.ReplaceAsync(bundle, DemoProcedure.Bundle(locale), ct) is { } old)
                    replaced.Add(old);
            }
            if (await writer.ReplaceAsync(document, DemoProcedure.Document(procedureId, Path.GetFileNameWithoutExtension(fileName)), ct) is { } oldDocument)
                replaced.Add(oldDocument);
            await db.SaveChangesAsync(ct);
        }
        catch
        {
            writer.DiscardBlobs();
            throw;
        }
        foreach (var old in replaced) blobs.Delete(old);
        log.LogInformation("[Server] Renewed the earlier seed's demo procedure {File} in {Workspace}", fileName, workspaceId);
        return true;
    }
}
