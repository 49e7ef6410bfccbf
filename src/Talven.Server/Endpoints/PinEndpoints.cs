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
        if (!Validation.IsText(pin, 64) || pin.Length == 0)
            return ApiResults.BadRequest("The query value pin is missing or too long.");
        var limits = settings.Value.Identity;
        var address = http.Connection.RemoteIpAddress?.ToString() ?? "";
        if (!throttle.TryClaim(caller.User.Id, address, limits.MaxPinGuessesPerUser, limits.MaxPinGuessesPerAddress, TimeSpan.FromSeconds(limits.PinWindowSeconds)))
        {
            http.Response.Headers.RetryAfter = limits.PinWindowSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
            return Results.Text(PinGuessThrottle.TooManyText, statusCode: StatusCodes.Status429TooManyRequests);
        }
        var workspace = settings.Value.Demo.Organizations.SelectMany(o => o.Workspaces).FirstOrDefault(w => w.Id == caller.Workspace.Id);
        // Fixed-time comparison, so response timing does not reveal how much of a PIN was right.
        var given = Encoding.UTF8.GetBytes(pin);
        var match = workspace?.Pins.FirstOrDefault(p => CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(p.Pin), given));
        if (match == null)
            return ApiResults.NotFound("Unknown PIN.");
        throttle.Release(caller.User.Id, address);
        if (match.Expired)
            return Results.Text("Expired PIN.", statusCode: StatusCodes.Status410Gone);
        var ct = http.RequestAborted;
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
