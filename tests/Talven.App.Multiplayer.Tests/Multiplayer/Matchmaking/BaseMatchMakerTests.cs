/*
 * Checks what the base matchmaker does without a room service: raising state, error and
 * reconnection changes, calling subscribers on a join and keeping a single instance in
 * MatchMakerReference. Probe opens the protected setters, so a test plays the part of an
 * implementation and watches the events. The last test covers the room names proposed on a retry.
 * Registration and removal of matchmakers run through the engine host, so tests that destroy
 * something step the host before they look.
 */
using Talven.Engine;
using Talven.Engine.Testing;
using Talven.Multiplayer.Matchmaking;
using Talven.Tests.Foundation;

namespace Talven.Tests.Multiplayer.Matchmaking;

public sealed class BaseMatchMakerTests : IDisposable
{
    private readonly EngineTestHost _host = new();
    private readonly LogCapture _logs = new(reset: false);

    /// <summary>The base alone, with its setters reachable.</summary>
    private sealed class Probe : BaseMatchMaker
    {
        public void Set(ConnectionState s) => SetState(s);
        public void Error(MatchmakerErrorCode c, string? m) => SetError(c, m);
        public void Reconnecting(bool r) => SetReconnecting(r);
        /// <summary>
        /// Signals a completed join directly, apart from the state set through Set.
        /// </summary>
        public void Succeed() => FireConnectSucceeded();
    }

    private static Probe NewProbe(string name = "MM") => new SceneObject(name).AddComponent<Probe>();

    [Fact]
    public void Connection_state_groups_follow_the_signed_values()
    {
        // As signed numbers both are negative: -2147483648 plus 524288 here and plus 65536 below.
        // Changing the underlying type or the values would break comparisons that rely on the
        // sign.
        Assert.Equal(-2146959360, (int)ConnectionState.Unauthenticated);
        Assert.Equal(-2147418112, (int)ConnectionState.TryingToGetMultiplayerCredentials);
        Assert.All(new[] { ConnectionState.Unauthenticated, ConnectionState.OfflineMode, ConnectionState.TryingToJoinLobby },
            s => Assert.False(s.IsConnectedGroup()));
        Assert.All(new[] { ConnectionState.Connected, ConnectionState.Leaving, ConnectionState.Dummy_All }, s => Assert.True(s.IsConnectedGroup()));
        // No member is named for zero, so its text is the digit. The cleared error has this same
        // text.
        Assert.Equal("0", ((MatchmakerErrorCode)0).ToString());
    }

    [Fact]
    public void State_changes_are_logged_and_raised_once()
    {
        var mm = NewProbe();
        var seen = new List<(ConnectionState, ConnectionState)>();
        // The handler receives the new state first and the old one second.
        mm.ConnectionStateChanged += (n, o) => seen.Add((n, o));
        mm.Set(ConnectionState.TryingToConnect);
        // Setting the same state again neither raises the event nor writes a log line.
        mm.Set(ConnectionState.TryingToConnect);
        Assert.Equal([(ConnectionState.TryingToConnect, ConnectionState.Disconnected)], seen);
        Assert.Single(_logs.Infos, l => l.Contains("ConnectionState changed from Disconnected to TryingToConnect"));
    }

    [Fact]
    public void Clearing_the_error_always_raises_with_the_text_zero()
    {
        var mm = NewProbe();
        Assert.Equal("", mm.LatestErrorMessage);
        var seen = new List<(MatchmakerErrorCode, string)>();
        mm.ErrorCodeChanged += (c, m) => seen.Add((c, m));
        mm.ClearLatestErrorCode();
        // Unlike a state, an error is raised again even when it is already cleared, so two calls
        // give two entries.
        mm.ClearLatestErrorCode();
        Assert.Equal([((MatchmakerErrorCode)0, "0"), ((MatchmakerErrorCode)0, "0")], seen);
        Assert.Equal("0", mm.LatestErrorMessage);
        Assert.Contains("[Matchmaking] SetError: 0", _logs.Infos);
    }

    [Fact]
    public void Ending_a_reconnection_clears_the_error_but_a_repeated_end_does_not()
    {
        var mm = NewProbe();
        var changes = new List<bool>();
        mm.OnReconnectChanged += changes.Add;
        mm.Error(MatchmakerErrorCode.FailedToConnect, "lost");
        // Reconnecting is already false, so this is no change and the error stays.
        mm.Reconnecting(false);
        Assert.Equal(MatchmakerErrorCode.FailedToConnect, mm.LatestErrorCode);
        mm.Reconnecting(true);
        // Going from true to false ends a reconnection, which raises the event and clears the
        // error.
        mm.Reconnecting(false);
        Assert.Equal([true, false], changes);
        Assert.Equal(0, (int)mm.LatestErrorCode);
    }

    [Fact]
    public void Subscribing_while_connected_calls_at_once_and_at_every_later_join()
    {
        var mm = NewProbe();
        int calls = 0;
        mm.SubscribeToConnected(() => calls++);
        Assert.Equal(0, calls);
        // Changing the state alone does not call earlier subscribers: calls stays 0 until Succeed.
        mm.Set(ConnectionState.Connected);
        int late = 0;
        // The state is already Connected, so this subscriber is called at once. Succeed then
        // reaches both, which gives 0 + 1 for the first and 1 + 1 for the second.
        mm.SubscribeToConnected(() => late++);
        Assert.Equal(1, late);
        mm.Succeed();
        Assert.Equal((1, 2), (calls, late));
    }

    [Fact]
    public void The_base_has_no_room_properties_and_fails_the_implementations_operations()
    {
        var mm = NewProbe();
        Assert.False(mm.TryGetRoomProperty("k", out int value, 42));
        // The base finds nothing and leaves the out value at 0, not at the 42 passed in.
        Assert.Equal(0, value);
        Assert.Null(mm.GetRawRoomNames());
        Assert.Throws<NotImplementedException>(() => mm.LeaveRoom());
        Assert.Throws<NotImplementedException>(() => mm.GetOtherPlayerIds());
    }

    [Fact]
    public void A_second_matchmaker_removes_its_own_object()
    {
        var first = NewProbe("First");
        Assert.Same(first, MatchMakerReference.Implementation);
        var second = NewProbe("Second");
        // The second object is gone after a step, with its whole scene object and not just the
        // component, while the reference stays with the first.
        _host.Step();
        Assert.False(second.SceneObject);
        Assert.True(first.SceneObject);
        Assert.Same(first, MatchMakerReference.Implementation);
        EngineObject.Destroy(first.SceneObject);
        _host.Step();
        Assert.Null(MatchMakerReference.Implementation);
    }

    [Fact]
    public void The_reference_finds_a_matchmaker_in_the_loaded_scenes()
    {
        var mm = NewProbe();
        // With the stored reference cleared, the getter has to search the scenes and finds the
        // living matchmaker.
        MatchMakerReference.Implementation = null;
        Assert.Same(mm, MatchMakerReference.Implementation);
    }

    [Fact]
    public void A_proposed_room_name_carries_the_retry_count_unless_empty()
    {
        // A count of 3 is appended as " (3)", while 0 leaves the name as it is. An empty name
        // stays empty whatever the count.
        var holder = new RoomCreateJoinStateHolder { RoomName = "Team room", RetryCount = 3 };
        Assert.Equal("Team room (3)", holder.GetProposedRoomName());
        holder.RetryCount = 0;
        Assert.Equal("Team room", holder.GetProposedRoomName());
        Assert.Equal("", new RoomCreateJoinStateHolder { RoomName = "", RetryCount = 5 }.GetProposedRoomName());
    }

    public void Dispose()
    {
        // The log capture ends before the host it was created after.
        _logs.Dispose();
        _host.Dispose();
    }
}
