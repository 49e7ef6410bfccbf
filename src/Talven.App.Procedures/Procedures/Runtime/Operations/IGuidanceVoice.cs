namespace Talven.Procedures.Runtime;

/// <summary>The player's spoken guidance as a wait for speech sees it.</summary>
public interface IGuidanceVoice
{
    bool IsDestroyed { get; }

    /// <summary>True while a clip loads or plays.</summary>
    bool IsPlayingOrLoading { get; }

    /// <summary>Raised when the playing clip has ended.</summary>
    event Action? ClipFinished;
}
