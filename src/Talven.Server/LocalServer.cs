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
    private readonly CancellationTokenSource _startCancel;
    private readonly Task _start;

    private LocalServer(WebApplication app, Uri baseAddress, string dataFolder, CancellationTokenSource startCancel, Task start)
    {
        _app = app;
        _startCancel = startCancel;
        _start = start;
        BaseAddress = baseAddress;
        DataFolder = dataFolder;
    }

    /// <summary>For example http://127.0.0.1:41234/ (with a trailing slash).</summary>
    public Uri BaseAddress { get; }

    public string DataFolder { get; }

    public IServiceProvider Services => _app.Services;

    /// <summary>
    /// Completes once the start's work that went on while the server listened (seeding checks, client registration,
    /// tidying) is done; faults with its failure, which every use of the database meets too.
    /// </summary>
    public Task Started => _start;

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
        var settings = app.Services.GetRequiredService<IOptions<ServerSettings>>().Value;
        // The schema is brought up to date while the routes are mapped and the server starts listening; what opens the
        // database meanwhile waits at the gate. A first start seeds before it answers; a later one's checks go on after.
        var gate = app.Services.GetRequiredService<StartGate>();
        bool earlier = ServerApp.DatabaseFromEarlierStart(settings);
        gate.Hold();
        // Its history says whether it is current at a fraction of the full check's cost, which then runs after listening.
        if (earlier && SchemaMigrator.SqliteCurrent(settings.DataFolder)) gate.SchemaDone();
        var startCancel = CancellationTokenSource.CreateLinkedTokenSource(ct);
        var start = Task.Run(() => InitializeAsync(app, gate, startCancel.Token), CancellationToken.None);
        try
        {
            ServerApp.MapEndpoints(app);
            await app.StartAsync(ct).ConfigureAwait(false);
            await (earlier ? gate.Schema : start).WaitAsync(ct).ConfigureAwait(false);
        }
        catch
        {
            await startCancel.CancelAsync().ConfigureAwait(false);
            await EndAsync(start).ConfigureAwait(false);
            await app.DisposeAsync().ConfigureAwait(false);
            startCancel.Dispose();
            // The start's own failure says more than the wait that met it.
            if (start.IsFaulted) start.GetAwaiter().GetResult();
            throw;
        }
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        app.Logger.LogInformation("[Server] Listening on {Address}, data in {Folder}", address, settings.DataFolder);
        return new LocalServer(app, new Uri(address.TrimEnd('/') + "/"), settings.DataFolder, startCancel, start);
    }

    private static async Task InitializeAsync(WebApplication app, StartGate gate, CancellationToken ct)
    {
        gate.EnterStartWork();
        try
        {
            await ServerApp.InitializeAsync(app, ct).ConfigureAwait(false);
            gate.Open();
        }
        catch (Exception e)
        {
            gate.Fail(e);
            if (e is not OperationCanceledException)
                app.Logger.LogError("[Server] The start's work failed; the database is not used until a start succeeds: {Cause}", e.Message);
            throw;
        }
    }

    // Waits for the start's work to end, whatever its outcome: its failure has been logged and told to the gate.
    private static async Task EndAsync(Task start)
    {
        try { await start.ConfigureAwait(false); }
        catch (Exception) { }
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
    public async Task StopAsync(CancellationToken ct = default)
    {
        await EndStartAsync().ConfigureAwait(false);
        await _app.StopAsync(ct).ConfigureAwait(false);
    }

    // Work of the start still under way is given up: a later start does it again.
    private async Task EndStartAsync()
    {
        if (!_start.IsCompleted) await _startCancel.CancelAsync().ConfigureAwait(false);
        await EndAsync(_start).ConfigureAwait(false);
    }

    // Never resumes on the caller's context: a host that blocks its own thread on this must not deadlock.
    public async ValueTask DisposeAsync()
    {
        await EndStartAsync().ConfigureAwait(false);
        _startCancel.Dispose();
        try { await _app.StopAsync().ConfigureAwait(false); }
        catch (ObjectDisposedException) { }
        await _app.DisposeAsync().ConfigureAwait(false);
        // Pooled connections keep the database file open; release it so the folder can be reused or removed.
        DatabaseSetup.ReleaseSqlitePool(DataFolder);
    }
}
