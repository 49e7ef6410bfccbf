using System.Numerics;
using Talven.Engine;
using Talven.Engine.UI;

namespace Talven.Benchmarks.Engine;

/// <summary>
/// A back end that draws nowhere and keeps nothing, so a frame's cost and allocations are the
/// engine's own (the null back end records every draw for tests). It takes the translucency blur as a
/// GPU back end would, so the CPU pass's read-back does not count.
/// </summary>
public sealed class DiscardingRenderBackend : IRenderBackend, IScreenBlurBackend
{
    public string Name => "discard";
    public bool HasWindow => false;
    public int ScreenWidth => 1280;
    public int ScreenHeight => 720;
    public bool CloseRequested => false;
    public int Draws { get; private set; }

    public void SetScreenSize(int width, int height) { }
    public void BeginFrame() => Draws = 0;
    public void EndFrame() { }
    public void SetEnvironment(Texture2D environment, float ambientIntensity) { }
    public void BeginShadowPass(in ShadowPass pass) { }
    public void DrawShadowCaster(Mesh mesh, int subMesh, in Matrix4x4 model, in SurfaceParams surface) { }
    public void EndShadowPass() { }
    public void BeginPass(in RenderPass pass) { }
    public void SetLights(IReadOnlyList<LightData> lights, Color ambient) { }
    public void DrawMesh(Mesh mesh, int subMesh, in Matrix4x4 model, in SurfaceParams surface) => Draws++;
    public void DrawLines(IReadOnlyList<LineVertex> segments, bool depthTest) { }
    public void EndPass() { }
    public void Draw2D(RenderTexture? target, DrawList2D list) { }
    public bool BlurScreen(Rect pixelRect, int factor, int radius, RenderTexture target, IReadOnlyList<Rect> regions) => true;
    public byte[] ReadPixels(RenderTexture? target, int x, int y, int width, int height) => new byte[width * height * 4];
    public void UploadTexture(Texture2D texture) { }
    public void UploadMesh(Mesh mesh) { }
    public void CreateRenderTexture(RenderTexture texture) { }
    public void Release(Texture texture) { }
    public void ReleaseDestroyed() { }
    public void Dispose() { }
}
