using Talven.AppState;

namespace Talven.App.Login;

/// <summary>A login provider as the login flow uses it.</summary>
#pragma warning disable IDE1006 // a public name, kept as it is: a rename is not a style fix
public interface BaseAuthenticationProvider : IDisposable
#pragma warning restore IDE1006
{
    /// <summary>Sets the state AutoLoginUserInProgress; None with a valid access token held, TokenExpired without a stored refresh token.</summary>
    Task<TalvenUserState.LoginError> TryLoginWithRefreshToken(CancellationToken cancellationToken);

    Task Logout();

    /// <summary>A valid access token, refreshed when it has run out; none without a login.</summary>
    Task<string?> GetAccessTokenAsync(CancellationToken cancellationToken);

    bool IsReLoginRequired();

    bool CanDeleteCurrentLoggedInUser();

    Task DeleteCurrentLoggedInUser();
}
