using System.Diagnostics;

namespace Talven.Engine;

/// <summary>
/// The frame loop. Each <see cref="Step"/> is one frame: input, pending scene loads, Start calls,
/// fixed steps, updates, routines, late updates, deferred destroys, the main-thread queue, rendering
/// and the end of the frame. A window host calls it in a loop; a headless test steps it directly.
/// </summary>
public static class EngineLoop
{
    private sealed record Hook(string Name, int Order, Action Action);

    // Copy-on-write: a phase runs the array it found, so hooks may register or leave mid-phase without a per-frame copy.
    private static readonly Dictionary<FramePhase, Hook[]> Hooks = new();
    private static readonly object HookGate = new();
    private static MainThreadContext _context = new();
    private static SynchronizationContext? _hostContext;
    private static int _mainThreadId = Environment.CurrentManagedThreadId;
    private static float _fixedAccumulator;
    private static double _lastRealTime;
    private static bool _quitHandled;

    static EngineLoop() => StaticResets.Register("Engine.Loop", ResetState);

    public static EngineOptions Options { get; private set; } = new();

    public static bool IsInitialized { get; private set; }

    public static bool IsHeadless => Options.Headless;

    public static EngineClock Clock { get; private set; } = EngineClock.Stepped();

    public static MainThreadContext Context => _context;

    public static bool IsMainThread => Environment.CurrentManagedThreadId == _mainThreadId;

    /// <summary>True once quitting ran; the host loop stops stepping.</summary>
    public static bool ShouldExit { get; private set; }

    /// <summary>The phase the loop is in, for code that must know (e.g. rendering only inside Render).</summary>
    public static FramePhase? CurrentPhase { get; private set; }

    /// <summary>Raised once when the application quits, after every component's OnApplicationQuit.</summary>
    public static event Action? Quitting;

    /// <summary>Raised at the end of every frame, after rendering.</summary>
    public static event Action? FrameEnded;

    public static void Initialize(EngineOptions? options = null)
    {
        Options = options ?? new EngineOptions();
        Clock = Options.Headless && !Options.UseRealClock ? EngineClock.Stepped() : EngineClock.Real();
        _lastRealTime = Clock.Now;
        var current = SynchronizationContext.Current;
        if (current is not MainThreadContext) _hostContext = current;
        var ended = _context;
        _context = new MainThreadContext();
        ended.HandOverTo(_context);
        _mainThreadId = Environment.CurrentManagedThreadId;
        SynchronizationContext.SetSynchronizationContext(_context);
        Application.QuitRequested -= OnQuitRequested;
        Application.QuitRequested += OnQuitRequested;
        ShouldExit = false;
        _quitHandled = false;
        _fixedAccumulator = 0f;
        IsInitialized = true;
    }

    /// <summary>Queues work for the main thread from any thread; it runs in the next frame's queue phase.</summary>
    public static void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        _context.Post(static s => ((Action)s!)(), action);
    }

    /// <summary>Runs a task-returning function on the main thread and completes with it.</summary>
    public static Task RunOnMainThread(Func<Task> work)
    {
        var tcs = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        Post(async () =>
        {
            try { await work(); tcs.TrySetResult(); }
            catch (OperationCanceledException) { tcs.TrySetCanceled(); }
            catch (Exception e) { tcs.TrySetException(e); }
        });
        return tcs.Task;
    }

    /// <summary>Adds (or replaces by name) a hook that runs in a phase of every frame; lower order runs first.</summary>
    public static void RegisterHook(FramePhase phase, string name, Action action, int order)
    {
        lock (HookGate)
        {
            var list = Hooks.GetValueOrDefault(phase, Array.Empty<Hook>()).Where(h => h.Name != name).Append(new Hook(name, order, action));
            Hooks[phase] = list.OrderBy(h => h.Order).ToArray();
        }
    }

    public static void UnregisterHook(FramePhase phase, string name)
    {
        lock (HookGate)
            if (Hooks.TryGetValue(phase, out var list)) Hooks[phase] = list.Where(h => h.Name != name).ToArray();
    }

    /// <summary>Runs one frame. Headless frames last the fixed frame delta unless one is given.</summary>
    public static void Step(float? delta = null)
    {
        if (!IsInitialized) Initialize();
        _mainThreadId = Environment.CurrentManagedThreadId;
        if (SynchronizationContext.Current != _context) SynchronizationContext.SetSynchronizationContext(_context);

        float dt;
        if (delta is { } d) dt = d;
        else if (Clock.IsReal)
        {
            double now = Clock.Now;
            dt = (float)(now - _lastRealTime);
            _lastRealTime = now;
        }
        else dt = Options.FixedFrameDelta;
        Clock.Advance(dt);
        Time.BeginFrame(dt);

        RunHooks(FramePhase.Input);
        SceneManager.StepOperations();
        Lifecycle.RunStarts();
        RunFixedSteps();
        RunHooks(FramePhase.PreUpdate);
        Lifecycle.RunStarts();
        long since = Stopwatch.GetTimestamp();
        Lifecycle.UpdateList.ForEach(static c => c.CallUpdate());
        Routines.RunFramePhase();
        if (FrameHookTimes.Enabled) FrameHookTimes.Add("Components.Update", since);
        since = Stopwatch.GetTimestamp();
        Lifecycle.LateUpdateList.ForEach(static c => c.CallLateUpdate());
        if (FrameHookTimes.Enabled) FrameHookTimes.Add("Components.LateUpdate", since);
        RunHooks(FramePhase.PostLateUpdate);
        Destruction.ProcessPending();
        _context.Drain();
        since = Stopwatch.GetTimestamp();
        Lifecycle.BeforeRenderList.ForEach(static c => c.CallOnBeforeRender());
        if (FrameHookTimes.Enabled) FrameHookTimes.Add("Components.BeforeRender", since);
        RunHooks(FramePhase.Render);
        Routines.RunEndOfFramePhase();
        RunHooks(FramePhase.EndOfFrame);
        Destruction.ProcessPending();
        CurrentPhase = null;
        try { FrameEnded?.Invoke(); }
        catch (Exception e) { Log.Exception(e); }
    }

    public static void RunFrames(int frames)
    {
        for (int i = 0; i < frames && !ShouldExit; i++) Step();
    }

    /// <summary>Steps frames until the condition holds (checked before each frame); false if it never did within the limit.</summary>
    public static bool RunUntil(Func<bool> condition, int maxFrames = 600)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            if (ShouldExit) return false;
            Step();
        }
        return condition();
    }

    /// <summary>Tells every component the application lost or regained its pause state.</summary>
    public static void SendApplicationPause(bool paused)
    {
        Application.IsPaused = paused;
        foreach (var c in AllAwokenComponents()) Lifecycle.Invoke(c, x => x.CallOnApplicationPause(paused));
    }

    public static void SendApplicationFocus(bool focused)
    {
        Application.IsFocused = focused;
        foreach (var c in AllAwokenComponents()) Lifecycle.Invoke(c, x => x.CallOnApplicationFocus(focused));
    }

    /// <summary>Quits now: OnApplicationQuit on every component, then <see cref="Quitting"/>; the host loop then stops.</summary>
    public static void Quit()
    {
        if (_quitHandled) return;
        _quitHandled = true;
        Application.IsQuitting = true;
        foreach (var c in AllAwokenComponents()) Lifecycle.Invoke(c, static x => x.CallOnApplicationQuit());
        try { Quitting?.Invoke(); }
        catch (Exception e) { Log.Exception(e); }
        Prefs.Save();
        ShouldExit = true;
    }

    /// <summary>
    /// Ends the run: quits if not yet done, destroys every object and gives the thread back the context
    /// it had before <see cref="Initialize"/>. Nothing drains the main-thread queue after this, so an
    /// await that the host makes while it cleans up must not resume there.
    /// </summary>
    public static void Shutdown()
    {
        if (!IsInitialized) return;
        Quit();
        SceneManager.DestroyEverything();
        _context.Drain();
        FinishExitWork();
        Application.QuitRequested -= OnQuitRequested;
        IsInitialized = false;
        if (SynchronizationContext.Current == _context) SynchronizationContext.SetSynchronizationContext(_hostContext);
        _hostContext = null;
    }

    private static void OnQuitRequested() => Quit();

    // Work that the last frames (or the objects' destruction) started and that must not be cut off resumes on this
    // thread: its continuations go on running here until it ends or the bound passes.
    private static void FinishExitWork()
    {
        var pending = Application.TakeExitWork();
        if (pending.Length == 0) return;
        var all = Task.WhenAll(pending);
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (!all.IsCompleted && waited.Elapsed < Application.ExitWorkBound)
        {
            if (_context.Drain() == 0) Thread.Sleep(1);
        }
        _context.Drain();
        if (!all.IsCompleted) Log.Warning($"[Engine] {pending.Count(static t => !t.IsCompleted)} piece(s) of work still running at exit were left after {Application.ExitWorkBound.TotalSeconds:0.#} s");
    }

    private static IEnumerable<Component> AllAwokenComponents() =>
        SceneManager.EnumerateComponents<Component>(true).Where(c => c.Awoken && c is not Transform).ToList();

    private static void RunFixedSteps()
    {
        float fixedDt = Time.FixedDeltaTime;
        if (fixedDt <= 0f) return;
        _fixedAccumulator += Time.DeltaTime;
        int steps = 0;
        while (_fixedAccumulator >= fixedDt - 1e-6f && steps < 8)
        {
            _fixedAccumulator -= fixedDt;
            steps++;
            Time.InFixedTimeStep = true;
            Time.FixedTime += fixedDt;
            Time.FixedUnscaledTime += fixedDt / MathF.Max(Time.TimeScale, 1e-6f);
            Lifecycle.FixedUpdateList.ForEach(static c => c.CallFixedUpdate());
            RunHooks(FramePhase.FixedStep);
            Routines.RunFixedPhase();
            Time.InFixedTimeStep = false;
        }
        // A long stall does not queue up an avalanche of steps.
        if (steps == 8) _fixedAccumulator = 0f;
    }

    private static void RunHooks(FramePhase phase)
    {
        CurrentPhase = phase;
        Hook[] hooks;
        lock (HookGate)
        {
            if (!Hooks.TryGetValue(phase, out var list) || list.Length == 0) return;
            hooks = list;
        }
        bool timed = FrameHookTimes.Enabled;
        foreach (var h in hooks)
        {
            long since = timed ? Stopwatch.GetTimestamp() : 0;
            try { h.Action(); }
            catch (Exception e) { Log.Exception(e); }
            if (timed) FrameHookTimes.Add(h.Name, since);
        }
    }

    private static void ResetState()
    {
        _context.Clear();
        _fixedAccumulator = 0f;
        ShouldExit = false;
        _quitHandled = false;
        Quitting = null;
        FrameEnded = null;
        Options = new EngineOptions();
        Clock = EngineClock.Stepped();
        IsInitialized = false;
        Application.ResetQuitState();
    }
}
