using System.Numerics;

namespace Talven.Engine;

/// <summary>
/// What the engine asks of a drawing back end. The engine decides what to draw (cameras, culling,
/// order, material meaning); a back end only draws passes, meshes, lines and 2D quads, keeps GPU
/// copies of meshes and textures, and reads pixels back (bottom-up RGBA32 rows).
/// </summary>
public interface IRenderBackend : IDisposable
{
    string Name { get; }

    /// <summary>True when the back end shows a window (and reads input from it).</summary>
    bool HasWindow { get; }

    int ScreenWidth { get; }
    int ScreenHeight { get; }

    /// <summary>True once the user asked to close the window.</summary>
    bool CloseRequested { get; }

    void SetScreenSize(int width, int height);

    /// <summary>Starts drawing a frame to the screen (the Render phase).</summary>
    void BeginFrame();

    /// <summary>Presents the frame (after end-of-frame read-backs and screenshots).</summary>
    void EndFrame();

    /// <summary>
    /// Ends a frame that drew nothing because its picture is the one on the screen: that one stays, and a window still
    /// takes the frame's input.
    /// </summary>
    void KeepFrame() { }

    /// <summary>
    /// Waits up to the bound for the window's next event (input, a resize, <see cref="FrameWait.Waker"/>), returning at
    /// once when one is already waiting; events it takes are the next frame's input. False where it cannot wait.
    /// </summary>
    bool WaitForEvent(TimeSpan bound) => false;

    /// <summary>Grows whenever the window may have lost the picture it shows (resized, or raised and given the focus).</summary>
    int SurfaceVersion => 0;

    /// <summary>
    /// The sky's prefiltered environment (see <see cref="SkyEnvironment"/>) that lights and is reflected by
    /// lit materials; the intensity scales its diffuse light. The texture changes only when the sky does.
    /// </summary>
    void SetEnvironment(Texture2D environment, float ambientIntensity);

    /// <summary>Starts drawing the main light's shadow map (depth from the light) for the camera pass that follows.</summary>
    void BeginShadowPass(in ShadowPass pass);

    /// <summary>Draws one caster into the shadow map (cut-out surfaces clip by their base map's alpha).</summary>
    void DrawShadowCaster(Mesh mesh, int subMesh, in Matrix4x4 model, in SurfaceParams surface);
    void EndShadowPass();

    /// <summary>Starts a camera pass; with <see cref="RenderPass.Shadows"/> the first light is shadowed by the last shadow map.</summary>
    void BeginPass(in RenderPass pass);

    /// <summary>Lights in linear colour times intensity; the ambient colour is the flat (sRGB) ambient.</summary>
    void SetLights(IReadOnlyList<LightData> lights, Color ambient);
    void DrawMesh(Mesh mesh, int subMesh, in Matrix4x4 model, in SurfaceParams surface);

    /// <summary>World-space line segments (pairs of vertices), drawn with the pass's matrices.</summary>
    void DrawLines(IReadOnlyList<LineVertex> segments, bool depthTest);
    void EndPass();

    /// <summary>Draws 2D quads in target pixels (origin bottom-left) over what the target holds.</summary>
    void Draw2D(RenderTexture? target, DrawList2D list);

    byte[] ReadPixels(RenderTexture? target, int x, int y, int width, int height);

    /// <summary>As <see cref="ReadPixels(RenderTexture?, int, int, int, int)"/>, into a buffer of width x height x 4 bytes.</summary>
    void ReadPixels(RenderTexture? target, int x, int y, int width, int height, Span<byte> into) => ReadPixels(target, x, y, width, height).CopyTo(into);

    /// <summary>
    /// Copies a whole target (the screen when null) over a whole render texture, stretched, without blending,
    /// where the back end can do so directly; false when the copy is to be drawn as a quad instead.
    /// </summary>
    bool TryCopyTarget(RenderTexture? source, RenderTexture destination) => false;

    /// <summary>
    /// Copies a texture's pixels over a whole render texture, stretched, without blending, where the back end can
    /// do so directly; false when the copy is to be drawn as a quad instead.
    /// </summary>
    bool TryCopyTextureToTarget(Texture2D source, RenderTexture destination) => false;

    void UploadTexture(Texture2D texture);

    /// <summary>
    /// Copies one texture's picture into another of the same size and format on the device. A back end without a
    /// device copy of its own takes the CPU pixels across and uploads them.
    /// </summary>
    void CopyTexture(Texture2D source, Texture2D destination)
    {
        destination.CopyPixelsFrom(source);
        destination.Apply(false);
    }
    void UploadMesh(Mesh mesh);
    void CreateRenderTexture(RenderTexture texture);

    /// <summary>Whether a render texture of this format can be rendered into, and with blending when asked.</summary>
    bool SupportsRenderTextureFormat(RenderTextureFormat format, bool blending) => RenderTextureFormats.EightBitOnly(format, blending);

    void Release(Texture texture);

    /// <summary>Frees the GPU copies of every mesh and texture destroyed since they were uploaded.</summary>
    void ReleaseDestroyed();
}

[Flags]
public enum ClearFlags
{
    Nothing = 0,
    Color = 1,
    Depth = 2,
    ColorAndDepth = Color | Depth,
}

/// <summary>One camera's (or one on-demand) rendering into a target.</summary>
public readonly record struct RenderPass(
    RenderTexture? Target,
    Rect PixelRect,
    ClearFlags Clear,
    Color ClearColor,
    Matrix4x4 View,
    Matrix4x4 Projection,
    Vector3 CameraPosition,
    string Name,
    bool Shadows = false);

/// <summary>The main light's shadow map: light view and orthographic projection, size in texels.</summary>
public readonly record struct ShadowPass(Matrix4x4 View, Matrix4x4 Projection, int Resolution, Vector3 LightDirection);

public enum LightType
{
    Spot = 0,
    Directional = 1,
    Point = 2,
}

/// <summary>A light as a back end needs it: colour already multiplied by intensity.</summary>
public readonly record struct LightData(LightType Type, Vector3 Position, Vector3 Direction, Color Color, float Range, float SpotAngle);

public readonly record struct LineVertex(Vector3 Position, Color32 Color);
