using OpenIddict.Abstractions;
using static OpenIddict.Abstractions.OpenIddictConstants;

namespace Talven.Server.Identity;

/// <summary>Makes the OAuth clients of the database match the configured ones (secrets are stored hashed).</summary>
public static class ClientRegistrar
{
    public static async Task RegisterAsync(IOpenIddictApplicationManager manager, IdentitySettings settings, CancellationToken ct)
    {
        foreach (var client in settings.Clients)
        {
            if (string.IsNullOrWhiteSpace(client.ClientId) || string.IsNullOrEmpty(client.ClientSecret))
                continue;
            var descriptor = new OpenIddictApplicationDescriptor
            {
                ClientId = client.ClientId,
                ClientSecret = client.ClientSecret,
                ClientType = ClientTypes.Confidential,
                DisplayName = string.IsNullOrEmpty(client.DisplayName) ? client.ClientId : client.DisplayName,
            };
            descriptor.Permissions.UnionWith([
                Permissions.Endpoints.Token,
                Permissions.Endpoints.Revocation,
                Permissions.GrantTypes.Password,
                Permissions.GrantTypes.RefreshToken,
            ]);
            foreach (var scope in settings.Scopes)
                descriptor.Permissions.Add(Permissions.Prefixes.Scope + scope);

            var existing = await manager.FindByClientIdAsync(client.ClientId, ct);
            if (existing == null)
                await manager.CreateAsync(descriptor, ct);
            else if (!await MatchesAsync(manager, existing, descriptor, ct))
                await manager.UpdateAsync(existing, descriptor, ct);
        }
    }

    // Written only when it changed: a start must not need to write, so a read-only data folder still starts.
    private static async Task<bool> MatchesAsync(IOpenIddictApplicationManager manager, object existing, OpenIddictApplicationDescriptor wanted, CancellationToken ct) =>
        await manager.GetDisplayNameAsync(existing, ct) == wanted.DisplayName
        && await manager.GetClientTypeAsync(existing, ct) == wanted.ClientType
        && (await manager.GetPermissionsAsync(existing, ct)).ToHashSet().SetEquals(wanted.Permissions)
        && await manager.ValidateClientSecretAsync(existing, wanted.ClientSecret!, ct);
}
