using Talven.Engine;
using Talven.Server;

namespace Talven.Desktop;

/// <summary>
/// The local services the program runs against by default: started in-process on a free loopback
/// port when no other server address is given, stopped when the program ends.
/// </summary>
public sealed class EmbeddedServer : IDisposable
{
    private readonly LocalServer _server;

    private EmbeddedServer(LocalServer server) => _server = server;

    public Uri BaseAddress => _server.BaseAddress;

    public static EmbeddedServer Start(string? dataFolder, TimeSpan timeout)
    {
        using var cts = new CancellationTokenSource(timeout);
        var server = LocalServer.StartAsync(new LocalServerOptions { DataFolder = dataFolder, Port = 0 }, cts.Token)
            .GetAwaiter().GetResult();
        Log.Info($"[Desktop] local server at {server.BaseAddress}");
        return new EmbeddedServer(server);
    }

    public void Dispose()
    {
        try { _server.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(10)); }
        catch (AggregateException e) { Log.Warning($"[Desktop] local server did not stop cleanly: {e.InnerException?.Message}"); }
    }
}
