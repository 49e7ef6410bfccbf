using System.Numerics;
using GL = Raylib_cs.Rlgl;
using RL = Raylib_cs.Raylib;
using RRenderTexture = Raylib_cs.RenderTexture2D;
using RShader = Raylib_cs.Shader;

namespace Talven.Engine.RaylibBackend;

/// <summary>
/// The translucency blur on the GPU: the parts of the screen's rect the caller needs are copied (and their
/// samples resolved) into a screen-sized target, shrunk into the caller's target, then blurred along each axis
/// through a second target of that size (two box passes per axis, drawn as one tent pass: every pass is a stall
/// on software GL). Targets are made once and remade only when a size changes, so a frame allocates nothing.
/// </summary>
internal sealed class ScreenBlur : IDisposable
{
    private readonly RShader _shrink;
    private readonly RShader _tent;
    private readonly int _locSource, _locFactor, _locDirection, _locRadius;
    private readonly bool _ready;
    private RRenderTexture _copy;
    private RRenderTexture _ping;
    private bool _disposed;

    public ScreenBlur()
    {
        _shrink = RL.LoadShaderFromMemory(RaylibShaders.BlurVertex, RaylibShaders.BlurShrinkFragment);
        _tent = RL.LoadShaderFromMemory(RaylibShaders.BlurVertex, RaylibShaders.BlurTentFragment);
        _ready = FullTargetPass.Compiled(_shrink) && FullTargetPass.Compiled(_tent);
        if (!_ready)
        {
            Log.Warning("[Rendering] the translucency blur shaders did not compile on this OpenGL driver; the blur runs on the CPU.");
            return;
        }
        _locSource = RL.GetShaderLocation(_shrink, "source");
        _locFactor = RL.GetShaderLocation(_shrink, "factor");
        _locDirection = RL.GetShaderLocation(_tent, "direction");
        _locRadius = RL.GetShaderLocation(_tent, "radius");
    }

    /// <summary>
    /// Blurs the screen's rect into <paramref name="target"/>, copying only <paramref name="regions"/> of the
    /// screen (the copy's other pixels keep older frames); false when the rect leaves the screen or the shaders are missing.
    /// </summary>
    public bool Run(Rect rect, int factor, int radius, RRenderTexture target, IReadOnlyList<Rect> regions, int screenWidth, int screenHeight)
    {
        int x = (int)rect.X, y = (int)rect.Y, w = (int)rect.Width, h = (int)rect.Height;
        if (!_ready || w <= 0 || h <= 0 || x < 0 || y < 0 || x + w > screenWidth || y + h > screenHeight) return false;
        int tw = target.Texture.Width, th = target.Texture.Height;
        Ensure(ref _copy, screenWidth, screenHeight);
        Ensure(ref _ping, tw, th);
        GL.DrawRenderBatchActive();
        // A multisampled screen resolves only into the same rect, hence the screen-sized copy.
        GL.BindFramebuffer(FramebufferBlit.ReadFramebuffer, 0);
        GL.BindFramebuffer(FramebufferBlit.DrawFramebuffer, _copy.Id);
        for (int i = 0; i < regions.Count; i++)
        {
            var r = regions[i];
            int x0 = Math.Max(x, (int)MathF.Floor(r.XMin)), y0 = Math.Max(y, (int)MathF.Floor(r.YMin));
            int x1 = Math.Min(x + w, (int)MathF.Ceiling(r.XMax)), y1 = Math.Min(y + h, (int)MathF.Ceiling(r.YMax));
            if (x1 > x0 && y1 > y0) FramebufferBlit.Blit(x0, y0, x1, y1, x0, y0, x1, y1, FramebufferBlit.ColorBufferBit);
        }
        GL.DisableFramebuffer();

        FullTargetPass.Begin();
        RL.SetShaderValue(_shrink, _locSource, new Vector4(x, y, w, h), Raylib_cs.ShaderUniformDataType.Vec4);
        RL.SetShaderValue(_shrink, _locFactor, factor, Raylib_cs.ShaderUniformDataType.Int);
        Pass(_shrink, _copy.Texture.Id, target.Id, tw, th);
        if (radius > 0)
        {
            RL.SetShaderValue(_tent, _locRadius, radius, Raylib_cs.ShaderUniformDataType.Int);
            RL.SetShaderValue(_tent, _locDirection, Vector2.UnitX, Raylib_cs.ShaderUniformDataType.Vec2);
            Pass(_tent, target.Texture.Id, _ping.Id, tw, th);
            RL.SetShaderValue(_tent, _locDirection, Vector2.UnitY, Raylib_cs.ShaderUniformDataType.Vec2);
            Pass(_tent, _ping.Texture.Id, target.Id, tw, th);
        }
        RL.EndShaderMode();
        FullTargetPass.End(screenWidth, screenHeight);
        return true;
    }

    /// <summary>One full-target quad through the program, reading <paramref name="source"/>.</summary>
    private static void Pass(RShader shader, uint source, uint framebuffer, int width, int height)
    {
        GL.EnableFramebuffer(framebuffer);
        GL.Viewport(0, 0, width, height);
        RL.BeginShaderMode(shader);
        GL.SetTexture(source);
        FullTargetPass.Quad();
        GL.SetTexture(0);
    }

    private static void Ensure(ref RRenderTexture target, int width, int height)
    {
        if (target.Id != 0 && target.Texture.Width == width && target.Texture.Height == height) return;
        if (target.Id != 0) RL.UnloadRenderTexture(target);
        target = RL.LoadRenderTexture(width, height);
        if (target.Id == 0) throw new InvalidOperationException($"[Rendering] could not create a {width}x{height} blur target.");
        RL.SetTextureFilter(target.Texture, Raylib_cs.TextureFilter.Point);
        RL.SetTextureWrap(target.Texture, Raylib_cs.TextureWrap.Clamp);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (_copy.Id != 0) RL.UnloadRenderTexture(_copy);
        if (_ping.Id != 0) RL.UnloadRenderTexture(_ping);
        RL.UnloadShader(_shrink);
        RL.UnloadShader(_tent);
    }
}
