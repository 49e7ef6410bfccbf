/*
 * Snapshots a whole subtree as one RevertTransform per node, replayed in the order taken; a
 * missing root records nothing.
 */
using Talven.Engine;

namespace Talven.Procedures.Player;

/// <summary>The poses of a transform and of all its descendants, parents before children.</summary>
public class RevertTransformHierarchy : RevertAction
{
    private readonly List<RevertTransform> _transformReverts = new();

    public RevertTransformHierarchy(Transform? transform)
    {
        if (transform) Add(transform!);
    }

    private void Add(Transform transform)
    {
        _transformReverts.Add(new RevertTransform(transform));
        // A root with children A and B, where A holds C, is listed as root, A, C, B.
        for (int i = 0; i < transform.ChildCount; i++) Add(transform.GetChild(i));
    }

    public override void Revert(ProcedurePlayer player)
    {
        foreach (var revert in _transformReverts) revert.Revert(player);
    }
}
