using Talven.Engine;

namespace Talven.Foundation.Runtime;

/// <summary>
/// Work started and not awaited: a failure is logged with its topic and, when the user started the work, shown to
/// them, never lost with the task. A cancellation is no failure.
/// </summary>
public static class TaskFailures
{
    static TaskFailures() => StaticResets.Register("Runtime.TaskFailures", () => Show = null);

    /// <summary>Shows a failed piece of work (what, error) in the window; set by the popup service.</summary>
    public static Action<string, Exception>? Show { get; set; }

    /// <summary>Observes the task; <paramref name="what"/> names the work in the log and to the user ("Switching the view").</summary>
    public static void Forget(this Task? task, string topic, string what, bool userStarted = false)
    {
        if (task is null || task.IsCompletedSuccessfully || task.IsCanceled) return;
        if (task.IsFaulted)
        {
            Report(topic, what, task.Exception!.InnerException ?? task.Exception, userStarted);
            return;
        }
        Observe(task, topic, what, userStarted);
    }

    /// <summary>Runs the work of an event handler or a frame hook, which cannot pass a failure on.</summary>
    public static void Run(Func<Task> work, string topic, string what, bool userStarted = false)
    {
        Task task;
        try
        {
            task = work();
        }
        catch (Exception e)
        {
            Report(topic, what, e, userStarted);
            return;
        }
        task.Forget(topic, what, userStarted);
    }

    public static void Report(string topic, string what, Exception e, bool userStarted)
    {
        if (e is OperationCanceledException) return;
        string prefix = topic.EndsWith(' ') ? topic : topic + " ";
        Log.Error(prefix + what + " failed: " + e.Message);
        Log.Exception(e);
        if (!userStarted || Show is not { } show) return;
        try
        {
            show(what, e);
        }
        catch (Exception shown)
        {
            Log.Error(prefix + "The failure could not be shown: " + shown.Message);
        }
    }

    // Resumes on the context that started the work, so a popup opens on the main thread. A continuation, not an
    // async void method: a host that waits for a context's async void work (a test runner) must not wait for this.
    private static void Observe(Task task, string topic, string what, bool userStarted)
    {
        var scheduler = SynchronizationContext.Current is null ? TaskScheduler.Default : TaskScheduler.FromCurrentSynchronizationContext();
        task.ContinueWith(t => Report(topic, what, t.Exception!.InnerException ?? t.Exception, userStarted),
            CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted, scheduler);
    }
}
