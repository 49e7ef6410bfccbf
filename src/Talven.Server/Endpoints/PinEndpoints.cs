/*
 * Answers a POST that carries a PIN in the query string with the session and space ids configured
 * for it. Lookup resolves the caller, claims a guess from PinGuessThrottle, then searches the PINs
 * that the settings list for the caller's workspace. The claim comes before the comparison and is
 * released on a match, so a wrong PIN stays counted against the caller.
 */
using Microsoft.Extensions.Options;
using System.Security.Cryptography;
using System.Text;
using Talven.Server.Data;
using Talven.Server.Security;

namespace Talven.Server.Endpoints;

/// <summary>Turns a training PIN of the workspace into the space and session to join.</summary>
internal static class PinEndpoints
{
    public static void Map(RouteGroupBuilder api) => api.MapPost("/Lms/authenticate", Lookup);

    private static async Task<IResult> Lookup(HttpContext http, ServerDbContext db, IOptions<ServerSettings> settings, PinGuessThrottle throttle)
    {
        var (caller, error) = await CallerContext.ResolveAsync(http, db);
        if (caller == null) return error!;
        var pin = http.Request.Query["pin"].ToString();
        // Checked before the throttle, so a missing or overlong PIN uses up no guess.
        if (!Validation.IsText(pin, 64) || pin.Length == 0)
            return ApiResults.BadRequest("The query value pin is missing or too long.");
        var identity = settings.Value.Identity;
        var guesser = new PinGuessThrottle.Guesser(caller.User.Id, caller.Workspace.OrganizationId, http.Connection.RemoteIpAddress?.ToString() ?? "");
        var limits = new PinGuessThrottle.Limits(identity.MaxPinGuessesPerUser, identity.MaxPinGuessesPerOrganization,
            identity.MaxPinGuessesPerAddress, TimeSpan.FromSeconds(identity.PinWindowSeconds));
        if (throttle.TryClaim(guesser, limits) is { } wait)
        {
            // Rounded up to whole seconds and at least 1: a wait of 12.3 s is sent as 13, and 0 s
            // as 1.
            http.Response.Headers.RetryAfter = Math.Max(1, (int)Math.Ceiling(wait.TotalSeconds)).ToString(System.Globalization.CultureInfo.InvariantCulture);
            return Results.Text(PinGuessThrottle.TooManyText(wait), statusCode: StatusCodes.Status429TooManyRequests);
        }
        var workspace = settings.Value.Demo.Organizations.SelectMany(o => o.Workspaces).FirstOrDefault(w => w.Id == caller.Workspace.Id);
        // Fixed-time comparison, so response timing does not reveal how much of a PIN was right.
        var given = Encoding.UTF8.GetBytes(pin);
        // A workspace absent from the settings gives null here and ends as an unknown PIN; if two
        // entries share a PIN, the first listed wins.
        var match = workspace?.Pins.FirstOrDefault(p => CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(p.Pin), given));
        if (match == null)
            return ApiResults.NotFound("Unknown PIN.");
        // An expired PIN was still guessed right, so its claim is released too.
        throttle.Release(guesser);
        if (match.Expired)
            return Results.Text("Expired PIN.", statusCode: StatusCodes.Status410Gone);
        var ct = http.RequestAborted;
        // A configured space id wins; the title is looked up, within the caller's workspace, when
        // the id is null.
        return Results.Json(new Dictionary<string, object?>
        {
            ["TrainingSessionId"] = match.TrainingSessionId,
            ["SpaceId"] = match.SpaceId ?? await LaunchEndpoints.SpaceIdByTitleAsync(db, caller.Workspace.Id, match.SpaceTitle, ct),
            ["TargetSpaceId"] = match.TargetSpaceId ?? await LaunchEndpoints.SpaceIdByTitleAsync(db, caller.Workspace.Id, match.TargetSpaceTitle, ct),
            ["ShowCompletedPopup"] = match.ShowCompletedPopup,
            ["MultiuserTrainingId"] = match.MultiuserTrainingId,
        });
    }
}
