using System.Collections;

namespace Talven.Engine;

/// <summary>Schedules every running routine; the global runner starts routines that no component owns.</summary>
public static class Routines
{
    private static readonly List<Routine> Active = new();
    private static readonly Dictionary<Component, List<Routine>> ByOwner = new(ReferenceEqualityComparer.Instance);

    static Routines() => StaticResets.Register("Engine.Routines", Reset);

    public static int ActiveCount => Active.Count;

    /// <summary>Starts a routine on the global runner; it lives until it ends or is stopped.</summary>
    public static Routine Run(IEnumerator body) => Start(null, body);

    internal static Routine Start(Component? owner, IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        var r = new Routine(owner, body);
        if (owner is not null)
        {
            if (owner.IsDestroyed || owner.SceneObject.IsTemplate || !owner.SceneObject.ActiveInHierarchy)
            {
                Log.Warning($"[Routines] '{owner.Name}' is inactive; the routine was not started.", owner);
                r.Stop();
                return r;
            }
            if (!ByOwner.TryGetValue(owner, out var list)) ByOwner[owner] = list = new List<Routine>();
            list.Add(r);
        }
        Active.Add(r);
        r.Step();
        return r;
    }

    public static void StopAll()
    {
        foreach (var r in Active.ToArray()) r.Stop();
    }

    internal static void StopAllOwnedBy(Component owner)
    {
        // Called for every component deactivated or destroyed; most own no routine.
        if (ByOwner.Count == 0 || !ByOwner.TryGetValue(owner, out var list)) return;
        foreach (var r in list.ToArray()) r.Stop();
    }

    internal static void Forget(Routine r)
    {
        Active.Remove(r);
        if (r.Owner is not null && ByOwner.TryGetValue(r.Owner, out var list))
        {
            list.Remove(r);
            if (list.Count == 0) ByOwner.Remove(r.Owner);
        }
    }

    /// <summary>Resumes routines whose frame, time, condition, routine or task wait is over.</summary>
    internal static void RunFramePhase() => Resume(static r => r.ReadyInFramePhase());

    internal static void RunFixedPhase() => Resume(static r => r.Wait == WaitKind.FixedUpdate);

    internal static void RunEndOfFramePhase() => Resume(static r => r.Wait == WaitKind.EndOfFrame);

    // The frame's snapshot of the running routines, kept between frames so a steady set of routines allocates nothing.
    private static readonly List<Routine> Snapshot = new();
    private static bool _resuming;

    private static void Resume(Func<Routine, bool> ready)
    {
        if (Active.Count == 0) return;
        // A phase started from inside a routine's step takes a snapshot of its own.
        var snapshot = _resuming ? new List<Routine>(Active) : Snapshot;
        bool outer = !_resuming;
        if (outer)
        {
            Snapshot.Clear();
            Snapshot.AddRange(Active);
            _resuming = true;
        }
        try
        {
            for (int i = 0; i < snapshot.Count; i++)
            {
                var r = snapshot[i];
                if (!r.IsRunning) continue;
                bool ok;
                try { ok = ready(r); }
                catch (Exception e) { Log.Exception(e, r.Owner); r.Stop(); continue; }
                if (ok) r.Step();
            }
        }
        finally
        {
            if (outer)
            {
                Snapshot.Clear();
                _resuming = false;
            }
        }
    }

    private static void Reset()
    {
        Snapshot.Clear();
        _resuming = false;
        Active.Clear();
        ByOwner.Clear();
    }
}
