using System.Reflection;
using System.Security.Claims;
using MessagePack;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.SignalR;
using Microsoft.Extensions.Logging.Abstractions;
using Microsoft.Extensions.Options;

namespace Talven.Server.Rooms;

/// <summary>
/// The room relay without sockets, for tests with several clients in one process: the same hub methods,
/// filter, room state, sender stamping and checks as the "/rooms" hub, with every argument and message
/// passed as MessagePack bytes under the wire's keys. It runs each call to its end on the calling thread
/// and hands messages to the connections' deliver callbacks in send order; the caller schedules the rest.
/// The token check is replaced by <c>authenticate</c> (a token to its cause, user and application ids).
/// </summary>
public sealed class InProcessRoomHost
{
    public static readonly MessagePackSerializerOptions WireOptions = MessagePackSerializerOptions.Standard.WithSecurity(MessagePackSecurity.UntrustedData);

    private static readonly Dictionary<string, MethodInfo> HubMethods = typeof(RoomHub)
        .GetMethods(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly)
        .Where(m => !m.IsSpecialName && m.Name is not (nameof(Hub.OnConnectedAsync) or nameof(Hub.OnDisconnectedAsync)))
        .ToDictionary(m => m.Name, StringComparer.Ordinal);

    private readonly Func<string?, (int Cause, string? UserId, IReadOnlyCollection<string> AppIds)> _authenticate;
    private readonly InProcessHubContext _hub = new();
    private readonly RoomRelay _relay;
    private readonly RoomTokenCheck _unusedTokens;
    private readonly RoomOperationLimit _limit;
    private readonly object _gate = new();
    private int _next;

    public InProcessRoomHost(RoomServiceSettings settings, Func<string?, (int Cause, string? UserId, IReadOnlyCollection<string> AppIds)> authenticate, TimeProvider? clock = null)
    {
        _authenticate = authenticate;
        var registry = new RoomRegistry();
        var options = Options.Create(new ServerSettings { Rooms = settings });
        var outboxes = new RoomOutboxes(_hub, registry, new RoomConnections(), options, NullLogger<RoomOutboxes>.Instance, clock ?? TimeProvider.System, null);
        _relay = new RoomRelay(_hub, registry, new LocalRoomStore(), outboxes, new RoomForwarding(), options, clock ?? TimeProvider.System,
            new RoomPasswordCheck(clock ?? TimeProvider.System), NullLogger<RoomRelay>.Instance, null);
        // The hub's own token check never runs here: connections are admitted by authenticate.
        _unusedTokens = new RoomTokenCheck(null!, NullLogger<RoomTokenCheck>.Instance);
        _limit = new RoomOperationLimit(_relay, NullLogger<RoomOperationLimit>.Instance);
    }

    /// <summary>Opens a connection. <paramref name="deliver"/> gets each message (method, MessagePack of each argument); <paramref name="aborted"/> runs when the server ends it.</summary>
    public string Open(string? token, Action<string, byte[][]> deliver, Action aborted)
    {
        string id;
        lock (_gate) id = "in-process-" + ++_next;
        _hub.Connections[id] = new InProcessHubContext.Link(deliver, aborted);
        var session = _relay.Registry.Session(id);
        var (cause, user, apps) = _authenticate(token);
        session.TokenCause = cause;
        session.UserId = user;
        session.AllowedAppIds = new HashSet<string>(apps, StringComparer.Ordinal);
        session.Abort = () => Abort(id);
        return id;
    }

    /// <summary>Runs one hub call; its result as MessagePack (nil for none). A refused call faults, as it does on the hub.</summary>
    public async Task<byte[]> InvokeAsync(string connectionId, string method, byte[][] args)
    {
        if (!_hub.Connections.ContainsKey(connectionId)) throw new HubException("The connection is closed.");
        if (!HubMethods.TryGetValue(method, out var info)) throw new HubException("Unknown method " + method + ".");
        var parameters = info.GetParameters();
        if (parameters.Length != args.Length) throw new HubException("Wrong number of arguments for " + method + ".");
        var values = new object?[args.Length];
        for (int i = 0; i < args.Length; i++)
            values[i] = MessagePackSerializer.Deserialize(parameters[i].ParameterType, args[i], WireOptions);
        var context = new Caller(connectionId, this);
        var hub = new RoomHub(_relay, _unusedTokens) { Context = context };
        var invocation = new HubInvocationContext(context, EmptyServices.Instance, hub, info, values);
        var result = await _limit.InvokeMethodAsync(invocation, async c =>
        {
            var task = (Task)info.Invoke(hub, values)!;
            await task;
            var property = task.GetType().GetProperty("Result");
            return info.ReturnType.IsGenericType ? property!.GetValue(task) : null;
        });
        return Encode(result);
    }

    internal static byte[] Encode(object? value) => value == null ? [0xC0] : MessagePackSerializer.Serialize(value.GetType(), value, WireOptions);

    /// <summary>The room the connection is in, for tests that hold its gate.</summary>
    internal Room? RoomOf(string connectionId) => _relay.Registry.Find(connectionId)?.Room;

    /// <summary>Ends a connection (the client closed it or its link dropped): the participant leaves its room.</summary>
    public Task CloseAsync(string connectionId) => _hub.Connections.TryRemove(connectionId, out _) ? _relay.DisconnectedAsync(connectionId) : Task.CompletedTask;

    private void Abort(string connectionId)
    {
        if (!_hub.Connections.TryGetValue(connectionId, out var link)) return;
        _ = CloseAsync(connectionId);
        link.Aborted();
    }

    private sealed class Caller(string connectionId, InProcessRoomHost host) : HubCallerContext
    {
        public override string ConnectionId { get; } = connectionId;
        public override string? UserIdentifier => null;
        public override ClaimsPrincipal? User => null;
        public override IDictionary<object, object?> Items { get; } = new Dictionary<object, object?>();
        public override IFeatureCollection Features { get; } = new FeatureCollection();
        public override CancellationToken ConnectionAborted => CancellationToken.None;
        public override void Abort() => host.Abort(ConnectionId);
    }

    private sealed class EmptyServices : IServiceProvider
    {
        public static readonly EmptyServices Instance = new();
        public object? GetService(Type serviceType) => null;
    }
}
