using Talven.AppState;

namespace Talven.App.Login;

/// <summary>
/// A provider's access tokens on demand: the held one while it is valid, else one refresh that every caller in the
/// meantime joins. A refused refresh ends a session that was held with "Session expired.".
/// </summary>
public sealed class TokenRefreshGate
{
    private readonly Authentication _authentication;
    private readonly Func<Authentication.LoginResponse?> _held;
    private readonly Func<CancellationToken, Task<TalvenUserState.LoginError>> _refresh;
    private Task<TalvenUserState.LoginError>? _activeRefresh;

    // The fast path's answer, made once per token answer so handing out a held token allocates nothing.
    private Authentication.LoginResponse? _answeredFor;
    private Task<string?>? _heldAnswer;

    /// <param name="held">the token answer the provider holds now</param>
    /// <param name="refresh">renews the held answer with its refresh token</param>
    public TokenRefreshGate(Authentication authentication, Func<Authentication.LoginResponse?> held,
        Func<CancellationToken, Task<TalvenUserState.LoginError>> refresh)
    {
        _authentication = authentication;
        _held = held;
        _refresh = refresh;
    }

    /// <summary>The wall clock token lifetimes are measured with; tests move it.</summary>
    public TimeProvider Clock { get; set; } = TimeProvider.System;

    /// <summary>The local time, the clock token answers are stamped with.</summary>
    public DateTime LocalNow => Clock.GetLocalNow().DateTime;

    public bool IsRefreshing => _activeRefresh is not null;

    public bool IsValid(Authentication.LoginResponse? answer) => answer is not null && answer.Expires > LocalNow;

    public Task<string?> GetAccessTokenAsync(CancellationToken cancellationToken)
    {
        var held = _held();
        if (!IsValid(held)) return RefreshAndGetAccessTokenAsync(cancellationToken);
        if (!ReferenceEquals(held, _answeredFor))
        {
            _answeredFor = held;
            _heldAnswer = Task.FromResult(held!.AccessToken);
        }
        return _heldAnswer!;
    }

    private async Task<string?> RefreshAndGetAccessTokenAsync(CancellationToken cancellationToken)
    {
        // Without a held answer there was no session to end (an offline start, nobody signed in yet).
        bool hadSession = _held() is not null;
        var refresh = _activeRefresh;
        if (refresh is null) _activeRefresh = refresh = _refresh(cancellationToken);
        TalvenUserState.LoginError result;
        try
        {
            result = await refresh;
        }
        finally
        {
            if (ReferenceEquals(_activeRefresh, refresh)) _activeRefresh = null;
        }
        switch (result)
        {
            case TalvenUserState.LoginError.None:
                return _held()?.AccessToken;
            case TalvenUserState.LoginError.TokenExpired:
                // An expired token is no token: the caller would only be refused with it.
                if (hadSession) _authentication.SetError(TalvenUserState.LoginError.TokenExpired, "Session expired.");
                return null;
            default:
                return null;
        }
    }
}
