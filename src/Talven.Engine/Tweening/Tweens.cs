/*
 * Keeps the list of top-level tweens and steps it once per frame from a PreUpdate hook. To and
 * Sequence add to the list at once, and Sequence.Add takes a child out again through Detach, so
 * that its sequence alone drives it. Ended tweens stay listed until a step or a kill sweeps them
 * out.
 */
using System.Numerics;

namespace Talven.Engine;

/// <summary>
/// Creates tweens and runs them on the frame loop (before the component updates), each on scaled or
/// unscaled time as it chose.
/// </summary>
public static class Tweens
{
    private static readonly List<Tween> Running = new();

    static Tweens()
    {
        StaticResets.Register("Engine.Tweens", Reset);
        RegisterHook();
    }

    private static void RegisterHook() => EngineLoop.RegisterHook(FramePhase.PreUpdate, "Engine.Tweens", StepAll, FrameOrder.Tweens);

    public static ValueTween<float> To(Func<float> getter, Action<float> setter, float endValue, float duration) =>
        Start(new ValueTween<float>(getter, setter, endValue, duration, Mathx.LerpUnclamped));

    /// <summary>
    /// System.Numerics does not clamp Lerp, so eased amounts outside 0..1 can overshoot here as
    /// with the unclamped functions.
    /// </summary>
    public static ValueTween<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 endValue, float duration) =>
        Start(new ValueTween<Vector2>(getter, setter, endValue, duration, Vector2.Lerp));

    public static ValueTween<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration) =>
        Start(new ValueTween<Vector3>(getter, setter, endValue, duration, Vector3.Lerp));

    public static ValueTween<Color> To(Func<Color> getter, Action<Color> setter, Color endValue, float duration) =>
        Start(new ValueTween<Color>(getter, setter, endValue, duration, Color.LerpUnclamped));

    public static ValueTween<Quaternion> To(Func<Quaternion> getter, Action<Quaternion> setter, Quaternion endValue, float duration) =>
        Start(new ValueTween<Quaternion>(getter, setter, endValue, duration, Mathx.SlerpUnclamped));

    /// <summary>An empty sequence, already running; fill it before the next frame.</summary>
    public static Sequence Sequence()
    {
        var s = new Sequence();
        // A tween starts out with OutQuad, which would bend the timeline: halfway through a 2 s
        // sequence it would already stand at 1.5 s.
        s.UseLinearEase();
        Running.Add(s);
        return s;
    }

    /// <summary>Kills every running tween whose target or id is <paramref name="targetOrId"/>; returns how many.</summary>
    public static int Kill(object targetOrId, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(targetOrId);
        int n = 0;
        // Works on a copy because kill and complete callbacks may start or kill tweens, which
        // changes the list.
        foreach (var t in Running.ToArray())
        {
            if (!t.IsActive || !(Equals(t.Target, targetOrId) || Equals(t.Id, targetOrId))) continue;
            t.Kill(complete);
            n++;
        }
        Running.RemoveAll(t => !t.IsActive);
        return n;
    }

    public static int KillAll(bool complete = false)
    {
        var all = Running.ToArray();
        foreach (var t in all) t.Kill(complete);
        Running.Clear();
        return all.Length;
    }

    /// <summary>
    /// A paused tween does not count here, though ActiveCount includes it.
    /// </summary>
    public static bool IsTweening(object targetOrId) =>
        Running.Any(t => t.IsActive && t.IsPlaying && (Equals(t.Target, targetOrId) || Equals(t.Id, targetOrId)));

    /// <summary>Tweens created and not yet finished or killed (sequence members are counted in their sequence).</summary>
    public static int ActiveCount => Running.Count(t => t.IsActive);

    private static T Start<T>(T tween) where T : Tween
    {
        Running.Add(tween);
        return tween;
    }

    internal static void Detach(Tween tween) => Running.Remove(tween);

    private static void StepAll()
    {
        if (Running.Count == 0) return;
        // Tweens started by callbacks during this pass are not in the copy and first step next
        // frame.
        foreach (var t in Running.ToArray())
        {
            // A callback may have moved a tween from this copy into a sequence, which now steps
            // it.
            if (t.Owner is not null) continue;
            t.Step(t.UseUnscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime);
        }
        Running.RemoveAll(t => !t.IsActive);
    }

    private static void Reset()
    {
        Running.Clear();
        // The static constructor runs only once, so a reset has to register the frame hook itself.
        RegisterHook();
    }
}
