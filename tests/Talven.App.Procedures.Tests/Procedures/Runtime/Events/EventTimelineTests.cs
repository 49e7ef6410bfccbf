/*
 * Plays event timelines for two players in one room and checks that completing an operation on the
 * master moves both, while completing it on the other moves neither. JoinBoth gives both players
 * the same procedure object and enables the event on each; Complete then finishes the current
 * operation on one player and steps until both have a fresh one or have left the event. Since the
 * configuration is shared, one CountedAction records the runs of both players. The log is
 * collected from both as well, so a count of 2 stands for once per player.
 */
using Talven.Common.Procedures;
using Talven.Engine;
using Talven.Procedures.Player;
using Talven.Procedures.Runtime;
using Talven.Tests.Procedures.Player;

namespace Talven.Tests.Procedures.Runtime.Events;

/// <summary>Event timelines on two participants in one in-process room: the master moves events, the other follows.</summary>
public sealed class EventTimelineTests : IDisposable
{
    private const string EventId = "E#Leak";
    private readonly PlayerRoom _room = new(2);
    private readonly List<string> _log = new();

    /// <summary>
    /// Field initializers run first, so the room already exists here and messages from building it
    /// are not collected.
    /// </summary>
    public EventTimelineTests() => Log.MessageReceived += OnLog;

    public void Dispose()
    {
        // The event is static: without this the finished test would stay referenced and go on
        // collecting the messages of later tests. It comes before the room's disposal, so teardown
        // messages are left out too.
        Log.MessageReceived -= OnLog;
        _room.Dispose();
    }

    private void OnLog(string text, string stack, LogType type)
    {
        // The lock, shared with Count, keeps the list intact should messages arrive from another
        // thread while a test is counting.
        lock (_log) _log.Add(text);
    }

    private int Count(string text)
    {
        lock (_log) return _log.Count(l => l.Contains(text));
    }

    /// <summary>An action whose handler counts its runs per player and finishes when told, or when finishing quickly.</summary>
    public sealed class CountedAction : ConfigurationAction
    {
        /// <summary>
        /// RanOn and Tokens grow together, so a player's index in one finds its token in the other.
        /// The order of the players is not fixed.
        /// </summary>
        public readonly List<ProcedurePlayer> RanOn = new();
        public readonly List<CancellationToken> Tokens = new();
        /// <summary>
        /// With Holds set, a run finishes only when its FinishQuickly token is cancelled.
        /// </summary>
        public bool Holds;
        public bool Loops;
        public override ConfigurationActionType Type => ConfigurationActionType.Audio;
        public override bool HasLoop() => Loops;
        public override Type GetHandler() => typeof(CountedHandler);
    }

    public sealed class CountedHandler(CountedAction action) : BaseConfigurationActionHandler(action)
    {
        protected override Task InvokeAction(ProcedurePlayer player)
        {
            action.RanOn.Add(player);
            action.Tokens.Add(FinishQuickly);
            // TrySetResult does not throw if the result is already set. Register calls back at
            // once on a token that is already cancelled, so a late start cannot hang.
            if (!action.Holds) TaskCompletionSource.TrySetResult(true);
            else FinishQuickly.Register(() => TaskCompletionSource.TrySetResult(true));
            // The returned task is done either way; whether the action has completed is told by
            // TaskCompletionSource alone.
            return Task.CompletedTask;
        }
    }

    /// <summary>
    /// Every step gets exactly one operation, which Handler and Complete count on. A test that
    /// clears a step's operations must not call Handler while that step is current.
    /// </summary>
    private static EventConfiguration Event(int steps, bool repeat = false, bool? isError = null)
    {
        var configuration = new EventConfiguration { UID = EventId, ID = "Leak", Repeat = repeat, IsError = isError };
        for (int i = 0; i < steps; i++)
            configuration.Steps.Add(new EventStep { ID = "ES" + i, Operations = { new TestOperation { UID = "O#Event" + i } } });
        return configuration;
    }

    private void JoinBoth(EventConfiguration configuration, List<int>? version = null)
    {
        var procedure = ProcedureFactory.Make(new[] { 1 });
        procedure.TalvenXRVersion = version;
        procedure.EventGroups.Add(new EventGroup { UID = "G#Events", Events = { configuration } });
        foreach (var client in _room.Clients) _room.Join(procedure, client);
        _room.Settle("joining");
        foreach (var player in _room.Players) _room.Host.Run(() => player.EnableEventConfiguration(EventId));
        _room.Settle("enabling the event");
    }

    /// <summary>
    /// Null when the event is not enabled on that player, so it also serves as the check that an
    /// event is over.
    /// </summary>
    private static EventState? State(ProcedurePlayer player) => player.GetCurrentEventState().EnabledEventStates.GetValueOrDefault(EventId);

    private static TestOperationHandler Handler(ProcedurePlayer player) => (TestOperationHandler)State(player)!.OperationHandlers.Single();

    private void Complete(ProcedurePlayer player, string what)
    {
        Handler(player).RequestFinishExternal();
        // A player is ready when its event is gone or its single handler has no finish request
        // yet. Right after the request the old handler still fails this test, and a step without
        // operations fails it too, so the wait runs on to the next step that has one.
        _room.Host.RunUntil(() => _room.Players.All(p => State(p) is not { } s || s.OperationHandlers.Count == 1 && !s.OperationHandlers[0].FinishRequested), 300, what);
        _room.Settle(what);
    }

    [Fact]
    public void Only_the_master_moves_the_event_and_after_the_last_step_it_disables_itself_with_its_exit_actions()
    {
        var configuration = Event(3);
        var exit = new CountedAction();
        configuration.OnExitActions.Add(exit);
        JoinBoth(configuration);
        var other = _room.Players[1];
        Assert.All(_room.Players, p => Assert.Equal(0, State(p)!.StepIndex));

        // Called directly, because Complete would wait for a fresh operation and here the step is
        // meant to stay at 0.
        Handler(other).RequestFinishExternal();
        _room.Settle("the other completing");
        Assert.Equal(0, State(_room.Master)!.StepIndex);

        Complete(_room.Master, "step 0");
        Assert.All(_room.Players, p => Assert.Equal(1, State(p)!.StepIndex));
        Assert.All(_room.Players, p => Assert.Equal(1, p.GetCurrentEventState().EventStepIndices[EventId]));
        Complete(_room.Master, "step 1");
        Complete(_room.Master, "step 2");

        Assert.All(_room.Players, p => Assert.Null(State(p)));
        Assert.Equal(2, Count("[Events][" + EventId + "] Completed last step"));
        // Sorted on both sides since the run order is open. Equal lists mean the exit action ran
        // exactly once on each player.
        Assert.Equal(_room.Players.OrderBy(p => p.InstanceId), exit.RanOn.OrderBy(p => p.InstanceId));
        Assert.Equal(3, _room.Master.PlaybackHistory.Entries.Count(e => e.IsGotoEventStep));
    }

    [Fact]
    public void A_repeating_event_goes_from_its_last_step_back_to_the_first()
    {
        JoinBoth(Event(3, repeat: true));
        for (int i = 0; i < 3; i++) Complete(_room.Master, "step " + i);

        Assert.All(_room.Players, p => Assert.Equal(0, State(p)!.StepIndex));
        // The log shows the index before and after wrapping: step 3 of a three-step event is step
        // 0 again.
        Assert.Equal(2, Count("[Events][" + EventId + "] Go to step 3 (0)"));
    }

    [Fact]
    public void An_error_event_raises_its_error_once_when_it_gets_past_its_first_step()
    {
        var raised = new List<EventConfiguration>();
        JoinBoth(Event(3, isError: true));
        _room.Master.ErrorTriggered += raised.Add;
        Assert.Empty(raised);

        // Two moves, 0 to 1 and 1 to 2, so an error raised on each move would be counted twice.
        Complete(_room.Master, "step 0");
        Complete(_room.Master, "step 1");

        Assert.Single(raised);
        Assert.True(_room.Master.GetCurrentEventState().EventPerformedError[EventId]);
    }

    /// <summary>
    /// The calls depend on their order. JoinBoth has enabled the event, so the next enable is the
    /// doubled one; the first disable works and the second is too many, and the completed operation
    /// then meets an event that is off. Each count is 1 because only the master is called.
    /// </summary>
    [Fact]
    public void Doubled_and_unknown_ids_only_log()
    {
        JoinBoth(Event(1));
        var master = _room.Master;
        _room.Host.Run(() => master.EnableEventConfiguration(EventId));
        _room.Host.Run(() => master.EnableEventConfiguration("E#Nothing"));
        _room.Host.Run(() => master.DisableEventConfiguration(EventId));
        _room.Host.Run(() => master.DisableEventConfiguration(EventId));
        master.OnPlayerCompletedEventOperation(EventId);

        Assert.Equal(1, Count("] Event already enabled"));
        Assert.Equal(1, Count("[Events][E#Nothing] Event not defined. Please be sure to define the event in EventConfigurations."));
        Assert.Equal(1, Count("] Event already disabled"));
        Assert.Equal(1, Count("] Event not enabled"));
    }

    [Fact]
    public void A_step_without_operations_moves_on_at_once_after_the_after_actions()
    {
        var configuration = Event(3);
        // One completion has to carry both players from step 0 through the empty step 1 to step 2.
        configuration.Steps[1].Operations.Clear();
        var after = new CountedAction();
        configuration.Steps[0].AfterActions.Add(after);
        JoinBoth(configuration);

        Complete(_room.Master, "step 0");

        Assert.All(_room.Players, p => Assert.Equal(2, State(p)!.StepIndex));
        Assert.Equal(2, after.RanOn.Count);
    }

    [Fact]
    public void Disabling_ends_a_waiting_action_list_and_runs_the_exit_actions()
    {
        var configuration = Event(1);
        var held = new CountedAction { Holds = true };
        var exit = new CountedAction();
        configuration.OnEnterActions.Add(held);
        configuration.OnExitActions.Add(exit);
        var procedure = ProcedureFactory.Make(new[] { 1 });
        procedure.EventGroups.Add(new EventGroup { UID = "G#Events", Events = { configuration } });
        var player = _room.Join(procedure, _room.Clients[0]);
        _room.Settle("joining");

        // The task is kept instead of being run to its end as in JoinBoth, because the held enter
        // action would keep it from finishing. Disabling cancels that action's token, which lets
        // the task complete.
        var enabling = player.EnableEventConfiguration(EventId);
        _room.Host.Step(5);
        Assert.False(enabling.IsCompleted);
        _room.Host.Run(() => player.DisableEventConfiguration(EventId));
        _room.Host.RunUntil(() => enabling.IsCompleted, 100, "the enter actions' wait");

        Assert.Single(exit.RanOn);
        Assert.Null(State(player));
    }

    [Theory]
    [InlineData(new[] { 3, 6, 0 }, true)]
    [InlineData(new[] { 3, 5, 0 }, false)]
    public void Actions_that_need_not_complete_outlive_the_step_from_3_6_0(int[] version, bool outlives)
    {
        var configuration = Event(2);
        // One action is loose by its flag, the other only by looping. Both hold, so their tokens
        // alone tell whether something ended them.
        var loose = new CountedAction { CompleteBeforeFinishingOperation = false, Holds = true };
        var looping = new CountedAction { Loops = true, Holds = true };
        configuration.Steps[0].AfterActions.Add(loose);
        configuration.Steps[0].AfterActions.Add(looping);
        configuration.Steps[1].AfterActions.Add(new CountedAction());
        JoinBoth(configuration, version.ToList());

        Complete(_room.Master, "step 0");
        Complete(_room.Master, "step 1");

        var master = _room.Master;
        int index = loose.RanOn.IndexOf(master);
        // By now both steps are done. From 3.6.0 the tokens are still uncancelled at this point,
        // while with 3.5.0 they have been cancelled.
        Assert.Equal(!outlives, loose.Tokens[index].IsCancellationRequested);
        Assert.Equal(!outlives, looping.Tokens[looping.RanOn.IndexOf(master)].IsCancellationRequested);
    }
}
