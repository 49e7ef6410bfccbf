/*
 * Checks how a configuration action creates its handler, waits for it and passes on silent
 * execution. A held action and handler stand in for real ones: the handler's work ends at once,
 * but its completion source is set only by Finish, so a test decides when waiting may end. Because
 * the action creates the handler itself, the test reaches it through a static field that each new
 * handler overwrites. The last test goes through the real action classes instead.
 */
using Talven.Common.Procedures;
using Talven.Procedures.Player;
using Talven.Procedures.Runtime;
using Talven.Tests.Foundation;

namespace Talven.Tests.Procedures.Model;

public class ActionHandlerTests : IDisposable
{
    private readonly LogCapture _log = new();
    public void Dispose() => _log.Dispose();

    /// <summary>An action whose handler finishes only when the test says so.</summary>
    private sealed class HeldAction : ConfigurationAction
    {
        public bool Loops;
        /// <summary>
        /// Can be set to a type that is no handler, to reach the failure path.
        /// </summary>
        public Type Handler = typeof(HeldHandler);

        public override ConfigurationActionType Type => ConfigurationActionType.Audio;

        public override bool HasLoop() => Loops;

        public override Type GetHandler() => Handler;
    }

    private sealed class HeldHandler : BaseConfigurationActionHandler
    {
        public static HeldHandler? Last;
        /// <summary>
        /// Static because the handler does not exist yet when the test chooses the answer. It
        /// outlasts the test, so whoever sets it must put it back to null.
        /// </summary>
        public static string? SilentAnswer;
        public RevertRecord? SilentRecord;
        public float SilentProgress;

        public HeldHandler(ConfigurationAction action) : base(action) => Last = this;

        public void Finish() => TaskCompletionSource.TrySetResult(true);

        /// <summary>
        /// Completed at once, so only the completion source can keep Perform waiting.
        /// </summary>
        protected override Task InvokeAction(ProcedurePlayer player) => Task.CompletedTask;

        public override string? SilentExecute(ProcedurePlayer player, RevertRecord record, float progress)
        {
            SilentRecord = record;
            SilentProgress = progress;
            return SilentAnswer;
        }
    }

    /// <summary>
    /// An unset flag counts as wait, and only an explicit false skips it. A looping action is not
    /// waited for even with the flag unset, since a loop has no end of its own to wait for.
    /// </summary>
    [Theory]
    [InlineData(null, false, true)]
    [InlineData(true, false, true)]
    [InlineData(false, false, false)]
    [InlineData(null, true, false)]
    public void Perform_waits_for_the_handler_unless_the_action_loops_or_need_not_complete(bool? completeFirst, bool loops, bool waits)
    {
        var action = new HeldAction { CompleteBeforeFinishingOperation = completeFirst, Loops = loops };

        var perform = action.Perform(new ProcedurePlayer(), new CancellationTokenSource());

        Assert.Equal(!waits, perform.IsCompleted);
        HeldHandler.Last!.Finish();
        // Holds in every row: where Perform waited, Finish releases it, and where it did not, it
        // was complete already.
        Assert.True(perform.IsCompleted);
    }

    [Fact]
    public void Handlers_made_one_after_the_other_take_consecutive_sequence_numbers()
    {
        var first = new HeldHandler(new HeldAction());
        var second = new HeldHandler(new HeldAction());
        // Relies on no other handler being created between the two lines above.
        Assert.Equal(first.HandlerCount + 1, second.HandlerCount);
    }

    [Fact]
    public void A_handler_class_that_is_no_action_handler_fails_with_the_error_text()
    {
        var action = new HeldAction { Handler = typeof(string) };

        var perform = action.Perform(new ProcedurePlayer(), new CancellationTokenSource());

        Assert.True(perform.IsCompleted);
        const string expected = "[BaseOperationHandler] Failed to create BaseConfigurationActionHandler instance for Audio";
        // Checked before the silent call below, so the single error belongs to Perform. The silent
        // call returns the same text to its caller, while Perform completes instead of waiting for
        // a handler that was never made.
        Assert.Equal(expected, Assert.Single(_log.Errors));
        Assert.Equal(expected, action.SilentExecute(new ProcedurePlayer(), 1f));
    }

    [Fact]
    public void Silent_execution_passes_the_action_record_of_the_revert_history()
    {
        var player = new ProcedurePlayer();
        var action = new HeldAction();
        HeldHandler.SilentAnswer = "not applicable";

        Assert.Equal("not applicable", action.SilentExecute(player, 0.5f));
        // The record must be the very object the player's history holds for this action, so that
        // what the handler writes to it can be found there for a revert.
        Assert.Same(player.History.GetActionRecord(action, false), HeldHandler.Last!.SilentRecord);
        Assert.Equal(0.5f, HeldHandler.Last.SilentProgress);
        HeldHandler.SilentAnswer = null;
    }

    [Fact]
    public void Every_action_class_gets_a_handler_of_its_table_class()
    {
        foreach (var member in Enum.GetValues<ConfigurationAction.ConfigurationActionType>())
        {
            // Every enum member needs a target class that can be created without arguments. Adding
            // a member without one makes this test throw.
            var action = (ConfigurationAction)Activator.CreateInstance(ConfigurationAction.GetTargetClass(member)!)!;
            Assert.Null(action.GetActionHandler(out var handler));
            // The exact type is compared, so a handler of a derived class would not pass.
            Assert.IsType(action.GetHandler(), handler);
            Assert.Same(action, handler!.Configuration);
        }
    }
}
