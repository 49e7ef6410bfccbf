using System.Numerics;

namespace Talven.Engine;

/// <summary>
/// Drawing recorded now and run later at once (<see cref="Graphics.ExecuteCommandList"/>): a target, the camera's
/// matrices, an optional scissor, clears and draws of meshes or of renderers' sub-meshes with a given material.
/// Lists come from <see cref="CommandListPool"/> and go back to it, so recording every frame allocates little.
/// </summary>
public sealed class CommandList
{
    internal enum Kind
    {
        Target,
        View,
        Projection,
        Scissor,
        Clear,
        DrawRenderer,
        DrawMesh,
    }

    internal readonly record struct Command(
        Kind Kind,
        RenderTexture? Target = null,
        Matrix4x4 Matrix = default,
        Rect Rect = default,
        ClearFlags Clear = ClearFlags.Nothing,
        Color Color = default,
        Renderer? Renderer = null,
        Mesh? Mesh = null,
        Material? Material = null,
        int SubMesh = 0,
        MaterialPropertyBlock? Properties = null);

    internal readonly List<Command> Commands = new();

    public CommandList(string name = "") => Name = name;

    public string Name { get; set; }

    public int Count => Commands.Count;

    /// <summary>Draws go into this render texture (none: the screen).</summary>
    public void SetRenderTarget(RenderTexture? target) => Commands.Add(new Command(Kind.Target, target));

    public void SetViewMatrix(Matrix4x4 worldToCamera) => Commands.Add(new Command(Kind.View, Matrix: worldToCamera));

    public void SetProjectionMatrix(Matrix4x4 projection) => Commands.Add(new Command(Kind.Projection, Matrix: projection));

    /// <summary>Only the pixels of this rectangle (target pixels from the bottom left) are cleared and drawn.</summary>
    public void EnableScissorRect(Rect rect) => Commands.Add(new Command(Kind.Scissor, Rect: rect));

    public void ClearRenderTarget(bool clearDepth, bool clearColor, Color background) =>
        Commands.Add(new Command(Kind.Clear, Clear: (clearDepth ? ClearFlags.Depth : 0) | (clearColor ? ClearFlags.Color : 0), Color: background));

    /// <summary>
    /// Draws one sub-mesh of a renderer's mesh, where the renderer is then, with another material and the given
    /// properties (none: the renderer's own property block).
    /// </summary>
    public void DrawRenderer(Renderer renderer, Material material, int subMesh = 0, MaterialPropertyBlock? properties = null)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        ArgumentNullException.ThrowIfNull(material);
        Commands.Add(new Command(Kind.DrawRenderer, Renderer: renderer, Material: material, SubMesh: subMesh, Properties: properties));
    }

    /// <summary>Draws a mesh at a matrix; the property block is read when the list runs.</summary>
    public void DrawMesh(Mesh mesh, Matrix4x4 matrix, Material material, int subMesh = 0, MaterialPropertyBlock? properties = null)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        ArgumentNullException.ThrowIfNull(material);
        Commands.Add(new Command(Kind.DrawMesh, Matrix: matrix, Mesh: mesh, Material: material, SubMesh: subMesh, Properties: properties));
    }

    public void Clear() => Commands.Clear();

    internal void Execute(IRenderBackend backend)
    {
        RenderTexture? target = RenderTexture.Active;
        Matrix4x4 view = Matrix4x4.Identity, projection = Matrix4x4.Identity;
        Rect? scissor = null;
        bool open = false;
        foreach (var c in Commands)
        {
            switch (c.Kind)
            {
                case Kind.Target:
                    Close();
                    target = c.Target;
                    break;
                case Kind.View:
                    Close();
                    view = c.Matrix;
                    break;
                case Kind.Projection:
                    Close();
                    projection = c.Matrix;
                    break;
                case Kind.Scissor:
                    Close();
                    scissor = c.Rect;
                    break;
                case Kind.Clear:
                    Close();
                    Open(c.Clear, c.Color);
                    break;
                case Kind.DrawRenderer:
                    if (c.Renderer is not { IsDestroyed: false } renderer || renderer.MeshForDrawing is not { } rendererMesh) break;
                    if (!open) Open(ClearFlags.Nothing, default);
                    backend.DrawMesh(rendererMesh, Math.Clamp(c.SubMesh, 0, rendererMesh.SubMeshCount - 1), renderer.Transform.LocalToWorldMatrix,
                        SurfaceResolver.Resolve(c.Material!, c.Properties ?? renderer.PropertyBlock));
                    break;
                case Kind.DrawMesh:
                    if (c.Mesh is not { IsDestroyed: false } mesh) break;
                    if (!open) Open(ClearFlags.Nothing, default);
                    backend.DrawMesh(mesh, Math.Clamp(c.SubMesh, 0, mesh.SubMeshCount - 1), c.Matrix, SurfaceResolver.Resolve(c.Material!, c.Properties));
                    break;
            }
        }
        Close();
        if (target is not null) target.ContentVersion++;

        void Open(ClearFlags clear, Color color)
        {
            target?.EnsureCreated();
            int w = target?.Width ?? Screen.Width, h = target?.Height ?? Screen.Height;
            var full = new Rect(0, 0, w, h);
            var rect = scissor is { } s ? Clip(s, full) : full;
            // A pass draws into its whole pixel rectangle: the scissor becomes the pass's rectangle, with the projection
            // narrowed to the same part of the picture so that the pixels inside it come out as a full draw gives them.
            var p = scissor is null ? projection : projection * Narrow(rect, w, h);
            Matrix4x4.Invert(view, out var cameraToWorld);
            backend.BeginPass(new RenderPass(target, rect, clear, color, view, p, cameraToWorld.Translation, Name));
            open = true;
        }

        void Close()
        {
            if (!open) return;
            backend.EndPass();
            open = false;
        }
    }

    private static Rect Clip(Rect r, Rect bounds)
    {
        float x0 = Math.Max(r.XMin, bounds.XMin), y0 = Math.Max(r.YMin, bounds.YMin);
        float x1 = Math.Min(r.XMax, bounds.XMax), y1 = Math.Min(r.YMax, bounds.YMax);
        return new Rect(x0, y0, Math.Max(1f, x1 - x0), Math.Max(1f, y1 - y0));
    }

    // Maps the part of clip space that the rectangle covers onto the whole of it (row vectors, applied after the projection).
    private static Matrix4x4 Narrow(Rect r, int width, int height)
    {
        float sx = width / r.Width, sy = height / r.Height;
        float cx = (r.XMin + r.XMax) / width - 1f, cy = (r.YMin + r.YMax) / height - 1f;
        var m = Matrix4x4.Identity;
        m.M11 = sx;
        m.M22 = sy;
        m.M41 = -sx * cx;
        m.M42 = -sy * cy;
        return m;
    }
}
