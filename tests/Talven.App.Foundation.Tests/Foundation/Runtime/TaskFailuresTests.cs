/*
 * Checks how failures of tasks that no one awaits are reported through Forget and
 * TaskFailures.Run. An error line with the topic goes to the log in each failing case, and the
 * Show callback is called as well when the user started the work. Cancellation and normal
 * completion must leave both the log and the callback untouched.
 */
using Talven.Engine;
using Talven.Foundation.Runtime;

namespace Talven.Tests.Foundation.Runtime;

public class TaskFailuresTests : RuntimeTestBase
{
    private readonly List<string> _shown = new();

    /// <summary>
    /// Show is static, while xUnit builds a new instance of this class for each test case, so each
    /// case points the callback at its own empty list.
    /// </summary>
    public TaskFailuresTests() => TaskFailures.Show = (what, e) => _shown.Add(what + ": " + e.Message);

    public static TheoryData<string, bool> Failures() => new()
    {
        { "fails later", true },
        { "fails later", false },
        { "failed already", true },
        { "throws before its first await", false },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failure_of_work_nobody_awaits_is_logged_with_its_topic_and_shown_only_when_the_user_started_it(string how, bool userStarted)
    {
        // Keeps FailsLater pending while Forget is called, so the failure arrives after the task
        // was handed over. The other cases have already failed by the time the gate opens.
        var gate = new TaskCompletionSource();
        async Task FailsLater()
        {
            await gate.Task;
            throw new InvalidOperationException("boom");
        }
        switch (how)
        {
            case "fails later": FailsLater().Forget("[views]", "Switching the view", userStarted); break;
            case "failed already": Task.FromException(new InvalidOperationException("boom")).Forget("[views]", "Switching the view", userStarted); break;
            // The delegate throws before it returns a task, so Run has to catch the exception
            // itself; there is no task to observe.
            default: TaskFailures.Run(() => throw new InvalidOperationException("boom"), "[views]", "Switching the view", userStarted); break;
        }
        gate.SetResult();
        Host.RunUntil(() => Lines.Any(l => l.Type == LogType.Error), 60, "the logged failure");

        Assert.Contains("[views] Switching the view failed: boom", Lines.Where(l => l.Type == LogType.Error).Select(l => l.Text));
        Assert.Equal(userStarted ? new[] { "Switching the view: boom" } : Array.Empty<string>(), _shown);
    }

    [Fact]
    public void Cancelled_or_finished_work_reports_nothing()
    {
        var cancelled = new CancellationTokenSource();
        cancelled.Cancel();
        Task.FromCanceled(cancelled.Token).Forget("[views]", "Switching the view", true);
        var offThread = Task.Run(() => throw new OperationCanceledException());
        offThread.Forget("[views]", "Loading", true);
        Task.CompletedTask.Forget("[views]", "Nothing", true);
        Host.RunUntil(() => offThread.IsCompleted, 600, "the work off the main thread");
        // Completion of the task can come before its handling on the main thread, so two more
        // frames give a wrong report time to appear.
        Host.Step(2);

        Assert.DoesNotContain(Lines, l => l.Type == LogType.Error);
        Assert.Empty(_shown);
    }
}
