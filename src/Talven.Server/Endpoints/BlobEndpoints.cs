/*
 * Serves and receives blob bytes at one path, with the signature in the query string as the only
 * permission. A download checks the signature, loads the committed blob with its file's entity tag
 * and streams the stored bytes, optionally with a pause halfway. An upload checks its own
 * signature, receives the body outside the lock, then takes the blob's lock, reads the row again,
 * places the bytes and saves the row. Placing comes before saving, so a failed save has to undo
 * it.
 */
using Microsoft.AspNetCore.Http.Features;
using Microsoft.EntityFrameworkCore;
using Microsoft.Extensions.Options;
using Talven.Server.Data;
using Talven.Server.Security;
using Talven.Server.Storage;

namespace Talven.Server.Endpoints;

/// <summary>
/// The blob storage side: bytes move only through signed addresses, so these routes take no bearer token.
/// An expired download address answers 401, which the client takes as "refresh the record and try again".
/// </summary>
internal static class BlobEndpoints
{
    public static void Map(WebApplication app)
    {
        app.MapGet("/blobs/{id}", Download);
        app.MapPut("/blobs/{id}", Upload);
    }

    private static async Task<IResult> Download(string id, HttpContext http, ServerDbContext db, BlobStore blobs, UrlSigner signer, IOptions<ServerSettings> settings)
    {
        if (!BlobStore.IsValidId(id))
            return ApiResults.NotFound("No such blob.");
        // The operation is part of the check, so Download and Upload each pass their own constant.
        // Any result other than the two cases falls through to the lookup.
        switch (signer.Check(UrlSigner.Download, id, http.Request.Query["se"], http.Request.Query["sig"]))
        {
            case SignatureCheck.Expired: return ApiResults.Unauthorized("The download address has expired.");
            case SignatureCheck.Invalid: return ApiResults.Forbidden("The download address carries no valid signature.");
        }
        // The blob and its record's entity tag in one round trip.
        var found = await db.Blobs.AsNoTracking().Where(b => b.Id == id && b.State == BlobState.Committed)
            .Select(b => new { Blob = b, ETag = db.Files.Where(f => f.Id == b.FileId).Select(f => f.ETag).FirstOrDefault() })
            .FirstOrDefaultAsync(http.RequestAborted);
        // A committed row isn't enough: the stored bytes must exist too, or OpenRead below would
        // have nothing to stream.
        if (found == null || !blobs.Exists(id))
            return ApiResults.NotFound("No such blob.");
        var (blob, etag) = (found.Blob, found.ETag);
        // The tag is null when no file record matches the blob's FileId; the header is then left
        // out.
        if (etag != null)
            http.Response.Headers.ETag = etag;
        // Types a browser would run as a page or script of this origin go out as attachments.
        var name = IsActive(blob.ContentType) ? (string.IsNullOrWhiteSpace(blob.Name) ? id : blob.Name) : null;
        int delay = settings.Value.Storage.DownloadDelayMilliseconds;
        // Zero or a negative setting turns the pause off and the blob is streamed directly.
        if (delay > 0)
            return SlowStream(blobs, id, blob.ContentType, name, delay, http);
        return Results.Stream(blobs.OpenRead(id), blob.ContentType, name);
    }

    // Half the body at once, the rest after the delay: the client sees a download in progress, not a silent server.
    private static IResult SlowStream(BlobStore blobs, string id, string contentType, string? name, int delay, HttpContext http)
    {
        var source = blobs.OpenRead(id);
        // Set before the body starts, so the client knows the full size while only half has
        // arrived.
        http.Response.ContentLength = source.Length;
        // The callback runs after this method has returned, so it disposes the source itself; a
        // using in the method would close the stream before the first read.
        return Results.Stream(async body =>
        {
            await using (source)
            {
                var buffer = new byte[81920];
                // For 200000 bytes half is 100000, read as at most 81920 and then 18080. For a
                // single byte half is 0, so the loop is skipped and the byte follows the pause.
                long half = source.Length / 2, sent = 0;
                while (sent < half)
                {
                    int read = await source.ReadAsync(buffer.AsMemory(0, (int)Math.Min(buffer.Length, half - sent)), http.RequestAborted);
                    // Ends the loop if the source runs out early; otherwise sent would stop
                    // growing and the loop would never finish.
                    if (read == 0) break;
                    await body.WriteAsync(buffer.AsMemory(0, read), http.RequestAborted);
                    sent += read;
                }
                // Pushes out what is still buffered, or the client might not see the first half
                // until after the pause.
                await body.FlushAsync(http.RequestAborted);
                await Task.Delay(delay, http.RequestAborted);
                await source.CopyToAsync(body, http.RequestAborted);
            }
        }, contentType, name);
    }

    internal static bool IsActive(string contentType)
    {
        // Parameters and case are dropped before comparing: "Image/SVG+XML; charset=utf-8" becomes
        // "image/svg+xml".
        var type = contentType.Split(';')[0].Trim().ToLowerInvariant();
        // The suffix test at the end catches XML types not listed by name, such as
        // "application/rss+xml".
        return type is "text/html" or "application/xhtml+xml" or "image/svg+xml" or "text/xml" or "application/xml"
            or "text/javascript" or "application/javascript" or "application/x-javascript" or "application/ecmascript" or "text/ecmascript"
            || type.EndsWith("+xml", StringComparison.Ordinal);
    }

    private static async Task<IResult> Upload(string id, HttpContext http, ServerDbContext db, BlobStore blobs, UrlSigner signer, IOptions<ServerSettings> settings)
    {
        if (!BlobStore.IsValidId(id))
            return ApiResults.NotFound("No such upload.");
        switch (signer.Check(UrlSigner.Upload, id, http.Request.Query["se"], http.Request.Query["sig"]))
        {
            // Answers 403, where an expired download gets 401: the client's refresh-and-retry on
            // 401 belongs to downloads.
            case SignatureCheck.Expired: return ApiResults.Forbidden("The upload address has expired.");
            case SignatureCheck.Invalid: return ApiResults.Forbidden("The upload address carries no valid signature.");
        }
        if (!string.Equals(http.Request.Headers["x-ms-blob-type"], "BlockBlob", StringComparison.Ordinal))
            return ApiResults.BadRequest("The header x-ms-blob-type must be BlockBlob.");
        var max = settings.Value.Storage.MaxUploadBytes;
        // Refuses early on the declared size. A chunked request has no Content-Length, and
        // comparing null is false, so it goes on to be limited while it is received.
        if (http.Request.ContentLength > max)
            return ApiResults.TooLarge("The upload exceeds " + max + " bytes.");
        var blob = await db.Blobs.FirstOrDefaultAsync(b => b.Id == id, http.RequestAborted);
        // Uploaded is accepted as well as Pending, so a client may send the bytes again until the
        // blob is published.
        if (blob == null || blob.State is not (BlobState.Pending or BlobState.Uploaded))
            return ApiResults.NotFound("No such upload.");

        var sizeLimit = http.Features.Get<IHttpMaxRequestBodySizeFeature>();
        // Replaces the server's general body limit for this request, which only works before
        // reading starts. The extra byte lets a body just over max reach ReceiveAsync, whose null
        // result gives the 413 that names the limit.
        if (sizeLimit is { IsReadOnly: false })
            sizeLimit.MaxRequestBodySize = max + 1;
        BlobStore.ReceivedBlob? received;
        try
        {
            received = await blobs.ReceiveAsync(id, http.Request.Body, max, http.RequestAborted);
        }
        catch (BadHttpRequestException e)
        {
            return ApiResults.ForBadBody(e);
        }
        if (received == null)
            return ApiResults.TooLarge("The upload exceeds " + max + " bytes.");
        // Held to the end of the method, so the received upload is disposed on every later exit,
        // including the 404 and 409 below.
        using var _ = received;
        var written = received.Written;
        // A try still sending when another was published must not change the published bytes: the bytes are placed
        // and the record changed together, under the blob's lock, and only while the upload is unpublished.
        using (await blobs.LockAsync(id, http.RequestAborted))
        {
            var entry = db.Entry(blob);
            // The row was loaded before the body came in, which can take long, so its state may be
            // stale. Reloading under the lock makes the checks below use current values.
            await entry.ReloadAsync(http.RequestAborted);
            // EF Core detaches an entity when the reload finds its row deleted.
            if (entry.State == EntityState.Detached)
                return ApiResults.NotFound("No such upload.");
            if (blob.State is not (BlobState.Pending or BlobState.Uploaded))
                return ApiResults.Conflict("The upload was already published.");
            blob.Size = written.Size;
            blob.Md5 = written.Md5;
            blob.State = BlobState.Uploaded;
            // Must stay after the state checks and inside the lock; from here exactly one of Undo
            // or Keep has to follow.
            var placed = received.Place();
            try
            {
                await db.SaveChangesAsync(http.RequestAborted);
            }
            catch (Exception e)
            {
                // Runs for every failed save, cancellation included, so that the new bytes don't
                // stay beside an unchanged row. Only a concurrency conflict becomes a 409; other
                // exceptions go on.
                placed.Undo();
                if (e is DbUpdateConcurrencyException)
                    return ApiResults.Conflict("The upload was published or sent again at the same time.");
                throw;
            }
            // Reached only once the row is saved, so bytes and record change together.
            placed.Keep();
        }
        http.Response.Headers["Content-MD5"] = written.Md5;
        return Results.StatusCode(StatusCodes.Status201Created);
    }
}
