using Talven.Procedures.Inspector;

namespace Talven.Procedures.Editor;

/// <summary>A step's guidance: the text spoken and shown for it, kept under the step's UID; open when the step has one.</summary>
public class DisplayStepUID : DisplaySpeechKeyField
{
    public override void Setup(JsonWindowFrame frame, TypeInstanceTracker tracker, string label, bool nullable, DisplayBase? parentRow, bool newlyAssigned) =>
        base.Setup(frame, tracker, "Guidance", nullable, parentRow, newlyAssigned);

    public override void SetTracker(TypeInstanceTracker tracker)
    {
        base.SetTracker(tracker);
        bool wanted = tracker.Value is string { Length: > 0 };
        if (tracker.IsExpanded != wanted)
        {
            if (wanted) ChangeExpand(true, false);
            else ChangeExpand(false, true);
        }
        BindSpeechField(tracker);
    }
}
