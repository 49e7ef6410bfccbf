using Talven.AppState;

namespace Talven.App.Login.Panel;

/// <summary>The backend's answer to which route an e-mail address signs in by.</summary>
public sealed record UserLoginFlowTypeResult
{
    public TalvenUserState.UserLoginType UserLoginType { get; init; } = TalvenUserState.UserLoginType.Unknown;
    public TalvenUserState.UserState UserState { get; init; } = TalvenUserState.UserState.Unconfirmed;
    public bool IsEditLocked { get; init; }

    /// <summary>The answer's body and status, compared in the backend's order (the unconfirmed ones count whatever the status).</summary>
    public static UserLoginFlowTypeResult From(int status, string? body) => body switch
    {
        "ENTRAID_UNCONFIRMED" => new() { UserLoginType = TalvenUserState.UserLoginType.EntraId, UserState = TalvenUserState.UserState.Unconfirmed },
        "IDSRV_UNCONFIRMED" => new() { UserLoginType = TalvenUserState.UserLoginType.IdentityServer, UserState = TalvenUserState.UserState.Unconfirmed },
        _ when status != 200 => new() { UserLoginType = TalvenUserState.UserLoginType.Unknown, UserState = TalvenUserState.UserState.Unknown },
        "ENTRAID" => new() { UserLoginType = TalvenUserState.UserLoginType.EntraId, UserState = TalvenUserState.UserState.Confirmed },
        "IDSRV" => new() { UserLoginType = TalvenUserState.UserLoginType.IdentityServer, UserState = TalvenUserState.UserState.Confirmed },
        "IDSRV_EDITLOCKED" => new() { UserLoginType = TalvenUserState.UserLoginType.IdentityServer, UserState = TalvenUserState.UserState.Confirmed, IsEditLocked = true },
        _ => new() { UserLoginType = TalvenUserState.UserLoginType.IdentityServer, UserState = TalvenUserState.UserState.Confirmed },
    };

    public static bool IsKnownAnswer(string? body) => body is "ENTRAID_UNCONFIRMED" or "IDSRV_UNCONFIRMED" or "ENTRAID" or "IDSRV" or "IDSRV_EDITLOCKED";
}
