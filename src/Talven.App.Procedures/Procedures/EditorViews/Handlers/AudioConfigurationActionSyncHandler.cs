/*
 * Validates an audio action by following its clip name to the audio content record and then to the
 * sound file on disk, using the live player for both lookups. The clip check runs before the
 * inherited validation, so its message wins when both would fail.
 */
using Talven.Common.Procedures;
using Talven.Procedures.Inspector;

namespace Talven.Procedures.EditorViews;

/// <summary>Audio actions: the clip must name an audio content whose file is there.</summary>
public class AudioConfigurationActionSyncHandler : ConfigurationActionSyncHandler<AudioConfigurationAction>
{
    public AudioConfigurationActionSyncHandler(ProcedureEditViewSync sync) : base(sync)
    {
    }

    public override string? Validate(TypeInstanceTracker tracker) => ValidateClip(tracker) ?? base.Validate(tracker);

    private string? ValidateClip(TypeInstanceTracker tracker)
    {
        if (tracker.Value is not AudioConfigurationAction action) return null;
        var player = Sync.LivePlayer;
        // A missing clip name, a missing live player and an unknown record all end in this same
        // message. Past this point the player is known to exist.
        if (action.ClipName is not { } clipName || player?.GetObjectByUID<AudioContentConfiguration>(clipName, IDClass.F_File, out _) is not { } clip)
            return "Could not find audio clip with name " + action.ClipName;
        // A clip generated from text skips the file lookup. For other clips, a missing loader
        // counts as a file not found.
        if (!clip.GenerateFromText && player.LocalizedLoader?.GetAudioPath(clip.FileName).Found != true) return "Could not find audio file " + clip.FileName;
        return null;
    }
}
