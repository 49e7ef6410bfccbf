/*
 * Checks that a recorded sound's file can be found by the live player's localized loader, and
 * turns an edit of its file name into a rename. The test for a file name edit and the building of
 * the rename record are shared with ContentConfigurationSyncHandler; this handler supplies the
 * audio group and the window.
 */
using Talven.Common.Procedures;
using Talven.Procedures.Editor;
using Talven.Procedures.Files;
using Talven.Procedures.Inspector;

namespace Talven.Procedures.EditorViews;

/// <summary>Audio content: a sound made from text has no file to check or rename.</summary>
public class AudioContentConfigurationSyncHandler : TypeSyncHandler<AudioContentConfiguration>
{
    public AudioContentConfigurationSyncHandler(ProcedureEditViewSync sync) : base(sync)
    {
    }

    public override string? Validate(TypeInstanceTracker tracker)
    {
        if (tracker.Value is not AudioContentConfiguration sound || sound.GenerateFromText) return null;
        var loader = Sync.LivePlayer?.LocalizedLoader;
        // Without a live player or loader the file can't be confirmed, so the message below is
        // returned.
        if (loader is not null && loader.GetAudioPath(sound.FileName).Found) return null;
        return "Could not find audio file " + sound.FileName;
    }

    public override ActionRecord? UpgradeSetAction(ActionRecord setAction, List<string> handledAddress, object? handledObject, object? newValue,
        List<string> childNames)
    {
        // The exact type comparison lets only a plain set action through; a derived record gets
        // null here, as does a sound made from text or an edit of another field.
        if (setAction.GetType() != typeof(SetActionRecord) || handledObject is not AudioContentConfiguration { GenerateFromText: false } sound ||
            !ContentConfigurationSyncHandler.IsFileNameEdit(childNames))
            return null;
        // The rename is tied to the editor's main window when that is open, otherwise to the
        // window the edit came from.
        return ContentConfigurationSyncHandler.BuildRename(Sync, setAction, handledAddress, sound, newValue, "Audio", LocalizedBundle.ContentGroupId.Audio,
            Sync.Editor?.WindowManager?.GetWindowFromId(ProcedureEditor.MainWindowId) ?? setAction.Window);
    }
}
