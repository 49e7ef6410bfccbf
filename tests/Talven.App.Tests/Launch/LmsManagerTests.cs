/*
 * Drives LmsManager through hand-published state holders and a fake room, with no backend behind
 * it. The constructor fills and publishes the user, pin and procedure states, hands the manager
 * its spaces and room, and waits until its initialization has finished. A test then raises space
 * events or changes a state, and checks the tracker twice: its status in LmsStateHolder at once,
 * and its events later in the session's JSON file, which is written off the main thread.
 * EndpointsReady stays false, so queued events remain in that file for Queued to read.
 */
using Newtonsoft.Json.Linq;
using Talven.AppState;
using Talven.Backend.Records;
using Talven.Common.Procedures;
using Talven.Content.Spaces;
using Talven.Engine;
using Talven.Foundation.State;
using Talven.Launch;
using Talven.Multiplayer.Matchmaking;
using Talven.Procedures.Editor;
using Talven.Procedures.Player;
using Talven.Tests.UI;
using Talven.UI.PopupSystem;
using static Talven.AppState.TalvenUserState;

namespace Talven.Tests.Launch;

/// <summary>The training tracker: which spaces and codes start a training, the events it queues, the summary and the stop.</summary>
public sealed class LmsManagerTests : PopupTestBase
{
    /// <summary>
    /// A matchmaker whose room properties are a plain dictionary, so a test decides which content
    /// space the room claims to be in.
    /// </summary>
    private sealed class RoomProperties : BaseMatchMaker
    {
        public readonly Dictionary<string, string> Properties = new();
        public int Left;

        public override bool TryGetRoomProperty<T>(object key, out T value, T defaultValue)
        {
            // Both conditions must hold: a key that is present but asked for as anything other
            // than a string still gives the caller's default and false.
            if (Properties.TryGetValue((string)key, out var text) && text is T typed)
            {
                value = typed;
                return true;
            }
            value = defaultValue;
            return false;
        }

        public override void LeaveRoom() => Left++;
    }

    private readonly TalvenUserState _user = new();
    private readonly PinStateHolder _pins = new();
    private readonly ProcedureManagerState _procedures = new();
    private readonly RoomProperties _room;
    private readonly ContentSpaceManager _spaces;
    private readonly LmsManager _manager;

    public LmsManagerTests()
    {
        _user.UserLoginName.Set("trainee@example.test");
        _user.SelectedWorkSpace.Set(new WorkspaceAccess { WorkspaceId = "ws-1" });
        // The trainee counts as in the room from the start, so that a later change to Connected is
        // seen as leaving it.
        _user.ConnectionState.Set(NetworkState.Joined);
        _user.Publish(true);
        _pins.Publish(true);
        _procedures.Publish(true);
        _room = new SceneObject("Rooms").AddComponent<RoomProperties>();
        _spaces = new SceneObject("Spaces").AddComponent<ContentSpaceManager>();
        _manager = new SceneObject("Lms").AddComponent<LmsManager>();
        // The passes never reach a backend here: what the tracker queued stays in the session file to be read.
        _manager.BackendManagerFactory = storage => new LmsBackendManager(storage) { EndpointsReady = () => false };
        _manager.Init(_spaces, null, _room);
        // Initialization finishes only over some steps, and a space raised before that could reach
        // a tracker that is not ready, so no test body runs until it is done.
        Host.RunUntil(() => _manager.Initialization!.IsCompleted, 20, "the tracker's holders");
    }

    private LmsStateHolder Lms => TalvenStateManager.GetSingleton<LmsStateHolder>()!;

    /// <summary>
    /// Needs a running training: CurrentTrainingSession is null before a start and after a stop,
    /// and this would then throw.
    /// </summary>
    private string SessionId => _manager.CurrentTrainingSession!.TrainingSessionId;

    /// <summary>
    /// Takes the id as an argument rather than using the current session, so the file can still be
    /// read once the training has stopped and its session is null.
    /// </summary>
    private string FileOf(string id) => Path.Combine(_manager.BackendManager!.StoredTrainingsPath, id + ".json");

    /// <summary>
    /// Polls the session file until it holds at least the given number of events, then returns
    /// everything found, in file order. More events than asked for are returned too, so a caller
    /// that compares the whole list also proves that nothing else was queued by then.
    /// </summary>
    private List<(string Type, string? Payload)> Queued(string id, int atLeast)
    {
        List<(string, string?)> seen = new();
        Host.RunUntil(() =>
        {
            try
            {
                var json = JObject.Parse(File.ReadAllText(FileOf(id)));
                seen = json["LmsReport"]!["reports"]!.Select(e => ((string)e["type"]!, (string?)e["payload"])).ToList();
                return seen.Count >= atLeast;
            }
            catch (Exception e) when (e is IOException or Newtonsoft.Json.JsonException)
            {
                // The file may not exist yet or may be caught in the middle of a write. Both count
                // as not there yet, and the next step reads it afresh.
                return false;
            }
        }, 120, TimeSpan.FromSeconds(20), atLeast + " queued events");
        return seen;
    }

    /// <summary>
    /// Acts out a space load. The file record is put in place before the event is raised, so that a
    /// handler can read its tags; without a record there are no tags to start a training from. The
    /// steps afterwards let work deferred by the handlers run.
    /// </summary>
    private void LoadSpace(BackendFileInfo? file = null)
    {
        _spaces.LoadedSpaceFile = file;
        _spaces.RaiseContentSpaceLoading(new SceneObject("Space").AddComponent<ContentSpace>());
        Host.Step(3);
    }

    /// <summary>
    /// Starts a training by code: the pin response is set before the space loads, and the load
    /// carries no file record, so only the pin can be the cause. Passing a null target leaves no
    /// space whose activation would complete the training, which suits tests that end it by a
    /// procedure or not at all.
    /// </summary>
    private void JoinWithPin(string? target = "space-target", bool? popup = true)
    {
        _pins.PinResponse.Set(new PinResponse { TrainingSessionId = "pin-session", SpaceId = "space-1", TargetSpaceId = target, ShowCompletedPopup = popup });
        LoadSpace();
    }

    /// <summary>
    /// Tells the summary from other popups by its header, and gives null while none is open, which
    /// the waits below rely on.
    /// </summary>
    private TalvenPopup? CompletedPopup() =>
        EngineObject.FindObjectsByType<TalvenPopup>().FirstOrDefault(p => p.HeaderText?.Text == LmsManager.TrainingCompleteHeader);

    [Fact]
    public void A_training_code_starts_without_a_tag_and_completes_in_its_target_space_with_the_summary()
    {
        JoinWithPin();
        Assert.Equal(LmsTrainingStatus.InProgress, Lms.TrainingStatus.Value);
        Assert.Equal("pin-session", SessionId);
        Assert.Equal("pin-session", _manager.BackendManager!.CurrentSessionId);
        Assert.Equal(new[] { "JOINED_SPACE" }, Queued("pin-session", 1).Select(e => e.Type));

        // Activating a space is not enough by itself: the room property must equal the pin's
        // target, so this first activation leaves the training running.
        _room.Properties[TalvenSessionProperties.Conference_ContentSpaceKey] = "another-space";
        _spaces.RaiseContentSpaceActivated();
        Assert.Equal(LmsTrainingStatus.InProgress, Lms.TrainingStatus.Value);

        _room.Properties[TalvenSessionProperties.Conference_ContentSpaceKey] = "space-target";
        _spaces.RaiseContentSpaceActivated();
        Assert.Equal(LmsTrainingStatus.Completed, Lms.TrainingStatus.Value);
        // The summary's delay is timed here, before the wait for the file: that wait steps as many frames as a busy machine takes.
        float completedAt = Time.CurrentTime;
        Host.RunUntil(() => CompletedPopup() is not null, 240, "the completion popup");
        Assert.InRange(Time.CurrentTime - completedAt, LmsManager.CompletedPopupDelay - 0.01f, LmsManager.CompletedPopupDelay + 0.25f);
        // The whole list is compared, so it also shows that a training started by code queues no
        // STARTED_GENERIC_TRAINING, unlike one started by a tag.
        Assert.Equal(new[] { "JOINED_SPACE", "COMPLETED_GENERIC_TRAINING" }, Queued("pin-session", 2).Select(e => e.Type));
        var popup = CompletedPopup()!;
        Assert.Equal("You can now exit to the main menu or continue exploring this training.", popup.MessageText!.Text);
        Assert.Equal(new[] { "Ok", "Exit" }, Enumerable.Range(0, 2).Select(i => SlotText(popup, i)));
    }

    [Fact]
    public void Leaving_the_room_sends_LEFT_SPACE_clears_the_launch_data_and_frees_the_running_file()
    {
        // Launch data is set first so that the comparison with default further down proves a
        // clearing; without this it would hold from the start.
        Lms.ScormPackageInfo.Set(new ScormPackageInfo("1", "pkg", "1", "lms", "l", "L"));
        JoinWithPin();
        // Going from Joined to Connected is what the tracker takes as leaving the room. The status
        // and session are checked without a step, so the stop must happen within this call.
        _user.ConnectionState.Set(NetworkState.Connected);
        Assert.Equal(LmsTrainingStatus.Disabled, Lms.TrainingStatus.Value);
        Assert.Null(_manager.CurrentTrainingSession);
        Assert.Equal(default, Lms.ScormPackageInfo.Value);
        Assert.Equal(new[] { "JOINED_SPACE", "LEFT_SPACE" }, Queued("pin-session", 2).Select(e => e.Type));
        // The id clears once the queued writes let go of the file, which they do on the pool.
        Host.RunUntil(() => _manager.BackendManager!.CurrentSessionId is null, 60, TimeSpan.FromSeconds(20), "the running id cleared");
    }

    [Fact]
    public void A_tagged_space_starts_a_generic_training_with_the_launch_data_and_an_untagged_one_none()
    {
        // An empty tag list and no pin start nothing, and the same manager must still be able to
        // start a training with the next space.
        LoadSpace(new BackendFileInfo { id = "plain", tags = new List<string>() });
        Assert.Equal(LmsTrainingStatus.Disabled, Lms.TrainingStatus.Value);

        Lms.ScormPackageInfo.Set(new ScormPackageInfo("3", "pkg-1", "2", "lms.test", "learner-1", "Learner"));
        LoadSpace(new BackendFileInfo { id = "training", tags = new List<string> { "|tvq|workspacetraining" } });
        Assert.Equal(LmsTrainingStatus.InProgress, Lms.TrainingStatus.Value);
        // There is no pin to supply an id here, so the tracker makes a new GUID for the session.
        Assert.True(Guid.TryParse(SessionId, out _));
        Assert.Equal(new[] { "JOINED_SPACE", "STARTED_GENERIC_TRAINING" }, Queued(SessionId, 2).Select(e => e.Type));
        // Queued has just parsed this file with both events in it, so the record exists. Its
        // fields come from three sources: the launch data, the loaded file's id, and the user
        // state set in the constructor.
        var json = JObject.Parse(File.ReadAllText(FileOf(SessionId)));
        Assert.Equal(("pkg-1", "training", "trainee@example.test", "ws-1"),
            ((string?)json["ScormPackageInfo"]!["PackageId"], (string?)json["SpaceId"], (string?)json["UserEmail"], (string?)json["WorkspaceId"]));
    }

    [Fact]
    public void A_space_loaded_in_the_editor_starts_no_training()
    {
        // The mode is set before the join, because the check is made when the space loads. The
        // same join starts a training in the other tests, so only Edit mode can be what stops it.
        _procedures.ProcedureMode.Set(ProcedureManagerState.Mode.Edit);
        JoinWithPin();
        Assert.Equal(LmsTrainingStatus.Disabled, Lms.TrainingStatus.Value);
        Assert.False(Directory.EnumerateFiles(_manager.BackendManager!.StoredTrainingsPath).Any());
    }

    [Fact]
    public void Repeated_errors_are_each_sent_but_counted_once_and_a_reset_shows_the_summary_again()
    {
        JoinWithPin(target: null);
        var player = new SceneObject("Player").AddComponent<ProcedurePlayer>();
        _manager.WatchProcedure(player);
        player.OnErrorTriggered(new EventConfiguration { ID = "valve-open" });
        player.OnErrorTriggered(new EventConfiguration { ID = "valve-open" });
        // The wait counts events of all types: four entries cover the two errors and two others,
        // such as JOINED_SPACE, which the filter then drops.
        var errors = Queued("pin-session", 4).Where(e => e.Type == "PROCEDURE_EVENT_ERROR").ToList();
        Assert.Equal(2, errors.Count);
        Assert.Equal("valve-open", (string?)JObject.Parse(errors[0].Payload!)["EventName"]);
        // The tuple is attempted, correct, total, so (1, 1, 3) reads as 1 out of 3 questions with
        // 1 correct. The two valve-open errors above share one ID and therefore make 1 event in
        // the text.
        _manager.CurrentTrainingSession!.ProcedureQuestions["proc-1"] = (1, 1, 3);
        Assert.Equal("You answered 1 out of 3 questions - 1 correct.\n\nYou triggered 1 event during the training.\n\n"
            + "You can now exit to the main menu or continue exploring this training.", _manager.CompletedPopupText());

        player.State.IsCompleted.Set(true);
        Assert.Equal(LmsTrainingStatus.Completed, Lms.TrainingStatus.Value);
        Host.RunUntil(() => CompletedPopup() is not null, 200, "the first summary");
        // Slot 0 is the Ok button. The first summary must be gone before the next part, or
        // CompletedPopup would find it again.
        Slot(CompletedPopup()!, 0).OnClick.Invoke();
        Host.RunUntil(() => CompletedPopup() is null, 200, "the summary closed");

        // Passes through false so that the second true is a real change. The summary has been
        // shown once already, so completing again must not bring it back.
        player.State.IsCompleted.Set(false);
        player.State.IsCompleted.Set(true);
        // As many steps as the waits for a summary allow, so finding no popup afterwards means it
        // was held back and is not merely late.
        Host.Step(200);
        Assert.Null(CompletedPopup());
        // The reset is what allows the summary again: the same false and true as before now opens
        // it.
        player.QuestionTracker!.OnProcedureReset();
        player.State.IsCompleted.Set(false);
        player.State.IsCompleted.Set(true);
        Host.RunUntil(() => CompletedPopup() is not null, 200, "the summary after the reset");
        // The summary is closed as a user would: this test leaves no popup for the next one to find.
        Slot(CompletedPopup()!, 0).OnClick.Invoke();
        Host.RunUntil(() => CompletedPopup() is null, 200, "the summary closed again");
    }

    /// <summary>
    /// The noun follows the total and not the number attempted, so 0 out of 1 gives "question".
    /// With zero errors the sentence about events is left out altogether, instead of saying 0
    /// events.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 1, 0, "You answered 0 out of 1 question - 0 correct.\n\n")]
    [InlineData(2, 1, 2, 2, "You answered 2 out of 2 questions - 1 correct.\n\nYou triggered 2 events during the training.\n\n")]
    public void The_summary_says_question_and_event_in_the_singular_only_where_it_fits(int attempted, int correct, int total, int errors, string expected)
    {
        JoinWithPin(target: null);
        var session = _manager.CurrentTrainingSession!;
        session.ProcedureQuestions["p"] = (attempted, correct, total);
        // Each error gets its own name, e0 and e1 for a count of 2, because equal ones count once.
        for (int i = 0; i < errors; i++) session.Errors.Add("e" + i);
        Assert.Equal(expected + "You can now exit to the main menu or continue exploring this training.", _manager.CompletedPopupText());
    }

    [Fact]
    public void A_running_training_queues_a_keep_alive_ping_every_ten_seconds()
    {
        JoinWithPin();
        // Read after the steps inside LoadSpace, so the training is already slightly older than
        // the measured time. Checking at 9.1 seconds leaves room for that before the ping at ten.
        float joined = Time.CurrentTime;
        // The session's record is written off the main thread; it comes within a few frames, well before the first ping.
        Host.RunUntil(() => File.Exists(FileOf("pin-session")), 480, "the session's record");
        Host.RunUntil(() => Time.CurrentTime - joined >= 9.1f, 1200, "nine seconds of the training");
        // The field is in the record from the start as a JSON null and gets a value with the first
        // ping, so its type tells whether one was queued.
        Assert.Equal(JTokenType.Null, JObject.Parse(File.ReadAllText(FileOf("pin-session")))["LatestPingTimestamp"]!.Type);
        Host.RunUntil(() =>
        {
            try { return JObject.Parse(File.ReadAllText(FileOf("pin-session")))["LatestPingTimestamp"]!.Type != JTokenType.Null; }
            catch (Exception e) when (e is IOException or Newtonsoft.Json.JsonException) { return false; }
        }, 200, "the first ping");
    }

    public override void Dispose()
    {
        // Done before the base class tears down, while what the backend manager may use still
        // exists. It is null if initialization never created one.
        _manager.BackendManager?.Dispose();
        base.Dispose();
    }
}
