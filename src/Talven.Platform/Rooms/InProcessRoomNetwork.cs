using Talven.Engine;

namespace Talven.Platform.Rooms;

/// <summary>
/// Several room clients and the room relay in one process, on a clock of its own: every message, either way,
/// is due its link's latency after it was sent and is delivered in due order (sends of the same moment in
/// the order they were made), on the thread that advances the network. With <see cref="Pump"/> each frame
/// advances it by the frame's time before the clients read their messages, so a run with the same frames,
/// seed and sends gives the same deliveries in the same order. Lost stream and voice frames come from a
/// seeded random source; links drop, and connects are refused, with any cause.
/// </summary>
public sealed class InProcessRoomNetwork : IDisposable
{
    private static int _counter;

    private readonly PriorityQueue<Action, (double Due, long Seq)> _queue = new();
    private readonly Random _random;
    private readonly string? _hookName;
    private long _seq;
    private bool _disposed;

    public InProcessRoomNetwork(IInProcessRoomServer server, int seed = 1, bool pump = true)
    {
        Server = server;
        _random = new Random(seed);
        if (!pump) return;
        _hookName = "Platform.InProcessRoomNetwork." + Interlocked.Increment(ref _counter);
        EngineLoop.RegisterHook(FramePhase.PreUpdate, _hookName, () => Advance(TimeSpan.FromSeconds(Time.UnscaledDeltaTime)), order: FrameOrder.RoomNetwork);
    }

    public IInProcessRoomServer Server { get; }

    /// <summary>Seconds on the network's clock.</summary>
    public double Now { get; private set; }

    /// <summary>Latency each way of links made from now on.</summary>
    public TimeSpan Latency { get; set; }
    /// <summary>Share of stream frames lost on links made from now on, 0 to 1.</summary>
    public double StreamLoss { get; set; }
    /// <summary>Share of voice frames lost on links made from now on, 0 to 1.</summary>
    public double VoiceLoss { get; set; }
    /// <summary>When set, every connect fails with this cause.</summary>
    public DisconnectCause? RefuseConnect { get; set; }

    /// <summary>A new link into the network, for a room client's transport factory.</summary>
    public InProcessRoomTransport CreateTransport() => new(this) { Latency = Latency, StreamLoss = StreamLoss, VoiceLoss = VoiceLoss };

    /// <summary>Moves the clock on and delivers everything due by then, in due order.</summary>
    public void Advance(TimeSpan delta)
    {
        double target = Now + Math.Max(0, delta.TotalSeconds);
        while (true)
        {
            Action deliver;
            lock (_queue)
            {
                if (!_queue.TryPeek(out deliver!, out var at) || at.Due > target) break;
                _queue.Dequeue();
                Now = Math.Max(Now, at.Due);
            }
            deliver();
        }
        lock (_queue) Now = target;
    }

    /// <summary>Messages still on their way.</summary>
    public int InFlight
    {
        get { lock (_queue) return _queue.Count; }
    }

    internal void Schedule(TimeSpan delay, Action deliver)
    {
        lock (_queue) _queue.Enqueue(deliver, (Now + Math.Max(0, delay.TotalSeconds), _seq++));
    }

    internal bool Lose(double share)
    {
        if (share <= 0) return false;
        lock (_random) return _random.NextDouble() < share;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (_hookName != null) EngineLoop.UnregisterHook(FramePhase.PreUpdate, _hookName);
    }
}
