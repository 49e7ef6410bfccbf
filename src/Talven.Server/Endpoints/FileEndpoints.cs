/*
 * Answers searches, address refreshes and deletes for file records, each starting with
 * CallerContext.ResolveAsync to fix the user and workspace. Reads cover the caller's own workspace
 * plus those shared into it, while deletes reach only the caller's own. Search lets the database
 * narrow by workspace, containers and tags, then applies the full SearchFilter in memory. The
 * reading routes turn rows into JSON through ToJsonAsync, which marks files from other workspaces
 * as read-only.
 */
using Microsoft.EntityFrameworkCore;
using Microsoft.Extensions.Options;
using Talven.Server.Data;
using Talven.Server.Storage;

namespace Talven.Server.Endpoints;

/// <summary>Search, refresh and delete of file records.</summary>
internal static class FileEndpoints
{
    public static void Map(RouteGroupBuilder api)
    {
        api.MapGet("/Files/search", Search);
        api.MapGet("/Files/refresh", Refresh);
        api.MapPost("/Files/refresh-multiple", RefreshMultiple);
        api.MapDelete("/Files/delete", Delete);
    }

    private static async Task<IResult> Search(HttpContext http, ServerDbContext db, FileRecordWriter writer, ServerUrls urls, IOptions<ServerSettings> settings)
    {
        var (caller, error) = await CallerContext.ResolveAsync(http, db);
        // Exactly one of caller and error is set, which is why the error can be returned with "!".
        if (caller == null) return error!;
        var q = http.Request.Query;
        if (!Validation.TryParseBool(q["IncludeSharedWorkspace"], false, out var includeShared) ||
            !Validation.TryParseBool(q["IncludeContentMetadata"], false, out var includeMetadata))
            return ApiResults.BadRequest("IncludeSharedWorkspace and IncludeContentMetadata must be True or False.");

        // Empty query values are dropped first, so "Tags=" counts as no tag filter rather than a
        // search for an empty tag.
        var filter = new SearchFilter(
            Values(q["Containers"]), Values(q["Tags"]), Values(q["Languages"]), Extensions(q["FileExtensions"]),
            Values(q["ContainersExcluded"]), Values(q["TagsExcluded"]), Values(q["LanguagesExcluded"]), Extensions(q["FileExtensionsExcluded"]));

        // Without the flag the list is empty, so the Contains below matches nothing and only the
        // caller's own files remain.
        var shared = includeShared ? SharedWorkspaces.SharedInto(settings.Value, caller.Workspace.Id) : Array.Empty<string>();
        // The narrowing only saves rows; Matches decides below. It must therefore never drop a
        // file that Matches would accept, because nothing brings it back.
        var files = await FileSearchNarrowing.Files(db, filter.Containers, filter.Tags).AsNoTracking().Where(f => f.WorkspaceId == caller.Workspace.Id || shared.Contains(f.WorkspaceId))
            .OrderByDescending(f => f.LastModifiedUtc).ToListAsync(http.RequestAborted);
        var baseUrl = urls.Base(http);
        var result = new List<FileRecordJson>();
        // Where keeps the order of the query, so results stay newest first. Records are written
        // one after another, each awaited before the next.
        foreach (var f in files.Where(filter.Matches))
            result.Add(await ToJsonAsync(writer, f, caller, baseUrl, includeMetadata, http.RequestAborted));
        return Results.Json(result);
    }

    private static async Task<FileRecordJson> ToJsonAsync(FileRecordWriter writer, StoredFile f, CallerContext caller, string baseUrl, bool includeMetadata,
        CancellationToken ct)
    {
        var json = await writer.ToJsonAsync(f, baseUrl, includeMetadata, ct);
        // Relative to the caller: the same file is read-only for one workspace and writable for
        // its owner, so the flag is set here per request and not stored.
        json.SharedReadOnlyFile = f.WorkspaceId != caller.Workspace.Id;
        return json;
    }

    /// <summary>403 when the id names a file shared into the caller's workspace: shared copies are read-only.</summary>
    internal static async Task<IResult?> RefuseSharedWrite(ServerDbContext db, ServerSettings settings, CallerContext caller, string id, CancellationToken ct)
    {
        var shared = SharedWorkspaces.SharedInto(settings, caller.Workspace.Id);
        // Null means "not a shared file", and the caller goes on to its own answer. With nothing
        // shared in, the database isn't asked.
        if (shared.Count == 0 || !await db.Files.AnyAsync(f => f.Id == id && shared.Contains(f.WorkspaceId), ct)) return null;
        return ApiResults.Forbidden("The file is shared read-only from another workspace.");
    }

    private static async Task<IResult> Refresh(HttpContext http, ServerDbContext db, FileRecordWriter writer, ServerUrls urls, IOptions<ServerSettings> settings)
    {
        var (caller, error) = await CallerContext.ResolveAsync(http, db);
        if (caller == null) return error!;
        var id = http.Request.Query["id"].ToString();
        if (!Validation.IsFileId(id))
            return ApiResults.BadRequest("Invalid file id.");
        var shared = SharedWorkspaces.SharedInto(settings.Value, caller.Workspace.Id);
        // A file in a workspace the caller can't see gives the same 404 as one that doesn't exist.
        var file = await db.Files.AsNoTracking().FirstOrDefaultAsync(f => f.Id == id && (f.WorkspaceId == caller.Workspace.Id || shared.Contains(f.WorkspaceId)),
            http.RequestAborted);
        if (file == null)
            return ApiResults.NotFound("File not found.");
        return Results.Json(await ToJsonAsync(writer, file, caller, urls.Base(http), false, http.RequestAborted));
    }

    private static async Task<IResult> RefreshMultiple(HttpContext http, ServerDbContext db, FileRecordWriter writer, ServerUrls urls, IOptions<ServerSettings> settings)
    {
        var (caller, error) = await CallerContext.ResolveAsync(http, db);
        if (caller == null) return error!;
        if (!http.Request.HasFormContentType)
            return ApiResults.BadRequest("Expected a form with one \"id\" part per file.");
        var (form, formError) = await FormBody.ReadAsync(http);
        if (form == null) return formError!;
        var ids = form["id"].Select(v => v ?? "").ToList();
        // Counts the ids as sent, repeats included: 1000 pass, 1001 are refused.
        if (ids.Count > 1000)
            return ApiResults.BadRequest("Too many ids.");
        // One malformed id refuses the whole request, unlike a well-formed but unknown id, which
        // is just missing from the answer. A form without ids passes and yields an empty array.
        if (ids.Any(i => !Validation.IsFileId(i)))
            return ApiResults.BadRequest("Invalid file id.");
        var shared = SharedWorkspaces.SharedInto(settings.Value, caller.Workspace.Id);
        var files = await db.Files.AsNoTracking().Where(f => (f.WorkspaceId == caller.Workspace.Id || shared.Contains(f.WorkspaceId)) && ids.Contains(f.Id))
            .ToListAsync(http.RequestAborted);
        // Lets the loop below follow the requested order, since the query returns rows in no set
        // order. For ids b, a, b with both known, the answer is b, a.
        var byId = files.ToDictionary(f => f.Id);
        var baseUrl = urls.Base(http);
        var result = new List<FileRecordJson>();
        // Answer in the order asked; unknown ids are left out.
        foreach (var id in ids.Distinct())
            if (byId.TryGetValue(id, out var f))
                result.Add(await ToJsonAsync(writer, f, caller, baseUrl, false, http.RequestAborted));
        return Results.Json(result);
    }

    private static async Task<IResult> Delete(HttpContext http, ServerDbContext db, FileRecords records, ILoggerFactory logs, IOptions<ServerSettings> settings)
    {
        var (caller, error) = await CallerContext.ResolveAsync(http, db);
        if (caller == null) return error!;
        var id = http.Request.Query["id"].ToString();
        if (!Validation.IsFileId(id))
            return ApiResults.BadRequest("Invalid file id.");
        // Checked before the lookup, so a user without the right gets the same 403 whether or not
        // the file exists.
        if (!caller.Membership.MayChangeFiles)
            return ApiResults.Forbidden("Your role may not delete files.");
        // Looks only in the caller's own workspace, so a shared file is never loaded for deletion.
        // The entity stays tracked, unlike in the read routes, because it is handed on to be
        // deleted.
        var file = await db.Files.FirstOrDefaultAsync(f => f.Id == id && f.WorkspaceId == caller.Workspace.Id, http.RequestAborted);
        // Tells the two misses apart: 403 for a file shared into this workspace, 404 for any other
        // id.
        if (file == null)
            return await RefuseSharedWrite(db, settings.Value, caller, id, http.RequestAborted) ?? ApiResults.NotFound("File not found.");
        try
        {
            // A concurrency exception means the row changed or vanished after it was loaded above;
            // it becomes a 409 so the client can reload and retry.
            await records.DeleteAsync(file, http.RequestAborted);
        }
        catch (Microsoft.EntityFrameworkCore.DbUpdateConcurrencyException)
        {
            return ApiResults.Conflict("The file was changed by another request at the same time; load it again and retry.");
        }
        logs.CreateLogger("Talven.Server.Files").LogInformation("[Files] Deleted {FileId} in {Workspace}", id, caller.Workspace.Id);
        return ApiResults.Ok();
    }

    private static List<string> Values(Microsoft.Extensions.Primitives.StringValues values) =>
        values.Where(v => !string.IsNullOrEmpty(v)).Select(v => v!).ToList();

    /// <summary>
    /// Brings query values to the form Matches compares with: ".GLB" and "glb" both become "glb".
    /// </summary>
    private static List<string> Extensions(Microsoft.Extensions.Primitives.StringValues values) =>
        Values(values).Select(v => v.TrimStart('.').ToLowerInvariant()).ToList();

    /// <summary>
    /// A file matches when it carries every include tag, every other non-empty include list shares a value with it
    /// and no exclude list does. Tags narrow like the offline store's, so a language search finds one language.
    /// </summary>
    private sealed record SearchFilter(
        List<string> Containers, List<string> Tags, List<string> Languages, List<string> FileExtensions,
        List<string> ContainersExcluded, List<string> TagsExcluded, List<string> LanguagesExcluded, List<string> FileExtensionsExcluded)
    {
        /// <summary>
        /// With Tags [a, b] and TagsExcluded [c], a file tagged [A, b] matches; [a] fails for lack
        /// of b, and [a, b, c] fails on the exclusion.
        /// </summary>
        public bool Matches(StoredFile f)
        {
            // Wrapped in an array so the single extension can go through the same list helpers.
            // Only its case is changed, so a stored extension must have no leading dot to match.
            var ext = new[] { f.FileExtension.ToLowerInvariant() };
            return Includes(Containers, f.Containers) && HasAll(Tags, f.Tags) && Includes(Languages, f.Languages) && Includes(FileExtensions, ext)
                && !Overlaps(ContainersExcluded, f.Containers) && !Overlaps(TagsExcluded, f.Tags)
                && !Overlaps(LanguagesExcluded, f.Languages) && !Overlaps(FileExtensionsExcluded, ext);
        }

        /// <summary>
        /// An empty wanted list gives true, so a search without tags isn't limited by them.
        /// </summary>
        private static bool HasAll(List<string> wanted, IEnumerable<string> have) =>
            wanted.All(w => have.Contains(w, StringComparer.OrdinalIgnoreCase));

        /// <summary>
        /// An empty include list means "no limit" and has to be tested here, because Overlaps
        /// returns false for it.
        /// </summary>
        private static bool Includes(List<string> wanted, IEnumerable<string> have) => wanted.Count == 0 || Overlaps(wanted, have);

        /// <summary>
        /// False for an empty list, which is what the exclude lists need: excluding nothing rejects
        /// nothing. Case is ignored, so "EN" meets "en".
        /// </summary>
        private static bool Overlaps(List<string> wanted, IEnumerable<string> have) =>
            wanted.Count > 0 && have.Any(h => wanted.Contains(h, StringComparer.OrdinalIgnoreCase));
    }
}
