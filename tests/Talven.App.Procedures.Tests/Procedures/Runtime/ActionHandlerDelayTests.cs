using Talven.Common.Procedures;
using Talven.Engine;
using Talven.Procedures.Player;
using Talven.Procedures.Runtime;

namespace Talven.Tests.Procedures.Runtime;

public sealed class ActionHandlerDelayTests : IDisposable
{
    private readonly ActionFixture _f = new();
    public void Dispose() => _f.Dispose();

    /// <summary>An audio-typed action whose handler counts its starts, or throws when told to.</summary>
    private sealed class CountedAction : AudioConfigurationAction
    {
        public bool Throws;
        public override Type GetHandler() => typeof(CountedHandler);
    }

    private sealed class CountedHandler(CountedAction action) : BaseConfigurationActionHandler(action)
    {
        public int Started;

        protected override Task InvokeAction(ProcedurePlayer player)
        {
            Started++;
            if (action.Throws) throw new InvalidOperationException("no sound card");
            return Task.CompletedTask;
        }
    }

    private static CountedHandler Counted(BaseConfigurationActionHandler handler) => (CountedHandler)handler;

    [Theory]
    [InlineData(ProcedurePlayer.AutoPlayMode.Quick, false)]
    [InlineData(ProcedurePlayer.AutoPlayMode.Off, true)]
    public void A_delay_of_two_seconds_starts_at_once_in_quick_autoplay_or_when_driven_by_progress(ProcedurePlayer.AutoPlayMode mode, bool useProgress)
    {
        _f.Player.IsAutoPlaying = mode;
        var handler = Counted(_f.Invoke(new CountedAction { Delay = 2f }, useProgress: useProgress));
        Assert.Equal(1, handler.Started);
    }

    [Fact]
    public void A_delay_waits_and_finishing_quickly_ends_it_at_once_without_an_error()
    {
        var source = new CancellationTokenSource();
        var handler = Counted(_f.Invoke(new CountedAction { Delay = 30f }, source.Token));
        _f.Host.Step(3);
        Assert.Equal(0, handler.Started);
        source.Cancel();
        _f.Host.RunUntil(() => handler.Started == 1, 100, "the start after cancelling");
        Assert.Empty(_f.Log.Errors);
        Assert.Empty(_f.Log.Exceptions);
    }

    [Theory]
    [InlineData(-1f, 0)]
    [InlineData(float.NaN, 0)]
    [InlineData(float.NegativeInfinity, 0)]
    [InlineData(0.0019f, 1)]
    [InlineData(2.5f, 2500)]
    [InlineData(1e12f, int.MaxValue - 1)]
    [InlineData(float.PositiveInfinity, int.MaxValue - 1)]
    public void Delays_are_whole_milliseconds_none_for_negative_or_nan_and_capped(float seconds, int expected) =>
        Assert.Equal(expected, BaseConfigurationActionHandler.DelayMilliseconds(seconds));

    [Theory]
    [InlineData(-3f)]
    [InlineData(float.NaN)]
    public void A_negative_or_nan_delay_starts_at_once(float delay) =>
        Assert.Equal(1, Counted(_f.Invoke(new CountedAction { Delay = delay })).Started);

    [Fact]
    public void A_throwing_action_logs_its_type_and_the_exception_and_completes_false()
    {
        var handler = _f.Invoke(new CountedAction { Throws = true });
        Assert.False(ActionFixture.Outcome(handler));
        Assert.Contains("Error invoking action: " + typeof(CountedAction).FullName, _f.Log.Errors);
        Assert.IsType<InvalidOperationException>(Assert.Single(_f.Log.Exceptions));
    }

    private sealed class Marked : ReuseableController;

    [Fact]
    public void A_marked_controller_is_never_reused_even_in_the_same_frame()
    {
        var target = new SceneObject("Target");
        var first = ReuseableController.EnsureNonDisabledComponent<Marked>(target);
        Assert.Same(first, ReuseableController.EnsureNonDisabledComponent<Marked>(target));

        first.MarkAndDestroy();
        var second = ReuseableController.EnsureNonDisabledComponent<Marked>(target);
        Assert.NotSame(first, second);
        second.Mark();
        Assert.NotSame(second, ReuseableController.EnsureNonDisabledComponent<Marked>(target));
        var disabled = ReuseableController.EnsureNonDisabledComponent<Marked>(target);
        disabled.Enabled = false;
        Assert.NotSame(disabled, ReuseableController.EnsureNonDisabledComponent<Marked>(target));
    }
}
