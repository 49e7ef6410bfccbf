namespace Talven.Platform.Rooms;

/// <summary>A participant of the current room, known by the actor number the server gave it.</summary>
public sealed class RoomPlayer
{
    private readonly Dictionary<string, object?> _properties = new(StringComparer.Ordinal);

    public RoomPlayer(int actorNumber, string nickName, string userId, bool isLocal)
    {
        ActorNumber = actorNumber;
        NickName = nickName;
        UserId = userId;
        IsLocal = isLocal;
    }

    public int ActorNumber { get; internal set; }
    public string NickName { get; internal set; }
    public string UserId { get; }
    public bool IsLocal { get; }

    /// <summary>Set by the client: whether this participant holds the master role.</summary>
    public bool IsMasterClient { get; internal set; }

    /// <summary>The participant's properties; written through <see cref="RoomClient.SetPlayerProperties"/>.</summary>
    public IReadOnlyDictionary<string, object?> CustomProperties => _properties;

    /// <summary>Any object the application hangs on the participant (its avatar, for example); never sent.</summary>
    public object? TagObject { get; set; }

    /// <summary>Changes the locally held table only; nothing is sent.</summary>
    public void SetLocalProperty(string key, object? value)
    {
        if (value == null) _properties.Remove(key);
        else _properties[key] = value;
    }

    internal void Apply(IReadOnlyDictionary<string, object?> changes)
    {
        foreach (var (k, v) in changes) SetLocalProperty(k, v);
    }

    public override string ToString() => $"#{ActorNumber:00} '{NickName}'";
}

/// <summary>A room as the lobby lists it; <see cref="PasswordProtected"/> says the server asks a password of joiners (the lobby never carries it).</summary>
public sealed record RoomInfo(string Name, int MaxPlayers, int PlayerCount, bool IsOpen, bool RemovedFromList, IReadOnlyDictionary<string, object?> CustomProperties,
    bool PasswordProtected = false);

/// <summary>Who sent a call or a stream frame, as the server stamped it, and the server's time then.</summary>
public readonly record struct RemoteCallInfo(RoomPlayer Sender, double ServerTime, NetworkView? View);

/// <summary>Marks a method that remote calls may run.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class RemoteCallableAttribute : Attribute;
