/*
 * Offers the clip names of the animation that the action's target refers to; a missing link in
 * that chain leaves only the blank option.
 */
using Talven.Common.Procedures;
using Talven.Procedures.Runtime;

namespace Talven.Procedures.Editor;

/// <summary>Picks a clip of the target's animation; the list follows the scene on every quick update.</summary>
public class DisplayAnimationDropdown : DisplayGenericDropdown<string, string>
{
    public override void RefreshOptions()
    {
        var names = new List<string>();
        var action = DropdownContext.ParentValue<AnimationConfigurationAction>(Tracker);
        if (DropdownContext.SceneObjectOf(action?.Target)?.GetComponent<AnimationReference>()?.Animation is { } animation)
            foreach (var state in animation.States)
                if (state.Clip is not null) names.Add(state.Name);
        // The state's name is both text and stored value. A stored name that is gone selects the
        // blank without writing to the field.
        DoRefreshOptions(names, n => n, n => n, null, false, "");
    }

    public override void QuickUpdate()
    {
        RefreshOptions();
        base.QuickUpdate();
    }
}
