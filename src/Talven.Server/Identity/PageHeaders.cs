using System.Security.Cryptography;

namespace Talven.Server.Identity;

/// <summary>
/// Headers of the server's own HTML pages: never cached, never named as a referrer, and only the page's own
/// nonce-marked script and style may run.
/// </summary>
internal static class PageHeaders
{
    /// <summary>Sets the headers and gives the nonce the page's script and style carry.</summary>
    /// <summary>A plain page of the server: a title and a few lines of text, with these headers.</summary>
    public static IResult PlainPage(HttpContext http, string title, string bodyHtml)
    {
        var nonce = Apply(http);
        return Results.Content("<!DOCTYPE html><html lang=\"en\"><head><meta charset=\"utf-8\"><title>" + title + "</title><style nonce=\"" + nonce + "\">"
            + Style + "</style></head><body><main>" + bodyHtml + "</main></body></html>", "text/html; charset=utf-8");
    }

    public static string Apply(HttpContext http, string connect = "'none'", string formAction = "'none'")
    {
        var nonce = Convert.ToBase64String(RandomNumberGenerator.GetBytes(18));
        var headers = http.Response.Headers;
        headers.CacheControl = "no-store";
        headers.Pragma = "no-cache";
        headers["Referrer-Policy"] = "no-referrer";
        headers.XFrameOptions = "DENY";
        headers.ContentSecurityPolicy = $"default-src 'none'; script-src 'nonce-{nonce}'; style-src 'nonce-{nonce}'; connect-src {connect}; "
            + $"form-action {formAction}; base-uri 'none'; frame-ancestors 'none'";
        return nonce;
    }

    public const string Style = """
        body { font-family: sans-serif; background: #eef1f5; color: #1c2430; margin: 0; }
        main { max-width: 420px; margin: 40px auto; background: #fff; border-radius: 10px; padding: 28px 32px; box-shadow: 0 2px 10px rgba(0,0,0,.12); }
        h1 { font-size: 24px; margin: 0 0 18px; }
        label { display: block; font-size: 15px; margin: 12px 0 4px; }
        input { box-sizing: border-box; width: 100%; font-size: 17px; padding: 9px 10px; border: 1px solid #9aa4b2; border-radius: 6px; }
        .buttons { display: flex; gap: 12px; margin-top: 22px; }
        button { flex: 1; font-size: 17px; padding: 10px; border-radius: 6px; border: 0; background: #2166d1; color: #fff; }
        button.secondary { background: #d5dae2; color: #1c2430; }
        .error { color: #b3261e; font-size: 15px; }
        """;
}
