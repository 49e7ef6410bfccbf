using System.Reflection;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.Options;
using Talven.Server.Data;

namespace Talven.Server;

/// <summary>The local services started inside another program (the desktop program, tests) on a loopback port.</summary>
public sealed class LocalServer : IAsyncDisposable
{
    private readonly WebApplication _app;

    private LocalServer(WebApplication app, Uri baseAddress, string dataFolder)
    {
        _app = app;
        BaseAddress = baseAddress;
        DataFolder = dataFolder;
    }

    /// <summary>For example http://127.0.0.1:41234/ (with a trailing slash).</summary>
    public Uri BaseAddress { get; }

    public string DataFolder { get; }

    public IServiceProvider Services => _app.Services;

    public static async Task<LocalServer> StartAsync(LocalServerOptions options, CancellationToken ct = default)
    {
        if (options.Port is < 0 or > 65535)
            throw new ArgumentOutOfRangeException(nameof(options), "Port must be 0 to 65535.");
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions { ContentRootPath = AppContext.BaseDirectory });
        builder.Configuration.Sources.Clear();
        builder.Configuration.AddJsonStream(DefaultSettings());
        builder.Configuration.AddInMemoryCollection(options.Settings);
        if (options.DataFolder != null)
            builder.Configuration["DataFolder"] = options.DataFolder;
        builder.WebHost.UseUrls($"http://127.0.0.1:{options.Port}");
        options.ConfigureLogging?.Invoke(builder.Logging);
        // The hosting program owns Ctrl+C and SIGTERM and stops the server itself, with its own bound.
        builder.Services.AddSingleton<IHostLifetime, HostOwnedLifetime>();

        ServerApp.ConfigureServices(builder);
        options.ConfigureServices?.Invoke(builder.Services);
        var app = builder.Build();
        try
        {
            await ServerApp.InitializeAsync(app, ct).ConfigureAwait(false);
            ServerApp.MapEndpoints(app);
            await app.StartAsync(ct).ConfigureAwait(false);
        }
        catch
        {
            await app.DisposeAsync().ConfigureAwait(false);
            throw;
        }
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        var folder = app.Services.GetRequiredService<IOptions<ServerSettings>>().Value.DataFolder;
        app.Logger.LogInformation("[Server] Listening on {Address}, data in {Folder}", address, folder);
        return new LocalServer(app, new Uri(address.TrimEnd('/') + "/"), folder);
    }

    private sealed class HostOwnedLifetime : IHostLifetime
    {
        public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }

    /// <summary>The defaults shipped in appsettings.json, read from the assembly so no output folder is needed.</summary>
    internal static Stream DefaultSettings() =>
        typeof(LocalServer).Assembly.GetManifestResourceStream("Talven.Server.appsettings.json")
        ?? throw new InvalidOperationException("The built-in settings are missing from the assembly.");

    /// <summary>Stops listening; requests in flight get until <paramref name="ct"/> is cancelled, then their connections close.</summary>
    public async Task StopAsync(CancellationToken ct = default) => await _app.StopAsync(ct).ConfigureAwait(false);

    // Never resumes on the caller's context: a host that blocks its own thread on this must not deadlock.
    public async ValueTask DisposeAsync()
    {
        try { await _app.StopAsync().ConfigureAwait(false); }
        catch (ObjectDisposedException) { }
        await _app.DisposeAsync().ConfigureAwait(false);
        // Pooled connections keep the database file open; release it so the folder can be reused or removed.
        DatabaseSetup.ReleaseSqlitePool(DataFolder);
    }
}
