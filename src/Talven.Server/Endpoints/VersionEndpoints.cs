using System.Globalization;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.Options;
using Talven.Server.Demo;
using Talven.Server.Identity;

namespace Talven.Server.Endpoints;

/// <summary>The version check: the endpoint set for this client, or 426 when the client is too old. Called without a token.</summary>
internal static class VersionEndpoints
{
    public const string VersionHeader = "TW-App-Version";

    public static void Map(RouteGroupBuilder api) => api.MapGet("/users/version-check", Check).AllowAnonymous();

    private static IResult Check(HttpContext http, ServerUrls urls, IOptions<ServerSettings> options, DemoContent demo)
    {
        var settings = options.Value.Version;
        var given = http.Request.Headers[VersionHeader].ToString();
        if (given.Length > 0)
        {
            var version = Parse(given);
            if (version == null)
                return ApiResults.BadRequest("The header " + VersionHeader + " must be a version such as 3.12.0.");
            var minimum = Parse(settings.Minimum) ?? [0, 0, 0];
            if (Compare(version, minimum) < 0)
            {
                var feature = http.Features.Get<IHttpResponseFeature>();
                if (feature != null) feature.ReasonPhrase = "New version available, please update now.";
                return Results.Text("Version " + given + " is no longer supported; the minimum is " + settings.Minimum + ".", statusCode: StatusCodes.Status426UpgradeRequired);
            }
        }

        var baseUrl = urls.Base(http);
        var versionCheckUrl = baseUrl + "/api/v3/users/version-check";
        return Results.Json(new Dictionary<string, object?>
        {
            ["identityServerBaseUrl"] = baseUrl,
            ["storageBaseUrl"] = baseUrl,
            ["webPortalBaseUrl"] = baseUrl,
            ["watermark"] = settings.Watermark,
            // The setting wins; without it the seeded demo room stands in as the backup environment.
            ["quickARAdressable"] = settings.QuickArAddressable.Length > 0 ? settings.QuickArAddressable : demo.EnvironmentIndexId ?? "",
            ["HostCheckListV2"] = settings.HostChecks.Count > 0 ? settings.HostChecks : OwnHostChecks(baseUrl, versionCheckUrl),
            ["BackendEndpoints"] = new Dictionary<string, string>
            {
                ["StorageUrl"] = baseUrl,
                ["PortalUrl"] = baseUrl,
                ["IdentityServerUrl"] = baseUrl,
                ["EntraIdTokenUrl"] = baseUrl + RelayPage.Path,
                ["EntraIdAuthorizeUrl"] = baseUrl + SignInPage.Path,
                ["TipsAndTricksUrl"] = baseUrl,
            },
            ["minimumLiveVersion"] = settings.MinimumLiveVersion,
            ["maximumLiveVersion"] = settings.MaximumLiveVersion,
            ["platformLiveVersion"] = settings.PlatformLiveVersion,
        });
    }

    /// <summary>The server itself: its host-check WebSocket (or a plain TCP connect to its port) and its version check.</summary>
    private static List<HostCheckSettings> OwnHostChecks(string baseUrl, string versionCheckUrl)
    {
        var uri = new Uri(baseUrl);
        var socket = new UriBuilder(uri) { Scheme = uri.Scheme == Uri.UriSchemeHttps ? "wss" : "ws", Path = HostCheckEndpoints.Path }.Uri.ToString();
        return new List<HostCheckSettings>
        {
            new()
            {
                DisplayName = "Backend",
                DisplayHost = uri.Authority,
                BlockAppStart = true,
                WssOrTcpEndpointChecks = { new SocketCheckSettings { WssUrl = socket, TcpUrl = uri.Host, TcpPort = uri.Port } },
                HttpGetEndpointChecks = { new HttpCheckSettings { Url = versionCheckUrl } },
            },
        };
    }

    /// <summary>Up to three decimal parts; missing parts are 0, further parts ignored.</summary>
    public static int[]? Parse(string? text)
    {
        if (string.IsNullOrWhiteSpace(text) || text.Length > 64)
            return null;
        var parts = text.Trim().Split('.');
        var result = new int[3];
        for (var i = 0; i < Math.Min(3, parts.Length); i++)
            if (!int.TryParse(parts[i], NumberStyles.None, CultureInfo.InvariantCulture, out result[i]))
                return null;
        return result;
    }

    public static int Compare(int[] a, int[] b)
    {
        for (var i = 0; i < Math.Min(a.Length, b.Length); i++)
            if (a[i] != b[i]) return a[i] < b[i] ? -1 : 1;
        return a.Length.CompareTo(b.Length);
    }
}
