/*
 * Rebuilds the scene object under which a physical space's anchor sits: SetupPhysicalSpace
 * destroys the previous holder, then instantiates the template under the current space with its
 * local pose reset, while reads go through PhysicalSpaceHolder, which turns a destroyed holder
 * into null.
 */
using System.Numerics;
using Talven.Content.Spaces;
using Talven.Engine;

namespace Talven.Procedures.Editor;

/// <summary>The holder of a physical space's anchor, made under the space while a procedure of it is edited.</summary>
public partial class ProcedureEditor
{
    [SerializeField] internal SceneObject? _physicalSpaceTemplate;

    private SceneObject? _physicalSpaceHolder;

    public SceneObject? PhysicalSpaceHolder => _physicalSpaceHolder is { IsDestroyed: false } holder ? holder : null;

    public void SetupPhysicalSpace()
    {
        if (_physicalSpaceHolder is { IsDestroyed: false } old) Destroy(old);
        _physicalSpaceHolder = null;
        var space = ContentSpaceManager.ExistingInstance is { } manager ? manager.CurrentContentSpace : null;
        // With a content space manager, only an AR space gets a holder. Without one, space is null
        // and the holder is made without a parent.
        if (ContentSpaceManager.ExistingInstance is not null && space is not { IsARSpace: true }) return;
        if (_physicalSpaceTemplate is null) return;
        var holder = Instantiate(_physicalSpaceTemplate, space is not null && space ? space.Transform : null);
        holder.Transform.LocalPosition = Vector3.Zero;
        holder.Transform.LocalRotation = Quaternion.Identity;
        holder.Transform.LocalScale = Vector3.One;
        _physicalSpaceHolder = holder;
    }

    private void SetPhysicalSpaceHolderActive(bool active) => PhysicalSpaceHolder?.SetActive(active);
}
