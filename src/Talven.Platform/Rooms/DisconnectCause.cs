namespace Talven.Platform.Rooms;

/// <summary>Why the connection to the room service ended.</summary>
public enum DisconnectCause
{
    None = 0,
    ExceptionOnConnect = 1,
    DnsExceptionOnConnect = 2,
    ServerAddressInvalid = 3,
    Exception = 4,
    SendException = 5,
    ReceiveException = 6,
    ServerTimeout = 7,
    ClientTimeout = 8,
    DisconnectByServerLogic = 9,
    DisconnectByServerReasonUnknown = 10,
    InvalidAuthentication = 11,
    CustomAuthenticationFailed = 12,
    AuthenticationTicketExpired = 13,
    MaxCcuReached = 14,
    InvalidRegion = 15,
    OperationNotAllowedInCurrentState = 16,
    DisconnectByClientLogic = 17,
    DisconnectByOperationLimit = 18,
    DisconnectByDisconnectMessage = 19,
    ApplicationQuit = 20,
}

/// <summary>Transport protocols, by the numbers the settings use.</summary>
public enum ConnectionProtocol
{
    Udp = 0,
    Tcp = 1,
    WebSocket = 4,
    WebSocketSecure = 5,
}

/// <summary>How much the room client writes to the log.</summary>
public enum RoomLogLevel
{
    Error = 0,
    Warning = 1,
    Informational = 2,
    Full = 3,
}

/// <summary>Codes of refused room operations (the two the application acts on, and our own for the rest).</summary>
public static class RoomErrorCode
{
    public const short RoomExists = 32766;
    public const short RoomMissing = 32758;
    public const short RoomFull = 32700;
    public const short RoomClosed = 32701;
    public const short NoRandomMatch = 32702;
    public const short InvalidRequest = 32703;
    public const short TooManyRooms = 32704;
    public const short NotAllowed = 32705;
    /// <summary>The room's password did not pass.</summary>
    public const short WrongPassword = 32706;
}

/// <summary>The target groups of a remote call.</summary>
public enum RemoteCallTarget
{
    All = 0,
    Others = 1,
    MasterClient = 2,
    AllBuffered = 3,
    OthersBuffered = 4,
    AllViaServer = 5,
    AllBufferedViaServer = 6,
}

/// <summary>How a view's ownership may change.</summary>
public enum OwnershipOption
{
    /// <summary>Only the owner gives it away.</summary>
    Fixed = 0,
    /// <summary>Anyone takes it without asking.</summary>
    Takeover = 1,
    /// <summary>The owner is asked and decides.</summary>
    Request = 2,
}

/// <summary>The client's own connection state.</summary>
public enum RoomClientState
{
    Disconnected,
    Connecting,
    ConnectedToMaster,
    JoiningLobby,
    InLobby,
    Joining,
    InRoom,
    Leaving,
    Disconnecting,
}
