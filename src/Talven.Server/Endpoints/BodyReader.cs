using System.Text.Json;
using System.Text.Unicode;
using Microsoft.AspNetCore.Http.Features;
using Talven.Server.Security;

namespace Talven.Server.Endpoints;

internal static class BodyReader
{
    /// <summary>The whole body, or the answer for one that is too large, stalled or broken off.</summary>
    public static async Task<(byte[]? Body, IResult? Error)> ReadAsync(HttpContext http, long maxBytes)
    {
        var tooLarge = ApiResults.TooLarge("The body exceeds " + maxBytes + " bytes.");
        if (http.Request.ContentLength > maxBytes)
            return (null, tooLarge);
        var limit = http.Features.Get<IHttpMaxRequestBodySizeFeature>();
        if (limit is { IsReadOnly: false })
            limit.MaxRequestBodySize = maxBytes + 1;
        using var buffer = new MemoryStream();
        var chunk = new byte[16384];
        try
        {
            int read;
            while ((read = await http.Request.Body.ReadAsync(chunk, http.RequestAborted)) > 0)
            {
                if (buffer.Length + read > maxBytes)
                    return (null, tooLarge);
                buffer.Write(chunk, 0, read);
            }
        }
        catch (BadHttpRequestException e)
        {
            return (null, ApiResults.ForBadBody(e));
        }
        return (buffer.ToArray(), null);
    }

    /// <summary>
    /// A body signed with "?hash=" that must be a JSON object in valid UTF-8 (the parser checks the text of
    /// strings only when it is read, which would otherwise fail later as a server error).
    /// </summary>
    public static async Task<(JsonDocument? Json, IResult? Error)> ReadSignedJsonAsync(HttpContext http, RequestSignature signature, long maxBytes)
    {
        var (body, error) = await ReadAsync(http, maxBytes);
        if (body == null)
            return (null, error);
        if (!signature.IsValid(body, http.Request.Query["hash"]))
            return (null, ApiResults.Unauthorized("The hash does not match the body."));
        if (!Utf8.IsValid(body))
            return (null, ApiResults.BadRequest("The body is not valid UTF-8."));
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(body);
        }
        catch (JsonException)
        {
            return (null, ApiResults.BadRequest("The body is not valid JSON."));
        }
        if (doc.RootElement.ValueKind != JsonValueKind.Object)
        {
            doc.Dispose();
            return (null, ApiResults.BadRequest("The body must be a JSON object."));
        }
        return (doc, null);
    }
}
