using Talven.Engine;

namespace Talven.Platform.XR.Simulation;

/// <summary>Shows a camera frame in a texture (rows as the frame has them), remade only when the size changes.</summary>
public static class FrameTexture
{
    public static Texture2D Upload(FrameBuffer frame, Texture2D? texture, string name)
    {
        if (texture is null || texture.Width != frame.Width || texture.Height != frame.Height)
        {
            if (texture is not null) EngineObject.Destroy(texture);
            texture = new Texture2D(frame.Width, frame.Height, TextureFormat.RGBA32, false) { Name = name };
        }
        texture.LoadRawTextureData(frame.Pixels.AsSpan(0, frame.Width * frame.Height * 4));
        texture.Apply(false);
        return texture;
    }
}
