using System.Collections.Concurrent;
using System.Diagnostics;
using System.Threading.Channels;
using Talven.Engine;
using Talven.Platform.Rooms.Wire;

namespace Talven.Platform.Rooms;

/// <summary>
/// The client of the room service. Messages arrive on transport threads and are queued; <see cref="Service"/>
/// (a frame hook before the updates) runs them on the main thread, so callbacks, calls and stream reads happen
/// there. Outgoing messages leave in order through one send loop. Several clients may live in one process
/// (tests); each has its own settings and views.
/// </summary>
public sealed partial class RoomClient : IDisposable
{
    public const int MaxViewIds = 1000;

    private static RoomClient? _default;
    private static int _counter;

    private readonly Func<IRoomTransport> _transportFactory;
    private readonly ConcurrentQueue<Incoming> _incoming = new();
    private readonly List<IRoomCallbacks> _callbacks = new();
    private readonly List<IRoomCallbacks> _callbackSnapshot = new();
    private bool _raising;
    private readonly string _hookName;
    private Channel<(string Method, object?[] Args)>? _outgoing;
    private CancellationTokenSource? _connectionCts;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private double _serverOffset;
    private int _generation;
    private bool _disconnectRequested;
    private bool _disposed;

    static RoomClient() => StaticResets.Register("Platform.RoomClient", () =>
    {
        _default?.Dispose();
        _default = null;
    });

    public RoomClient(RoomClientSettings? settings = null, Func<IRoomTransport>? transportFactory = null)
    {
        Settings = settings ?? RoomClientSettings.Current;
        _transportFactory = transportFactory ?? (() => new SignalRRoomTransport());
        _hookName = "Platform.RoomClient." + Interlocked.Increment(ref _counter);
        LocalPlayer = new RoomPlayer(-1, "", "", isLocal: true);
        EngineLoop.RegisterHook(FramePhase.PreUpdate, _hookName, Service, order: FrameOrder.RoomService);
        EngineLoop.RegisterHook(FramePhase.PostLateUpdate, _hookName, LateService, order: FrameOrder.RoomStreams);
        EngineLoop.Quitting += OnApplicationQuit;
        // A timer, not a frame hook: a paused application may not step frames at all.
        _keepAlive = new Timer(_ => CheckBackgroundKeepAlive(Application.IsPaused, _clock.Elapsed.TotalSeconds), null, 1000, 1000);
    }

    private readonly Timer _keepAlive;

    /// <summary>The application's client, on <see cref="RoomClientSettings.Current"/>.</summary>
    public static RoomClient Default => _default ??= new RoomClient();

    public RoomClientSettings Settings { get; }
    public RoomClientState State { get; private set; } = RoomClientState.Disconnected;
    public IRoomTransport? Transport { get; private set; }
    public ConnectionProtocol ConnectedProtocol => Transport?.Protocol ?? ConnectionProtocol.WebSocket;
    public DisconnectCause LastDisconnectCause { get; private set; }

    /// <summary>The local participant; its actor number is -1 outside a room. Properties set outside a room travel into the next.</summary>
    public RoomPlayer LocalPlayer { get; }

    public string NickName
    {
        get => LocalPlayer.NickName;
        set => LocalPlayer.NickName = value ?? "";
    }

    public bool OfflineMode => Settings.OfflineMode;
    public bool IsConnected => State is not (RoomClientState.Disconnected or RoomClientState.Connecting);
    public bool IsConnectedAndReady => State is RoomClientState.ConnectedToMaster or RoomClientState.InLobby or RoomClientState.InRoom;
    public bool InLobby => State == RoomClientState.InLobby;
    public bool InRoom => CurrentRoom != null;
    public RoomState? CurrentRoom { get; private set; }
    public bool IsMasterClient => CurrentRoom == null || CurrentRoom.MasterClientId == LocalPlayer.ActorNumber;
    public RoomPlayer? MasterClient => CurrentRoom?.GetPlayer(CurrentRoom.MasterClientId);

    /// <summary>The lobby's rooms as last listed (removed ones dropped).</summary>
    public IReadOnlyList<RoomInfo> RoomList => _roomList.Values.ToList();
    private readonly Dictionary<string, RoomInfo> _roomList = new(StringComparer.Ordinal);

    /// <summary>Seconds on the server's clock (Unix time), as estimated from the hello's answer.</summary>
    public double ServerTime => _clock.Elapsed.TotalSeconds + _serverOffset;

    public void AddCallbackTarget(IRoomCallbacks target)
    {
        if (!_callbacks.Contains(target)) _callbacks.Add(target);
    }

    public void RemoveCallbackTarget(IRoomCallbacks target) => _callbacks.Remove(target);

    private void Raise(Action<IRoomCallbacks> call)
    {
        // A callback may raise again before the walk ends (a quit from a left-room callback reports the disconnect
        // at once): the inner raise takes a copy of its own, so the outer one still reaches every target.
        bool outer = !_raising;
        var snapshot = outer ? _callbackSnapshot : new List<IRoomCallbacks>(_callbacks);
        if (outer)
        {
            snapshot.Clear();
            snapshot.AddRange(_callbacks);
        }
        _raising = true;
        try
        {
            foreach (var c in snapshot) call(c);
        }
        finally
        {
            if (outer) _raising = false;
        }
    }

    /// <summary>Starts a connection (or, in offline mode, reaches the master at once). False when one is under way.</summary>
    public bool Connect()
    {
        if (_disposed || State != RoomClientState.Disconnected) return false;
        _disconnectRequested = false;
        LastDisconnectCause = DisconnectCause.None;
        if (OfflineMode)
        {
            State = RoomClientState.ConnectedToMaster;
            Post(() => { Raise(c => c.OnConnected()); Raise(c => c.OnConnectedToMaster()); });
            return true;
        }
        State = RoomClientState.Connecting;
        int generation = ++_generation;
        Uri hub;
        try { hub = Settings.HubAddress(); }
        catch (Exception e) when (e is InvalidOperationException or UriFormatException)
        {
            LogWarning("Cannot connect: " + e.Message);
            Post(() => EndConnection(generation, DisconnectCause.ServerAddressInvalid));
            return true;
        }
        var cts = _connectionCts = new CancellationTokenSource();
        var timeout = _connectTimeout = new CancellationTokenSource();
        _connectStartedAt = _clock.Elapsed.TotalSeconds;
        _connectFramesLeft = (int)Math.Ceiling(ConnectTimeout.TotalSeconds * ConnectFramesPerSecond);
        var transport = Transport = _transportFactory();
        RegisterHandlers(transport, generation);
        transport.Closed += e => Post(() => OnTransportClosed(generation, e));
        _ = ConnectAsync(transport, hub, generation, cts.Token, timeout.Token);
        return true;
    }

    /// <summary>
    /// How long the connect and the hello may take: a server that takes the connection and never answers ends it then.
    /// The program's frames must pass it too, so a program starved of processor time, whose connect and frames
    /// both slow, is not cut off while its own work is still under way.
    /// </summary>
    public TimeSpan ConnectTimeout { get; set; } = TimeSpan.FromSeconds(15);

    /// <summary>The frames a second of <see cref="ConnectTimeout"/> stands for: a program's usual rate.</summary>
    private const double ConnectFramesPerSecond = 60;

    // The connect's bound, kept on the main thread by Service.
    private CancellationTokenSource? _connectTimeout;
    private double _connectStartedAt;
    private int _connectFramesLeft;

    private void CheckConnectBound()
    {
        if (_connectTimeout is not { } timeout) return;
        if (--_connectFramesLeft > 0 || _clock.Elapsed.TotalSeconds - _connectStartedAt < ConnectTimeout.TotalSeconds) return;
        _connectTimeout = null;
        timeout.Cancel();
    }

    private async Task ConnectAsync(IRoomTransport transport, Uri hub, int generation, CancellationToken ct, CancellationToken timeout)
    {
        using var bounded = CancellationTokenSource.CreateLinkedTokenSource(ct, timeout);
        try
        {
            var source = Settings.TokenSource;
            var token = bounded.Token;
            // Off the main thread from here (the answers only go into the incoming queue), so an in-process link can go on inline.
            await transport.ConnectAsync(hub, async () => source == null ? null : await source(token).ConfigureAwait(false), token).ConfigureAwait(false);
            var sentAt = _clock.Elapsed.TotalSeconds;
            var hello = await transport.InvokeAsync<HelloAnswer>("Hello", [Settings.AppIdRealtime, Settings.GameVersion, NickName], token).ConfigureAwait(false);
            var rtt = _clock.Elapsed.TotalSeconds - sentAt;
            Post(() => OnHello(generation, hello, sentAt + rtt / 2));
        }
        catch (Exception e)
        {
            var cause = e switch
            {
                RoomDisconnectException r => r.Cause,
                HttpRequestException { InnerException: System.Net.Sockets.SocketException { SocketErrorCode: System.Net.Sockets.SocketError.HostNotFound } } => DisconnectCause.DnsExceptionOnConnect,
                OperationCanceledException when !ct.IsCancellationRequested => DisconnectCause.ClientTimeout,
                OperationCanceledException => DisconnectCause.DisconnectByClientLogic,
                _ => DisconnectCause.ExceptionOnConnect,
            };
            LogInfo("Connect failed (" + cause + "): " + e.GetType().Name);
            Post(() => EndConnection(generation, cause));
        }
    }

    private void OnHello(int generation, HelloAnswer hello, double localAtServerTime)
    {
        if (generation != _generation) return;
        if (hello.Cause != 0)
        {
            EndConnection(generation, (DisconnectCause)hello.Cause);
            return;
        }
        _connectTimeout = null;
        _serverOffset = hello.ServerTime / 1000.0 - localAtServerTime;
        State = RoomClientState.ConnectedToMaster;
        StartSendLoop(generation);
        Raise(c => c.OnConnected());
        Raise(c => c.OnConnectedToMaster());
    }

    /// <summary>Leaves any room and ends the connection; the disconnected callback follows (cause 17).</summary>
    public void Disconnect()
    {
        if (State == RoomClientState.Disconnected) return;
        _disconnectRequested = true;
        if (OfflineMode || Transport == null)
        {
            int generation = _generation;
            Post(() => EndConnection(generation, DisconnectCause.DisconnectByClientLogic));
            State = RoomClientState.Disconnecting;
            return;
        }
        State = RoomClientState.Disconnecting;
        var transport = Transport;
        if (transport.QueuesSends)
        {
            _ = transport.StopAsync();
            return;
        }
        _ = Task.Run(async () =>
        {
            try { await transport.StopAsync(); }
            catch (Exception e) { LogInfo("Stop failed: " + e.GetType().Name); }
        });
    }

    private void OnTransportClosed(int generation, Exception? e)
    {
        var cause = e switch
        {
            null => _disconnectRequested ? DisconnectCause.DisconnectByClientLogic : DisconnectCause.DisconnectByServerLogic,
            RoomDisconnectException r => r.Cause,
            // The server closed the connection with an error it does not explain (an oversized message, a failure on its side).
            Microsoft.AspNetCore.SignalR.HubException => DisconnectCause.DisconnectByServerReasonUnknown,
            TimeoutException => DisconnectCause.ServerTimeout,
            System.Net.WebSockets.WebSocketException or IOException => DisconnectCause.ReceiveException,
            _ => DisconnectCause.Exception,
        };
        EndConnection(generation, cause);
    }

    /// <summary>The server said why it ends the connection; a cause it should not send reads as its disconnect message alone.</summary>
    private void OnServerDisconnect(int generation, int cause)
    {
        var reported = Enum.IsDefined((DisconnectCause)cause) && cause is not ((int)DisconnectCause.None or (int)DisconnectCause.DisconnectByClientLogic)
            ? (DisconnectCause)cause
            : DisconnectCause.DisconnectByDisconnectMessage;
        EndConnection(generation, reported);
    }

    /// <summary>The application quits (main thread): the connection ends at once with ApplicationQuit, the close goes out behind it.</summary>
    private void OnApplicationQuit()
    {
        if (_disposed || State == RoomClientState.Disconnected) return;
        _disconnectRequested = true;
        var transport = Transport;
        if (transport != null) _ = Task.Run(async () => { try { await transport.StopAsync(); } catch (Exception) { } });
        EndConnection(_generation, DisconnectCause.ApplicationQuit);
    }

    /// <summary>Ends the connection for a cause (on the main thread): drops room and lobby state, then reports it.</summary>
    private void EndConnection(int generation, DisconnectCause cause)
    {
        if (generation != _generation || State == RoomClientState.Disconnected) return;
        _generation++;
        _connectTimeout = null;
        _connectionCts?.Cancel();
        _outgoing?.Writer.TryComplete();
        _outgoing = null;
        var transport = Transport;
        Transport = null;
        if (transport != null)
            _ = Task.Run(async () => { try { await transport.DisposeAsync(); } catch (Exception) { } });
        ClearRoom();
        _roomList.Clear();
        State = RoomClientState.Disconnected;
        LastDisconnectCause = cause;
        if (cause is not (DisconnectCause.None or DisconnectCause.DisconnectByClientLogic))
            LogWarning("Disconnected: " + cause);
        Raise(c => c.OnDisconnected(cause));
    }

    /// <summary>Drops the connection as if it failed for the cause (the background keep-alive, the resend limit).</summary>
    internal void Fail(DisconnectCause cause)
    {
        int generation = _generation;
        var transport = Transport;
        Post(() => EndConnection(generation, cause));
        if (transport != null) _ = Task.Run(async () => { try { await transport.StopAsync(); } catch (Exception) { } });
    }

    private void StartSendLoop(int generation)
    {
        var channel = _outgoing = Channel.CreateUnbounded<(string, object?[])>(new UnboundedChannelOptions { SingleReader = true });
        var transport = Transport!;
        var ct = _connectionCts!.Token;
        _ = Task.Run(async () =>
        {
            int failures = 0;
            try
            {
                await foreach (var (method, args) in channel.Reader.ReadAllAsync(ct))
                {
                    try
                    {
                        await transport.SendAsync(method, args, ct);
                        failures = 0;
                    }
                    catch (Exception e) when (e is not OperationCanceledException)
                    {
                        if (++failures >= Math.Max(1, Settings.MaxResendsBeforeDisconnect))
                        {
                            LogWarning("Sending failed " + failures + " times in a row; giving the connection up.");
                            Post(() => EndConnection(generation, DisconnectCause.SendException));
                            _ = Task.Run(async () => { try { await transport.StopAsync(); } catch (Exception) { } });
                            return;
                        }
                    }
                }
            }
            catch (OperationCanceledException) { }
        });
    }

    /// <summary>Queues a hub call; false when there is no connection to send it on.</summary>
    private bool Send(string method, params object?[] args)
    {
        var channel = _outgoing;
        if (channel == null) return false;
        if (Transport is { QueuesSends: true } inline)
        {
            _ = inline.SendAsync(method, args, CancellationToken.None);
            return true;
        }
        return channel.Writer.TryWrite((method, args));
    }

    /// <summary>Queues work for the main thread's next <see cref="Service"/>.</summary>
    private void Post(Action work) => _incoming.Enqueue(new Incoming(work, null, null, 0));

    /// <summary>
    /// Work for the main thread: a closure, or a message's handler with its arguments, which runs only while its
    /// connection is the current one (held apart, so a message costs no closure of its own).
    /// </summary>
    private readonly record struct Incoming(Action? Work, Action<object?[]>? Handler, object?[]? Args, int Generation);

    /// <summary>Runs the queued incoming messages on the main thread. Called before each frame's updates.</summary>
    public void Service()
    {
        if (_disposed) return;
        _lastService = _clock.Elapsed.TotalSeconds;
        CheckConnectBound();
        // Bounded per frame by what was queued when it started, so a flood cannot hold the frame forever.
        int n = _incoming.Count;
        while (n-- > 0 && _incoming.TryDequeue(out var work))
        {
            try
            {
                if (work.Work != null) work.Work();
                else if (work.Generation == _generation) work.Handler!(work.Args!);
            }
            catch (Exception e) { Log.Error("[Rooms] A room message failed: " + e); }
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        if (State != RoomClientState.Disconnected) Disconnect();
        _disposed = true;
        _keepAlive.Dispose();
        EngineLoop.Quitting -= OnApplicationQuit;
        EngineLoop.UnregisterHook(FramePhase.PreUpdate, _hookName);
        EngineLoop.UnregisterHook(FramePhase.PostLateUpdate, _hookName);
        _connectionCts?.Cancel();
        var transport = Transport;
        if (transport != null) _ = Task.Run(async () => { try { await transport.DisposeAsync(); } catch (Exception) { } });
    }

    private void LogInfo(string message)
    {
        if (Settings.LogLevel >= RoomLogLevel.Informational) Log.Info("[Rooms] " + message);
    }

    private void LogWarning(string message)
    {
        if (Settings.LogLevel >= RoomLogLevel.Warning) Log.Warning("[Rooms] " + message);
    }

    private static void LogError(string message) => Log.Error("[Rooms] " + message);
}
