using Microsoft.Extensions.Options;
using OpenIddict.Abstractions;
using Talven.Server.Endpoints;
using static OpenIddict.Abstractions.OpenIddictConstants;

namespace Talven.Server.Identity;

/// <summary>
/// Registers the second route's public client once the server listens: its one redirect address is the relay
/// page of this server, whose port can change between starts.
/// </summary>
internal sealed class SecondRouteClientRegistrar(IServiceProvider services, ServerUrls urls, IOptions<ServerSettings> options, Data.StartGate gate,
    IHostApplicationLifetime lifetime, ILogger<SecondRouteClientRegistrar> log) : IHostedLifecycleService
{
    private Task _registration = Task.CompletedTask;

    public async Task StartedAsync(CancellationToken cancellationToken)
    {
        if (options.Value.Identity.SecondRoute.ClientId.Trim().Length == 0)
            return;
        // Beside the start's work under way it is a piece of it, which the database's users wait for and the server's start
        // does not: its first use of the identity store costs a few hundred milliseconds of compiling.
        if (gate.Expect())
        {
            _registration = Task.Run(() => RegisterBesideStartAsync(lifetime.ApplicationStopping), CancellationToken.None);
            return;
        }
        await RegisterAsync(cancellationToken);
    }

    private async Task RegisterBesideStartAsync(CancellationToken ct)
    {
        try
        {
            await RegisterAsync(ct);
            gate.Open();
        }
        catch (Exception e)
        {
            gate.Fail(e);
            if (e is not OperationCanceledException)
                log.LogError("[Identity] The second sign-in route's client was not registered; the database is not used until a start succeeds: {Cause}", e.Message);
        }
    }

    private async Task RegisterAsync(CancellationToken cancellationToken)
    {
        var settings = options.Value.Identity;
        var clientId = settings.SecondRoute.ClientId.Trim();
        // Part of the start: its client is in before any request that uses the database, once the schema is current.
        await gate.Schema.WaitAsync(cancellationToken);
        gate.EnterStartWork();
        var redirect = new Uri(urls.Base() + RelayPage.Path, UriKind.Absolute);
        var descriptor = new OpenIddictApplicationDescriptor
        {
            ClientId = clientId,
            ClientType = ClientTypes.Public,
            DisplayName = "TalvenXR (second sign-in route)",
            RedirectUris = { redirect },
        };
        descriptor.Permissions.UnionWith([
            Permissions.Endpoints.Authorization,
            Permissions.Endpoints.Token,
            Permissions.GrantTypes.AuthorizationCode,
            Permissions.GrantTypes.RefreshToken,
            Permissions.ResponseTypes.Code,
        ]);
        foreach (var scope in settings.Scopes)
            descriptor.Permissions.Add(Permissions.Prefixes.Scope + scope);
        descriptor.Requirements.Add(Requirements.Features.ProofKeyForCodeExchange);

        using var scope2 = services.CreateScope();
        var manager = scope2.ServiceProvider.GetRequiredService<IOpenIddictApplicationManager>();
        var existing = await manager.FindByClientIdAsync(clientId, cancellationToken);
        if (existing == null)
            await manager.CreateAsync(descriptor, cancellationToken);
        else if (!(await manager.GetRedirectUrisAsync(existing, cancellationToken)).SequenceEqual([redirect.AbsoluteUri])
                 || !(await manager.GetPermissionsAsync(existing, cancellationToken)).ToHashSet().SetEquals(descriptor.Permissions)
                 || await manager.GetClientTypeAsync(existing, cancellationToken) != ClientTypes.Public)
            await manager.UpdateAsync(existing, descriptor, cancellationToken);
        log.LogInformation("[Identity] The second sign-in route redirects to {Redirect}", redirect);
    }

    public Task StartingAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    public Task StartAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    public Task StoppingAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    // A registration still under way ends with the stopping token before the services it uses go.
    public async Task StopAsync(CancellationToken cancellationToken)
    {
        try { await _registration.WaitAsync(cancellationToken); }
        catch (OperationCanceledException) { }
    }
    public Task StoppedAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
