/*
 * Lists the caller's meetings from the settings, using the database to resolve the caller and to
 * turn space titles into file ids. List finds the workspace, loads the title map if a meeting
 * needs it and passes both to ForUser, which filters, times, sorts and shapes the entries. The
 * static _startedUtc is shared by all requests as the zero point of relative times.
 */
using Microsoft.EntityFrameworkCore;
using Microsoft.Extensions.Options;
using Talven.Server.Data;

namespace Talven.Server.Endpoints;

/// <summary>The scheduled meetings of the workspace that the user takes part in or booked.</summary>
internal static class MeetingEndpoints
{
    // Meetings configured relative to the start are timed from here.
    private static DateTime _startedUtc = DateTime.UtcNow;

    public static void Map(RouteGroupBuilder api)
    {
        // Taken once while routes are mapped, so a relative meeting keeps the same start from one
        // request to the next.
        _startedUtc = DateTime.UtcNow;
        api.MapGet("/Meetings/list", List);
    }

    private static async Task<IResult> List(HttpContext http, ServerDbContext db, IOptions<ServerSettings> settings)
    {
        var (caller, error) = await CallerContext.ResolveAsync(http, db);
        if (caller == null) return error!;
        var workspace = settings.Value.Demo.Organizations.SelectMany(o => o.Workspaces).FirstOrDefault(w => w.Id == caller.Workspace.Id);
        // A workspace that the caller resolves to but the settings do not list gives an empty
        // list, not an error.
        if (workspace == null) return Results.Json(Array.Empty<object>());
        // The lookup reads and parses the metadata of every space in the workspace, so it is
        // skipped when no meeting names a space by title.
        var titled = workspace.Meetings.Any(m => !string.IsNullOrEmpty(m.SpaceTitle)) ? await SpaceIdsByTitleAsync(db, workspace.Id) : new Dictionary<string, string>();
        return Results.Json(ForUser(workspace, caller.User.Email, titled, _startedUtc).ToList());
    }

    private static async Task<Dictionary<string, string>> SpaceIdsByTitleAsync(ServerDbContext db, string workspaceId)
    {
        // Oldest first, so in the loop below a later space overwrites an earlier one of the same
        // title and the last modified wins.
        var spaces = await db.Files.Where(f => f.WorkspaceId == workspaceId && f.FileExtension == "space")
            .OrderBy(f => f.LastModifiedUtc).Select(f => new { f.Id, f.CustomMetaData }).ToListAsync();
        var byTitle = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var space in spaces)
        {
            try
            {
                // Metadata without a Title gives null, which fails the pattern and leaves the map
                // as it is.
                if (System.Text.Json.Nodes.JsonNode.Parse(space.CustomMetaData ?? "")?["Title"]?.GetValue<string>() is { } title) byTitle[title] = space.Id;
            }
            catch (System.Text.Json.JsonException)
            {
                // A record without readable metadata has no title to be named by.
            }
        }
        return byTitle;
    }

    /// <summary>
    /// Passes no titles, so each meeting keeps the SpaceId from its settings.
    /// </summary>
    public static IEnumerable<Dictionary<string, object?>> ForUser(WorkspaceSettings workspace, string email) =>
        ForUser(workspace, email, new Dictionary<string, string>(), _startedUtc);

    /// <summary>
    /// With a start at 10:00, StartInMinutes 15 and DurationMinutes 30 give 10:15 to 10:45. The end
    /// is relative only when both are set; otherwise EndTimeUtc is used. SpecifyKind marks the
    /// configured times as UTC without shifting them. A space found by title takes precedence over
    /// SpaceId, which is the fallback. The sequence is lazy and does its work when enumerated.
    /// </summary>
    public static IEnumerable<Dictionary<string, object?>> ForUser(WorkspaceSettings workspace, string email, IReadOnlyDictionary<string, string> spaceIdsByTitle,
        DateTime startedUtc) =>
        workspace.Meetings
            .Where(m => string.Equals(m.BookedBy, email, StringComparison.OrdinalIgnoreCase) ||
                        m.Participants.Any(p => string.Equals(p.Email, email, StringComparison.OrdinalIgnoreCase)))
            .Select(m => (Meeting: m, Start: m.StartInMinutes is { } after ? startedUtc.AddMinutes(after) : DateTime.SpecifyKind(m.StartTimeUtc, DateTimeKind.Utc)))
            .Select(t => (t.Meeting, t.Start, End: t.Meeting.StartInMinutes is not null && t.Meeting.DurationMinutes is { } length
                ? t.Start.AddMinutes(length) : DateTime.SpecifyKind(t.Meeting.EndTimeUtc, DateTimeKind.Utc)))
            .OrderBy(t => t.Start)
            .Select(t => (t.Start, t.End, m: t.Meeting))
            .Select(t => new Dictionary<string, object?>
            {
                ["id"] = t.m.Id,
                ["workspace"] = workspace.Id,
                ["title"] = t.m.Title,
                ["startTimeUtc"] = t.Start,
                ["endTimeUtc"] = t.End,
                ["participants"] = t.m.Participants.Select(p => new Dictionary<string, object?>
                {
                    ["email"] = p.Email, ["name"] = p.Name, ["userDisplayName"] = p.UserDisplayName,
                }).ToList(),
                ["bookedBy"] = t.m.BookedBy,
                ["meetingType"] = t.m.MeetingType,
                ["spaceId"] = !string.IsNullOrEmpty(t.m.SpaceTitle) && spaceIdsByTitle.TryGetValue(t.m.SpaceTitle, out var id) ? id : t.m.SpaceId,
            });
}
