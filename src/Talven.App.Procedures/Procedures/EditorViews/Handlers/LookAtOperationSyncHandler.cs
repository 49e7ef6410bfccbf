/*
 * Sets up the handles for a selected look-at operation. OnSelect builds the default description,
 * attaches a highlight or progress child depending on the first selected field, and hands the
 * result to Sync without waiting. Other fields keep the default description.
 */
using Talven.Common.Procedures;
using Talven.Engine;
using Talven.Foundation.Runtime;
using Talven.Procedures.Inspector;
using Talven.Xr.Interaction;

namespace Talven.Procedures.EditorViews;

/// <summary>Look-at operations: the highlight and the progress ring are edited as children.</summary>
public class LookAtOperationSyncHandler : OperationSyncHandler<LookAtOperation>
{
    public LookAtOperationSyncHandler(ProcedureEditViewSync sync) : base(sync)
    {
    }

    protected override void OnSelect(TypeInstanceTracker handlerTracker, LookAtOperation? value, List<TypeInstanceTracker> childTrackers)
    {
        var info = new TrackerInfo(handlerTracker, true);
        switch (ManipulationChildren.FirstChild(childTrackers))
        {
            case "HighlightOffset": info.SetCustomChild(ManipulationChildren.Highlight(info)); break;
            // The three fields share one child, because Progress wires the indicator offset, its
            // height and the duration together. No icon field is named, so null is passed along
            // with the Eye icon.
            case "ProgressIndicatorOffset" or "Duration" or "ProgressIndicatorHeightOffset":
                Log.Info("[EditView] Setting up lookat Highlight child");
                info.SetCustomChild(ManipulationChildren.Progress(info, null, 1.0f, false, ProgressIndicatorIcon.Eye));
                break;
        }
        Sync.SetTransformManipulationContext(info, null, null).Forget("[EditView]", "Setting up the manipulation");
    }
}
