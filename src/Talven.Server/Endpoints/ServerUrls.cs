using Microsoft.Extensions.Options;

namespace Talven.Server.Endpoints;

/// <summary>The absolute base address written into answers (signed addresses, endpoint set).</summary>
public sealed class ServerUrls(IOptions<ServerSettings> settings)
{
    public string Base(HttpContext context)
    {
        var configured = settings.Value.PublicBaseUrl;
        if (!string.IsNullOrWhiteSpace(configured))
            return configured.TrimEnd('/');
        return $"{context.Request.Scheme}://{context.Request.Host}";
    }
}
