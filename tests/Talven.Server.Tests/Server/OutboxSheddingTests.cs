using System.Diagnostics.Metrics;
using Microsoft.Extensions.DependencyInjection;
using Talven.Server.Rooms;

namespace Talven.Tests.Server;

/// <summary>
/// A connection that falls behind is spared what is stale before anything that must arrive: a sender's older pose
/// gives way to its newest, voice past its playout window is dropped, and at the bound all waiting voice; what must
/// arrive arrives in order, or the connection is closed with the cause.
/// </summary>
public sealed class OutboxSheddingTests : IDisposable
{
    private readonly ServiceProvider _services = new ServiceCollection().AddMetrics().BuildServiceProvider();
    private readonly MeterListener _listener = new();
    private readonly List<string> _measured = new();
    private readonly RoomMetrics _metrics;

    public OutboxSheddingTests()
    {
        _metrics = new RoomMetrics(_services.GetRequiredService<IMeterFactory>());
        _listener.InstrumentPublished = (instrument, listener) =>
        {
            if (instrument.Meter == _metrics.Meter) listener.EnableMeasurementEvents(instrument);
        };
        _listener.SetMeasurementEventCallback<long>((instrument, value, tags, _) =>
        {
            var text = instrument.Name + string.Concat(tags.ToArray().Select(t => " " + t.Key + "=" + t.Value));
            lock (_measured) _measured.AddRange(Enumerable.Repeat(text, (int)value));
        });
        _listener.Start();
    }

    public void Dispose()
    {
        _listener.Dispose();
        _services.Dispose();
    }

    private static RoomMessage Stream(int actor, int[] views, int n) =>
        new("Stream", [actor, 0L, views, views.Select(_ => new[] { (byte)n }).ToArray()]);

    private static RoomMessage Voice(int actor, int n) => new("Voice", [actor, actor * 1000 + 1, new byte[] { (byte)n, 0, 0 }]);

    private static RoomMessage Call(int n) => new("Call", [n]);

    private static string Label(RoomMessage m) => m.Method switch
    {
        "Stream" => $"stream {m.Args[0]} #{((byte[][])m.Args[3]!)[0][0]}",
        "Voice" => $"voice {m.Args[0]} #{((byte[])m.Args[2]!)[0]}",
        "Call" => $"call {m.Args[0]}",
        _ => m.Method,
    };

    private int Measured(string text)
    {
        lock (_measured) return _measured.Count(m => m == text);
    }

    private static void Until(Func<bool> condition, string what)
    {
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, "timed out waiting for " + what);
            Thread.Sleep(5);
        }
    }

    [Fact]
    public async Task A_slow_reader_gets_each_senders_newest_pose_its_voice_within_the_window_and_every_call_in_order()
    {
        var clock = new HandClock();
        var reader = new SlowReader();
        var box = new ConnectionOutbox("c", reader.SendAsync, 1000, 1 << 20, TimeSpan.Zero, null, TimeSpan.FromMilliseconds(200), clock, _metrics);
        var causes = new List<string>();
        box.Shedding += (_, cause) => { lock (causes) causes.Add(cause); };
        // Under way; the reader takes nothing yet, so all that follows waits.
        Assert.True(box.Post(Call(0)));
        for (int i = 1; i <= 10; i++)
        {
            Assert.True(box.Post(Stream(2, [2001], i)));
            Assert.True(box.Post(Stream(3, [3001, 3002], i)));
            Assert.True(box.Post(Voice(2, i)));
            Assert.True(box.Post(Call(i)));
            clock.Advance(30);
        }
        // A batch for fewer views leaves the one for more: the view it lacks has no newer pose.
        Assert.True(box.Post(Stream(4, [4001, 4002], 1)));
        Assert.True(box.Post(Stream(4, [4001], 2)));
        Assert.True(box.Post(new RoomMessage("End", [])));
        await reader.ReadThroughAsync("End");

        // Read at 300 ms: voice posted more than 200 ms before (frames 1-4, at 0-90 ms) is past its window.
        var expected = new List<string> { "call 0" };
        for (int i = 1; i <= 10; i++)
        {
            if (i == 10) expected.AddRange(["stream 2 #10", "stream 3 #10"]);
            if (i >= 5) expected.Add($"voice 2 #{i}");
            expected.Add($"call {i}");
        }
        expected.AddRange(["stream 4 #1", "stream 4 #2", "End"]);
        Assert.Equal(expected, reader.Read.Select(Label));
        Assert.Equal(22, box.Shed);
        Assert.Equal(18, Measured("talven.rooms.frames_shed kind=stream cause=superseded"));
        Assert.Equal(4, Measured("talven.rooms.frames_shed kind=voice cause=late"));

        // Said once for the whole time it was behind; caught up, the next time behind is said again.
        Until(() => { lock (causes) return causes.Count == 1; }, "the first episode told");
        Until(() => !box.Sending, "the reader caught up");
        Assert.True(box.Post(Call(11)));
        Assert.True(box.Post(Voice(5, 1)));
        clock.Advance(201);
        Assert.True(box.Post(Call(12)));
        await reader.ReadThroughAsync("Call");
        await reader.ReadThroughAsync("Call");
        Assert.Equal(["call 11", "call 12"], reader.Read.Skip(expected.Count).Select(Label));
        Until(() => { lock (causes) return causes.Count == 2; }, "the second episode told");
        lock (causes) Assert.Equal(["superseded", "late"], causes);
    }

    /// <summary>An outbox of a slow reader that reads nothing in the test, and its overflow.</summary>
    private (ConnectionOutbox Box, TaskCompletionSource Overflowed) NeverRead(int maxMessages)
    {
        var box = new ConnectionOutbox("c", new SlowReader().SendAsync, maxMessages, 1 << 20, TimeSpan.Zero, null, TimeSpan.FromSeconds(10), new HandClock(), _metrics);
        var overflowed = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        box.Overflowed += _ => overflowed.TrySetResult();
        return (box, overflowed);
    }

    [Fact]
    public async Task At_its_bound_a_connection_is_spared_its_waiting_voice_and_is_closed_only_when_what_must_arrive_passes_it()
    {
        var (box, overflowed) = NeverRead(maxMessages: 10);
        Assert.True(box.Post(Call(0)));
        for (int i = 1; i <= 8; i++) Assert.True(box.Post(Voice(2, i)));
        Assert.True(box.Post(Stream(3, [3001], 1)));
        Assert.True(box.Post(Voice(2, 9)));
        // Full: more voice is dropped, the connection stays.
        Assert.True(box.Post(Voice(2, 10)));
        Assert.Equal(10, box.Queued);
        // A call makes room: every waiting voice frame goes, the newest pose stays.
        Assert.True(box.Post(Call(1)));
        Assert.Equal(2, box.Queued);
        for (int i = 2; i <= 9; i++) Assert.True(box.Post(Call(i)));
        Assert.True(box.Post(Voice(2, 11)));
        // A newer pose takes its older one's place.
        Assert.True(box.Post(Stream(3, [3001], 2)));
        Assert.Equal(10, box.Queued);
        Assert.False(overflowed.Task.IsCompleted);
        Assert.Equal(OutboxOverflow.None, box.Overflow);

        // What must arrive past the bound: refused, and the connection is closed with the cause.
        Assert.False(box.Post(Call(10)));
        await overflowed.Task.WaitAsync(TimeSpan.FromSeconds(30));
        Assert.Equal(OutboxOverflow.QueueFull, box.Overflow);
        Assert.Equal(0, box.Queued);
        Assert.False(box.Post(Voice(2, 12)));
        Assert.Equal(11, Measured("talven.rooms.frames_shed kind=voice cause=full"));
        Assert.Equal(1, Measured("talven.rooms.frames_shed kind=stream cause=superseded"));
        Assert.Equal(12, box.Shed);
    }

    [Fact]
    public async Task Streams_past_the_bound_close_the_connection_rather_than_lose_a_senders_newest_pose()
    {
        var (box, overflowed) = NeverRead(maxMessages: 3);
        Assert.True(box.Post(Call(0)));
        for (int actor = 1; actor <= 3; actor++) Assert.True(box.Post(Stream(actor, [actor * 1000 + 1], 1)));
        // Each sender's newer pose replaces its own; a fourth sender's has no place.
        for (int actor = 1; actor <= 3; actor++) Assert.True(box.Post(Stream(actor, [actor * 1000 + 1], 2)));
        Assert.False(box.Post(Stream(4, [4001], 1)));
        await overflowed.Task.WaitAsync(TimeSpan.FromSeconds(30));
        Assert.Equal(OutboxOverflow.QueueFull, box.Overflow);
    }
}
