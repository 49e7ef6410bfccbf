/*
 * Tests how MeetingsManager classifies meetings by time, when it raises the notify flag and how it
 * fetches the list. The constructor brings the user state to a connected login in the fixture's
 * workspace, then creates the manager, gives it a manual clock and calls Init. From there the
 * tests drive it in two ways: directly through its methods, or through the callback handler of the
 * shared MeetingsStateHolder, where the results are read. Time moves by advancing the clock.
 */
using Talven.AppState;
using Talven.Backend.Records;
using Talven.Engine;
using Talven.Foundation.State;
using Talven.Lobby.Menus;
using Talven.Tests.App.Login.SecondRoute;
using Talven.Tests.Backend.Queue;
using Talven.Tests.Server;
using LoginState = Talven.AppState.TalvenUserState.LoginState;

namespace Talven.Tests.Lobby.Menus;

public class MeetingsManagerTests : BackendServerTestBase
{
    private readonly ManualClock _clock = new();
    private readonly TalvenUserState _user = new();
    private readonly MeetingsManager _manager;
    private readonly MeetingsStateHolder _state;

    public MeetingsManagerTests(BackendServerFixture server) : base(server)
    {
        _user.SelectedWorkSpace.Set(new WorkspaceAccess { WorkspaceId = ServerFixture.Workspace });
        _user.UserLoginState.Set(LoginState.HasAppSettings);
        _user.ConnectionState.Set(TalvenUserState.NetworkState.Connected);
        _user.Publish(true);
        _manager = new SceneObject("Meetings").AddComponent<MeetingsManager>();
        _manager.Clock = _clock;
        _manager.Init(Storage);
        _state = TalvenStateManager.GetSingleton<MeetingsStateHolder>()!;
    }

    /// <summary>
    /// Start and end are offsets in minutes from the manual clock's present time, so the same
    /// arguments give later absolute times once the clock has been advanced.
    /// </summary>
    private TalvenMeeting Meeting(string id, double startMinutes, double endMinutes, string workspace = ServerFixture.Workspace) => new()
    {
        id = id, workspace = workspace, startTimeUtc = _clock.Now.UtcDateTime.AddMinutes(startMinutes), endTimeUtc = _clock.Now.UtcDateTime.AddMinutes(endMinutes),
    };

    /// <summary>
    /// The rows sit on the borders. A start 14.5 minutes away is inside the 15 minute threshold,
    /// while exactly 15 is still Planned. A meeting ending at this very moment still counts as
    /// Started, and one minute later it is Expired.
    /// </summary>
    [Theory]
    [InlineData(14.5, 60, MeetingState.AboutToStart)]
    [InlineData(15, 60, MeetingState.Planned)]
    [InlineData(0, 60, MeetingState.Started)]
    [InlineData(-30, 0, MeetingState.Started)]
    [InlineData(-30, -1, MeetingState.Expired)]
    public void A_meeting_is_classified_by_the_clock_and_the_threshold(double start, double end, MeetingState expected) =>
        Assert.Equal(expected, _manager.GetCurrentMeetingState(Meeting("m", start, end)));

    /// <summary>
    /// The flag is not reset between calls, so a False that follows a True means it was lowered in
    /// the course of the second evaluation.
    /// </summary>
    private bool Evaluate(params TalvenMeeting[] meetings)
    {
        Do(() => _manager.EvaluateAsync(meetings));
        return _state.ShouldNotifyUser.Value;
    }

    [Fact]
    public void Only_a_change_of_an_own_workspace_meeting_to_about_to_start_or_started_notifies_once()
    {
        Assert.False(Evaluate(Meeting("other", 5, 60, "ws-other"), Meeting("planned", 40, 60)));
        Assert.True(Evaluate(Meeting("soon", 5, 60)));
        Assert.False(Evaluate(Meeting("soon", 5, 60)));
        // With the clock 30 minutes on, offsets 10 and 30 give the same absolute times as 40 and
        // 60 did before. The meeting is unchanged and moves from Planned to AboutToStart through
        // the clock alone.
        _clock.Advance(TimeSpan.FromMinutes(30));
        Assert.True(Evaluate(Meeting("planned", 10, 30)));

        // A new workspace evaluates afresh.
        _user.UserLoginState.Set(LoginState.SelectedWorkSpace);
        _user.UserLoginState.Set(LoginState.HasAppSettings);
        Assert.True(Evaluate(Meeting("soon", 5, 60)));
    }

    [Fact]
    public void A_notice_waits_for_the_connection_and_a_workspace_change_meanwhile_drops_it()
    {
        _user.ConnectionState.Set(TalvenUserState.NetworkState.TryingToConnect);
        _state.CallbackHandler!.EvaluateWhetherToNotifyUser(new[] { Meeting("soon", 5, 60) });
        Host.Step(5);
        Assert.False(_state.ShouldNotifyUser.Value);
        _user.ConnectionState.Set(TalvenUserState.NetworkState.Joined);
        Until(() => _state.ShouldNotifyUser.Value);

        _state.ShouldNotifyUser.Set(false);
        _user.ConnectionState.Set(TalvenUserState.NetworkState.TryingToConnect);
        // The evaluation is left pending here so the workspace can change before the connection
        // returns. Waiting for it to end below keeps the final False from being read too early.
        var evaluation = _manager.EvaluateAsync(new[] { Meeting("second", 5, 60) });
        _user.SelectedWorkSpace.Set(new WorkspaceAccess { WorkspaceId = "ws-other" });
        _user.ConnectionState.Set(TalvenUserState.NetworkState.Connected);
        Host.Wait(evaluation);
        Assert.False(_state.ShouldNotifyUser.Value);
    }

    [Fact]
    public void A_newer_fetch_cancels_the_older_and_the_list_is_written_once()
    {
        int written = 0;
        TalvenStateManager.Subscribe(this, () => written++, _state.Meetings);
        // Zeroed after subscribing, so a call made by the subscription itself would not count as a
        // write.
        written = 0;
        Do(async () =>
        {
            _state.CallbackHandler!.FetchMeetings();
            _state.CallbackHandler.FetchMeetings();
            await Task.Yield();
        });
        // The two answers come in either order: both fetches have ended once the newer wrote and the older was dropped.
        Until(() => written > 0 && Texts.Contains("[MeetingsManager] Cancelling old meetings fetch request."));
        Assert.Equal(1, written);
        Assert.Single(Texts, t => t == "[MeetingsManager] Cancelling old meetings fetch request.");
        Assert.NotNull(_state.Meetings.Value);
        TalvenStateManager.ClearAllSubscriptions(this);
    }
}
