using Talven.Server.Rooms;

namespace Talven.Tests.Server;

/// <summary>
/// A connection that reads slowly: each send the server begins stays unfinished until the test lets the reader take
/// it, so what the server sends meanwhile waits in the connection's outbox.
/// </summary>
internal sealed class SlowReader
{
    private readonly Queue<(RoomMessage Message, TaskCompletionSource Done)> _sending = new();
    private readonly SemaphoreSlim _begun = new(0);

    /// <summary>What the reader took, in order.</summary>
    public List<RoomMessage> Read { get; } = new();

    public ValueTask SendAsync(RoomMessage message, CancellationToken token)
    {
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        token.Register(() => done.TrySetCanceled());
        lock (_sending) _sending.Enqueue((message, done));
        _begun.Release();
        return new ValueTask(done.Task);
    }

    /// <summary>Takes sends, one after another as the server begins them, through the first of <paramref name="method"/>.</summary>
    public async Task ReadThroughAsync(string method)
    {
        while (true)
        {
            Assert.True(await _begun.WaitAsync(TimeSpan.FromSeconds(30)), "the server began no further send");
            (RoomMessage Message, TaskCompletionSource Done) next;
            lock (_sending) next = _sending.Dequeue();
            Read.Add(next.Message);
            next.Done.SetResult();
            if (next.Message.Method == method) return;
        }
    }
}
