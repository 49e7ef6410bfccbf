using Talven.Server.Identity;

namespace Talven.Server.Demo;

/// <summary>
/// A page for the shared browser to show: a title, a heading, a text field and a few sections below them, so that the
/// page is taller than the browser's view and scrolls; the desktop's start page.
/// </summary>
internal static class DemoPage
{
    public const string Path = "/demo/page";
    public const string Title = "TalvenXR demo page";

    public static void Map(WebApplication app) => app.MapGet(Path, (HttpContext http) =>
    {
        var nonce = PageHeaders.Apply(http);
        return Results.Content("<!DOCTYPE html><html lang=\"en\"><head><meta charset=\"utf-8\"><title>" + Title + "</title><style nonce=\"" + nonce + "\">"
            + "body{font-family:sans-serif;margin:0;background:#f4f6fa;color:#1c2230}main{padding:60px 80px}"
            + "h1{font-size:96px;margin:0 0 40px}p{font-size:40px;margin:0 0 40px}"
            + "input{font-size:44px;padding:16px 20px;width:900px;border:3px solid #3a6fd8;border-radius:10px}"
            + "section{margin:120px 0 0;padding:40px;border-left:16px solid #3a6fd8;background:#e3e9f5}h2{font-size:64px;margin:0 0 30px}"
            + "</style></head><body><main><h1>Shared browser demo</h1><p>Everyone in the space sees this page as its operator does.</p>"
            + "<input id=\"note\" type=\"text\" placeholder=\"Type a note here\" aria-label=\"Note\">"
            + "<section><h2>One operator</h2><p>One participant at a time browses; the others watch the page and may ask to take over.</p></section>"
            + "<section><h2>Further down</h2><p>The operator scrolls the page to read on.</p></section>"
            + "<section id=\"end\"><h2>End of the page</h2><p>This is the last section of the demo page.</p></section>"
            + "</main></body></html>", "text/html; charset=utf-8");
    }).AllowAnonymous();
}
