using Talven.Engine;

namespace Talven.Content.Viewers;

/// <summary>Plays the video of a viewer or procedure video instance; here only what content set-up uses.</summary>
public abstract class AbstractVideoController : Component
{
    /// <summary>The video to play (a local file path).</summary>
    public virtual string? URL { get; set; }

    /// <summary>Closes the media that is playing.</summary>
    public abstract void Unload();
}
