using System.Globalization;
using Talven.AppState;
using Talven.Backend.Analytics;
using Talven.Content.Spaces;
using Talven.ContentSystem;
using Talven.Engine;
using Talven.Foundation.State;
using Talven.Platform.Rooms;

namespace Talven.Common.Multiplayer;

/// <summary>
/// What the rest of the application asks about the current session and its participants, the session events
/// and the analytics of a session's life.
/// </summary>
public abstract class MultiplayerManager : Component
{
    public event Action? Connected;
    public event Action? Disconnected;
    public event Action? CreatedSession;
    public event Action? JoinedSession;
    public event Action? LeftSession;
    public event Action? PlayerPropsChanged;
    /// <summary>(actor number as decimal text, nickname).</summary>
    public event Action<string, string>? UserJoinedSession;
    public event Action<string, string>? UserLeftSession;

    protected float _sessionStartTime;
    protected PlatformState? _platformState;

    public static string GetSessionMetaDataKey(SessionDataKey key) => ((int)key).ToString(CultureInfo.InvariantCulture);

    public static string GetUserMetaDataKey(UserDataKey key) => ((int)key).ToString(CultureInfo.InvariantCulture);

    public abstract SessionUser? localSessionUser { get; set; }
    public abstract bool IsConnected();
    public abstract List<Session> GetSessionList();
    public abstract Dictionary<string, object?> GetActiveSessionMetaData();
    public abstract object? GetActiveSessionMetaData(SessionDataKey key);
    public abstract void SetActiveSessionMetaData(Dictionary<string, object?> metaData);
    public abstract bool InSession();
    public abstract bool IsHost();
    public abstract string GetProcessId();
    public abstract int GetUserActorNumber();
    public abstract string? GetUserNicknameFromActorNumber(int actorNumber);
    public abstract SessionUser[] GetActiveSessionUsers();
    public abstract void DeleteObject(SceneObject obj);
    public abstract bool HasAppIds();
    public abstract void ClearAppIDs();

    protected override void Awake() =>
        TalvenStateManager.WaitForSingleton<PlatformState>(this, () => _platformState = TalvenStateManager.GetSingleton<PlatformState>(true));

    /// <summary>Every content space made from now on gets the IoT poller and the shared session state.</summary>
    protected override void Start()
    {
        AddSpaceManager(typeof(IotContentManager));
        AddSpaceManager(typeof(SharedSessionStateManager));
    }

    // A second manager or a restart must not give each space two of a kind.
    private static void AddSpaceManager(Type type)
    {
        if (!ContentSpace.ManagersToAdd.Contains(type)) ContentSpace.ManagersToAdd.Add(type);
    }

    protected override void OnDestroy() => TalvenStateManager.ClearAllSubscriptions(this);

    public static SessionUser CreateSessionUser(RoomPlayer player)
    {
        var props = player.CustomProperties;
        string emailName = props.TryGetValue(GetUserMetaDataKey(UserDataKey.UserEmailName), out var e) && e is string s ? s : "";
        var type = AsInt(props, UserDataKey.UserType) is { } t ? (UserType)t : UserType.RemoteSupport;
        var platform = AsInt(props, UserDataKey.Platform) is { } p ? (PlatformState.Type)p : PlatformState.Type.Unknown;
        return new SessionUser(player.NickName, player.ActorNumber, emailName, type, platform);
    }

    private static int? AsInt(IReadOnlyDictionary<string, object?> props, UserDataKey key) =>
        props.TryGetValue(GetUserMetaDataKey(key), out var v) ? v switch
        {
            int i => i,
            RoomEnumValue ev => (int)ev.Value,
            _ => null,
        } : null;

    public virtual void ConnectedEvent() => Connected?.Invoke();
    public virtual void DisconnectedEvent() => Disconnected?.Invoke();

    public virtual void CreatedSessionEvent()
    {
        CreatedSession?.Invoke();
        _sessionStartTime = Time.CurrentTime;
        _ = new CustomAnalyticsEvent("SessionCreated", new Dictionary<string, object?>());
    }

    public virtual void JoinedSessionEvent()
    {
        JoinedSession?.Invoke();
        _sessionStartTime = Time.CurrentTime;
        _ = new CustomAnalyticsEvent("SessionJoined", new Dictionary<string, object?>());
    }

    public virtual void LeftSessionEvent()
    {
        LeftSession?.Invoke();
        _ = new CustomAnalyticsEvent("SessionEnded", new Dictionary<string, object?> { ["Duration"] = Time.CurrentTime - _sessionStartTime });
    }

    public virtual void UserJoinedEvent(string id, string name) => UserJoinedSession?.Invoke(id, name);
    public virtual void UserLeftEvent(string id, string name) => UserLeftSession?.Invoke(id, name);
    public virtual void PlayerPropsChangedEvent() => PlayerPropsChanged?.Invoke();
}
