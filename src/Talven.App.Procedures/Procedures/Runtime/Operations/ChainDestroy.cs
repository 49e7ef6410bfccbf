/*
 * Ties the lifetime of other objects to the object this component sits on. Link adds the component
 * or reuses the one already there and lists a target; Unlink takes a target off again, so that it
 * outlives the source. OnDestroy destroys what is still listed.
 */
using Talven.Engine;

namespace Talven.Procedures.Runtime;

/// <summary>Destroys a set of other objects when its own object is destroyed.</summary>
public class ChainDestroy : Component
{
    private readonly HashSet<EngineObject> _targetsOfDestruction = new();

    public static ChainDestroy? Link(SceneObject? sourceOfDestruction, EngineObject targetOfDestruction)
    {
        if (sourceOfDestruction is null) return null;
        var chain = sourceOfDestruction.GetOrAddComponent<ChainDestroy>();
        chain.AddDestructionTarget(targetOfDestruction);
        return chain;
    }

    public static void Unlink(SceneObject? sourceOfDestruction, EngineObject targetOfDestruction)
    {
        if (sourceOfDestruction is not null && sourceOfDestruction.GetComponent<ChainDestroy>() is { } chain)
            chain.RemoveDestructionTarget(targetOfDestruction);
    }

    public void AddDestructionTarget(EngineObject target) => _targetsOfDestruction.Add(target);

    public void RemoveDestructionTarget(EngineObject target) => _targetsOfDestruction.Remove(target);

    protected override void OnDestroy()
    {
        // A target may have been destroyed by other means before its source, so each one is tested
        // first.
        foreach (var target in _targetsOfDestruction)
            if (target) Destroy(target);
        _targetsOfDestruction.Clear();
    }
}
