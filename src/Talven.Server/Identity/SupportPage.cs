namespace Talven.Server.Identity;

/// <summary>The support page the login panel links to: a plain page of the server.</summary>
internal static class SupportPage
{
    public const string Path = "/support";

    public static void Map(WebApplication app) => app.MapGet(Path, (HttpContext http) => PageHeaders.PlainPage(http, "TalvenXR support",
        "<h1>Need support?</h1><p>Write to your TalvenXR administrator, or to the support team at "
        + "support@talvenxr.example. Tell us what you tried and what you saw.</p>")).AllowAnonymous();
}
