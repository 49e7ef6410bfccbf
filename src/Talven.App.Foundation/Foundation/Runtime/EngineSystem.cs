using System.Collections;
using Talven.Engine;

namespace Talven.Foundation.Runtime;

/// <summary>
/// The engine hook: static frame, quit and start-up events; each hook keeps its own wall-clock stamp, refreshed
/// each frame, and a system-state text that one caller at a time may claim.
/// </summary>
public class EngineSystem : Component
{
    private static readonly MonoSystemEventHandler NoRelease = () => { };
    private static bool _init;
    private bool _systemStateLocked = true;

    public readonly object SystemStateMutex = new();

    static EngineSystem() => StaticResets.Register("Runtime.EngineSystem", Reset);

    // Field-like events add and remove by compare-and-swap, so subscribing is atomic from any thread.
    public static event MonoSystemEventHandler? ApplicationQuit;
    public static event MonoSystemEventHandler? OnUpdate;
    public static event MonoSystemEventHandler? EngineRunTimeStarted;

    public DateTime CurrentTime { get; private set; }
    public long FixedFrameTimeStamp { get; private set; }
    public string? SystemStateDetailed { get; private set; }
    public static string FallbackSystemState { get; } = "Runtime started by " + Application.SystemUserName;

    protected override void Awake()
    {
        if (Transform.Parent is null) DontDestroyOnLoad(SceneObject);
        ReleaseSystemState();
        var started = EngineRunTimeStarted;
        if (started is not null)
        {
            started();
            EngineRunTimeStarted = null;
        }
        _init = true;
        Stamp();
    }

    protected override void Start() => Stamp();

    protected override void Update()
    {
        Stamp();
        OnUpdate?.Invoke();
    }

    protected override void OnApplicationQuit() => ApplicationQuit?.Invoke();

    /// <summary>Calls the handler now when the hook exists, else once when it is created.</summary>
    public static void OnEngineRuntimeStarted(MonoSystemEventHandler handler)
    {
        if (_init) handler();
        else EngineRunTimeStarted += handler;
    }

    /// <summary>Claims the system state; the caller owns it until it invokes <paramref name="onReleaseState"/>.</summary>
    public void SetSystemStateDetailed(string state, out MonoSystemEventHandler onReleaseState)
    {
        lock (SystemStateMutex)
        {
            if (!_systemStateLocked)
            {
                SystemStateDetailed = state;
                _systemStateLocked = true;
                onReleaseState = ReleaseSystemState;
            }
            else
            {
                onReleaseState = NoRelease;
            }
        }
    }

    public void ReleaseSystemState()
    {
        lock (SystemStateMutex)
        {
            SystemStateDetailed = FallbackSystemState;
            _systemStateLocked = false;
        }
    }

    public Routine StartCoroutine(IEnumerator routine) => StartRoutine(routine);

    public void StopCoroutine(Routine? handle) => StopRoutine(handle);

    private void Stamp()
    {
        CurrentTime = DateTime.Now;
        FixedFrameTimeStamp = CurrentTime.Ticks;
    }

    private static void Reset()
    {
        ApplicationQuit = null;
        OnUpdate = null;
        EngineRunTimeStarted = null;
        _init = false;
    }
}
