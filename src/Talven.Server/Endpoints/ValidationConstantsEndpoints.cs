using System.Text.Json;
using Microsoft.Extensions.Options;

namespace Talven.Server.Endpoints;

/// <summary>
/// The content validation constants, public like the version check: clients fetch them before they sign in.
/// The clients lay the text over their own defaults, so an empty object means "the built-in defaults".
/// </summary>
internal static class ValidationConstantsEndpoints
{
    public const string Path = "/api/v3/settings/validation-constants";

    public static void Map(WebApplication app) =>
        app.MapGet(Path, (IOptions<ServerSettings> s, ILoggerFactory logs) => Get(s.Value.Validation, logs.CreateLogger("Validation"))).AllowAnonymous();

    private static async Task<IResult> Get(ValidationSettings settings, ILogger log)
    {
        if (string.IsNullOrWhiteSpace(settings.ConstantsFile)) return Results.Text("{}", "application/json");
        try
        {
            var text = await File.ReadAllTextAsync(settings.ConstantsFile);
            // A broken file must not reach the clients as if it were constants.
            using (var doc = JsonDocument.Parse(text))
                if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("The constants file holds no JSON object.");
            return Results.Text(text, "application/json");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            log.LogError("[Validation] The constants file '{File}' cannot be served: {Message}", settings.ConstantsFile, e.Message);
            return Results.Problem("The validation constants are not available.", statusCode: StatusCodes.Status500InternalServerError);
        }
    }
}
