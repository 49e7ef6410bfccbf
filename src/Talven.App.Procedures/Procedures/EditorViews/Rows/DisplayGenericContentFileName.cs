using Talven.Procedures.Inspector;

namespace Talven.Procedures.EditorViews;

/// <summary>The file name of a content record, edited through the title input of the record's row and shown while it is collapsed.</summary>
public class DisplayGenericContentFileName : DisplaySimpleLine
{
    public override bool PresentWhenCollapsed => true;

    public override void SetTracker(TypeInstanceTracker tracker)
    {
        if (_parent is DisplayFoldable { LabelInputField.InputField: { } title }) ReplaceInputField(title);
        base.SetTracker(tracker);
    }
}
