using System.Collections.Concurrent;
using Microsoft.AspNetCore.SignalR;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Talven.Platform.Rooms;
using Talven.Server;
using Talven.Tests.Server;

namespace Talven.Tests.Platform.Rooms;

/// <summary>
/// SignalR's hub dispatcher times every hub call with an activity of its own whenever its log takes the critical
/// level: the server keeps that level off, while a hub call that throws still reaches the log as an error.
/// </summary>
public sealed class RoomHubLogTests
{
    private const string DispatcherCategory = "Microsoft.AspNetCore.SignalR.Internal.DefaultHubDispatcher";

    [Fact]
    public async Task A_hub_call_that_throws_is_logged_as_an_error_while_the_dispatchers_critical_level_stays_off()
    {
        var lines = new ConcurrentQueue<string>();
        var folder = Path.Combine(Path.GetTempPath(), "talven-room-tests", Guid.NewGuid().ToString("N"));
        await using var server = await LocalServer.StartAsync(new LocalServerOptions
        {
            DataFolder = folder,
            Settings = ServerFixture.TestSettings(RoomServerFixture.Settings()),
            ConfigureLogging = l => l.SetMinimumLevel(LogLevel.Trace).AddProvider(new ServerLogCapture(lines)),
        });
        var dispatcherLog = server.Services.GetRequiredService<ILoggerFactory>().CreateLogger(DispatcherCategory);
        Assert.False(dispatcherLog.IsEnabled(LogLevel.Critical));
        Assert.True(dispatcherLog.IsEnabled(LogLevel.Error));
        // Its debug line for every received call stays off, even with the rest of the log at its most talkative.
        Assert.False(dispatcherLog.IsEnabled(LogLevel.Debug));

        var token = await RoomServerFixture.LoginAsync(server, ServerFixture.Email);
        var transport = new SignalRRoomTransport();
        await using (transport)
        {
            await transport.ConnectAsync(new Uri(server.BaseAddress, "rooms"), () => Task.FromResult<string?>(token), CancellationToken.None);
            // A call before the hello: the hub throws.
            await Assert.ThrowsAsync<HubException>(() => transport.InvokeAsync<object?>("Call", [5, "Data", 1, 0, new byte[] { 1 }], CancellationToken.None));
        }
        Assert.Contains(lines, l => l.StartsWith("Error " + DispatcherCategory, StringComparison.Ordinal) && l.Contains("'Call'", StringComparison.Ordinal));
    }
}
