using Microsoft.Extensions.Options;
using Talven.Server.Data;

namespace Talven.Server.Endpoints;

/// <summary>The scheduled meetings of the workspace that the user takes part in or booked.</summary>
internal static class MeetingEndpoints
{
    public static void Map(RouteGroupBuilder api) => api.MapGet("/Meetings/list", List);

    private static async Task<IResult> List(HttpContext http, ServerDbContext db, IOptions<ServerSettings> settings)
    {
        var (caller, error) = await CallerContext.ResolveAsync(http, db);
        if (caller == null) return error!;
        var workspace = settings.Value.Demo.Organizations.SelectMany(o => o.Workspaces).FirstOrDefault(w => w.Id == caller.Workspace.Id);
        return Results.Json(workspace == null ? [] : ForUser(workspace, caller.User.Email).ToList());
    }

    public static IEnumerable<Dictionary<string, object?>> ForUser(WorkspaceSettings workspace, string email) =>
        workspace.Meetings
            .Where(m => string.Equals(m.BookedBy, email, StringComparison.OrdinalIgnoreCase) ||
                        m.Participants.Any(p => string.Equals(p.Email, email, StringComparison.OrdinalIgnoreCase)))
            .OrderBy(m => m.StartTimeUtc)
            .Select(m => new Dictionary<string, object?>
            {
                ["id"] = m.Id,
                ["workspace"] = workspace.Id,
                ["title"] = m.Title,
                ["startTimeUtc"] = DateTime.SpecifyKind(m.StartTimeUtc, DateTimeKind.Utc),
                ["endTimeUtc"] = DateTime.SpecifyKind(m.EndTimeUtc, DateTimeKind.Utc),
                ["participants"] = m.Participants.Select(p => new Dictionary<string, object?>
                {
                    ["email"] = p.Email, ["name"] = p.Name, ["userDisplayName"] = p.UserDisplayName,
                }).ToList(),
                ["bookedBy"] = m.BookedBy,
                ["meetingType"] = m.MeetingType,
                ["spaceId"] = m.SpaceId,
            });
}
