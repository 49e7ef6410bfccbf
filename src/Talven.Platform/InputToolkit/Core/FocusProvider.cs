/*
 * Gives each pointer its focus in one pass per Update: a pointer queries the scene or keeps its
 * locked target, then SetFocus stores the result and reports a change to the input system. The
 * counts in _focusCounts turn changes per pointer into enter and exit per object, so a Take must
 * be matched by one Release. ClearFocus drops a single pointer's focus and raises the events for
 * it, while Clear resets counts and details without events.
 */
using Talven.Engine;

namespace Talven.Platform.InputToolkit;

/// <summary>
/// Settles one focus per pointer per frame: near pointers query first, and a controller whose near
/// pointer is near something has its far pointers switched off; a pressed pointer keeps its focus.
/// Focus enter and exit are raised when an object gains its first or loses its last pointer.
/// </summary>
public sealed class FocusProvider
{
    private readonly ToolkitInputSystem _system;
    /// <summary>
    /// Pointers per focused object, keyed by reference. An entry is removed when its last pointer
    /// leaves, so a stored count is at least 1.
    /// </summary>
    private readonly Dictionary<SceneObject, int> _focusCounts = new(ReferenceEqualityComparer.Instance);
    private readonly List<Pointer> _order = new();
    private readonly List<IController> _nearControllers = new();

    internal FocusProvider(ToolkitInputSystem system) => _system = system;

    /// <summary>The object a pointer focuses, or null.</summary>
    public SceneObject? GetFocusedObject(Pointer pointer) => pointer.Result.CurrentPointerTarget;

    /// <summary>Whether any pointer focuses the object.</summary>
    public bool IsFocused(SceneObject obj) => _focusCounts.TryGetValue(obj, out int n) && n > 0;

    /// <summary>Every enabled pointer of a kind.</summary>
    public void GetPointers<T>(List<T> into) where T : Pointer
    {
        into.Clear();
        foreach (var p in Pointer.All)
            if (p is T t) into.Add(t);
    }

    internal void Update()
    {
        var masks = _system.Profile.PointingRaycastLayerMasks;
        _order.Clear();
        foreach (var p in Pointer.All)
            if (p.IsNearPointer) _order.Add(p);
        foreach (var p in Pointer.All)
            if (!p.IsNearPointer) _order.Add(p);
        _nearControllers.Clear();

        for (int i = 0; i < _order.Count; i++)
        {
            var p = _order[i];
            // The order is a copy, so a pointer destroyed by a handler earlier in this pass can
            // still be listed.
            if (!p) continue;
            try { p.OnPreSceneQuery(); }
            catch (Exception e) { Log.Exception(e); }
            var behavior = _system.GetPointerBehavior(p);
            // By default a far pointer is active unless its controller was added to
            // _nearControllers earlier in this pass, which is why near pointers must come first.
            // Pointers without a controller are exempt from that rule.
            p.IsActive = behavior switch
            {
                PointerBehavior.AlwaysOff => false,
                PointerBehavior.AlwaysOn => true,
                _ => p.IsNearPointer || p.Controller is null || !_nearControllers.Contains(p.Controller),
            };
            var old = p.Result.Details.Object;
            FocusDetails details = default;
            bool hit = false;
            if (p.IsInteractionEnabled)
            {
                if (p.IsFocusLocked && old is { IsDestroyed: false })
                {
                    // The stored local point and normal are turned back into world space, so the
                    // hit travels with the object. With local point (0, 0, 1) on an unrotated,
                    // unscaled object moved to x = 2, the world point becomes (2, 0, 1).
                    details = p.Result.Details;
                    details.Point = old.Transform.TransformPoint(details.PointLocalSpace);
                    details.Normal = old.Transform.TransformDirection(details.NormalLocalSpace);
                    details.RayDistance = System.Numerics.Vector3.Distance(p.Position, details.Point);
                    hit = true;
                    // The details found are discarded, so this query cannot move the locked focus;
                    // it only lets the pointer refresh its own state before the IsNear test below.
                    if (p.IsNearPointer) p.QueryScene(p.PrioritizedLayerMasksOverride ?? masks, out _);
                }
                else
                {
                    try { hit = p.QueryScene(p.PrioritizedLayerMasksOverride ?? masks, out details); }
                    catch (Exception e) { Log.Exception(e); }
                }
                if (p.IsNearPointer && p.Controller is { } c && IsNear(p) && !_nearControllers.Contains(c)) _nearControllers.Add(c);
            }
            else if (p.IsFocusLocked) p.IsFocusLocked = false;
            if (!hit) details = default;
            SetFocus(p, old, details);
            try { p.OnPostSceneQuery(); }
            catch (Exception e) { Log.Exception(e); }
        }
    }

    /// <summary>
    /// Sphere and poke pointers report nearness themselves. For other kinds the stored target is
    /// used, which SetFocus has not yet replaced in this pass.
    /// </summary>
    private static bool IsNear(Pointer p) => p switch
    {
        SpherePointer s => s.IsNearObject,
        PokePointer k => k.IsNearObject,
        _ => p.Result.CurrentPointerTarget is not null,
    };

    private void SetFocus(Pointer p, SceneObject? old, FocusDetails details)
    {
        var now = details.Object is { IsDestroyed: false } o ? o : null;
        if (ReferenceEquals(old, now))
        {
            // Same object as before: only the hit point and its companions are refreshed, with no
            // change of counts and no events.
            p.Result.Details = details;
            return;
        }
        try { p.OnPreCurrentPointerTargetChange(); }
        catch (Exception e) { Log.Exception(e); }
        p.Result.PreviousPointerTarget = old;
        // Details and both counts are settled before the events go out, so a handler that asks for
        // the focused object gets the new one.
        p.Result.Details = details;
        bool exitOld = old is not null && Release(old);
        bool enterNew = now is not null && Take(now);
        _system.RaiseFocusChange(p, old, now, exitOld, enterNew);
    }

    internal void ClearFocus(Pointer p)
    {
        var old = p.Result.CurrentPointerTarget ?? p.Result.Details.Object;
        if (old is null) return;
        p.Result.PreviousPointerTarget = old;
        p.Result.Details = default;
        bool exitOld = Release(old);
        // A destroyed object still gives up its count, but handlers receive null for it and no
        // exit is raised.
        _system.RaiseFocusChange(p, old.IsDestroyed ? null : old, null, exitOld && !old.IsDestroyed, false);
    }

    internal void Clear()
    {
        _focusCounts.Clear();
        foreach (var p in Pointer.All) p.Result.Details = default;
    }

    private bool Take(SceneObject o)
    {
        _focusCounts.TryGetValue(o, out int n);
        _focusCounts[o] = n + 1;
        return n == 0;
    }

    /// <summary>
    /// Returns true only when the last pointer leaves: a count of 2 drops to 1 and gives false, a
    /// count of 1 is removed and gives true. An object without an entry gives false, so a release
    /// after Clear raises no exit.
    /// </summary>
    private bool Release(SceneObject o)
    {
        if (!_focusCounts.TryGetValue(o, out int n)) return false;
        if (n <= 1)
        {
            _focusCounts.Remove(o);
            return true;
        }
        _focusCounts[o] = n - 1;
        return false;
    }
}
