using Talven.Engine;
using Talven.Engine.UI;

namespace Talven.Platform.VideoChannels;

/// <summary>Draws one remote user's video of a channel into a material's main texture and the UI image on its object.</summary>
public sealed class VideoSurface : Component
{
    private Texture2D? _texture;
    private long _shownSequence;

    /// <summary>The engine whose channels this surface shows; the shared one unless set.</summary>
    public VideoEngine? Engine { get; set; }

    public uint Uid { get; private set; }

    public string? Channel { get; private set; }

    public bool IsRendering { get; private set; } = true;

    /// <summary>A material that gets the picture; the UI image on this object gets it too.</summary>
    public Material? Material { get; set; }

    public Texture2D? Texture => _texture;

    /// <summary>How many pictures this surface has shown.</summary>
    public int FramesShown { get; private set; }

    public void SetForUser(uint uid, string channel)
    {
        Uid = uid;
        Channel = channel;
        _shownSequence = 0;
    }

    public void SetEnable(bool enable) => IsRendering = enable;

    protected override void LateUpdate()
    {
        if (!IsRendering || Channel is null) return;
        if (!(Engine ?? VideoEngine.Instance).TryGetRemoteFrame(Channel, Uid, out var frame) || frame.Sequence == _shownSequence) return;
        _shownSequence = frame.Sequence;
        if (_texture is null || _texture.IsDestroyed) _texture = new Texture2D(frame.Width, frame.Height, TextureFormat.RGBA32, false) { Name = $"Video {Channel}/{Uid}" };
        else if (_texture.Width != frame.Width || _texture.Height != frame.Height) _texture.Reinitialize(frame.Width, frame.Height);
        _texture.LoadRawTextureData(frame.Rgba.AsSpan());
        _texture.Apply(false);
        FramesShown++;
        if (Material is { } m) m.MainTexture = _texture;
        if (GetComponent<RawImage>() is { } image) image.Texture = _texture;
    }

    protected override void OnDestroy()
    {
        if (_texture is not null) EngineObject.Destroy(_texture);
        _texture = null;
    }
}
