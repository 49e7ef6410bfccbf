/*
 * Runs a PinManager against a scripted PIN lookup, a room list the test fills and a recorder for
 * session requests, so a code can be followed from the sending to the start or join it leads to.
 * The constructor publishes the session and preview states before it adds the manager, then waits
 * for its initialization. A test that needs a particular answer stores it in _answers, then calls
 * Send, and only after that asks for the join. The outcome is read from the PinStateHolder, from
 * _sessions and from the log.
 */
using Talven.AppState;
using Talven.Backend.Http;
using Talven.Backend.Records;
using Talven.Engine;
using Talven.Foundation.State;
using Talven.Launch;
using Talven.Multiplayer.Matchmaking;
using Talven.Tests.Lobby.Menus;
using static Talven.AppState.TalvenUserState;

namespace Talven.Tests.Launch;

/// <summary>The PIN answer in its holder, the join of a single or shared training, and the clearing on leaving.</summary>
public sealed class PinManagerTests : LobbyTestBase
{
    private readonly TalvenSessionState _session = new();
    private readonly RecordingSessions _sessions = new();
    private readonly SpacePreviewInfoState _previewState = new();
    private readonly TablePreviews _previews = new();
    private readonly RoomListMatchMaker _rooms = RoomListMatchMaker.Create();
    private readonly PinManager _manager;
    /// <summary>
    /// Keyed by the exact PIN text, hyphen included. An entry holds either a response or an error;
    /// a PIN without an entry gets the 404 from the constructor's lookup.
    /// </summary>
    private readonly Dictionary<string, (PinResponse?, TalvenHttpError?)> _answers = new();
    private readonly List<string> _sentPins = new();

    public PinManagerTests()
    {
        _session.CallbackHandler = _sessions;
        _previewState.CallbackHandler = _previews;
        _session.Publish(true);
        _previewState.Publish(true);
        _previews.Files["space-1"] = new BackendFileInfo { id = "space-1", MetaData = new CustomMetaData { Title = "Pump training" } };
        _manager = new SceneObject("Pins").AddComponent<PinManager>();
        // The lookup and the matchmaker are replaced before Init, so the manager has the test's
        // versions from its first step on.
        _manager.PinLookup = pin =>
        {
            _sentPins.Add(pin);
            return Task.FromResult(_answers.GetValueOrDefault(pin, (null, new TalvenHttpError(404, "Unknown PIN.", false))));
        };
        _manager.MatchMaker = () => _rooms;
        _manager.Init(null!);
        Host.RunUntil(() => _manager.Initialization!.IsCompleted, 20);
    }

    private PinStateHolder Pins => TalvenStateManager.GetSingleton<PinStateHolder>()!;

    /// <summary>
    /// Asks through the holder's callback handler, not the manager itself. The wait relies on
    /// SendPin having entered WaitingForResponse by the time the condition is read; otherwise it
    /// would end before the answer is in.
    /// </summary>
    private void Send(string pin)
    {
        Pins.CallbackHandler!.SendPin(pin);
        Host.RunUntil(() => Pins.PinResponseStatus.Value != PinResponseStatus.WaitingForResponse, 20);
    }

    /// <summary>
    /// Without a multiuserId the answer stands for a single-user training, with one for a shared
    /// training. space-1 is the id the constructor gave a title.
    /// </summary>
    private void AnswerValid(string pin, string? multiuserId = null) =>
        _answers[pin] = (new PinResponse { SpaceId = "space-1", MultiuserTrainingId = multiuserId }, null);

    [Fact]
    public void A_valid_answer_lands_with_its_three_fields_changed_as_one()
    {
        AnswerValid("AB-1234");
        var seen = new List<(PinResponseStatus, bool, bool)>();
        TalvenStateManager.Subscribe(this, () => seen.Add((Pins.PinResponseStatus.Value, Pins.PinResponse.Value is not null, Pins.PinResponseError.Value is not null)),
            Pins.PinResponseStatus, Pins.PinResponse, Pins.PinResponseError);
        // Drops whatever was recorded up to here, so the list holds only what the send causes.
        seen.Clear();
        Send("AB-1234");
        Assert.Equal(new[] { "AB-1234" }, _sentPins);
        Assert.Equal((PinResponseStatus.ReceivedValidResponse, true, false), seen[^1]);
        // Catches a holder whose status turns valid one notification before its response is there.
        Assert.DoesNotContain((PinResponseStatus.ReceivedValidResponse, false, false), seen);
        TalvenStateManager.ClearAllSubscriptions(this);
    }

    [Theory]
    [InlineData(404)]
    [InlineData(410)]
    public void A_refused_code_keeps_the_error_for_the_prompt(int status)
    {
        _answers["TV-0410"] = (null, new TalvenHttpError(status, "gone", false));
        Send("TV-0410");
        Assert.Equal(PinResponseStatus.ReceivedInvalidResponse, Pins.PinResponseStatus.Value);
        Assert.Null(Pins.PinResponse.Value);
        Assert.Equal(status, (int)Pins.PinResponseError.Value!.StatusCode);
    }

    [Fact]
    public void A_single_user_training_starts_at_once_without_a_room_list()
    {
        AnswerValid("AB-1234");
        Send("AB-1234");
        Pins.CallbackHandler!.JoinSpaceFromPinResponse();
        Host.RunUntil(() => _sessions.Sent.Count > 0, 20);
        Assert.Equal(new[] { "start space-1 'Pump training' 25" }, _sessions.Sent);
        Assert.Equal("", _sessions.LastPassword);
        Assert.Empty(_sessions.LastLobby!);
    }

    [Fact]
    public void The_first_trainee_of_a_shared_training_creates_the_room_the_next_one_joins()
    {
        AnswerValid("AB-1234", "mu-7");
        Send("AB-1234");
        // The list counts as received but has no room for mu-7 yet, so the first request has to be
        // a start.
        _rooms.HasRooms = true;
        Pins.CallbackHandler!.JoinSpaceFromPinResponse();
        Host.RunUntil(() => _sessions.Sent.Count > 0, 20);
        Assert.Equal("start space-1 'Pump training' 25", _sessions.Sent[0]);
        Assert.Equal(new Dictionary<string, string> { [CMDLineParamManager.TrainingMultiuserProperty] = "mu-7" }, _sessions.LastLobby);
        Assert.Equal("mu-7", _sessions.LastPassword);

        // The room carries a copy of the lobby properties the first request sent. The second
        // request becomes a join only if the manager searches by the same property it wrote.
        _rooms.Rooms = new[] { new RoomEntry("Pump training", 25, 1, true, "mu-7", new Dictionary<string, string>(_sessions.LastLobby!)) };
        Pins.CallbackHandler.JoinSpaceFromPinResponse();
        Host.RunUntil(() => _sessions.Sent.Count > 1, 20);
        Assert.Equal("join Pump training", _sessions.Sent[1]);
        Assert.Equal("mu-7", _sessions.LastPassword);

        _sessions.LastFailureCallback!();
        Assert.Equal(PinResponseStatus.Idle, Pins.PinResponseStatus.Value);
        Assert.Contains(Log.Lines, l => l.Text == "[PinManager] Failed to join training session");
    }

    [Fact]
    public void No_room_list_in_time_leaves_the_code_valid()
    {
        _manager.RoomListWaitSeconds = 0.05f;
        AnswerValid("AB-1234", "mu-7");
        Send("AB-1234");
        // Calls the method that returns a task, because the handler's join returns nothing that
        // would show when the attempt has given up.
        Host.Wait(_manager.TryJoinSpaceFromPinResponse(Pins.PinResponse.Value!));
        Assert.Empty(_sessions.Sent);
        Assert.Equal(PinResponseStatus.ReceivedValidResponse, Pins.PinResponseStatus.Value);
    }

    [Fact]
    public void A_space_that_cannot_be_found_resets_the_code()
    {
        // The PIN itself is accepted, but no preview is stored for the space "gone". Unlike a late
        // room list, this takes the code back to Idle.
        _answers["AB-1234"] = (new PinResponse { SpaceId = "gone" }, null);
        Send("AB-1234");
        Pins.CallbackHandler!.JoinSpaceFromPinResponse();
        Host.RunUntil(() => Pins.PinResponseStatus.Value == PinResponseStatus.Idle, 20);
        Assert.Empty(_sessions.Sent);
    }

    [Fact]
    public void Start_without_a_valid_answer_only_resets()
    {
        // ZZ-0000 has no entry, so the holder starts with the 404 as its error, which the join
        // request then has to clear.
        Send("ZZ-0000");
        Pins.CallbackHandler!.JoinSpaceFromPinResponse();
        // A fixed number of steps, since a request that must not come gives nothing to wait for.
        Host.Step(2);
        Assert.Equal(PinResponseStatus.Idle, Pins.PinResponseStatus.Value);
        Assert.Null(Pins.PinResponseError.Value);
        Assert.Empty(_sessions.Sent);
    }

    [Theory]
    [InlineData(NetworkState.Connected, true)]
    [InlineData(NetworkState.Created, true)]
    [InlineData(NetworkState.Joined, true)]
    [InlineData(NetworkState.Leaving, false)]
    [InlineData(NetworkState.Disconnected, false)]
    [InlineData(NetworkState.TryingToJoinLobby, false)]
    public void Leaving_or_losing_the_connection_clears_a_valid_code(NetworkState state, bool kept)
    {
        User.ConnectionState.Set(NetworkState.Joined);
        AnswerValid("AB-1234");
        Send("AB-1234");
        // In the Joined row the same value is set again, which must not cost the code either.
        User.ConnectionState.Set(state, true);
        Host.Step();
        Assert.Equal(kept, Pins.PinResponseStatus.Value == PinResponseStatus.ReceivedValidResponse);
        Assert.Equal(kept, Pins.PinResponse.Value is not null);
    }
}
