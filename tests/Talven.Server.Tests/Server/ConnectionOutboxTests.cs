using Talven.Server.Rooms;

namespace Talven.Tests.Server;

/// <summary>What one connection may make the server hold: its queue's bound counts the send under way, and a send that never ends is given up.</summary>
public sealed class ConnectionOutboxTests
{
    /// <summary>A socket that takes the first <paramref name="instant"/> messages at once and then never finishes a send until cancelled.</summary>
    private sealed class StuckSocket(int instant)
    {
        public int Sends;
        public readonly List<CancellationToken> Tokens = new();

        public ValueTask SendAsync(RoomMessage message, CancellationToken token)
        {
            lock (Tokens)
            {
                Tokens.Add(token);
                if (++Sends <= instant) return ValueTask.CompletedTask;
            }
            return new ValueTask(Task.Delay(Timeout.Infinite, token));
        }
    }

    private static (ConnectionOutbox Box, TaskCompletionSource Overflowed) Outbox(StuckSocket socket, long maxBytes, TimeSpan timeout)
    {
        var box = new ConnectionOutbox("c", socket.SendAsync, 100, maxBytes, timeout);
        var overflowed = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        box.Overflowed += _ => overflowed.TrySetResult();
        return (box, overflowed);
    }

    /// <summary>A socket whose first send waits for the test, and whose next one holds the writing thread itself until released.</summary>
    private sealed class HeldWriteSocket
    {
        public readonly TaskCompletionSource FirstSend = new(TaskCreationOptions.RunContinuationsAsynchronously);
        public readonly ManualResetEventSlim Writing = new(), Release = new();
        public readonly List<string> Sent = new();

        public ValueTask SendAsync(RoomMessage message, CancellationToken token)
        {
            int n;
            lock (Sent)
            {
                Sent.Add(message.Method);
                n = Sent.Count;
            }
            if (n == 1) return new ValueTask(FirstSend.Task);
            if (n == 2)
            {
                Writing.Set();
                Release.Wait(token);
            }
            return ValueTask.CompletedTask;
        }
    }

    [Fact]
    public async Task A_post_while_the_pump_is_writing_queues_without_waiting_for_the_write_and_keeps_the_order()
    {
        var socket = new HeldWriteSocket();
        var box = new ConnectionOutbox("c", socket.SendAsync, 100, 1_000_000, TimeSpan.Zero);
        Assert.True(box.Post(new RoomMessage("A", [], 10)));
        Assert.True(box.Post(new RoomMessage("B", [], 10)));
        socket.FirstSend.SetResult();
        // The pump now writes B and is held inside the write.
        Assert.True(socket.Writing.Wait(TimeSpan.FromSeconds(30)));
        // A post made then, as the room's gate holder makes it, comes back with the write still held.
        var post = Task.Run(() => box.Post(new RoomMessage("C", [], 10)));
        try
        {
            Assert.True(await Task.WhenAny(post, Task.Delay(TimeSpan.FromSeconds(30))) == post, "the post waited for the pump's write");
            Assert.True(await post);
        }
        finally
        {
            socket.Release.Set();
        }
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (DateTime.UtcNow < deadline)
        {
            lock (socket.Sent) if (socket.Sent.Count == 3) break;
            await Task.Delay(10);
        }
        lock (socket.Sent) Assert.Equal(["A", "B", "C"], socket.Sent);
    }

    [Fact]
    public async Task A_large_send_under_way_counts_against_the_bound_of_what_waits_behind_it()
    {
        var socket = new StuckSocket(instant: 0);
        var (box, overflowed) = Outbox(socket, maxBytes: 1000, TimeSpan.Zero);
        Assert.True(box.Post(new RoomMessage("Joined", [], 900)));
        // One waiting message always fits; the next would take the held bytes past the bound.
        Assert.True(box.Post(new RoomMessage("Call", [], 50)));
        Assert.False(box.Post(new RoomMessage("Call", [], 100)));
        await overflowed.Task.WaitAsync(TimeSpan.FromSeconds(10));
        Assert.True(socket.Tokens[0].IsCancellationRequested);
        Assert.False(box.Post(new RoomMessage("Call", [], 1)));
    }

    [Fact]
    public void Small_messages_behind_a_send_under_way_fit_while_the_held_bytes_stay_within_the_bound()
    {
        var (box, overflowed) = Outbox(new StuckSocket(instant: 0), maxBytes: 1000, TimeSpan.Zero);
        Assert.True(box.Post(new RoomMessage("Joined", [], 500)));
        for (int i = 0; i < 9; i++) Assert.True(box.Post(new RoomMessage("Call", [], 50)));
        Assert.Equal(9, box.Queued);
        Assert.False(overflowed.Task.IsCompleted);
    }

    [Fact]
    public async Task A_send_that_does_not_go_through_within_the_time_out_closes_the_outbox()
    {
        var socket = new StuckSocket(instant: 1);
        var (box, overflowed) = Outbox(socket, maxBytes: 1 << 20, TimeSpan.FromMilliseconds(200));
        Assert.True(box.Post(new RoomMessage("Call", [], 10)));
        Assert.True(box.Post(new RoomMessage("Joined", [], 10)));
        Assert.True(box.Post(new RoomMessage("Call", [], 10)));
        await overflowed.Task.WaitAsync(TimeSpan.FromSeconds(30));
        Assert.True(socket.Tokens[1].IsCancellationRequested);
        Assert.Equal(0, box.Queued);
        Assert.Equal(2, socket.Sends);
    }
}
