/*
 * Checks the action that switches events and event groups on and off, on a single player outside a
 * room. Join sets up the procedure and has to come first, Toggle builds an action from id and
 * state pairs, and Invoke starts its handler without waiting. The enter action of E#A holds, which
 * keeps that toggle unfinished and makes visible whether the others wait for it. The tests then
 * step the host and compare the enabled events with the handler's outcome.
 */
using Talven.Common.Procedures;
using Talven.Procedures.Player;
using Talven.Procedures.Runtime;
using Talven.Tests.Procedures.Player;
using CountedAction = Talven.Tests.Procedures.Runtime.Events.EventTimelineTests.CountedAction;

namespace Talven.Tests.Procedures.Runtime.Events;

public sealed class ToggleEventActionTests : IDisposable
{
    private readonly PlayerRoom _room = new(1, inRoom: false);
    private readonly CountedAction _firstEnter = new() { Holds = true };
    /// <summary>
    /// Set by Join; Invoke and Enabled need it.
    /// </summary>
    private ProcedurePlayer _player = null!;

    public void Dispose() => _room.Dispose();

    // Group G#Pair holds E#A (whose enter action holds until finished quickly) and E#B; E#C stands alone.
    private void Join(int[] version)
    {
        var procedure = ProcedureFactory.Make(new[] { 1 });
        // The version decides whether toggles run in turn or together, so each test picks it
        // through Join.
        procedure.TalvenXRVersion = version.ToList();
        var a = new EventConfiguration { UID = "E#A", OnEnterActions = { _firstEnter }, Steps = { new EventStep { Operations = { new TestOperation { UID = "O#A" } } } } };
        var b = new EventConfiguration { UID = "E#B", Steps = { new EventStep { Operations = { new TestOperation { UID = "O#B" } } } } };
        var c = new EventConfiguration { UID = "E#C", Steps = { new EventStep { Operations = { new TestOperation { UID = "O#C" } } } } };
        procedure.EventGroups.Add(new EventGroup { UID = "G#Pair", Events = { a, b } });
        procedure.EventGroups.Add(new EventGroup { UID = "G#Other", Events = { c } });
        _player = _room.Join(procedure, null);
        _room.Settle("joining");
    }

    private BaseConfigurationActionHandler Invoke(ToggleEventConfigurationsAction action, bool useProgress = false)
    {
        Assert.Null(action.GetActionHandler(out var handler));
        handler!.UseProgress = useProgress;
        // The default token can never be cancelled, so the handler ends through its toggles only.
        // UseProgress is set beforehand because it changes what Invoke does.
        handler.Invoke(_player, default);
        return handler;
    }

    private static ToggleEventConfigurationsAction Toggle(params (string Id, bool Enabled)[] entries)
    {
        var action = new ToggleEventConfigurationsAction();
        foreach (var (id, enabled) in entries) action.Events.Add(new ToggleEventEntry { EventOrEventGroupId = id, Enabled = enabled });
        return action;
    }

    /// <summary>
    /// True as soon as the event has a state, even while its enter actions are still waiting.
    /// </summary>
    private bool Enabled(string id) => _player.GetCurrentEventState().EnabledEventStates.ContainsKey(id);

    [Theory]
    [InlineData(new[] { 3, 6, 0 }, false)]
    [InlineData(new[] { 3, 7, 0 }, true)]
    public void A_group_is_toggled_in_its_order_one_after_another_before_3_7_0_and_all_at_once_from_it(int[] version, bool parallel)
    {
        Join(version);
        // With 3.6.0 the held E#A keeps E#B and E#C off after three frames; with 3.7.0 both are on
        // by then. The unknown E#Nowhere neither stops E#C nor turns the final outcome to false.
        var handler = Invoke(Toggle(("G#Pair", true), ("E#Nowhere", true), ("E#C", true)));
        _room.Host.Step(3);

        Assert.True(Enabled("E#A"));
        Assert.Equal(parallel, Enabled("E#B"));
        Assert.Equal(parallel, Enabled("E#C"));
        Assert.Null(ActionFixture.Outcome(handler));

        _room.Host.Run(() => _player.DisableEventConfiguration("E#A")); // ends the held enter actions
        _room.Host.RunUntil(() => handler.CompletedTask!.IsCompleted, 300, "the toggles");
        Assert.True(ActionFixture.Outcome(handler));
        Assert.True(Enabled("E#B"));
        Assert.True(Enabled("E#C"));
    }

    private sealed class BrokenOperation : Operation
    {
        public override Type GetHandler() => typeof(BrokenHandler);
    }

    /// <summary>
    /// Throws on construction, so enabling its event fails while the step's handler is being made,
    /// before any operation runs.
    /// </summary>
    private sealed class BrokenHandler : BaseOperationHandler
    {
        public BrokenHandler(BrokenOperation operation) : base(operation) => throw new InvalidOperationException("no handler today");
    }

    [Fact]
    public void A_failing_toggle_is_logged_the_others_still_run_and_the_action_completes_false()
    {
        Join(new[] { 3, 6, 0 });
        var broken = new EventConfiguration { UID = "E#Broken", Steps = { new EventStep { Operations = { new BrokenOperation { UID = "O#Broken" } } } } };
        // Added after joining, so the toggle has to look the event up in the current procedure
        // when it runs.
        _player.CurrentProcedure!.EventGroups.Add(new EventGroup { UID = "G#Broken", Events = { broken } });
        using var log = new Talven.Tests.Foundation.LogCapture(false);

        // Under 3.6.0 the toggles run in turn, so E#C being enabled shows that the list goes on
        // past a failure.
        var handler = Invoke(Toggle(("E#Broken", true), ("E#C", true)));
        _room.Host.RunUntil(() => handler.CompletedTask!.IsCompleted, 300, "the toggles");

        Assert.False(ActionFixture.Outcome(handler));
        Assert.True(Enabled("E#C"));
        Assert.Contains(log.Errors, e => e.StartsWith("[ToggleEventOperationsHandler] Could not enable event E#Broken"));
    }

    [Fact]
    public void An_empty_action_completes_at_once_and_silent_execution_toggles_nothing()
    {
        Join(new[] { 3, 7, 0 });
        // The outcome is read without stepping a frame, so an empty action has to complete inside
        // Invoke.
        Assert.True(ActionFixture.Outcome(Invoke(new ToggleEventConfigurationsAction())));
        Assert.Null(Toggle(("E#C", true)).SilentExecute(_player, 1f));
        Assert.False(Enabled("E#C"));
    }

    [Fact]
    public void A_fire_value_toggles_once_when_progress_reaches_it()
    {
        Join(new[] { 3, 7, 0 });
        var action = Toggle(("E#C", true));
        // The threshold is inclusive: 0.4 leaves the event off, and exactly 0.5 fires.
        action.OnProgressFireValue = 0.5f;
        var handler = Invoke(action, useProgress: true);
        handler.UpdateProgress(0.4f, false);
        _room.Host.Step(3);
        Assert.False(Enabled("E#C"));

        handler.UpdateProgress(0.5f, false);
        _room.Host.RunUntil(() => handler.CompletedTask!.IsCompleted, 300, "the toggle");
        Assert.True(Enabled("E#C"));
        // Switched off by hand so that a second firing would show; with E#C still on, the step to
        // 0.9 would prove nothing.
        _room.Host.Run(() => _player.DisableEventConfiguration("E#C"));
        handler.UpdateProgress(0.9f, false);
        _room.Host.Step(10);
        Assert.False(Enabled("E#C"));
    }
}
