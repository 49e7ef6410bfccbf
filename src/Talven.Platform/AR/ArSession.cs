using Talven.Engine;

namespace Talven.Platform.AR;

/// <summary>
/// The AR session. While enabled its state advances one step a frame (None, CheckingAvailability,
/// Ready, SessionInitializing, SessionTracking) unless a script holds it; disabled it returns to None.
/// </summary>
public sealed class ArSession : Component
{
    private static readonly ArSessionState[] Path =
        [ArSessionState.None, ArSessionState.CheckingAvailability, ArSessionState.Ready, ArSessionState.SessionInitializing, ArSessionState.SessionTracking];

    static ArSession() => StaticResets.Register("Platform.AR.Session", () =>
    {
        State = ArSessionState.None;
        StateChanged = null;
    });

    public static ArSessionState State { get; private set; }

    public static event Action<ArSessionState>? StateChanged;

    protected override void Update()
    {
        var next = Next(State, ArDeviceScript.HoldSessionAt);
        if (next != State) SetState(next);
    }

    protected override void OnDisable() => SetState(ArSessionState.None);

    internal static ArSessionState Next(ArSessionState current, ArSessionState? hold)
    {
        if (hold == current) return current;
        int at = Array.IndexOf(Path, current);
        if (hold is { } h && Array.IndexOf(Path, h) < 0)
            // A failure or install state follows the availability check.
            return at >= 1 ? h : Path[at + 1];
        if (at < 0) return ArSessionState.CheckingAvailability;
        return at + 1 < Path.Length ? Path[at + 1] : current;
    }

    private static void SetState(ArSessionState state)
    {
        if (state == State) return;
        State = state;
        StateChanged?.Invoke(state);
    }
}
