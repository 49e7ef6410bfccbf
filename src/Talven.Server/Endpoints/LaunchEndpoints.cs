using Microsoft.EntityFrameworkCore;
using Microsoft.Extensions.Options;
using Talven.Server.Data;
using Talven.Server.Security;

namespace Talven.Server.Endpoints;

/// <summary>
/// The parameter sets that a launch link's "id" names. Anonymous, as the launching client asks before any
/// sign-in; the answer is a query the client reads as its own. Its payload never holds the account's password:
/// where the client would read one, it reads a sign-in ticket of a few minutes and one use.
/// </summary>
internal static class LaunchEndpoints
{
    public const string LinkFileName = "launch-links.txt";

    public static void Map(RouteGroupBuilder api) => api.MapGet("/settings/qr-launch-parameters/{id}", Get).AllowAnonymous();

    private static async Task<IResult> Get(string id, ServerDbContext db, IOptions<ServerSettings> settings, LaunchPayloadKey key, LaunchTickets tickets, CancellationToken ct)
    {
        if (!Validation.IsToken(id, 64)) return ApiResults.NotFound("Unknown launch parameters.");
        var entry = settings.Value.Launch.Parameters.FirstOrDefault(p => p.Id == id);
        if (entry == null) return ApiResults.NotFound("Unknown launch parameters.");
        var query = await QueryAsync(entry, db, settings.Value, key, tickets, ct);
        return query == null ? ApiResults.NotFound("The launch's space is missing.") : Results.Json(new Dictionary<string, string> { ["urlParameters"] = query });
    }

    /// <summary>The query of a parameter set; none when its space or account is missing.</summary>
    internal static async Task<string?> QueryAsync(LaunchParameterSettings entry, ServerDbContext db, ServerSettings settings, LaunchPayloadKey key, LaunchTickets tickets, CancellationToken ct)
    {
        if (entry.UrlParameters.Length > 0) return entry.UrlParameters;
        var (user, spaceId) = await ResolveAsync(entry, db, settings, ct);
        if (user == null || spaceId == null) return null;
        string payload = key.Encrypt(user.Email, tickets.Issue(user.Email), entry.WorkspaceId, spaceId);
        return "payload=" + Uri.EscapeDataString(payload) + "&workspaceid=" + Uri.EscapeDataString(entry.WorkspaceId)
            + "&spaceid=" + Uri.EscapeDataString(spaceId);
    }

    private static async Task<(UserSettings? User, string? SpaceId)> ResolveAsync(LaunchParameterSettings entry, ServerDbContext db, ServerSettings settings, CancellationToken ct)
    {
        var user = settings.Demo.Users.FirstOrDefault(u => string.Equals(u.Email, entry.Account, StringComparison.OrdinalIgnoreCase));
        var spaceId = await SpaceIdByTitleAsync(db, entry.WorkspaceId, entry.SpaceTitle, ct);
        return (user, spaceId);
    }

    internal static async Task<string?> SpaceIdByTitleAsync(ServerDbContext db, string workspaceId, string? title, CancellationToken ct)
    {
        if (string.IsNullOrEmpty(title)) return null;
        string name = title + ".space";
        return await db.Files.Where(f => f.WorkspaceId == workspaceId && f.OriginalFileName == name).Select(f => f.Id).FirstOrDefaultAsync(ct);
    }

    /// <summary>
    /// Writes each set's "tvq://" twin to a file only the owner may read. A link kept in a file outlives any ticket,
    /// so its payload names the account without a sign-in: the user signs in by hand.
    /// </summary>
    internal static async Task WriteLinkFileAsync(ServerDbContext db, ServerSettings settings, LaunchPayloadKey key, CancellationToken ct)
    {
        var lines = new List<string>();
        foreach (var entry in settings.Launch.Parameters.Where(p => p.UrlParameters.Length == 0))
        {
            var (user, spaceId) = await ResolveAsync(entry, db, settings, ct);
            if (user == null || spaceId == null) continue;
            lines.Add(entry.Id + " tvq://" + key.Encrypt(user.Email, "", entry.WorkspaceId, spaceId));
        }
        if (lines.Count == 0) return;
        var path = Path.Combine(settings.DataFolder, LinkFileName);
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        await using var stream = new FileStream(path, options);
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        await using var writer = new StreamWriter(stream);
        foreach (var line in lines) await writer.WriteLineAsync(line.AsMemory(), ct);
    }
}
