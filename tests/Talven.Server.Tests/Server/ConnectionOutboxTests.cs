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

    private static (ConnectionOutbox Box, TaskCompletionSource Overflowed) Outbox(StuckSocket socket, long maxBytes, TimeSpan timeout, OutboxBudget? budget = null)
    {
        var box = new ConnectionOutbox("c", socket.SendAsync, 100, maxBytes, timeout, budget);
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
    public async Task Connections_that_do_not_read_share_the_instances_bound_and_give_their_part_back_when_they_go()
    {
        var budget = new OutboxBudget(1000);
        var (a, aGone) = Outbox(new StuckSocket(instant: 0), maxBytes: 10_000, TimeSpan.Zero, budget);
        var (b, bGone) = Outbox(new StuckSocket(instant: 0), maxBytes: 10_000, TimeSpan.Zero, budget);
        Assert.True(a.Post(new RoomMessage("Joined", [], 600)));
        Assert.True(b.Post(new RoomMessage("Joined", [], 300)));
        // Within its own bound, past the instance's: the connection whose message would pass it goes, and gives its part back.
        Assert.False(b.Post(new RoomMessage("Call", [], 200)));
        await bGone.Task.WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Equal(600, budget.Held);
        // A joiner's first message that would hold past the bound sends it away as well.
        var (c, cGone) = Outbox(new StuckSocket(instant: 0), maxBytes: 10_000, TimeSpan.Zero, budget);
        c.Post(new RoomMessage("Joined", [], 500));
        await cGone.Task.WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Equal(600, budget.Held);
        // A connection that reads holds nothing, whatever the others hold.
        var (reader, readerGone) = Outbox(new StuckSocket(instant: 100), maxBytes: 10_000, TimeSpan.Zero, budget);
        for (int i = 0; i < 10; i++) Assert.True(reader.Post(new RoomMessage("Call", [], 500)));
        Assert.False(readerGone.Task.IsCompleted || aGone.Task.IsCompleted);
        a.Close();
        Assert.Equal(0, budget.Held);
    }

    [Fact]
    public void A_message_under_way_to_a_socket_that_does_not_read_is_held_by_the_socket_alone()
    {
        // The socket has copied the bytes (a join's snapshot of megabytes); were the outbox to keep the message too, a
        // connection that does not read would cost the server each such message twice.
        var (box, _) = Outbox(new StuckSocket(instant: 0), maxBytes: 10_000, TimeSpan.Zero);
        var first = PostUnheld(box);
        var queued = PostUnheld(box);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.False(first.IsAlive, "the outbox kept the message its socket is sending");
        Assert.True(queued.IsAlive, "a waiting message is the outbox's to send");
        GC.KeepAlive(box);
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static WeakReference PostUnheld(ConnectionOutbox box)
    {
        var message = new RoomMessage("Joined", [], 600);
        Assert.True(box.Post(message));
        return new WeakReference(message);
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
