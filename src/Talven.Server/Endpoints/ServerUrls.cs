using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.Options;

namespace Talven.Server.Endpoints;

/// <summary>
/// The absolute base address written into answers (signed addresses, endpoint set): the configured public
/// address, else the address the server listens on. Never the request's Host header, which the caller chooses.
/// </summary>
public sealed class ServerUrls(IOptions<ServerSettings> settings, IServer server)
{
    private string? _listening;

    public string Base(HttpContext context) => Base();

    public string Base()
    {
        var configured = settings.Value.PublicBaseUrl;
        if (!string.IsNullOrWhiteSpace(configured))
            return configured.TrimEnd('/');
        return _listening ??= ListeningAddress();
    }

    private string ListeningAddress()
    {
        var addresses = server.Features.Get<IServerAddressesFeature>()?.Addresses ?? [];
        var address = addresses.FirstOrDefault(a => a.StartsWith("http://", StringComparison.OrdinalIgnoreCase)) ?? addresses.FirstOrDefault()
                      ?? throw new InvalidOperationException("The server has no listening address yet.");
        var uri = new Uri(address.Replace("://*", "://localhost").Replace("://+", "://localhost").Replace("://0.0.0.0", "://127.0.0.1"));
        return uri.GetLeftPart(UriPartial.Authority);
    }
}
