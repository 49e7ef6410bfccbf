using Talven.App.Login;
using Talven.AppState;
using Talven.Tests.App.Login.SecondRoute;
using Talven.Tests.Backend.Http;
using static Talven.AppState.TalvenUserState;

namespace Talven.Tests.App.Login;

/// <summary>The access-token gate both login providers hand their tokens out through.</summary>
public class TokenRefreshGateTests : BackendTestBase
{
    private readonly ManualClock _clock = new();
    private readonly LoginHarness _harness = new();
    private readonly TokenRefreshGate _gate;
    private Authentication.LoginResponse? _held;
    private TaskCompletionSource<LoginError>? _pending;
    private int _refreshes;

    public TokenRefreshGateTests()
    {
        _gate = new TokenRefreshGate(_harness.Authentication, () => _held, _ =>
        {
            _refreshes++;
            _pending = new TaskCompletionSource<LoginError>();
            return _pending.Task;
        }) { Clock = _clock };
    }

    private Authentication.LoginResponse Answer(string access) =>
        new() { AccessToken = access, RefreshToken = "r", ExpiresIn = 600, Issued = _gate.LocalNow };

    [Fact]
    public void AHeldTokenIsHandedOutUntil30SecondsBeforeItsEndByTheGatesClock()
    {
        _held = Answer("a1");
        var first = _gate.GetAccessTokenAsync(default);
        Assert.Same(first, _gate.GetAccessTokenAsync(default)); // no allocation per call
        Assert.Equal("a1", Host.Wait(first));
        _clock.Advance(TimeSpan.FromSeconds(569));
        Assert.Equal("a1", Host.Wait(_gate.GetAccessTokenAsync(default)));
        Assert.Equal(0, _refreshes);

        _clock.Advance(TimeSpan.FromSeconds(1));
        var renewed = _gate.GetAccessTokenAsync(default);
        Assert.Equal(1, _refreshes);
        _held = Answer("a2");
        _pending!.SetResult(LoginError.None);
        Assert.Equal("a2", Host.Wait(renewed));
    }

    [Fact]
    public void CallersDuringARefreshJoinItAndTheNextExpiryStartsANewOne()
    {
        var a = _gate.GetAccessTokenAsync(default);
        var b = _gate.GetAccessTokenAsync(default);
        Assert.True(_gate.IsRefreshing);
        Assert.Equal(1, _refreshes);
        _held = Answer("a1");
        _pending!.SetResult(LoginError.None);
        Assert.Equal("a1", Host.Wait(a));
        Assert.Equal("a1", Host.Wait(b));
        Assert.False(_gate.IsRefreshing);

        _clock.Advance(TimeSpan.FromHours(1));
        _ = _gate.GetAccessTokenAsync(default);
        Assert.Equal(2, _refreshes);
    }

    [Theory]
    [InlineData(LoginError.TokenExpired, "Session expired.")]
    [InlineData(LoginError.UnknownError, "")]
    [InlineData(LoginError.ServerNotResponding, "")]
    public void AFailedRefreshGivesNoTokenAndOnlyARefusedOneEndsTheSession(LoginError result, string errorText)
    {
        _held = Answer("old");
        _clock.Advance(TimeSpan.FromHours(1));
        var token = _gate.GetAccessTokenAsync(default);
        _pending!.SetResult(result);
        Assert.Null(Host.Wait(token)); // the run-out token would only be refused
        var user = _harness.State;
        Assert.Equal(errorText == "" ? LoginError.None : result, user.LatestLoginError.Value);
        Assert.Equal(errorText, user.LatestErrorText.Value);
        Assert.False(_gate.IsRefreshing);
    }

    [Fact]
    public void ARefusedRefreshWithNoSessionHeldReportsNoExpiry()
    {
        // An offline start asks for a token before anybody signed in: no "Session expired." for a session never held.
        var token = _gate.GetAccessTokenAsync(default);
        _pending!.SetResult(LoginError.TokenExpired);
        Assert.Null(Host.Wait(token));
        Assert.Equal(LoginError.None, _harness.State.LatestLoginError.Value);
    }

    [Fact]
    public void ARefreshThatThrowsReachesEveryCallerAndTheNextCallTriesAgain()
    {
        var a = _gate.GetAccessTokenAsync(default);
        var b = _gate.GetAccessTokenAsync(default);
        _pending!.SetException(new HttpRequestException("down"));
        Assert.Throws<HttpRequestException>(() => Host.Wait(a));
        Assert.Throws<HttpRequestException>(() => Host.Wait(b));
        Assert.False(_gate.IsRefreshing);
        _ = _gate.GetAccessTokenAsync(default);
        Assert.Equal(2, _refreshes);
    }
}
