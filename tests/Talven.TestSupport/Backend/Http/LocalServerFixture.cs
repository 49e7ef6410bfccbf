using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Talven.Server;
using Talven.Server.Data;

namespace Talven.Tests.Backend.Http;

/// <summary>The real local server with its shipped settings but no demo content, on a free loopback port, shared by a test class.</summary>
public sealed class LocalServerFixture : IAsyncLifetime
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "talven-backend-tests", Guid.NewGuid().ToString("N"));

    public LocalServer Server { get; private set; } = null!;

    /// <summary>The server address without a trailing slash, as the environment settings hold it.</summary>
    public string Url => Server.BaseAddress.ToString().TrimEnd('/');

    public async Task InitializeAsync()
    {
        Server = await LocalServer.StartAsync(new LocalServerOptions
        {
            DataFolder = _folder,
            // The shipped settings without the demo content, which no class of these reads and which takes most of a start.
            Settings = new Dictionary<string, string?> { ["Logging:LogLevel:Default"] = "Warning", ["Version:Minimum"] = "3.0.0", ["Demo:SeedContent"] = "false" },
            ConfigureLogging = l => l.SetMinimumLevel(LogLevel.Warning),
        });
    }

    /// <summary>The raw JSON of every analytics event the server stored, oldest first.</summary>
    public List<string> StoredEvents()
    {
        using var scope = Server.Services.CreateScope();
        var db = scope.ServiceProvider.GetRequiredService<ServerDbContext>();
        return db.AnalyticsEvents.OrderBy(e => e.Id).Select(e => e.Json).ToList();
    }

    public void ClearEvents()
    {
        using var scope = Server.Services.CreateScope();
        var db = scope.ServiceProvider.GetRequiredService<ServerDbContext>();
        db.AnalyticsEvents.RemoveRange(db.AnalyticsEvents);
        db.SaveChanges();
    }

    public async Task DisposeAsync()
    {
        await Server.DisposeAsync();
        try { Directory.Delete(_folder, true); }
        catch (IOException) { }
    }
}
