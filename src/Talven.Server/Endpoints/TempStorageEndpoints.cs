/*
 * Keeps small blobs for a limited time and hands out signed addresses for them. Store writes the
 * bytes first, then, inside the quota's turn, checks the user's total, saves a Temporary record
 * and answers with the address. Fetch is mapped on the app instead of the API group and resolves
 * no caller: the signature stands in for one. Bytes and record must go together, so Store removes
 * the new bytes if no record was saved and the replaced bytes only after the save.
 */
using Microsoft.AspNetCore.Http.Features;
using Microsoft.EntityFrameworkCore;
using Microsoft.Extensions.Options;
using Talven.Server.Data;
using Talven.Server.Security;
using Talven.Server.Storage;

namespace Talven.Server.Endpoints;

/// <summary>Short-lived blobs for participants: stored with a token, fetched through a signed address without one.</summary>
internal static class TempStorageEndpoints
{
    public const int MaxKeyLength = 128;

    public static void Map(RouteGroupBuilder api, WebApplication app)
    {
        api.MapPost("/cache/set", Store);
        app.MapGet("/cache/get/{id}", Fetch);
    }

    private static async Task<IResult> Store(HttpContext http, ServerDbContext db, BlobStore blobs, FileRecords records, UrlSigner signer, ServerUrls urls, IOptions<ServerSettings> settings, TempStoreQuota quota)
    {
        var (caller, error) = await CallerContext.ResolveAsync(http, db);
        if (caller == null) return error!;
        if (!http.Request.HasFormContentType)
            return ApiResults.BadRequest("Expected a form with the part \"value\".");
        var max = settings.Value.Storage.MaxTempDataBytes;
        // An early refusal by the declared length, with 65,536 bytes allowed for the form's own
        // framing. A request without a length passes here and is held to max while it is read and
        // written.
        if (http.Request.ContentLength > max + 64 * 1024)
            return ApiResults.TooLarge("The data exceeds " + max + " bytes.");
        var (form, formError) = await FormBody.ReadAsync(http, max);
        if (form == null) return formError!;
        var part = form.Files.GetFile("value");
        if (part == null)
            return ApiResults.BadRequest("Expected a form with the part \"value\".");
        // The key is the file name of the form part, not a form field of its own.
        var key = part.FileName;
        if (!Validation.IsToken(key, MaxKeyLength))
            return ApiResults.BadRequest("The key must be 1 to " + MaxKeyLength + " letters, digits, '-', '_' or '.'.");

        // The quota sum below filters by ExpiresUtc itself, so it does not depend on this purge.
        await records.PurgeExpiredAsync(http.RequestAborted);
        var id = BlobStore.NewId();
        await using (var stream = part.OpenReadStream())
        {
            var written = await blobs.WriteAsync(id, stream, max, http.RequestAborted);
            if (written == null)
                return ApiResults.TooLarge("The data exceeds " + max + " bytes.");
            // Turns true only after the save, so a quota refusal, a cancelled query or a failed
            // save all lead to the cleanup in the finally block.
            bool recorded = false;
            try
            {
                // Counting and storing are one step per server, so parallel stores cannot pass the quota together.
                using var turn = await quota.EnterAsync(http.RequestAborted);
                // Storing under a key again replaces what the key held before.
                var previous = await db.Blobs.Where(b => b.WorkspaceId == caller.Workspace.Id && b.State == BlobState.Temporary && b.Name == key).ToListAsync(http.RequestAborted);
                var limit = settings.Value.Storage.TempDataQuotaBytes;
                // The quota is per user across workspaces, whereas the replaced records are found
                // by workspace and key, whoever stored them.
                var kept = await db.Blobs.Where(b => b.UserId == caller.User.Id && b.State == BlobState.Temporary && b.ExpiresUtc >= records.Now)
                    .Select(b => new { b.Id, b.Size }).ToListAsync(http.RequestAborted);
                // Records about to be replaced do not count. With a limit of 100, kept blobs of 40
                // and 30 and a new one of 50 replacing the 30, used is 40 and 40 + 50 = 90 fits;
                // reaching the limit exactly is still allowed.
                long used = kept.Where(b => previous.All(p => p.Id != b.Id)).Sum(b => b.Size);
                if (used + written.Size > limit) return ApiResults.TooLarge(TempStoreQuota.RefusalText(used, written.Size, limit));
                db.Blobs.RemoveRange(previous);
                // One lifetime serves both the record and the signature, so the address and the
                // data run out together.
                var lifetime = TimeSpan.FromSeconds(settings.Value.Storage.TempDataLifetimeSeconds);
                db.Blobs.Add(new BlobRecord
                {
                    Id = id,
                    WorkspaceId = caller.Workspace.Id,
                    UserId = caller.User.Id,
                    State = BlobState.Temporary,
                    Name = key,
                    Size = written.Size,
                    Md5 = written.Md5,
                    CreatedUtc = records.Now,
                    ExpiresUtc = records.Now + lifetime,
                });
                // Once counted it is kept: a caller gone now cannot leave a record whose bytes were removed.
                await db.SaveChangesAsync(CancellationToken.None);
                recorded = true;
                // The old bytes go only after the save; had it failed, the old records would still
                // need them.
                foreach (var old in previous) blobs.Delete(old.Id);
                return Results.Text($"{urls.Base(http)}/cache/get/{id}?{signer.Query(UrlSigner.Temporary, id, lifetime)}");
            }
            finally
            {
                // Bytes without a record would count against no quota and never expire.
                if (!recorded) blobs.Delete(id);
            }
        }
    }

    private static async Task<IResult> Fetch(string id, HttpContext http, ServerDbContext db, BlobStore blobs, UrlSigner signer, FileRecords records)
    {
        if (!BlobStore.IsValidId(id))
            return ApiResults.NotFound("No such data.");
        var check = signer.Check(UrlSigner.Temporary, id, http.Request.Query["se"], http.Request.Query["sig"]);
        // Only a bad signature ends here; an expired one is answered below like data that is gone.
        if (check == SignatureCheck.Invalid)
            return ApiResults.Forbidden("The address carries no valid signature.");
        var now = records.Now;
        // The state filter keeps blobs of uploaded files from being served through this route.
        var blob = await db.Blobs.AsNoTracking().FirstOrDefaultAsync(b => b.Id == id && b.State == BlobState.Temporary, http.RequestAborted);
        // A replaced or purged record, a passed deadline and missing bytes all give the same 410.
        // A blob is still served at the exact moment of ExpiresUtc, matching the >= in the quota
        // query.
        if (check == SignatureCheck.Expired || blob == null || blob.ExpiresUtc < now || !blobs.Exists(id))
            return Results.Text("The data is no longer available.", statusCode: StatusCodes.Status410Gone);
        return Results.Stream(blobs.OpenRead(id), "application/octet-stream");
    }
}
