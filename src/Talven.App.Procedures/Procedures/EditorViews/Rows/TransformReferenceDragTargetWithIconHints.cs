/*
 * Switches five icons by the type of the record that owns the target field, taken from the parent
 * row's value each time a target is set.
 */
using Talven.Common.Procedures;
using Talven.Engine;
using Talven.Procedures.Inspector;

namespace Talven.Procedures.EditorViews;

/// <summary>A reference drop zone that hints, by icon, what the record holding the field needs of the dropped object.</summary>
public class TransformReferenceDragTargetWithIconHints : TransformReferenceDragTarget
{
    [SerializeField] internal SceneObject? _meshIcon;
    [SerializeField] internal SceneObject? _colliderIcon;
    [SerializeField] internal SceneObject? _animationIcon;
    [SerializeField] internal SceneObject? _videoIcon;
    [SerializeField] internal SceneObject? _equipIcon;

    public override void SetTarget(TypeInstanceTracker? tracker)
    {
        base.SetTarget(tracker);
        // Without a tracker or parent this is null, which matches no type, so all icons go off.
        var record = tracker?.Parent?.Value;
        // Sets true or false either way, so a reused zone drops the previous target's icon.
        _meshIcon?.SetActive(record is MaterialConfigurationAction or ImageConfigurationAction);
        _colliderIcon?.SetActive(record is MoveInsideAreaOperation or ObjectCollisionOperation);
        _animationIcon?.SetActive(record is AnimationConfigurationAction);
        _videoIcon?.SetActive(record is PlayVideoConfigurationAction);
        _equipIcon?.SetActive(record is EquipConfigurationAction);
    }
}
