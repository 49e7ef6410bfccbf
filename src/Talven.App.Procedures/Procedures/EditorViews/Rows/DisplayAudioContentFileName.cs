namespace Talven.Procedures.EditorViews;

/// <summary>The file name of a sound; switching its null toggle on only opens the row, it makes no default name.</summary>
public class DisplayAudioContentFileName : DisplayGenericContentFileName
{
    public override void TriggerSetOfNewValue() => ChangeExpand(true, false);
}
