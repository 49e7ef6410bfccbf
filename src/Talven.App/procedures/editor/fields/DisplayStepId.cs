using Talven.Engine.UI;
using Talven.Procedures.Inspector;

namespace Talven.Procedures.Editor;

/// <summary>A step's ID, shown and edited in the title of the step's foldable row.</summary>
public class DisplayStepId : DisplaySimpleLine
{
    public override bool PresentWhenCollapsed => true;

    public override void SetTracker(TypeInstanceTracker tracker)
    {
        if (ParentTitleInput(_parent) is { } input) ReplaceInputField(input);
        base.SetTracker(tracker);
    }

    /// <summary>The title input of the parent foldable, when there is one.</summary>
    internal static InputField? ParentTitleInput(DisplayBase? parent) => (parent as DisplayFoldable)?.LabelInputField;
}
