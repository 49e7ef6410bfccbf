using System.Text;

namespace Talven.Server.Identity;

/// <summary>
/// The second route's redirect address and token relay. With "action=token" its script posts the address's
/// other fields to the token endpoint and writes "action=result", "code" and "result" into its own address
/// through the history API, so the answer never leaves the page. Any other visit (the redirect with the code)
/// gets a short page. The fields are secrets: the page is never cached, never sent as a referrer, and the
/// server writes no request line for it.
/// </summary>
internal static class RelayPage
{
    public const string Path = "/connect/relay";

    private const string Script = """
        (async () => {
          const fields = new URLSearchParams(location.search);
          fields.delete('action');
          let code = 500, body = '';
          try {
            const answer = await fetch('/connect/token', { method: 'POST', body: fields, cache: 'no-store', credentials: 'omit', referrerPolicy: 'no-referrer' });
            code = answer.status;
            body = await answer.text();
          } catch (e) {
            body = String(e);
          }
          history.replaceState(null, '', location.pathname + '?action=result&code=' + code + '&result=' + encodeURIComponent(body));
        })();
        """;

    public static void Map(WebApplication app) => app.MapGet(Path, Serve).AllowAnonymous();

    private static IResult Serve(HttpContext http)
    {
        bool relay = http.Request.Query["action"] == "token";
        var nonce = PageHeaders.Apply(http, connect: relay ? "'self'" : "'none'");
        var html = new StringBuilder("<!DOCTYPE html><html lang=\"en\"><head><meta charset=\"utf-8\"><title>TalvenXR</title><style nonce=\"")
            .Append(nonce).Append("\">").Append(PageHeaders.Style).Append("</style></head><body><main><p>");
        if (relay)
            html.Append("One moment…</p><script nonce=\"").Append(nonce).Append("\">").Append(Script).Append("</script>");
        else
            html.Append("Signing you in…</p>");
        html.Append("</main></body></html>");
        return Results.Content(html.ToString(), "text/html; charset=utf-8");
    }
}
