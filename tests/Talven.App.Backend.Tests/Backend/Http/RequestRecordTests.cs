/*
 * Checks the plain state objects a request relies on: the defaults of a new request, the progress
 * tree and the countdown for simulated failures. Each test builds its own objects and sends
 * nothing, so the expected numbers follow from the calls in the test alone.
 */
using Talven.Backend.Http;
using Talven.Backend.Queue;

namespace Talven.Tests.Backend.Http;

public class RequestRecordTests : BackendTestBase
{
    [Fact]
    public void ARequestDefaultsToAMediumGet()
    {
        var request = new RequestWrapper("/api/v3/Files", 10);
        Assert.Equal((OperationPriority.Medium, HttpMethod.Get, 10L, 0.0), (request.Priority, request.Method, request.ExpectedLength, request.TimeOutInSeconds));
    }

    [Fact]
    public void ProgressIsTheWeightedMeanOfTheChildren()
    {
        var root = new ProgressHolder("root");
        var done = new ProgressHolder("done");
        var waiting = new ProgressHolder("waiting");
        done.SetProgress(1f);
        root.AddChild(1f, done);
        root.AddChild(3f, waiting);
        Assert.Equal(0.25f, root.GetProgress(), 5);

        // A total of zero must read as 0, not as the result of a division by zero.
        waiting.SetProgress(5, 0);
        Assert.Equal(0f, waiting.GetProgress());
        waiting.SetProgress(3, 4);
        // The root follows its children: (1 * 1 + 3 * 0.75) / (1 + 3) = 3.25 / 4 = 0.8125.
        Assert.Equal(0.8125f, root.GetProgress(), 5);
        Assert.Equal("root: 0.8125\n(1, done: 1)\n(3, waiting: 0.75)", root.ToString());

        // Finishing the root outranks the mean, for one child still stands at 0.75.
        root.SetFinished();
        Assert.Equal(1f, root.GetProgress());
    }

    [Fact]
    public void ZeroWeightsGiveZero()
    {
        var root = new ProgressHolder("r");
        var child = new ProgressHolder("c");
        child.SetProgress(1f);
        // The weights sum to zero, so even a finished child must yield 0.
        root.AddChild(0f, child);
        Assert.Equal(0f, root.GetProgress());
    }

    [Theory]
    [InlineData(SimErrorMode.Error, 3, new[] { false, false, true, true })]
    [InlineData(SimErrorMode.Error, 1, new[] { true, true })]
    [InlineData(SimErrorMode.Error, 0, new[] { true })]
    [InlineData(SimErrorMode.Off, 1, new[] { false, false })]
    public void TheCountdownFailsFromTheCountedCallOn(SimErrorMode mode, int countdown, bool[] expected)
    {
        var state = new SimErrorState();
        state.SimErrorMode.Set(mode);
        state.CountDownToFail.Set(countdown);
        // Each expected element costs one call, made in order: a countdown of 3 lets two calls
        // pass and fails from the third on.
        Assert.Equal(expected, expected.Select(_ => state.TestIfCallShouldError()).ToArray());
        Assert.False(state.TestIfCallShouldTimeout() && mode != SimErrorMode.Timeout);
        // While the mode is Off, the calls must not use up the countdown.
        if (mode == SimErrorMode.Off) Assert.Equal(countdown, state.CountDownToFail.Value);
    }
}
