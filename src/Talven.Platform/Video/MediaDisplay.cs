using Talven.Engine;
using Talven.Engine.UI;

namespace Talven.Platform.Video;

/// <summary>Shows a <see cref="MediaPlayer"/>'s picture on the UI image of its object and on its material.</summary>
public sealed class MediaDisplay : Component
{
    /// <summary>The name of the transparent packed UI material, which needs its render order fixed by the user.</summary>
    public const string TransparentPackedMaterialName = "MediaDisplay-Transparent-Packed-UI";

    public MediaPlayer? Player { get; set; }

    /// <summary>A material (of a mesh showing the video) that gets the picture as its main texture.</summary>
    public Material? Material { get; set; }

    /// <summary>Shown while there is no picture.</summary>
    public Texture? DefaultTexture { get; set; }

    protected override void LateUpdate()
    {
        var texture = Player is { IsDestroyed: false } p && p.Texture is { } t && !t.IsDestroyed ? t : DefaultTexture;
        if (Material is { } m && !ReferenceEquals(m.MainTexture, texture)) m.MainTexture = texture;
        if (GetComponent<RawImage>() is { } image)
        {
            if (!ReferenceEquals(image.Texture, texture)) image.Texture = texture;
        }
    }
}
