using Talven.Procedures.Inspector;

namespace Talven.Procedures.Editor;

/// <summary>A step's ID, shown and edited in the title of the step's foldable row.</summary>
public class DisplayStepId : DisplaySimpleLine
{
    public override bool PresentWhenCollapsed => true;

    public override void SetTracker(TypeInstanceTracker tracker)
    {
        ReplaceWithParentTitle(this, _parent);
        base.SetTracker(tracker);
    }

    /// <summary>Edits in the parent foldable's title input, when it has one; the row's own input is then hidden.</summary>
    internal static void ReplaceWithParentTitle(DisplaySimpleLine row, DisplayBase? parent)
    {
        if ((parent as DisplayFoldable)?.LabelInputField?.InputField is not { } title) return;
        var own = row.ValueInput;
        row.ReplaceInputField(title);
        if (own is not null && !ReferenceEquals(own, title)) own.SceneObject.SetActive(false);
    }
}
