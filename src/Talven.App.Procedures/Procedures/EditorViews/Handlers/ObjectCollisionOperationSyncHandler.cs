/*
 * Checks that a collision operation's two references are valid and chooses which of them the
 * handles move. OnSelect names Source or Target as the target field when that row is the first
 * selected child, then passes the description to Sync without waiting.
 */
using Talven.Common.Procedures;
using Talven.Foundation.Runtime;
using Talven.Procedures.Inspector;

namespace Talven.Procedures.EditorViews;

/// <summary>Collision operations: the selected one of source and target is moved.</summary>
public class ObjectCollisionOperationSyncHandler : OperationSyncHandler<ObjectCollisionOperation>
{
    public ObjectCollisionOperationSyncHandler(ProcedureEditViewSync sync) : base(sync)
    {
    }

    public override string? Validate(TypeInstanceTracker tracker) =>
        ValidateReferenceField(tracker, "Source", out _, true) ?? ValidateReferenceField(tracker, "Target", out _, true);

    protected override void OnSelect(TypeInstanceTracker handlerTracker, ObjectCollisionOperation? value, List<TypeInstanceTracker> childTrackers)
    {
        var info = new TrackerInfo(handlerTracker, true);
        string? first = ManipulationChildren.FirstChild(childTrackers);
        // With another field or no child selected, SetTarget is not called and the default
        // description stands.
        if (first is "Source" or "Target") info.SetTarget(first);
        Sync.SetTransformManipulationContext(info, null, null).Forget("[EditView]", "Setting up the manipulation");
    }
}
