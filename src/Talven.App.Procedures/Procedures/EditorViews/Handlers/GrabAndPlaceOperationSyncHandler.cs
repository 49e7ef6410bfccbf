/*
 * Turns edits of a GrabAndPlaceOperation into manipulation setups and combined undo records.
 * OnSelect picks a child tracker from the first selected field and passes it to the shared
 * manipulation context. A change of Target or Destination goes from UpgradeSetAction to
 * KeepPositionOfTarget, which may replace the plain set with one record covering the reference and
 * Position. That conversion needs both objects to be found in the scene; otherwise the plain set
 * stands.
 */
using Talven.Common.Procedures;
using Talven.Engine;
using Talven.Foundation.Runtime;
using Talven.Procedures.Inspector;

namespace Talven.Procedures.EditorViews;

/// <summary>Grab-and-place operations: socket, highlight, grab points and the non-headset rotation are edited as children; a new destination keeps the object where it is.</summary>
public class GrabAndPlaceOperationSyncHandler : OperationSyncHandler<GrabAndPlaceOperation>
{
    public GrabAndPlaceOperationSyncHandler(ProcedureEditViewSync sync) : base(sync)
    {
    }

    /// <summary>
    /// The first problem found is the one reported: Target, then Destination, then the note about
    /// an ignored parent. The last applies only when the destination resolved to something.
    /// </summary>
    public override string? Validate(TypeInstanceTracker tracker)
    {
        if (ValidateReferenceField(tracker, "Target", out _, true) is { } targetMessage) return targetMessage;
        if (ValidateReferenceField(tracker, "Destination", out var destination, false) is { } destinationMessage) return destinationMessage;
        if (tracker.Value is GrabAndPlaceOperation { PlaceAtOriginalPosition: true } && destination is not null)
            return "New parent is ignored when Place at original position is enabled";
        return null;
    }

    public override ActionRecord? UpgradeSetAction(ActionRecord setAction, List<string> handledAddress, object? handledObject, object? newValue,
        List<string> childNames)
    {
        if (childNames.Count != 1 || childNames[0] is not ("Target" or "Destination")) return null;
        return KeepPositionOfTarget(setAction, handledAddress, handledObject, newValue, childNames[0] == "Target");
    }

    /// <summary>One record that sets the reference and the place position where the object now is relative to the destination.</summary>
    public ActionRecord? KeepPositionOfTarget(ActionRecord oldRecord, List<string> handledNames, object? handledObject, object? newValue, bool targetChanged)
    {
        if (handledObject is not GrabAndPlaceOperation operation)
        {
            Log.Error("[GrabAndPlaceOperationSyncHandler] HandledObject should be a GrabAndPlaceOperation. Something has gone very wrong.");
            return null;
        }
        // The edited side comes from the new value and the other from the operation as it still
        // stands. If either is empty there is no pair to measure between, so null keeps the plain
        // set.
        string? target = targetChanged ? newValue as string : operation.Target;
        string? parent = targetChanged ? operation.Destination : newValue as string;
        if (string.IsNullOrEmpty(target) || string.IsNullOrEmpty(parent)) return null;
        var references = Sync.ReferenceManager;
        if (references?.GetGameObject(parent) is not { } parentObject)
        {
            Log.Warning("[GrabAndPlaceOperationSyncHandler] Parent not found: " + parent);
            return null;
        }
        if (references.GetGameObject(target) is not { } targetObject)
        {
            Log.Warning(string.Format("Target not found: {0}", target));
            return null;
        }
        // A new target does not overwrite a position that is already set. A new destination has
        // its position recomputed, because the old one was relative to another parent.
        if (targetChanged && operation.Position is not null) return null;
        // The changes go onto a clone so that the record holds the untouched operation as the old
        // value and the clone as the new one.
        var clone = operation.Clone();
        clone.Target = target;
        clone.Destination = parent;
        // The target's world position is expressed in the parent's local space. With an unrotated,
        // unscaled parent at (1, 0, 0) and the target at (3, 0, 0), Position becomes (2, 0, 0).
        clone.Position = parentObject.Transform.InverseTransformPoint(targetObject.Transform.Position);
        // The record sets the whole operation, so the address of the single field the user edited
        // is passed along separately with the record being replaced.
        var edited = new List<string>(handledNames) { targetChanged ? "Target" : "Destination" };
        return new SetActionRecord(oldRecord.Window, handledNames, typeof(GrabAndPlaceOperation), operation, clone, edited, oldRecord);
    }

    protected override void OnSelect(TypeInstanceTracker handlerTracker, GrabAndPlaceOperation? value, List<TypeInstanceTracker> childTrackers)
    {
        var info = new TrackerInfo(handlerTracker, true);
        // Only the first child decides. A field without a case leaves info without a custom child,
        // so the manipulation applies to the operation's own tracker.
        switch (ManipulationChildren.FirstChild(childTrackers))
        {
            case "SocketOffsetPosition" or "SocketOffsetRotation":
                // Offset edits move the socket while its collider size is read-only, so dragging
                // cannot change SocketSize by accident.
                var socket = ManipulationChildren.Socket(info);
                socket.ReadOnlyColliderSize = true;
                info.SetCustomChild(socket);
                break;
            case "SocketSize":
                var size = ManipulationChildren.Socket(info);
                // For a size edit the handles go through the HideAll filter, leaving the socket's
                // size as the thing to edit.
                size.SetHandleFilterFunc(ManipulationChildren.HideAll);
                info.SetCustomChild(size);
                break;
            case "HighlightOffset": info.SetCustomChild(ManipulationChildren.Highlight(info)); break;
            case "LeftGrabPoints" or "RightGrabPoints": info.SetGrabPoint(handlerTracker, childTrackers, null); break;
            // The rotation is set up relative to the Destination field and the viewer root;
            // without a live player that root is null.
            case "NonVrRotation": info.SetCustomChild(ManipulationChildren.NonVrRotation(info, Sync.LivePlayer?.GetViewerRootTransform(), "Destination")); break;
        }
        Sync.SetTransformManipulationContext(info, null, null).Forget("[EditView]", "Setting up the manipulation");
    }

    protected override void OnModifyTime(DetailedStateTarget timeTarget, List<string> childNames, bool preTime) => HighlightPhase(timeTarget, childNames, preTime);
}
