namespace Talven.Engine.Testing;

/// <summary>
/// A headless engine for one test: resets every static registry, gives the run a fresh temporary
/// data folder (with its temporary cache inside), steps frames with a fixed delta and cleans up on dispose.
/// </summary>
public sealed class EngineTestHost : IDisposable
{
    private readonly SynchronizationContext? _previousContext;
    private volatile bool _disposed;
    private readonly Timer _lateWorkCheck;
    private int _lastFrame = -1;
    private long _lastFrameSeenAt;

    public EngineTestHost(EngineOptions? options = null) : this(options, TimeSpan.FromSeconds(30))
    {
    }

    /// <param name="lateWorkAfter">How long work may wait in the main thread's queue after the last frame before it runs off it.</param>
    public EngineTestHost(EngineOptions? options, TimeSpan lateWorkAfter)
    {
        _previousContext = SynchronizationContext.Current;
        LateWorkAfter = lateWorkAfter;
        _lateWorkCheck = new Timer(_ => RunLateWork(), null, CheckPeriod(lateWorkAfter), CheckPeriod(lateWorkAfter));
        StaticResets.ResetAll();
        // The random source may not have registered its reset yet; every test draws the same numbers.
        RandomSource.InitState(RandomSource.TestSeed);
        DataFolder = Path.Combine(Path.GetTempPath(), "talven-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataFolder);
        UseDataFolder(DataFolder);
        EngineLoop.Initialize(options ?? new EngineOptions { Headless = true });
    }

    /// <summary>
    /// A test that ends while work it started under the test runner's context is still out leaves that work's answer
    /// queued for a frame that never comes, and the runner waits for that answer forever. Work still queued this long
    /// after the last frame runs on a pool thread instead, with a warning, so the run goes on.
    /// </summary>
    public TimeSpan LateWorkAfter { get; }

    private static int CheckPeriod(TimeSpan lateWorkAfter) => (int)Math.Clamp(lateWorkAfter.TotalMilliseconds / 4, 10, 1000);

    private void RunLateWork()
    {
        if (_disposed) return;
        int frame = Time.FrameCount;
        long now = Environment.TickCount64;
        if (frame != _lastFrame)
        {
            _lastFrame = frame;
            _lastFrameSeenAt = now;
            return;
        }
        if (now - _lastFrameSeenAt < LateWorkAfter.TotalMilliseconds || EngineLoop.Context.PendingCount == 0) return;
        // Until a frame comes again every check drains: late work often queues more as it runs.
        Log.Warning($"[Test] {EngineLoop.Context.PendingCount} queued main-thread item(s) still waiting {(now - _lastFrameSeenAt) / 1000.0:0.#} s after the last frame run off the main thread: the test ended without waiting for them");
        EngineLoop.Context.Drain();
    }

    /// <summary>
    /// How a real-time bound on work of other threads or programs grows on a busy machine, where that work gets only
    /// its share of the cores. The test assembly sets it once as it starts; the frame bounds never grow.
    /// </summary>
    public static Func<TimeSpan, TimeSpan> GrowRealTimeBound { get; set; } = bound => bound;

    /// <summary>The run's persistent data folder, deleted on dispose.</summary>
    public string DataFolder { get; }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) EngineLoop.Step();
    }

    /// <summary>Steps until the condition holds; fails the test when it never does within the limit.</summary>
    /// <remarks>
    /// Past the first frames each further frame also lets a millisecond of real time pass, so work on
    /// other threads (the pool, sockets, the local server) gets to run however busy the machine is.
    /// </remarks>
    public void RunUntil(Func<bool> condition, int maxFrames = 600, string? what = null) =>
        RunUntil(condition, maxFrames, TimeSpan.Zero, what);

    /// <summary>As above, for a condition that work on other threads makes true: the frame limit counts only once
    /// <paramref name="atLeast"/> of real time (grown by <see cref="GrowRealTimeBound"/>) has passed, however busy the machine.</summary>
    public void RunUntil(Func<bool> condition, int maxFrames, TimeSpan atLeast, string? what)
    {
        if (atLeast > TimeSpan.Zero) atLeast = GrowRealTimeBound(atLeast);
        var started = System.Diagnostics.Stopwatch.StartNew();
        int ran = 0;
        for (; ran < maxFrames || started.Elapsed < atLeast; ran++)
        {
            if (condition()) return;
            if (EngineLoop.ShouldExit) break;
            EngineLoop.Step();
            if (ran >= FramesBeforeRealPauses) Thread.Sleep(1);
        }
        if (condition()) return;
        // What was spent, beside the bounds: a wait cut short by the engine quitting reads differently from one that ran out.
        string spent = $"{ran} frames in {started.Elapsed.TotalSeconds:0.#} s{(EngineLoop.ShouldExit ? ", the engine quitting" : "")}";
        throw new TimeoutException(atLeast > TimeSpan.Zero
            ? $"{what ?? "The condition"} did not hold within {maxFrames} frames and {atLeast.TotalSeconds:0} s ({spent})."
            : $"{what ?? "The condition"} did not hold within {maxFrames} frames ({spent}).");
    }

    private const int FramesBeforeRealPauses = 50;

    // Async work waits on other threads (the pool, sockets, a local server), which a busy machine slows far more
    // than it slows frames: its frame bound counts only once this much real time has passed.
    private static readonly TimeSpan AsyncWorkAtLeast = TimeSpan.FromSeconds(30);

    /// <summary>Runs async work on the main thread, stepping frames until it ends; rethrows its failure.</summary>
    public void Run(Func<Task> work, int maxFrames = 600)
    {
        var task = EngineLoop.RunOnMainThread(work);
        RunUntil(() => task.IsCompleted, maxFrames, AsyncWorkAtLeast, "The async work");
#pragma warning disable RS0030 // the test host: the frames were stepped until it ended, and this rethrows its failure unwrapped
        task.GetAwaiter().GetResult();
#pragma warning restore RS0030
    }

    public T Run<T>(Func<Task<T>> work, int maxFrames = 600)
    {
        T result = default!;
        Run(async () => { result = await work(); }, maxFrames);
        return result;
    }

    /// <summary>Steps frames (with a short real pause each) until a task that runs off the main thread ends.</summary>
    public T Wait<T>(Task<T> task, int timeoutMs = 20000)
    {
        WaitCore(task, timeoutMs);
#pragma warning disable RS0030 // the test host: the frames were stepped until it ended, and this rethrows its failure unwrapped
        return task.GetAwaiter().GetResult();
#pragma warning restore RS0030
    }

    public void Wait(Task task, int timeoutMs = 20000)
    {
        WaitCore(task, timeoutMs);
#pragma warning disable RS0030 // the test host: the frames were stepped until it ended, and this rethrows its failure unwrapped
        task.GetAwaiter().GetResult();
#pragma warning restore RS0030
    }

    // A task whose end is posted to the main thread needs frames as well as time: a process that got no processor for
    // the whole bound (a machine short of memory) had given it none, so the bound counts these frames too.
    private const int WaitFramesAtLeast = 100;

    private static void WaitCore(Task task, int timeoutMs)
    {
        var bound = GrowRealTimeBound(TimeSpan.FromMilliseconds(timeoutMs));
        var waited = System.Diagnostics.Stopwatch.StartNew();
        for (int frames = 0; !task.IsCompleted; frames++)
        {
            if (waited.Elapsed > bound && frames >= WaitFramesAtLeast)
                throw new TimeoutException($"The task did not finish within {bound.TotalMilliseconds:0} ms and {frames} frames.");
            EngineLoop.Step();
            if (!task.IsCompleted) Thread.Sleep(1);
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _lateWorkCheck.Dispose();
        try
        {
            EngineLoop.Shutdown();
        }
        finally
        {
            StaticResets.ResetAll();
            SynchronizationContext.SetSynchronizationContext(_previousContext);
            try { Directory.Delete(DataFolder, true); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
    }

    private static void UseDataFolder(string folder)
    {
        Application.PersistentDataPath = folder;
        // The temporary cache too: test processes running side by side would otherwise share the system's one.
        Application.TemporaryCachePath = Path.Combine(folder, "cache");
        Prefs.Reload();
    }
}
