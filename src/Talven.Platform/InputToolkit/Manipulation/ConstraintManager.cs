/*
 * Filters the transform constraints on an object and runs the matching ones over a proposed
 * transform. A manipulation first calls Initialize with its starting pose, then passes each
 * proposal by reference through the Apply methods, where a constraint sees the changes of those
 * before it. Both paths get their list from Constraints, which rebuilds it at each call, so
 * constraints added or removed between calls are picked up.
 */
using Talven.Engine;

namespace Talven.Platform.InputToolkit;

/// <summary>
/// Applies the transform constraints on its object (all of them, or a chosen list) to the proposals
/// of a manipulation, by constraint type, hands and proximity.
/// </summary>
public class ConstraintManager : Component
{
    private readonly List<TransformConstraint> _found = new();

    /// <summary>On: every constraint on the object; off: only <see cref="SelectedConstraints"/>.</summary>
    public bool AutoConstraintSelection { get; set; } = true;

    public List<TransformConstraint> SelectedConstraints { get; } = new();

    public void Initialize(TransformValue worldPose)
    {
        foreach (var c in Constraints())
            if (c.IsActiveAndEnabled) c.Initialize(worldPose);
    }

    public void ApplyTranslationConstraints(ref TransformValue value, bool isOneHanded, bool isNear) => Apply(ref value, TransformFlags.Move, isOneHanded, isNear);

    public void ApplyRotationConstraints(ref TransformValue value, bool isOneHanded, bool isNear) => Apply(ref value, TransformFlags.Rotate, isOneHanded, isNear);

    public void ApplyScaleConstraints(ref TransformValue value, bool isOneHanded, bool isNear) => Apply(ref value, TransformFlags.Scale, isOneHanded, isNear);

    private void Apply(ref TransformValue value, TransformFlags type, bool isOneHanded, bool isNear)
    {
        var hands = isOneHanded ? ManipulationHandFlags.OneHanded : ManipulationHandFlags.TwoHanded;
        var proximity = isNear ? ManipulationProximityFlags.Near : ManipulationProximityFlags.Far;
        foreach (var c in Constraints())
        {
            // A constraint must match on all three flag sets: one with HandType TwoHanded (2)
            // gives 2 & 1 = 0 in a one-handed move and is skipped.
            if (!c.IsActiveAndEnabled || (c.ConstraintType & type) == 0 || (c.HandType & hands) == 0 || (c.ProximityType & proximity) == 0) continue;
            // A constraint that throws is logged and the rest still run, on whatever value it left
            // behind.
            try { c.ApplyConstraint(ref value); }
            catch (Exception e) { Log.Exception(e); }
        }
    }

    private List<TransformConstraint> Constraints()
    {
        // The returned list is this shared field, so it holds only until the next call.
        _found.Clear();
        if (AutoConstraintSelection) SceneObject.GetComponents(_found);
        else
            foreach (var c in SelectedConstraints)
                if (c) _found.Add(c);
        // Lower priorities run first; the sort is not stable, so equal priorities have no
        // guaranteed order.
        if (_found.Count > 1) _found.Sort(static (a, b) => a.ExecutionPriority.CompareTo(b.ExecutionPriority));
        return _found;
    }
}
