/*
 * Checks how EngineLoop.Shutdown treats tasks registered through Application.FinishBeforeExit. One
 * test gives it work that needs the main thread to continue, which ends only if the shutdown keeps
 * running queued continuations while it waits. The other gives it a task that never ends and
 * expects the wait to stop at ExitWorkBound with a warning. A capturing log handler shows whether
 * that warning was written.
 */
using Talven.Engine;
using Talven.Engine.Testing;
using Talven.Tests.Engine.Core;

namespace Talven.Tests.Engine;

/// <summary>Work handed over to finish before exit: the shutdown runs its main-thread continuations, within a bound.</summary>
public sealed class ExitWorkTests : IDisposable
{
    private readonly EngineTestHost _host = new();
    private readonly CapturingHandler _log = new(new List<Exception>());

    /// <summary>
    /// Field initialisers run before this body, so the host already exists when the handler is
    /// replaced.
    /// </summary>
    public ExitWorkTests() => Log.Handler = _log;

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Work_that_resumes_on_the_main_thread_ends_within_the_shutdown()
    {
        // The list records how far the work got, so a failure shows at which await it stopped.
        var steps = new List<string>();
        // Started in the last frame: every await resumes on the main thread, which no longer steps frames.
        var work = EngineLoop.RunOnMainThread(async () =>
        {
            steps.Add("begun");
            await Task.Delay(30);
            steps.Add("written");
            await Task.Delay(30);
            Assert.True(EngineLoop.IsMainThread);
            steps.Add("moved");
        });
        Application.FinishBeforeExit(work);
        // A task that is already finished must neither hold up the shutdown nor count as left
        // over.
        Application.FinishBeforeExit(Task.CompletedTask);

        // This call blocks the very thread the awaits need. If it only waited on the task, the
        // work could not continue and would run into the bound.
        EngineLoop.Shutdown();

        // An assertion failing inside the work would only fault its task, so this check is what
        // brings it to light.
        Assert.True(work.IsCompletedSuccessfully);
        Assert.Equal(new[] { "begun", "written", "moved" }, steps);
        Assert.DoesNotContain(_log.Lines, l => l.Type == LogType.Warning);
    }

    [Fact]
    public async Task Work_that_never_ends_is_left_after_the_bound_with_a_warning()
    {
        // The short bound keeps the test quick and appears in the expected warning as 0.1 s.
        Application.ExitWorkBound = TimeSpan.FromMilliseconds(100);
        var never = new TaskCompletionSource();
        Application.FinishBeforeExit(never.Task);

        // Running the shutdown on another thread lets the test give up after 20 seconds and report
        // a failure, instead of hanging if the bound is not kept.
        var shutdown = Task.Run(EngineLoop.Shutdown);
        Assert.True(await Task.WhenAny(shutdown, Task.Delay(TimeSpan.FromSeconds(20))) == shutdown, "the shutdown waited past its bound");

        Assert.Contains(_log.Lines, l => l.Type == LogType.Warning && l.Text == "[Engine] 1 piece(s) of work still running at exit were left after 0.1 s");
    }
}
