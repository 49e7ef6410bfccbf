namespace Talven.Content.Viewers;

/// <summary>The video controller of procedure video panels: it holds the file and its still; playback opens on demand.</summary>
public class VideoController : AbstractVideoController
{
    public override void Unload()
    {
    }
}
