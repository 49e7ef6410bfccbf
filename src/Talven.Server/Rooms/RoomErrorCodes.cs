namespace Talven.Server.Rooms;

/// <summary>Codes of refused room operations, as the client reports them.</summary>
public static class RoomErrorCodes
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

/// <summary>The disconnect causes the hub itself hands out.</summary>
public static class RoomCauses
{
    public const int None = 0;
    public const int InvalidAuthentication = 11;
    public const int CustomAuthenticationFailed = 12;
    public const int AuthenticationTicketExpired = 13;
    public const int DisconnectByServerLogic = 9;
    public const int MaxCcuReached = 14;
    public const int OperationNotAllowedInCurrentState = 16;
    public const int DisconnectByOperationLimit = 18;
    public const int DisconnectByDisconnectMessage = 19;
}

/// <summary>Operations named in "OpFailed" answers.</summary>
public static class RoomOps
{
    public const int Create = 1, Join = 2, JoinRandom = 3;
}

/// <summary>Target groups of a remote call.</summary>
public static class RoomTargets
{
    public const int All = 0, Others = 1, MasterClient = 2, AllBuffered = 3, OthersBuffered = 4, AllViaServer = 5, AllBufferedViaServer = 6;
    /// <summary>Not a group: the call goes to the one actor named beside it.</summary>
    public const int Actor = 7;
}

/// <summary>How a view's ownership may change: Fixed (only the owner gives it away), Takeover (anyone takes it), Request (the owner decides).</summary>
public static class OwnershipOptions
{
    public const int Fixed = 0, Takeover = 1, Request = 2;
}
