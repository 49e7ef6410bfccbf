/*
 * Captures a transform's parent and local pose in the constructor and restores them in Revert; a
 * transform that is missing or destroyed is left alone, without raising the player's
 * TransformsChanged flag.
 */
using System.Numerics;
using Talven.Engine;

namespace Talven.Procedures.Player;

/// <summary>A transform's parent and local pose.</summary>
public class RevertTransform : RevertAction
{
    private readonly Transform? _transform;
    private readonly Transform? _parent;
    private readonly Vector3 _localPosition;
    private readonly Quaternion _localRotation;
    private readonly Vector3 _localScale;

    public RevertTransform(Transform? transform)
    {
        _transform = transform;
        if (!transform) return;
        _parent = transform!.Parent;
        _localPosition = transform.LocalPosition;
        _localRotation = transform.LocalRotation;
        _localScale = transform.LocalScale;
    }

    public override void Revert(ProcedurePlayer player)
    {
        if (!_transform) return;
        player.TransformsChanged = true;
        // The parent goes back first, because the saved position, rotation and scale are relative
        // to it.
        _transform!.SetParent(_parent, false);
        _transform.SetLocalPositionAndRotation(_localPosition, _localRotation);
        _transform.LocalScale = _localScale;
    }
}
