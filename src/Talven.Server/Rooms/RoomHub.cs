using Microsoft.AspNetCore.SignalR;

namespace Talven.Server.Rooms;

/// <summary>
/// The room relay's SignalR endpoint. It only checks the caller and hands over to <see cref="RoomRelay"/>;
/// every relayed message carries the sender's actor number as the server knows it.
/// </summary>
internal sealed class RoomHub : Hub
{
    private readonly RoomRelay _relay;
    private readonly RoomTokenCheck _tokens;

    public RoomHub(RoomRelay relay, RoomTokenCheck tokens)
    {
        _relay = relay;
        _tokens = tokens;
    }

    public override async Task OnConnectedAsync()
    {
        var session = _relay.Registry.Session(Context.ConnectionId);
        var http = Context.GetHttpContext();
        var check = await _tokens.CheckAsync(http == null ? null : RoomTokenCheck.TokenOf(http), Context.ConnectionAborted);
        session.TokenCause = check.Cause;
        session.UserId = check.UserId;
        session.TokenExpires = check.Expires;
        session.AllowedAppIds = check.AppIds;
        session.Abort = Context.Abort;
        var context = Context;
        var relay = _relay;
        _ = Task.Delay(_relay.HelloTimeout, context.ConnectionAborted).ContinueWith(async t =>
        {
            if (t.IsCanceled || session.Lobby != null) return;
            await relay.SendAwayAsync(context, RoomCauses.DisconnectByDisconnectMessage);
        }, TaskScheduler.Default);
    }

    public override Task OnDisconnectedAsync(Exception? exception) => _relay.DisconnectedAsync(Context.ConnectionId);

    public Task<HelloAnswer> Hello(string appId, string gameVersion, string nickname) => Task.FromResult(_relay.Hello(Session, appId, gameVersion, nickname));

    public Task JoinLobby() => _relay.JoinLobbyAsync(Session);
    public Task LeaveLobby() => _relay.LeaveLobbyAsync(Session);
    public Task CreateRoom(string? name, RoomOptionsWire options, bool joinIfExists, Dictionary<string, byte[]?>? playerProperties) => _relay.CreateRoomAsync(Session, name, options, joinIfExists, playerProperties);
    public Task JoinRoom(string name, Dictionary<string, byte[]?>? playerProperties, string? password) => _relay.JoinRoomAsync(Session, name, playerProperties, password);
    public Task JoinRandomRoom(Dictionary<string, byte[]?>? expected, int maxPlayers, Dictionary<string, byte[]?>? playerProperties) => _relay.JoinRandomRoomAsync(Session, expected, maxPlayers, playerProperties);
    public Task LeaveRoom() => _relay.LeaveRoomAsync(Session, notify: true);
    public Task SetRoomProperties(Dictionary<string, byte[]?> properties, string[]? lobbyKeys) => _relay.SetRoomPropertiesAsync(Session, properties, lobbyKeys);
    public Task SetPlayerProperties(int actor, Dictionary<string, byte[]?> properties) => _relay.SetPlayerPropertiesAsync(Session, actor, properties);
    public Task SetRoomState(int visible, int open, int maxPlayers) => _relay.SetRoomStateAsync(Session, visible, open, maxPlayers);
    public Task SetMaster(int actor) => _relay.SetMasterAsync(Session, actor);
    public Task Call(int viewId, string method, int target, int targetActor, byte[] payload) => _relay.CallAsync(Session, viewId, method, target, targetActor, payload);
    public Task RemoveBufferedCalls(int viewId, string? method) => _relay.RemoveBufferedCallsAsync(Session, viewId, method);
    public Task Instantiate(string template, int[] viewIds, byte[] payload, bool roomObject, int option) => _relay.InstantiateAsync(Session, template, viewIds, payload, roomObject, option);
    public Task Destroy(int viewId) => _relay.DestroyAsync(Session, viewId);
    public Task DestroyPlayerObjects(int actor) => _relay.DestroyPlayerObjectsAsync(Session, actor);
    public Task DeclareView(int viewId, int option) => _relay.DeclareViewAsync(Session, viewId, option);
    public Task RequestOwnership(int viewId) => _relay.RequestOwnershipAsync(Session, viewId);
    public Task TransferOwnership(int viewId, int newOwner) => _relay.TransferOwnershipAsync(Session, viewId, newOwner);
    public Task Stream(int[] viewIds, byte[][] frames) => _relay.StreamAsync(Session, viewIds, frames);
    public Task Voice(int viewId, byte[] frame) => _relay.VoiceAsync(Session, viewId, frame);

    private RoomSession? _session;

    /// <summary>The caller's session; the operation limit hands over the one it found.</summary>
    internal RoomSession Session
    {
        get => _session ??= _relay.Registry.Session(Context.ConnectionId);
        set => _session = value;
    }
}
