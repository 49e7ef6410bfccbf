namespace Talven.Platform.Video;

/// <summary>What a <see cref="MediaPlayer"/> reports through its event.</summary>
public enum MediaPlayerEvent
{
    MetaDataReady,
    ReadyToPlay,
    FirstFrameReady,
    Started,
    Paused,
    FinishedSeeking,
    FinishedPlaying,
    Closing,
    Error,
}
