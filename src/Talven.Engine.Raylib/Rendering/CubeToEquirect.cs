using System.Numerics;
using GL = Raylib_cs.Rlgl;
using RL = Raylib_cs.Raylib;
using RRenderTexture = Raylib_cs.RenderTexture2D;
using RShader = Raylib_cs.Shader;

namespace Talven.Engine.RaylibBackend;

/// <summary>
/// The cube map's equirectangular picture in one full-target pass: each pixel's direction picks its face and the
/// face's nearest texel, so the picture matches the conversion over read-backs and only the result needs reading
/// back. The six faces sit on texture units of their own, above the ones the draw batch binds.
/// </summary>
internal sealed class CubeToEquirect : IDisposable
{
    private const int FirstUnit = 8;

    private readonly RShader _shader;
    private readonly bool _ready;
    private readonly int _locSize, _locFaceSize, _locForward, _locUp;
    private readonly int[] _locFaces = new int[6];
    private readonly Vector3[] _forward = new Vector3[6];
    private readonly Vector3[] _up = new Vector3[6];
    private bool _disposed;

    public CubeToEquirect()
    {
        _shader = RL.LoadShaderFromMemory(RaylibShaders.BlurVertex, RaylibShaders.EquirectFragment);
        _ready = FullTargetPass.Compiled(_shader);
        if (!_ready)
        {
            Log.Warning("[Rendering] the panorama shader did not compile on this OpenGL driver; panoramas are converted on the CPU.");
            return;
        }
        _locSize = RL.GetShaderLocation(_shader, "size");
        _locFaceSize = RL.GetShaderLocation(_shader, "faceSize");
        _locForward = RL.GetShaderLocation(_shader, "forward");
        _locUp = RL.GetShaderLocation(_shader, "up");
        for (int f = 0; f < 6; f++)
        {
            _locFaces[f] = RL.GetShaderLocation(_shader, "face" + f);
            (_forward[f], _up[f]) = CubemapRenderTexture.Basis((CubemapFace)f);
        }
    }

    /// <summary>Draws the picture over the whole target from the six face targets; false without the shader.</summary>
    public bool Run(ReadOnlySpan<RRenderTexture> faces, int faceSize, RRenderTexture target, int screenWidth, int screenHeight)
    {
        if (!_ready || faces.Length != 6) return false;
        int tw = target.Texture.Width, th = target.Texture.Height;
        FullTargetPass.Begin();
        RL.SetShaderValue(_shader, _locSize, new Vector2(tw, th), Raylib_cs.ShaderUniformDataType.Vec2);
        RL.SetShaderValue(_shader, _locFaceSize, faceSize, Raylib_cs.ShaderUniformDataType.Int);
        RL.SetShaderValueV(_shader, _locForward, _forward, Raylib_cs.ShaderUniformDataType.Vec3, 6);
        RL.SetShaderValueV(_shader, _locUp, _up, Raylib_cs.ShaderUniformDataType.Vec3, 6);
        for (int f = 0; f < 6; f++)
        {
            RL.SetShaderValue(_shader, _locFaces[f], FirstUnit + f, Raylib_cs.ShaderUniformDataType.Int);
            GL.ActiveTextureSlot(FirstUnit + f);
            GL.EnableTexture(faces[f].Texture.Id);
        }
        GL.ActiveTextureSlot(0);
        GL.EnableFramebuffer(target.Id);
        GL.Viewport(0, 0, tw, th);
        RL.BeginShaderMode(_shader);
        FullTargetPass.Quad();
        RL.EndShaderMode();
        for (int f = 0; f < 6; f++)
        {
            GL.ActiveTextureSlot(FirstUnit + f);
            GL.DisableTexture();
        }
        GL.ActiveTextureSlot(0);
        FullTargetPass.End(screenWidth, screenHeight);
        return true;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (_ready) RL.UnloadShader(_shader);
    }
}
