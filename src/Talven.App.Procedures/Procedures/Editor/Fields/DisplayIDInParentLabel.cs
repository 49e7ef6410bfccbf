using Talven.Procedures.Inspector;

namespace Talven.Procedures.Editor;

/// <summary>An object's ID, shown and edited in the title of its foldable row.</summary>
public class DisplayIDInParentLabel : DisplaySimpleLine
{
    public override bool PresentWhenCollapsed => true;

    public override void SetTracker(TypeInstanceTracker tracker)
    {
        DisplayStepId.ReplaceWithParentTitle(this, _parent);
        base.SetTracker(tracker);
    }
}
