using Talven.Foundation.Runtime;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Talven.Engine;
using Talven.Server;
using Talven.Demos;

namespace Talven.Desktop;

/// <summary>
/// The local services the program runs against by default: started in-process on a loopback port (the
/// one its data folder's last start had, else a free one) when no other server address is given, beside
/// the window rather than before it, and stopped within a bound when the program ends.
/// </summary>
public sealed class EmbeddedServer : IDemoServer
{
    /// <summary>How long requests in flight may finish when the server stops before their connections are closed.</summary>
    public static readonly TimeSpan DrainTime = TimeSpan.FromMilliseconds(300);

    private readonly CancellationTokenSource _startCancel;
    private readonly Task<LocalServer> _start;
    private Task? _stop;
    private volatile bool _stalled;

    /// <summary>The program's frames a silent start is given at the least besides its time (five seconds at sixty frames a second).</summary>
    public const int IdleFrames = 300;

    /// <summary>The most a start may take however steadily it goes on.</summary>
    public static readonly TimeSpan StartCap = TimeSpan.FromMinutes(10);

    private EmbeddedServer(LocalServerOptions options, TimeSpan idleTimeout, Action<Uri>? listening)
    {
        _startCancel = new CancellationTokenSource(StartCap);
        var token = _startCancel.Token;
        // A first start seeds the demo content, which on a busy machine takes far longer than on a quiet one: the
        // start is judged stuck only when its log has been silent for the whole bound.
        var progress = new StartProgress(idleTimeout, IdleFrames);
        var logging = options.ConfigureLogging;
        Options = new LocalServerOptions
        {
            DataFolder = options.DataFolder, Port = options.Port, Settings = options.Settings, ConfigureLogging = logging,
            ConfigureServices = options.ConfigureServices,
        };
        options.ConfigureLogging = builder =>
        {
            logging?.Invoke(builder);
            builder.AddProvider(progress);
            builder.AddFilter<StartProgress>(null, LogLevel.Trace);
        };
        // On the pool, so nothing of the start waits for (or resumes on) the main thread.
        _start = Task.Run(() => StartKeepingPortAsync(options, token), token);
        WatchAsync(progress).Forget("[Desktop]", "EmbeddedServer.WatchAsync");
        Ready = AddressOf(_start, idleTimeout, listening);
    }

    // A server with a data folder of its own comes back on the port it had, where a second program still looks for it;
    // a fixed port asked for, or none free, is left as it is.
    private static async Task<LocalServer> StartKeepingPortAsync(LocalServerOptions options, CancellationToken ct)
    {
        int kept = options.Port == 0 && options.DataFolder is { } folder ? EmbeddedServerPort.Remembered(folder) : 0;
        LocalServer server;
        if (kept == 0) server = await LocalServer.StartAsync(options, ct).ConfigureAwait(false);
        else
        {
            options.Port = kept;
            try
            {
                server = await LocalServer.StartAsync(options, ct).ConfigureAwait(false);
            }
            catch (IOException e)
            {
                // Taken between the look and the start: any free port, as a first start has.
                Log.Warning($"[Desktop] the local server's port {kept} is taken ({e.Message}); it listens on another");
                options.Port = 0;
                server = await LocalServer.StartAsync(options, ct).ConfigureAwait(false);
            }
        }
        if (options.DataFolder is { } data) EmbeddedServerPort.Remember(data, server.BaseAddress.Port);
        return server;
    }

    private async Task WatchAsync(StartProgress progress)
    {
        using var tick = new PeriodicTimer(TimeSpan.FromMilliseconds(250));
        while (!_start.IsCompleted && await tick.WaitForNextTickAsync().ConfigureAwait(false))
        {
            if (!progress.Stalled) continue;
            _stalled = true;
            await _startCancel.CancelAsync().ConfigureAwait(false);
            break;
        }
        progress.End();
    }

    /// <summary>The configured demo user's e-mail address and password; null when there is none.</summary>
    public Task<(string Email, string Password)?> DemoAccountAsync() => DemoAccountAsync(null);

    /// <summary>The seeded demo user a sign-in names ("demo", "demo2", "demo3": the part of its e-mail before the @); the first one without a name.</summary>
    public async Task<(string Email, string Password)?> DemoAccountAsync(string? which)
    {
        var server = await _start.ConfigureAwait(false);
        return DemoUser(server, which) is { } user ? (user.Email, user.Password) : null;
    }

    /// <summary>The display name of the seeded demo user a sign-in names, or null when there is none.</summary>
    public async Task<string?> DemoUserNameAsync(string? which)
    {
        var server = await _start.ConfigureAwait(false);
        return DemoUser(server, which)?.Name;
    }

    private static UserSettings? DemoUser(LocalServer server, string? which) => DemoAccount.User(Settings(server), which);

    private static ServerSettings Settings(LocalServer server) =>
        server.Services.GetRequiredService<Microsoft.Extensions.Options.IOptions<ServerSettings>>().Value;

    /// <summary>The key the server encrypts launch links with, for the client to read them; never logged.</summary>
    public async Task<string> LaunchKeyAsync()
    {
        var server = await _start.ConfigureAwait(false);
        return server.Services.GetRequiredService<Talven.Server.Security.LaunchPayloadKey>().Base64;
    }

    /// <summary>The first configured user of the second sign-in route; null when there is none.</summary>
    public async Task<(string Email, string Password)?> SecondRouteAccountAsync()
    {
        var server = await _start.ConfigureAwait(false);
        return DemoAccount.SecondRouteUser(Settings(server)) is { } user ? (user.Email, user.Password) : null;
    }

    /// <summary>
    /// Signs the configured demo user in with the first configured client, for the demos that need the
    /// relay; null when the configuration has no demo user.
    /// </summary>
    public Task<string?> DemoTokenAsync(CancellationToken ct) => DemoTokenAsync(null, ct);

    /// <summary>The same for the seeded demo user a sign-in names (see <see cref="DemoAccountAsync(string?)"/>).</summary>
    public async Task<string?> DemoTokenAsync(string? which, CancellationToken ct)
    {
        var server = await _start;
        return DemoAccount.For(Settings(server), which) is { } account ? await account.SignInAsync(server.BaseAddress, ct) : null;
    }

    /// <summary>Completes with the server's address once it listens; faults when the start failed, cancels when it was stopped first.</summary>
    public Task<Uri> Ready { get; }

    /// <summary>What the server was started with (before this start added its progress watch), for a start again.</summary>
    public LocalServerOptions Options { get; }

    /// <summary>True once the start has failed or timed out (not when it was stopped first).</summary>
    public bool Failed => _start.IsFaulted || Ready.IsFaulted;

    /// <summary>Begins the start and returns at once; the start is given up when its log is silent for <paramref name="idleTimeout"/>.</summary>
    public static EmbeddedServer Start(string? dataFolder, TimeSpan idleTimeout) =>
        Start(new LocalServerOptions { DataFolder = dataFolder, Port = 0 }, idleTimeout);

    /// <param name="listening">Called on the pool once the server listens, before its address is logged.</param>
    public static EmbeddedServer Start(LocalServerOptions options, TimeSpan idleTimeout, Action<Uri>? listening = null)
    {
        ArgumentNullException.ThrowIfNull(options);
        return new EmbeddedServer(options, idleTimeout, listening);
    }

    /// <summary>
    /// Stops the server (or the start still in progress) and releases its database: requests in flight get
    /// <see cref="DrainTime"/>, then their connections close. The work runs on the pool; the caller waits at
    /// most <paramref name="bound"/>. True when everything ended in time; otherwise the rest ends with the
    /// process, and what is on disk stays consistent (SQLite's journal, keys written whole).
    /// </summary>
    public bool Stop(TimeSpan bound)
    {
        BeginStop();
        bool ended;
        try
        {
#pragma warning disable RS0030 // the process-exit path: a bounded wait for the stop, which runs on the pool
            ended = _stop!.Wait(bound);
#pragma warning restore RS0030
        }
        catch (AggregateException e)
        {
            Log.Warning($"[Desktop] the local server did not stop cleanly: {e.InnerException?.Message}");
            return false;
        }
        if (ended) return true;
        if (Ready.IsCompleted) Log.Warning($"[Desktop] the local server had not stopped after {bound.TotalMilliseconds:0} ms; it ends with the program");
        else Log.Info($"[Desktop] the local server's start was given up; what it had not finished after {bound.TotalMilliseconds:0} ms ends with the program");
        return false;
    }

    /// <summary>Begins <see cref="Stop"/>'s work on the pool and returns at once; from any thread, once.</summary>
    public void BeginStop()
    {
        lock (_startCancel) _stop ??= Task.Run(StopAsync);
    }

    private async Task StopAsync()
    {
        if (!_start.IsCompleted) await _startCancel.CancelAsync().ConfigureAwait(false);
        LocalServer server;
        try
        {
            server = await _start.ConfigureAwait(false);
        }
        catch (Exception)
        {
            // Cancelled or failed: the start has already disposed what it made; its failure is logged before the stop ends.
            try { await Ready.ConfigureAwait(false); }
            catch (Exception) { }
            return;
        }
        using (var drain = new CancellationTokenSource(DrainTime))
            await server.StopAsync(drain.Token).ConfigureAwait(false);
        await server.DisposeAsync().ConfigureAwait(false);
        Log.Info("[Desktop] local server stopped");
    }

    private async Task<Uri> AddressOf(Task<LocalServer> start, TimeSpan startTimeout, Action<Uri>? listening)
    {
        LocalServer server;
        try
        {
            server = await start.ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (_stop is null)
        {
            string why = _stalled
                ? $"The local server did not start: it made no progress for {startTimeout.TotalSeconds:0} s."
                : $"The local server did not start within {StartCap.TotalMinutes:0} minutes.";
            Log.Error("[Desktop] " + why);
            throw new TimeoutException(why);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            Log.Error($"[Desktop] the local server did not start: {e.Message}");
            throw;
        }
        // The time-out was for the start only.
        _startCancel.CancelAfter(Timeout.InfiniteTimeSpan);
        // Before the address is announced, so that whoever sees it finds the server by its record too.
        listening?.Invoke(server.BaseAddress);
        Log.Info($"[Desktop] local server at {server.BaseAddress}");
        return server.BaseAddress;
    }
}
