using Talven.Engine;

namespace Talven.Content.Viewers;

/// <summary>Plays the video of a viewer or procedure video instance; here only what content set-up uses.</summary>
public abstract class AbstractVideoController : Component
{
    /// <summary>The video to play (a local file path).</summary>
    public virtual string? URL { get; set; }

    /// <summary>The address the player will open; the set URL until a player resolves another.</summary>
    public virtual string? URLToPlay => URL;

    /// <summary>The still shown before the video plays.</summary>
    public Texture2D? ThumbnailImage;

    /// <summary>Closes the media that is playing.</summary>
    public abstract void Unload();
}
