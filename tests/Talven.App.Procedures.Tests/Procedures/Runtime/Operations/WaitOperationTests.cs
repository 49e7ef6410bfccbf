/*
 * Checks how a timed or speech wait starts, completes and asks for its own finish. Each handler
 * test builds an operation with Wait, runs it through Start on the player of the shared
 * ActionFixture, then steps the fixture's host until the handler reports IsWaitComplete or
 * FinishRequested. The operation's finish action decides the outcome: in an event step the handler
 * requests the finish, while in normal mode the step calls Finish and waits on the task it
 * returns.
 */
using Talven.AppState;
using Talven.Common.Procedures;
using Talven.Engine;
using Talven.Procedures.Player;
using Talven.Procedures.Runtime;

namespace Talven.Tests.Procedures.Runtime.Operations;

public sealed class WaitOperationTests : IDisposable
{
    private readonly ActionFixture _f = new();
    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The finish action is what sets an event step apart from legacy mode here; ID and UID stay
    /// fixed because the expected log lines contain "Wait".
    /// </summary>
    private static WaitOperation Wait(float? duration, WaitOperation.WaitType? waitFor = null, bool inEvent = false) => new()
    {
        ID = "Wait", UID = "O#Wait", Duration = duration, WaitFor = waitFor,
        FinishAction = inEvent ? Operation.OperationFinishAction.GoToNextEventStep : Operation.OperationFinishAction.Normal,
    };

    private WaitOperationHandler Start(WaitOperation operation, CancellationToken finishQuickly = default) => Start(operation, finishQuickly, out _);

    /// <summary>
    /// Enters the engine context before ExecuteStart and hands the task back without awaiting it,
    /// since a long wait ends only as the caller steps the host or cancels.
    /// </summary>
    private WaitOperationHandler Start(WaitOperation operation, CancellationToken finishQuickly, out Task started)
    {
        var handler = new WaitOperationHandler(operation);
        _f.OnEngineContext();
        started = handler.ExecuteStart(_f.Player, finishQuickly, false);
        return handler;
    }

    private Task Finish(WaitOperationHandler handler) => handler.ExecuteFinish(PlatformState.Type.PC, false, ProcedureTransitionType.UserComplete, default);

    /// <summary>
    /// Fractions of a millisecond are cut off: 0.0019 s is 1.9 ms and gives 1. Zero, negative and
    /// NaN durations are raised to 1, and 1e12 s stops at int.MaxValue - 1.
    /// </summary>
    [Theory]
    [InlineData(2.5f, 2500)]
    [InlineData(0.0019f, 1)]
    [InlineData(0.0004f, 1)]
    [InlineData(0f, 1)]
    [InlineData(-2f, 1)]
    [InlineData(float.NaN, 1)]
    [InlineData(1e12f, int.MaxValue - 1)]
    public void The_wait_is_whole_milliseconds_at_least_one_and_capped(float seconds, int expected) =>
        Assert.Equal(expected, WaitOperationHandler.WaitMilliseconds(seconds));

    [Theory]
    [InlineData(2.5f, WaitOperation.WaitType.Duration)]
    [InlineData(null, WaitOperation.WaitType.VoiceGuidance)]
    public void An_unset_wait_kind_follows_from_the_duration(float? duration, WaitOperation.WaitType expected)
    {
        // The handler writes the kind it resolved back into the operation, so the operation is
        // kept here to be read after the start.
        var operation = Wait(duration);
        Start(operation);
        Assert.Equal(expected, operation.WaitFor);
    }

    [Fact]
    public void In_legacy_mode_the_step_finish_waits_for_the_time_and_the_operation_never_finishes_itself()
    {
        var handler = Start(Wait(0.05f));
        var finishing = Finish(handler);
        _f.Host.Step(2);
        Assert.False(finishing.IsCompleted);

        _f.Host.RunUntil(() => finishing.IsCompleted, 2000, "the timed wait");
        Assert.True(handler.IsWaitComplete);
        Assert.False(handler.FinishRequested);
        // The expected text has no space between 50, the milliseconds of 0.05 s, and "early", so
        // it must match the log exactly.
        Assert.Contains("[WaitOperationHandler] Id Wait Waiting for duration 50early cancel? False, False", _f.Log.Infos);
    }

    [Fact]
    public void In_an_event_step_the_timed_wait_requests_its_finish()
    {
        var handler = Start(Wait(0.02f, inEvent: true));
        _f.Host.RunUntil(() => handler.FinishRequested, 2000, "the finish request");
        Assert.True(handler.IsWaitComplete);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Quick_autoplay_completes_at_start_and_in_an_event_step_requests_the_finish(bool inEvent)
    {
        _f.Player.IsAutoPlaying = ProcedurePlayer.AutoPlayMode.Quick;
        // No frame is stepped after the start, so a 60 s wait can be complete here only if quick
        // autoplay skipped it.
        var handler = Start(Wait(60f, inEvent: inEvent));
        Assert.True(handler.IsWaitComplete);
        Assert.Equal(inEvent, handler.FinishRequested);
    }

    [Fact]
    public void Finishing_quickly_cuts_a_long_wait_short()
    {
        var source = new CancellationTokenSource();
        // At 600 s the wait cannot run out within the 200 frames allowed below, so its end must
        // come from the cancelled token.
        var handler = Start(Wait(600f), source.Token, out var started);
        _f.Host.Step(2);
        Assert.False(handler.IsWaitComplete);
        source.Cancel();
        _f.Host.RunUntil(() => started.IsCompleted, 200, "the cancelled wait");
        Assert.True(handler.IsWaitComplete);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_speech_wait_ends_on_the_clip_and_in_an_event_step_requests_the_finish(bool inEvent)
    {
        var voice = _f.Player.VoiceGuidancePlayer!;
        _ = voice.PlayClip(AudioClip.Create("guidance", 4410, 1, 44100)); // a tenth of a second
        var handler = Start(Wait(null, WaitOperation.WaitType.VoiceGuidance, inEvent));
        // Two frames fall inside the clip, which proves that the wait really holds before its end
        // is awaited.
        _f.Host.Step(2);
        Assert.False(handler.IsWaitComplete);

        _f.Host.RunUntil(() => handler.IsWaitComplete, 60, "the end of the clip");
        Assert.Equal(inEvent, handler.FinishRequested);
    }

    [Fact]
    public void A_speech_wait_with_nothing_playing_completes_at_once()
    {
        var handler = Start(Wait(null, WaitOperation.WaitType.VoiceGuidance));
        Assert.True(handler.IsWaitComplete);
        Assert.Contains("[WaitOperationHandler] id WaitNo voice playing. Don't wait", _f.Log.Infos);
    }
}
