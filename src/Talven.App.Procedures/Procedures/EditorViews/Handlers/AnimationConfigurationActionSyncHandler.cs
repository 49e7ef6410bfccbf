/*
 * Checks an animation action in stages, where the first message found ends the check and null
 * means there is nothing to report. The inherited validation runs first, then the target is
 * resolved to a scene object, its animation component is found, and a clip state is picked by name
 * or from the default clip. That state and the action go to AnimationController, whose answer on
 * the frame range is the final result.
 */
using Talven.Common.Procedures;
using Talven.Procedures.Inspector;
using Talven.Procedures.Runtime;

namespace Talven.Procedures.EditorViews;

/// <summary>Animation actions: the target must carry the chosen clip and the frames must fit it.</summary>
public class AnimationConfigurationActionSyncHandler : ConfigurationActionSyncHandler<AnimationConfigurationAction>
{
    public AnimationConfigurationActionSyncHandler(ProcedureEditViewSync sync) : base(sync)
    {
    }

    public override string? Validate(TypeInstanceTracker tracker) => base.Validate(tracker) ?? ValidateAnimation(tracker);

    private string? ValidateAnimation(TypeInstanceTracker tracker)
    {
        // A tracker holding anything else, including null, passes here without a message.
        if (tracker.Value is not AnimationConfigurationAction action) return null;
        // An unresolved target is reported through the shared reference check on the "Target"
        // field, so the wording comes from there.
        if (ReferenceManager?.GetGameObject(action.Target, true) is not { } target) return ValidateReferenceField(tracker, "Target", out _, true);
        string name = target.Name;
        if (target.GetComponent<AnimationReference>()?.Animation is not { } animation) return "No animation found on object " + name;
        Talven.Engine.AnimationState? state;
        if (string.IsNullOrEmpty(action.AnimationName))
        {
            // With no name chosen, the component's default clip is checked. If no state holds that
            // same clip object, AddClip registers one under the clip's name, so validating can add
            // a state to the component.
            if (animation.Clip is not { } clip) return "Target " + name + " has no animation chosen, and no default animation";
            // The default clip gets its state the way playing it would.
            state = animation.States.FirstOrDefault(s => ReferenceEquals(s.Clip, clip)) ?? animation.AddClip(clip, clip.Name);
        }
        else
        {
            state = animation[action.AnimationName];
            if (state is null) return "Object " + name + " does not have an animation named \"" + action.AnimationName + "\"";
        }
        return AnimationController.GetValidStartAndEndFrame(state, action, out _, out _, out _);
    }
}
