/*
 * Validates video actions in two stages: the base checks run first, and ValidateVideo follows only
 * if they report nothing. ValidateVideo resolves the target, looks for a video controller on it
 * and then compares the start and end times.
 */
using Talven.Common.Procedures;
using Talven.Content.Viewers;
using Talven.Procedures.Inspector;

namespace Talven.Procedures.EditorViews;

/// <summary>Video actions.</summary>
public class PlayVideoConfigurationActionSyncHandler : ConfigurationActionSyncHandler<PlayVideoConfigurationAction>
{
    public PlayVideoConfigurationActionSyncHandler(ProcedureEditViewSync sync) : base(sync)
    {
    }

    public override string? Validate(TypeInstanceTracker tracker) => base.Validate(tracker) ?? ValidateVideo(tracker);

    private string? ValidateVideo(TypeInstanceTracker tracker)
    {
        if (tracker.Value is not PlayVideoConfigurationAction action) return null;
        if (ReferenceManager?.GetGameObject(action.Target, true) is not { } target) return ValidateReferenceField(tracker, "Target", out _, true);
        // Only the first child of the target is searched for the controller; a target without
        // children gives null and so the message below.
        var controller = target.Transform.ChildCount > 0 ? target.Transform.GetChild(0).SceneObject.GetComponent<AbstractVideoController>() : null;
        if (controller is null) return "No video found on object " + target.Name;
        // Compared only when both times are set. Equal times are rejected too, so a start of 5
        // with an end of 5 fails.
        if (action.StartTime is { } start && action.EndTime is { } end && start >= end) return "Start time needs to be lower than end time.";
        return null;
    }
}
