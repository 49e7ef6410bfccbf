/*
 * Checks when the lobby manager polls the backend for its game version and what it does with the
 * answer. Both the fetch and the current version, "1", are replaced by delegates, and the fetch
 * returns a task that the test completes by hand, which lets other states change while a poll is
 * under way. The constructor ends with an idle user, so the first poll is already pending when a
 * test begins.
 */
using Talven.AppState;
using Talven.Backend.Records;
using Talven.Engine;
using Talven.Tests.Foundation.Runtime;
using Talven.Xr.Rig;
using static Talven.AppState.TalvenUserState;

namespace Talven.Tests.Xr.Rig;

/// <summary>The reception follows a backend whose game version moved on, but only while the user idles there.</summary>
public class LobbyManagerVersionTests : RuntimeTestBase
{
    private readonly TalvenUserState _user = new();
    private readonly LobbyManager _lobby;
    /// <summary>
    /// Read by the fetch delegate at the time of the call, so a new source put here serves the next
    /// poll and leaves the pending one alone.
    /// </summary>
    private TaskCompletionSource<(ApplicationSettings?, string?)> _answer = new();
    private int _polls;

    public LobbyManagerVersionTests()
    {
        new PlatformState(PlatformState.Type.PC, PlatformState.SubState.Virtual, false).Publish(true);
        _user.UserLoginState.Set(LoginState.HasAppSettings);
        _user.ConnectionState.Set(NetworkState.Connected);
        _user.SelectedWorkSpace.Set(new WorkspaceAccess { WorkspaceId = "ws" });
        var so = new SceneObject("Lobby");
        // Kept inactive until both delegates are set, so that the lobby does not start with its
        // own ones.
        so.SetActive(false);
        _lobby = so.AddComponent<LobbyManager>();
        _lobby.FetchAppSettings = () =>
        {
            _polls++;
            return _answer.Task;
        };
        _lobby.CurrentGameVersion = () => "1";
        so.SetActive(true);
        _user.Publish(true);
        Host.Step(2);
    }

    [Fact]
    public void Two_idle_moments_within_half_an_hour_poll_once()
    {
        Assert.Equal(1, _polls); // the first idle moment polls at once
        _user.OfflineMode.Set(true);
        // Leaving offline mode makes the user idle again, but the interval since the first poll
        // has not passed, so no second one starts.
        _user.OfflineMode.Set(false);
        Assert.Equal(1, _polls);
    }

    [Fact]
    public void A_new_version_that_comes_while_the_user_joins_a_room_is_postponed_and_polled_again_on_leaving()
    {
        // The first poll is still unanswered here, so version "2" arrives when the user is no
        // longer idle.
        _user.ConnectionState.Set(NetworkState.TryingToCreate);
        _answer.SetResult((new ApplicationSettings { networkGameVersion = "2" }, null));
        Host.Step(2);
        Assert.True(_lobby._forceVersionPoll);
        Assert.Equal(LoginState.HasAppSettings, _user.UserLoginState.Value);

        // Must come before the state change: the old source is completed, and the second poll
        // would receive its answer at once.
        _answer = new();
        _user.ConnectionState.Set(NetworkState.Connected);
        Assert.Equal(2, _polls); // at once, not after the interval
    }

    [Fact]
    public void A_poll_that_throws_is_logged_not_lost()
    {
        _answer.SetException(new HttpRequestException("backend down"));
        Host.Step(2);
        Assert.Contains(Lines, l => l.Type == LogType.Error && l.Text == "[Lobby] Polling the app settings failed: backend down");
    }

    [Fact]
    public void The_same_version_changes_nothing()
    {
        _answer.SetResult((new ApplicationSettings { networkGameVersion = "1" }, null));
        Host.Step(2);
        Assert.False(_lobby._forceVersionPoll);
        Assert.Equal(LoginState.HasAppSettings, _user.UserLoginState.Value);
    }
}
