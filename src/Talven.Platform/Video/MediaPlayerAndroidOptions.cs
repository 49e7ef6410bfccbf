namespace Talven.Platform.Video;

/// <summary>
/// What the player would use on Android: the decoding interface (1 is the platform's own media
/// player) and whether the poster frame shows before playback. Kept and read back; the desktop
/// decoder has no such choice.
/// </summary>
public sealed class MediaPlayerAndroidOptions
{
    public int VideoApi { get; set; }

    public bool ShowPosterFrame { get; set; }
}
