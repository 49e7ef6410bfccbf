/*
 * Records training sessions and their events, keeping the session's request and each event as raw
 * JSON beside the ids and times. Each handler starts with ReadSigned, which yields either the
 * parsed body or the error to return; Create and Report then resolve the learner through
 * MemberAsync. A session must be created before it can be reported on or kept alive, because both
 * calls look its id up in the database.
 */
using System.Text.Json;
using Microsoft.EntityFrameworkCore;
using Talven.Server.Data;
using Talven.Server.Security;

namespace Talven.Server.Endpoints;

/// <summary>
/// Training sessions reported by the tracker. These calls carry no token, only the body's signature, so the
/// server also checks that the named learner belongs to the named workspace and that reports name a session
/// of that learner: a signed body alone cannot put records into another workspace.
/// </summary>
internal static class LmsEndpoints
{
    private const long MaxBodyBytes = 4 * 1024 * 1024;
    // Bounded so one report holds the database's write lock for a short while only.
    private const int MaxReports = 10_000;

    public static void Map(RouteGroupBuilder api)
    {
        api.MapPost("/Lms/createsession", Create).AllowAnonymous();
        api.MapPost("/Lms/report", Report).AllowAnonymous();
        api.MapPost("/Lms/keepsessionalive", KeepAlive).AllowAnonymous();
    }

    /// <summary>
    /// On failure Root is a default element that cannot be read, so callers must test Error first.
    /// </summary>
    private static async Task<(JsonElement Root, IResult? Error)> ReadSigned(HttpContext http, RequestSignature signature)
    {
        var (doc, error) = await BodyReader.ReadSignedJsonAsync(http, signature, MaxBodyBytes);
        if (doc == null)
            return (default, error);
        // Disposing the document invalidates its elements; the clone has its own memory and
        // outlives it.
        using (doc)
            return (doc.RootElement.Clone(), null);
    }

    /// <summary>
    /// A missing property and one that is not a string both give null. The element must be an
    /// object, as TryGetProperty throws on other kinds.
    /// </summary>
    private static string? Text(JsonElement root, string key) =>
        root.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    /// <summary>
    /// Unusable input, an unknown email and a missing membership all give null, so the callers'
    /// single 403 does not tell them apart.
    /// </summary>
    private static async Task<UserAccount?> MemberAsync(ServerDbContext db, string? email, string? workspaceId, CancellationToken ct)
    {
        if (string.IsNullOrEmpty(email) || !Validation.IsToken(workspaceId, 64))
            return null;
        // Only the given email is trimmed and lower-cased; the stored one is compared as it
        // stands.
        var normalized = email.Trim().ToLowerInvariant();
        var user = await db.Users.FirstOrDefaultAsync(u => u.Email == normalized, ct);
        if (user == null || !await db.Memberships.AnyAsync(m => m.UserId == user.Id && m.WorkspaceId == workspaceId, ct))
            return null;
        return user;
    }

    private static async Task<IResult> Create(HttpContext http, ServerDbContext db, RequestSignature signature)
    {
        var (root, error) = await ReadSigned(http, signature);
        if (error != null) return error;
        var workspaceId = Text(root, "WorkspaceId");
        var user = await MemberAsync(db, Text(root, "UserEmail"), workspaceId, http.RequestAborted);
        if (user == null)
            return ApiResults.Forbidden("UserEmail is not a member of WorkspaceId.");
        var now = DateTime.UtcNow;
        // RequestJson holds the whole body, so properties that are not read here are kept too.
        // Both times come from one clock reading and start out equal.
        var session = new LmsSession
        {
            Id = Guid.NewGuid().ToString("D"),
            UserId = user.Id,
            WorkspaceId = workspaceId!,
            RequestJson = root.GetRawText(),
            CreatedUtc = now,
            LastAliveUtc = now,
        };
        db.LmsSessions.Add(session);
        await db.SaveChangesAsync(http.RequestAborted);
        return Results.Json(new Dictionary<string, string> { ["trainingSessionId"] = session.Id });
    }

    private static async Task<IResult> Report(HttpContext http, ServerDbContext db, RequestSignature signature)
    {
        var (root, error) = await ReadSigned(http, signature);
        if (error != null) return error;
        var user = await MemberAsync(db, Text(root, "UserEmail"), Text(root, "WorkspaceId"), http.RequestAborted);
        if (user == null)
            return ApiResults.Forbidden("UserEmail is not a member of WorkspaceId.");
        if (!root.TryGetProperty("reports", out var reports) || reports.ValueKind != JsonValueKind.Array)
            return ApiResults.BadRequest("The body must hold a \"reports\" array.");
        if (reports.GetArrayLength() > MaxReports)
            return ApiResults.TooLarge("A report holds at most " + MaxReports + " events.");
        var events = reports.EnumerateArray().ToList();
        // Runs parallel to events, so index i names the session of event i. An event that is not
        // an object gets null here, as Text would throw on it.
        var sessionIds = events.Select(e => e.ValueKind == JsonValueKind.Object ? Text(e, "trainingSessionId") : null).ToList();
        // This and the session check below come before anything is added, so one bad event refuses
        // the whole report.
        if (sessionIds.Any(id => !Validation.IsFileId(id)))
            return ApiResults.BadRequest("Every report needs a valid trainingSessionId.");
        var distinct = sessionIds.Distinct().ToList();
        var workspaceId = Text(root, "WorkspaceId");
        // Counts only sessions of this learner in this workspace. Reports for A, A and B have two
        // distinct ids; if B is another learner's, the count is 1 and the report is refused. An
        // empty array compares 0 with 0, passes and stores nothing.
        var known = await db.LmsSessions.CountAsync(s => distinct.Contains(s.Id) && s.UserId == user.Id && s.WorkspaceId == workspaceId, http.RequestAborted);
        if (known != distinct.Count)
            return ApiResults.NotFound("Unknown training session.");
        var now = DateTime.UtcNow;
        for (var i = 0; i < events.Count; i++)
            db.LmsEvents.Add(new LmsEventRecord { SessionId = sessionIds[i]!, ReceivedUtc = now, Json = events[i].GetRawText() });
        // One save writes all events in a single transaction, so a failure or a cancelled request
        // leaves none of them stored.
        await db.SaveChangesAsync(http.RequestAborted);
        return ApiResults.Ok();
    }

    private static async Task<IResult> KeepAlive(HttpContext http, ServerDbContext db, RequestSignature signature)
    {
        var (root, error) = await ReadSigned(http, signature);
        if (error != null) return error;
        var id = Text(root, "sessionId");
        if (!Validation.IsFileId(id))
            return ApiResults.BadRequest("Invalid sessionId.");
        // The entity is tracked, so setting LastAliveUtc is enough for the save to write it.
        var session = await db.LmsSessions.FirstOrDefaultAsync(s => s.Id == id, http.RequestAborted);
        if (session == null)
            return ApiResults.NotFound("Unknown training session.");
        session.LastAliveUtc = DateTime.UtcNow;
        await db.SaveChangesAsync(http.RequestAborted);
        return ApiResults.Ok();
    }
}
