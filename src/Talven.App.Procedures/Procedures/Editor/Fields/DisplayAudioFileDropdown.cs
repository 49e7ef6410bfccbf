/*
 * Offers the current procedure's sounds by file name, stores the picked one's UID without its
 * class prefix, and keeps the attached player pointed at the matching file. The base SetTracker
 * calls RefreshOptions, where DoRefreshOptions copies the tracker's value into _lastSetValue.
 * RefreshPathToChoice resolves that field, so it has to run after the options are rebuilt. The
 * player can also ask for the path through OnRefreshFileSource.
 */
using Talven.Foundation.Runtime;
using Talven.Common.Procedures;
using Talven.Engine;
using Talven.Procedures.Inspector;

namespace Talven.Procedures.Editor;

/// <summary>Picks one of the procedure's sounds for an audio action; its player plays the chosen sound's file.</summary>
public class DisplayAudioFileDropdown : DisplayGenericDropdown<AudioContentConfiguration, string>
{
    [SerializeField] internal MicroAudioPlayer? _audioPlayer;

    protected override void Awake()
    {
        base.Awake();
        if (_audioPlayer is not null) _audioPlayer.OnRefreshFileSource += RefreshPathToChoice;
    }

    protected override void OnDestroy()
    {
        if (_audioPlayer is not null) _audioPlayer.OnRefreshFileSource -= RefreshPathToChoice;
        base.OnDestroy();
    }

    public override void SetTracker(TypeInstanceTracker tracker)
    {
        base.SetTracker(tracker);
        RefreshPathToChoice(false).Forget("[Inspector]", "Showing the sound's file");
    }

    public override void RefreshOptions()
    {
        try
        {
            var sounds = DropdownContext.CurrentProcedure?.Sounds ?? new List<AudioContentConfiguration>();
            DoRefreshOptions(sounds, s => s.FileName, s => ProcedureIDSet.RemovePrefix(s.UID)!, null, false, "");
            RefreshPathToChoice(false).Forget("[Inspector]", "Showing the sound's file");
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    public override void SetValue(string? value) => Tracker?.RecordAndPerformSetAction(DropdownContext.NullIfEmpty(value), false);

    /// <summary>Gives the player the chosen sound's file: its generated voice, or its own file; none when unknown or missing.</summary>
    public Task RefreshPathToChoice(bool force)
    {
        if (_audioPlayer is null) return Task.CompletedTask;
        var player = DropdownContext.Player;
        // The class is passed along because the options store the UID without its prefix; an empty
        // choice skips the lookup.
        var sound = player is null || string.IsNullOrEmpty(_lastSetValue) ? null : player.GetObjectByUID<AudioContentConfiguration>(_lastSetValue, IDClass.F_File, out _);
        var loader = player?.LocalizedLoader;
        if (sound is null || loader is null)
        {
            _audioPlayer.SetAudioToPath(null, false);
            return Task.CompletedTask;
        }
        // Generated speech is looked up by the sound's UID, a supplied recording by its file name.
        var (found, path) = sound.GenerateFromText ? loader.GetVoicePath(ProcedureIDSet.RemovePrefix(sound.UID)) : loader.GetAudioPath(sound.FileName);
        // The loader's answer is not enough: a path whose file is absent from disk clears the
        // player instead.
        _audioPlayer.SetAudioToPath(found && path is not null && File.Exists(path) ? path : null, false);
        return Task.CompletedTask;
    }
}
