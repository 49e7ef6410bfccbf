using Talven.Common.Procedures;
using Talven.Procedures.Editor;
using Talven.Procedures.Inspector;

namespace Talven.Procedures.EditorViews;

/// <summary>
/// The UID row of a sound: the text of a sound made from text is kept per language under the UID without its class
/// prefix, and typed here.
/// </summary>
public class DisplayAudioContentUID : DisplaySpeechKeyField
{
    public override void Setup(JsonWindowFrame frame, TypeInstanceTracker tracker, string label, bool nullable, DisplayBase? parentRow, bool newlyAssigned) =>
        base.Setup(frame, tracker, "", nullable, parentRow, newlyAssigned);

    public override void SetTracker(TypeInstanceTracker tracker)
    {
        base.SetTracker(tracker);
        SpeechField?.SetTracker(tracker, ProcedureIDSet.RemovePrefix(tracker.Value as string));
    }

    public override void QuickUpdate()
    {
        base.QuickUpdate();
        (_parent as IAudioPathRow)?.RefreshAudioPath(false);
    }

    /// <summary>The UID is never made up here: the row only opens.</summary>
    public override void TriggerSetOfNewValue() => ChangeExpand(true, false);
}
