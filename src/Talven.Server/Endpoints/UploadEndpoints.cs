/*
 * Creates files and replaces their content, either from a blob sent earlier to a signed address or
 * from bytes in the form. GetUploadUrl records a Pending blob and signs an address for it; Change
 * serves both upload and update and hands the content to PublishInto or StoreFormFiles. Those two
 * alter the tracked records and report which blobs were added or replaced, and Change then saves
 * once. Bytes are deleted according to the outcome: the added ones on failure, the replaced ones
 * after a successful save.
 */
using Microsoft.AspNetCore.Http.Features;
using Microsoft.EntityFrameworkCore;
using Microsoft.Extensions.Options;
using Talven.Server.Data;
using Talven.Server.Security;
using Talven.Server.Storage;

namespace Talven.Server.Endpoints;

/// <summary>
/// New files and new content: the signed upload address, and "upload"/"update", which either publish a blob
/// sent to that address (form part "fileUrl") or carry the bytes in the form itself.
/// </summary>
internal static class UploadEndpoints
{
    public static void Map(RouteGroupBuilder api)
    {
        api.MapPost("/files/get-fileupload-url", GetUploadUrl);
        api.MapPost("/Files/upload", (HttpContext http, UploadContext u) => Change(http, u, isUpdate: false));
        api.MapPut("/Files/update", (HttpContext http, UploadContext u) => Change(http, u, isUpdate: true));
    }

    /// <summary>
    /// The Pending record ties the blob id to this user and workspace. PublishInto later compares
    /// both, so a signed address alone does not let somebody else publish the upload.
    /// </summary>
    private static async Task<IResult> GetUploadUrl(HttpContext http, UploadContext u)
    {
        var (caller, error) = await CallerContext.ResolveAsync(http, u.Db);
        if (caller == null) return error!;
        if (!caller.Membership.MayChangeFiles)
            return ApiResults.Forbidden("Your role may not upload files.");
        if (!http.Request.HasFormContentType)
            return ApiResults.BadRequest("Expected a form with the part \"originalFileName\".");
        var (form, formError) = await FormBody.ReadAsync(http);
        if (form == null) return formError!;
        var name = form["originalFileName"].ToString();
        if (!Validation.IsFileName(name))
            return ApiResults.BadRequest("Invalid originalFileName.");

        await u.Records.PurgeExpiredAsync(http.RequestAborted);
        // With a lifetime of 600 seconds, the signature runs for 600 seconds and the record for
        // 1200.
        var lifetime = TimeSpan.FromSeconds(u.Settings.Value.Storage.UploadUrlLifetimeSeconds);
        var blob = new BlobRecord
        {
            Id = BlobStore.NewId(),
            WorkspaceId = caller.Workspace.Id,
            UserId = caller.User.Id,
            State = BlobState.Pending,
            Name = name.Trim(),
            ContentType = FileRecords.ContentTypeOf(name),
            CreatedUtc = u.Records.Now,
            // Uploaded bytes wait for publishing a while longer than the address lives.
            ExpiresUtc = u.Records.Now + lifetime * 2,
        };
        // Saved before the address is given out, so the record exists by the time bytes can arrive
        // for it.
        u.Db.Blobs.Add(blob);
        await u.Db.SaveChangesAsync(http.RequestAborted);
        var url = $"{u.Urls.Base(http)}/blobs/{blob.Id}?{u.Signer.Query(UrlSigner.Upload, blob.Id, lifetime)}";
        // A JSON string, written by hand: the client strips the quotes without decoding, so "&" must not become "\u0026".
        return Results.Text("\"" + url + "\"", "application/json");
    }

    /// <summary>
    /// Validates the request first, then takes in the content, then sets the descriptive fields and
    /// saves. Keep new checks above the content step where possible: a refusal after it has to
    /// clean up written bytes, as the failure branch does.
    /// </summary>
    private static async Task<IResult> Change(HttpContext http, UploadContext u, bool isUpdate)
    {
        var (caller, error) = await CallerContext.ResolveAsync(http, u.Db);
        if (caller == null) return error!;
        if (!caller.Membership.MayChangeFiles)
            return ApiResults.Forbidden("Your role may not change files.");
        if (!http.Request.HasFormContentType)
            return ApiResults.BadRequest("Expected a multipart form.");
        var max = u.Settings.Value.Storage.MaxUploadBytes;
        var (form, formError) = await FormBody.ReadAsync(http, max, FileRecords.MaxCustomMetaDataChars + 1024);
        if (form == null) return formError!;

        StoredFile? file = null;
        if (isUpdate)
        {
            var id = form["id"].ToString();
            if (!Validation.IsFileId(id))
                return ApiResults.BadRequest("Invalid file id.");
            // Loaded with tracking, so the changes made below are written by the save. The
            // workspace filter makes a file of another workspace a miss.
            file = await u.Db.Files.FirstOrDefaultAsync(f => f.Id == id && f.WorkspaceId == caller.Workspace.Id, http.RequestAborted);
            // RefuseSharedWrite may have a more precise refusal for this id; null from it leaves
            // the plain "not found".
            if (file == null)
                return await FileEndpoints.RefuseSharedWrite(u.Db, u.Settings.Value, caller, id, http.RequestAborted) ?? ApiResults.NotFound("File not found.");
        }

        var containers = Values(form, "containers");
        var tags = Values(form, "tags");
        var languages = Values(form, "languages");
        // The 500 is shared by the three lists: 300 tags and 201 languages are refused together,
        // though neither list is over it alone.
        if (containers.Concat(tags).Concat(languages).Any(v => !Validation.IsText(v, 256)) || containers.Count + tags.Count + languages.Count > 500)
            return ApiResults.BadRequest("Invalid containers, tags or languages.");
        var metadata = form["CustomMetaData"].ToString();
        if (FileRecords.CheckCustomMetaData(metadata) is { } metadataError)
            return ApiResults.BadRequest(metadataError);

        // Ids of the blobs the file pointed to before. They are deleted only after the save,
        // because until then the stored record still refers to them.
        var replaced = new List<string>();
        // Ids of the blobs this request wrote itself. They are deleted when the request is refused
        // after writing or the save fails.
        var added = new List<string>();
        // The published upload's lock, held until the record is written.
        var published = new PublishedUpload();
        // PublishInto sets the lock later, but the holder is registered for disposal now, so the
        // lock is released on every way out of this method, exceptions included.
        using var _ = published;
        // The mere presence of "fileUrl" decides: byte parts sent along with it are not stored.
        var (failure, changedFile) = form.ContainsKey("fileUrl")
            ? await PublishInto(http, u, caller, form["fileUrl"].ToString(), file, replaced, published)
            : await StoreFormFiles(http, u, caller, form, file, replaced, added);
        if (failure != null)
        {
            // For a published upload this list is empty, so a refusal leaves the uploaded bytes in
            // place and the client can try again.
            foreach (var id in added) u.Blobs.Delete(id);
            return failure;
        }

        file = changedFile!;
        // An absent or empty containers part keeps the present value, and the same holds for
        // languages; tags alone can be cleared.
        if (containers.Count > 0) file.Containers = containers;
        // A present but empty tag part clears the tags; an absent one keeps them.
        if (tags.Count > 0 || (isUpdate && form.ContainsKey("tags"))) file.Tags = tags;
        if (languages.Count > 0) file.Languages = languages;
        // An update merges the sent metadata into what the file has; a new file takes it as sent.
        file.CustomMetaData = isUpdate ? FileRecords.MergeCustomMetaData(file.CustomMetaData, metadata) : metadata;
        file.LastModifiedUtc = u.Records.Now;
        try
        {
            await u.Db.SaveChangesAsync(http.RequestAborted);
        }
        catch (Exception e)
        {
            // The record did not change, so the bytes written for it belong to nothing.
            foreach (var id in added) u.Blobs.Delete(id);
            // Entity Framework throws this when a row to be written no longer matches what was
            // read. It becomes a conflict answer; other errors are thrown on after the cleanup.
            if (e is DbUpdateConcurrencyException)
                return ApiResults.Conflict(isUpdate
                    ? "The file was changed by another request at the same time; load it again and retry."
                    : "The upload was published by another request at the same time.");
            throw;
        }
        foreach (var id in replaced) u.Blobs.Delete(id);
        // BlobId is set only when PublishInto succeeded. The blob is Committed by now and
        // PublishInto refuses that state, so its lock has no further use.
        if (published.BlobId != null) u.Blobs.DropLock(published.BlobId);

        u.Log.LogInformation("[Files] {Action} {FileId} in {Workspace}", isUpdate ? "Updated" : "Created", file.Id, caller.Workspace.Id);
        return Results.Json(await u.Writer.ToJsonAsync(file, u.Urls.Base(http), false, http.RequestAborted));
    }

    /// <summary>
    /// Fills in just the identity of the file. The caller must add it to the context and set its
    /// content through SetMain.
    /// </summary>
    private static StoredFile NewFile(UploadContext u, CallerContext caller) => new()
    {
        Id = Guid.NewGuid().ToString("D"),
        WorkspaceId = caller.Workspace.Id,
        CreatedBy = caller.User.Id,
        ETag = FileRecords.NewETag(),
    };

    /// <summary>Takes the blob sent to a signed upload address as the file's content.</summary>
    private static async Task<(IResult? Failure, StoredFile? File)> PublishInto(HttpContext http, UploadContext u, CallerContext caller, string fileUrl, StoredFile? file, List<string> replaced, PublishedUpload published)
    {
        if (!Uri.TryCreate(fileUrl, UriKind.Absolute, out var uri))
            return (ApiResults.BadRequest("fileUrl is not an absolute address."), null);
        // "/blobs/ID" splits into "blobs" and ID; more or fewer segments are refused. The host is
        // not compared, so it is the signature below that shows the address was issued here.
        var segments = uri.AbsolutePath.Trim('/').Split('/');
        if (segments.Length != 2 || segments[0] != "blobs" || !BlobStore.IsValidId(segments[1]))
            return (ApiResults.BadRequest("fileUrl is not an upload address of this server."), null);
        var blobId = segments[1];
        var query = Microsoft.AspNetCore.WebUtilities.QueryHelpers.ParseQuery(uri.Query);
        var check = u.Signer.Check(UrlSigner.Upload, blobId, query.GetValueOrDefault("se"), query.GetValueOrDefault("sig"));
        if (check != SignatureCheck.Valid)
            return (ApiResults.BadRequest(check == SignatureCheck.Expired ? "The upload address has expired." : "fileUrl carries no valid signature."), null);
        // An upload try still sending places its bytes only under this lock, and only while the blob is unpublished.
        published.Lock = await u.Blobs.LockAsync(blobId, http.RequestAborted);
        // Read only once the lock is held, so that an upload still placing its bytes cannot change
        // the state between the check below and the publishing.
        var blob = await u.Db.Blobs.FirstOrDefaultAsync(b => b.Id == blobId, http.RequestAborted);
        // A blob of another user or workspace gets the same answer as a missing one, so the reply
        // does not tell whether the id exists.
        if (blob == null || blob.WorkspaceId != caller.Workspace.Id || blob.UserId != caller.User.Id)
            return (ApiResults.BadRequest("Unknown upload."), null);
        // A blob goes from Pending to Uploaded to Committed, and only the middle state can be
        // published; this also stops the same address from being published twice.
        if (blob.State != BlobState.Uploaded)
            return (ApiResults.BadRequest(blob.State == BlobState.Pending ? "Nothing was uploaded to fileUrl." : "The upload was already published."), null);
        if (await RefuseUnreadable(blob.Name, () => u.Blobs.OpenRead(blob.Id), http.RequestAborted) is { } unreadable)
            return (unreadable, null);

        // The refusals all lie above this point; from here on tracked records change and the save
        // in Change is expected to follow.
        if (file == null)
        {
            file = NewFile(u, caller);
            u.Db.Files.Add(file);
        }
        else if (file.BlobId != null)
        {
            replaced.Add(file.BlobId);
            await RemoveBlobRow(u, file.BlobId, http.RequestAborted);
        }
        // The blob now belongs to the file: the new state bars a second publishing, and clearing
        // ExpiresUtc lifts the deadline it had as a pending upload.
        blob.State = BlobState.Committed;
        published.BlobId = blob.Id;
        blob.FileId = file.Id;
        blob.ExpiresUtc = null;
        // Size and MD5 are taken from the blob's record; the bytes are not measured again here.
        SetMain(file, blob.Id, blob.Name, new BlobWriteResult(blob.Size, blob.Md5));
        return (null, file);
    }

    /// <summary>Stores the byte parts of a form ("File", "VanillaFile", "Thumbnail", ...) as the file's blobs.</summary>
    private static async Task<(IResult? Failure, StoredFile? File)> StoreFormFiles(HttpContext http, UploadContext u, CallerContext caller, IFormCollection form, StoredFile? file, List<string> replaced, List<string> added)
    {
        var main = form.Files.GetFile("File");
        var rename = form["OverrideOriginalFilename"].ToString();
        // An update may come without a "File" part, for example to replace only the thumbnail or
        // the tags.
        if (file == null && main == null)
            return (ApiResults.BadRequest("A new file needs a \"File\" part."), null);
        // This loop and the checks after it cover the whole form before the first byte is stored,
        // so a bad last part cannot leave earlier ones half applied.
        foreach (var part in form.Files)
            if (!Validation.IsFileName(part.FileName))
                return (ApiResults.BadRequest("Invalid file name in part " + part.Name + "."), null);
        if (rename.Length > 0 && !Validation.IsFileName(rename))
            return (ApiResults.BadRequest("Invalid OverrideOriginalFilename."), null);
        // Every picture part is judged: the panorama as well, and each of several parts of one name (the last is stored).
        foreach (var part in form.Files)
            if (ThumbnailCheck.Refusal(part, u.Settings.Value.Storage.MaxThumbnailPixels) is { } tooLarge)
                return (ApiResults.BadRequest(tooLarge), null);
        // The method itself is passed, not a stream: the check reads a stream of its own, and the
        // storing loop opens a fresh one from the start.
        if (main != null && await RefuseUnreadable(main.FileName, main.OpenReadStream, http.RequestAborted) is { } unreadable)
            return (unreadable, null);

        // Has to be taken before the next line, after which file is no longer null.
        var isNew = file == null;
        file ??= NewFile(u, caller);
        var changed = false;
        foreach (var part in form.Files)
        {
            // Part names match without regard to case; parts with other names are passed over,
            // though their file names were checked above.
            var branch = part.Name.ToLowerInvariant();
            if (branch is not ("file" or "vanillafile" or "thumbnail" or "panoramathumbnail" or "contentmetadatafile"))
                continue;
            // New content gets a new id instead of overwriting the old blob, so the old bytes stay
            // intact until the save has succeeded.
            var id = BlobStore.NewId();
            await using var stream = part.OpenReadStream();
            var written = await u.Blobs.WriteAsync(id, stream, u.Settings.Value.Storage.MaxUploadBytes, http.RequestAborted);
            // Parts stored earlier in this loop are already in added, so Change deletes them on
            // this refusal.
            if (written == null)
                return (ApiResults.TooLarge("Part " + part.Name + " is too large."), null);
            added.Add(id);
            u.Records.AddCommittedBlob(id, file, caller.User.Id, part.FileName, written);
            string? old;
            // Each case must read the old id before setting the new one, or the replaced blob
            // would be lost track of and never deleted.
            switch (branch)
            {
                case "file":
                    old = file.BlobId;
                    SetMain(file, id, part.FileName, written);
                    break;
                case "vanillafile":
                    old = file.VanillaBlobId;
                    file.VanillaBlobId = id;
                    file.VanillaExtension = Validation.ExtensionOf(part.FileName);
                    file.VanillaMd5 = written.Md5;
                    break;
                case "thumbnail":
                    old = file.ThumbnailBlobId;
                    file.ThumbnailBlobId = id;
                    file.ThumbnailExtension = Validation.ExtensionOf(part.FileName);
                    file.ThumbnailMd5 = written.Md5;
                    break;
                case "panoramathumbnail":
                    old = file.PanoramaBlobId;
                    file.PanoramaBlobId = id;
                    break;
                // Only "contentmetadatafile" can get here, because the filter above lets five
                // names through. A new part name needs both an entry there and a case here, or it
                // would be stored as content metadata.
                default:
                    old = file.ContentMetadataBlobId;
                    file.ContentMetadataBlobId = id;
                    file.ContentMetadataMd5 = written.Md5;
                    break;
            }
            if (old != null)
            {
                replaced.Add(old);
                await RemoveBlobRow(u, old, http.RequestAborted);
            }
            changed = true;
        }
        // Applies to updates without a "File" part; when one is sent, its own file name has been
        // set by SetMain and the override is not used.
        if (main == null && rename.Length > 0)
            file.OriginalFileName = rename.Trim();
        // Needed for updates that store only side parts such as a thumbnail, since SetMain renews
        // the ETag for the main content alone. A new file already got one from NewFile.
        if (changed && !isNew)
            file.ETag = FileRecords.NewETag();
        if (isNew)
            u.Db.Files.Add(file);
        return (null, file);
    }

    // A space or a document no client can read would fail every load of it: refused before it is stored.
    private static async Task<IResult?> RefuseUnreadable(string? name, Func<Stream> open, CancellationToken ct)
    {
        // Null means no objection. A name that is neither a document nor a space passes without
        // its bytes being opened.
        if (DocumentFileCheck.IsDocument(name))
        {
            await using var document = open();
            return await DocumentFileCheck.ProblemAsync(document, ct) is { } unreadable ? ApiResults.BadRequest(DocumentFileCheck.Refusal(unreadable)) : null;
        }
        if (!SpaceFileCheck.IsSpace(name)) return null;
        await using var space = open();
        return await SpaceFileCheck.ProblemAsync(space, ct) is { } problem ? ApiResults.BadRequest(SpaceFileCheck.Refusal(problem)) : null;
    }

    /// <summary>
    /// Sets the fields that describe the main blob together, so that name, type, size and MD5 keep
    /// matching the bytes, and renews the ETag because the content changed.
    /// </summary>
    private static void SetMain(StoredFile file, string blobId, string name, BlobWriteResult written)
    {
        file.BlobId = blobId;
        file.OriginalFileName = name.Trim();
        file.FileExtension = Validation.ExtensionOf(name);
        file.ContentType = FileRecords.ContentTypeOf(name);
        file.FileSize = written.Size;
        file.Md5 = written.Md5;
        file.ETag = FileRecords.NewETag();
    }

    /// <summary>
    /// Only marks the row for removal, which the save in Change carries out. The bytes are handled
    /// apart, through the replaced list.
    /// </summary>
    private static async Task RemoveBlobRow(UploadContext u, string blobId, CancellationToken ct)
    {
        var row = await u.Db.Blobs.FirstOrDefaultAsync(b => b.Id == blobId, ct);
        if (row != null) u.Db.Blobs.Remove(row);
    }

    /// <summary>
    /// An absent part and one with only empty values both give an empty list, which is why Change
    /// asks the form itself whether "tags" was sent.
    /// </summary>
    private static List<string> Values(IFormCollection form, string key) =>
        form[key].Where(v => !string.IsNullOrEmpty(v)).Select(v => v!).ToList();
}

/// <summary>The services the upload endpoints need, in one parameter.</summary>
internal sealed record UploadContext(
    ServerDbContext Db, BlobStore Blobs, FileRecords Records, FileRecordWriter Writer, UrlSigner Signer,
    ServerUrls Urls, IOptions<ServerSettings> Settings, ILogger<UploadContext> Log);

/// <summary>The lock of the upload a request publishes, and its blob once published.</summary>
internal sealed class PublishedUpload : IDisposable
{
    /// <summary>
    /// Stays null when the content comes from the form or PublishInto refuses before locking;
    /// Dispose then does nothing.
    /// </summary>
    public IDisposable? Lock { get; set; }
    /// <summary>
    /// Set once the upload has passed its checks, and read by Change after the save to drop the
    /// lock.
    /// </summary>
    public string? BlobId { get; set; }
    public void Dispose() => Lock?.Dispose();
}
