using System.Collections.Concurrent;
using System.Net.WebSockets;
using System.Text;
using Microsoft.Extensions.Logging;
using Talven.Server;
using Talven.Server.Video;
using Talven.Tests.Platform.Rooms;
using Talven.Tests.Server;

namespace Talven.Tests.Platform.VideoChannels;

/// <summary>A member that floods the relay or stops reading is closed, and what it costs the relay (answers, log lines) stays small.</summary>
public sealed class VideoRelayFloodTests : IAsyncLifetime
{
    private sealed class Capture : ILoggerProvider, ILogger
    {
        public readonly ConcurrentQueue<string> Lines = new();
        public ILogger CreateLogger(string categoryName) => this;
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Warning;
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            Lines.Enqueue(formatter(state, exception));
        public void Dispose() { }
    }

    private readonly string _folder = Path.Combine(Path.GetTempPath(), "talven-video-tests", Guid.NewGuid().ToString("N"));
    private readonly Capture _log = new();
    private LocalServer _server = null!;
    private string _token = "";

    public async Task InitializeAsync()
    {
        _server = await LocalServer.StartAsync(new LocalServerOptions
        {
            DataFolder = _folder,
            Settings = ServerFixture.TestSettings(ServerFixture.DemoContentSettings(false, new Dictionary<string, string?> { ["Video:SendTimeoutSeconds"] = "1" })),
            ConfigureLogging = l => l.AddProvider(_log).SetMinimumLevel(LogLevel.Warning),
        });
        _token = await RoomServerFixture.LoginAsync(_server, ServerFixture.Email);
    }

    public async Task DisposeAsync()
    {
        await _server.DisposeAsync();
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    private static byte[] Frame(int payload)
    {
        var frame = new byte[VideoFrameHeader.Size + payload];
        VideoFrameHeader.Write(frame, 4, 4, 0, 99);
        return frame;
    }

    /// <summary>Reads what the server sends until it closes the connection; the text notices read, or null when it stays open.</summary>
    private static async Task<List<string>?> ReadUntilClosedAsync(ClientWebSocket socket, TimeSpan patience)
    {
        var notices = new List<string>();
        var buffer = new byte[1 << 16];
        using var timeout = new CancellationTokenSource(patience);
        try
        {
            while (true)
            {
                var r = await socket.ReceiveAsync(buffer, timeout.Token);
                if (r.MessageType == WebSocketMessageType.Close) return notices;
                if (r.MessageType == WebSocketMessageType.Text) notices.Add(Encoding.UTF8.GetString(buffer, 0, r.Count));
            }
        }
        catch (OperationCanceledException) { return null; }
        catch (WebSocketException) { return notices; }
    }

    private async Task<VideoRelayClient> WatcherAsync(string channel) =>
        await VideoRelayClient.ConnectAsync(_server.BaseAddress, _token, $"channel={channel}&uid=1&role=audience");

    [Fact]
    public async Task A_member_that_never_reads_and_floods_bad_control_messages_is_closed_with_few_answers_and_log_lines()
    {
        string channel = "flood-" + Guid.NewGuid().ToString("N")[..8];
        using var watcher = await WatcherAsync(channel);
        using var flooder = await VideoRelayClient.OpenAsync(_server.BaseAddress, _token, $"channel={channel}&uid=2&role=broadcaster");
        var bad = "not json"u8.ToArray();
        int sent = 0;
        try
        {
            for (; sent < 100_000 && flooder.State == WebSocketState.Open; sent++)
                await flooder.SendAsync(bad, WebSocketMessageType.Text, true, CancellationToken.None);
        }
        catch (WebSocketException) { }
        catch (OperationCanceledException) { }
        var notices = await ReadUntilClosedAsync(flooder, TimeSpan.FromSeconds(30));
        Assert.NotNull(notices);
        int answers = notices.Count(n => n.Contains("\"type\":\"error\""));
        // The relay may close the connection before the answers it queued went out.
        Assert.InRange(answers, 0, Math.Max(20, sent / 10));
        // The relay writes its last lines once the member's connection has ended on its side.
        Assert.True(await WaitAsync(() => _log.Lines.Any(l => l.Contains("sent away") && l.Contains("refused control messages")), TimeSpan.FromSeconds(30)),
            "the member sent away for its refusals");
        Assert.InRange(_log.Lines.Count(l => l.Contains("refused a control message")), 1, Math.Max(20, sent / 10));

        // The others are told it left; the channel goes on.
        string? offline = null;
        while (await watcher.NoticeAsync(5000) is { } n)
            if (n.Contains("user-offline")) { offline = n; break; }
        Assert.NotNull(offline);
        Assert.Contains("\"uid\":2", offline);
    }

    [Fact]
    public async Task A_member_that_stops_reading_is_closed_when_a_send_to_it_does_not_go_through_in_time()
    {
        string channel = "stalled-" + Guid.NewGuid().ToString("N")[..8];
        using var watcher = await WatcherAsync(channel);
        using var stalled = await VideoRelayClient.OpenAsync(_server.BaseAddress, _token, $"channel={channel}&uid=3&role=audience");
        using var speaker = await VideoRelayClient.ConnectAsync(_server.BaseAddress, _token, $"channel={channel}&uid=2&role=broadcaster&fps=60");
        var frame = Frame(VideoFrameHeader.MaxFrameBytes - VideoFrameHeader.Size);
        int got = 0, sentFrames = 0;
        // Large frames at the declared rate fill the stalled member's socket; the watcher keeps reading.
        _ = Task.Run(async () => { try { while (speaker.Socket.State == WebSocketState.Open) { await speaker.SendAsync(frame); sentFrames++; await Task.Delay(20); } } catch (WebSocketException) { } });
        _ = Task.Run(async () => { while (await watcher.ReceiveAsync(60_000) is { } m) if (m.Type == WebSocketMessageType.Binary) got++; });
        Assert.True(await WaitAsync(() => _log.Lines.Any(l => l.Contains("uid 3") && l.Contains("sent away")), TimeSpan.FromSeconds(60)), "the stalled member sent away; got " + got + " of " + sentFrames + "; the log: " + string.Join(" | ", _log.Lines));
        Assert.Equal(WebSocketState.Open, speaker.Socket.State);
        speaker.Socket.Abort();
    }

    private static async Task<bool> WaitAsync(Func<bool> condition, TimeSpan patience)
    {
        var end = DateTime.UtcNow + patience;
        while (!condition())
        {
            if (DateTime.UtcNow > end) return false;
            await Task.Delay(50);
        }
        return true;
    }
}
