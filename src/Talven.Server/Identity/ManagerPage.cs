namespace Talven.Server.Identity;

/// <summary>
/// The web manager's address of this server (the account menu's "Open manager"): a plain page that says where its
/// workspaces are managed, so the address answers instead of failing.
/// </summary>
internal static class ManagerPage
{
    public const string Path = "/";

    public static void Map(WebApplication app) => app.MapGet(Path, (HttpContext http) => PageHeaders.PlainPage(http, "TalvenXR manager",
        "<h1>TalvenXR local server</h1><p>This server keeps the workspaces, users and content of the TalvenXR applications that use it. "
        + "It has no web manager of its own: change workspace from the account menu, and add or remove content in the application's "
        + "library.</p>")).AllowAnonymous();
}
