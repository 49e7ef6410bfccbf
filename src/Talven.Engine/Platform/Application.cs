namespace Talven.Engine;

/// <summary>Application facts and control. Settings are plain statics so a host or test can set them.</summary>
public static partial class Application
{
    /// <summary>True once quitting has begun (set before the quit callbacks run).</summary>
    public static bool IsQuitting { get; internal set; }

    /// <summary>Raised when something asks the application to quit; the engine loop listens.</summary>
    public static event Action? QuitRequested;

    /// <summary>
    /// Asked before a quit request goes on: a handler that answers false keeps the application running.
    /// Every handler is asked, even after one said no, so each can undo what it did.
    /// </summary>
    public static event Func<bool>? WantsToQuit;

    /// <summary>Asks to quit; the request goes on unless a <see cref="WantsToQuit"/> handler refuses it.</summary>
    public static void Quit()
    {
        if (!QuitAllowed())
        {
            Log.Info("[Application] Quitting was refused by a handler.");
            return;
        }
        QuitRequested?.Invoke();
    }

    private static bool QuitAllowed()
    {
        if (WantsToQuit is not { } handlers) return true;
        bool allowed = true;
        foreach (Func<bool> handler in handlers.GetInvocationList())
        {
            try
            {
                allowed &= handler();
            }
            catch (Exception e)
            {
                // A broken handler does not keep the user from quitting.
                Log.Exception(e);
            }
        }
        return allowed;
    }

    /// <summary>How long the engine's shutdown waits for work handed to <see cref="FinishBeforeExit"/>.</summary>
    public static TimeSpan ExitWorkBound { get; set; } = TimeSpan.FromSeconds(3);

    private static readonly List<Task> ExitWork = new();

    /// <summary>
    /// Work that must not be cut off by the end of the process (a record being written): the engine's shutdown
    /// goes on running the main thread's continuations until it ends, within <see cref="ExitWorkBound"/>.
    /// </summary>
    public static void FinishBeforeExit(Task work)
    {
        ArgumentNullException.ThrowIfNull(work);
        lock (ExitWork)
        {
            ExitWork.RemoveAll(static t => t.IsCompleted);
            if (!work.IsCompleted) ExitWork.Add(work);
        }
    }

    /// <summary>The exit work still running; the list is emptied.</summary>
    internal static Task[] TakeExitWork()
    {
        lock (ExitWork)
        {
            var pending = ExitWork.Where(static t => !t.IsCompleted).ToArray();
            ExitWork.Clear();
            return pending;
        }
    }

    internal static void ResetQuitState()
    {
        IsQuitting = false;
        QuitRequested = null;
        WantsToQuit = null;
        lock (ExitWork) ExitWork.Clear();
        ExitWorkBound = TimeSpan.FromSeconds(3);
    }
}
