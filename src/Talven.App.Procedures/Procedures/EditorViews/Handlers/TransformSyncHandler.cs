/*
 * Supplies the transform held by the tracker as the one object to focus on, or null when the
 * tracker holds anything else, which equals the default in TypeSyncHandlerBase.
 */
using Talven.Engine;
using Talven.Procedures.Inspector;

namespace Talven.Procedures.EditorViews;

/// <summary>Transforms shown in the inspector: focusing frames the transform itself.</summary>
public class TransformSyncHandler : TypeSyncHandler<Transform>
{
    public TransformSyncHandler(ProcedureEditViewSync sync) : base(sync)
    {
    }

    public override List<Component>? ListFocusObjects(TypeInstanceTracker handlerTracker, List<TypeInstanceTracker>? childTrackers) =>
        handlerTracker.Value is Transform transform ? new List<Component> { transform } : null;
}
