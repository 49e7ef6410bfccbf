using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;
using Talven.Server;

namespace Talven.Tests.Server.SecondRoute;

/// <summary>The relay's address holds secrets: even with every log category at its most talkative, none reaches the log.</summary>
public sealed class RelayLogTests
{
    private sealed class Capture : ILoggerProvider, ILogger
    {
        public readonly ConcurrentQueue<string> Lines = new();
        public ILogger CreateLogger(string categoryName) => this;
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => true;
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            Lines.Enqueue(formatter(state, exception) + " " + exception);
        public void Dispose() { }
    }

    [Fact]
    public async Task NoRelayQueryStringReachesTheServersLog()
    {
        var folder = Path.Combine(Path.GetTempPath(), "talven-server-tests", Guid.NewGuid().ToString("N"));
        var capture = new Capture();
        var settings = ServerFixture.TestSettings(SecondRouteAccounts.Settings(4, ServerFixture.Workspace, ServerFixture.Password));
        settings["Logging:LogLevel:Default"] = "Trace";
        settings["Logging:LogLevel:Microsoft.AspNetCore"] = "Trace";
        await using (var server = await LocalServer.StartAsync(new LocalServerOptions
        {
            DataFolder = folder,
            Settings = settings,
            ConfigureLogging = l => l.AddProvider(capture).SetMinimumLevel(LogLevel.Trace),
        }))
        {
            using var http = new HttpClient { BaseAddress = server.BaseAddress };
            using (await http.GetAsync("connect/relay?action=token&client_id=x&refresh_token=relay-secret-1&code_verifier=relay-secret-2")) { }
            using (await http.GetAsync("connect/relay?code=relay-secret-3&state=s")) { }
        }
        try { Directory.Delete(folder, true); } catch (IOException) { }
        Assert.NotEmpty(capture.Lines);
        Assert.DoesNotContain(capture.Lines, l => l.Contains("relay-secret", StringComparison.Ordinal));
    }
}
