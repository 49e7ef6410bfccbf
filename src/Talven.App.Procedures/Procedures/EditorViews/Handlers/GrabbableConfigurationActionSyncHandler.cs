/*
 * Checks grabbable configuration actions and sets up their handles on selection. OnSelect starts
 * from the default description of the row, adapts it to the first selected child field and hands
 * it to Sync without waiting for the result. A highlight offset is attached as a child
 * description, while a grab point changes the main description itself.
 */
using Talven.Common.Procedures;
using Talven.Foundation.Runtime;
using Talven.Procedures.Inspector;

namespace Talven.Procedures.EditorViews;

/// <summary>Grabbable actions: the highlight offset or a grab point is edited on a child of the target.</summary>
public class GrabbableConfigurationActionSyncHandler : ConfigurationActionSyncHandler<GrabbableConfigurationAction>
{
    public GrabbableConfigurationActionSyncHandler(ProcedureEditViewSync sync) : base(sync)
    {
    }

    public override string? Validate(TypeInstanceTracker tracker) => ValidateReferenceField(tracker, "Target", out _, true);

    protected override void OnSelect(TypeInstanceTracker handlerTracker, GrabbableConfigurationAction? value, List<TypeInstanceTracker> childTrackers)
    {
        var info = new TrackerInfo(handlerTracker, true);
        // Any other field, or no child at all (FirstChild gives null), matches no case and leaves
        // the default description unchanged.
        switch (ManipulationChildren.FirstChild(childTrackers))
        {
            case "HighlightOffset": info.SetCustomChild(ManipulationChildren.Highlight(info)); break;
            case "LeftGrabPoints" or "RightGrabPoints": info.SetGrabPoint(handlerTracker, childTrackers, null); break;
        }
        Sync.SetTransformManipulationContext(info, null, null).Forget("[EditView]", "Setting up the manipulation");
    }
}
