using System.Numerics;

namespace Talven.Engine;

/// <summary>Immediate drawing: meshes for one frame, screen overlays, 2D lists into targets, blits.</summary>
public static class Graphics
{
    internal readonly record struct QueuedMesh(Mesh Mesh, Matrix4x4 Matrix, Material Material, int Layer, Camera? Camera, int SubMesh, MaterialPropertyBlock? Block);

    internal static readonly List<QueuedMesh> FrameMeshes = new();

    /// <summary>What the last rendered frame drew: a camera rendered on demand between frames sees what the screen shows.</summary>
    internal static readonly List<QueuedMesh> LastFrameMeshes = new();
    internal static readonly List<DrawList2D> FrameOverlays = new();

    // Copies of the callers' blocks come back here once the frame that drew them is no longer the last one,
    // so drawing with a block every frame allocates nothing.
    private static readonly Stack<MaterialPropertyBlock> FreeBlocks = new();

    static Graphics() => StaticResets.Register("Rendering.Graphics", () => { FrameMeshes.Clear(); LastFrameMeshes.Clear(); FrameOverlays.Clear(); FreeBlocks.Clear(); });

    /// <summary>Draws a mesh with a material at a matrix in this frame (every camera, or only <paramref name="camera"/>).</summary>
    public static void DrawMesh(Mesh mesh, Matrix4x4 matrix, Material material, int layer = 0, Camera? camera = null, int subMesh = 0, MaterialPropertyBlock? properties = null)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        ArgumentNullException.ThrowIfNull(material);
        RenderSystem.EnsureHooks();
        MaterialPropertyBlock? copy = null;
        if (properties is { IsEmpty: false })
        {
            copy = FreeBlocks.Count > 0 ? FreeBlocks.Pop() : new MaterialPropertyBlock();
            copy.CopyFrom(properties);
        }
        FrameMeshes.Add(new QueuedMesh(mesh, matrix, material, layer, camera, subMesh, copy));
    }

    public static void DrawMesh(Mesh mesh, Vector3 position, Quaternion rotation, Material material, int layer = 0) =>
        DrawMesh(mesh, Mathx.TRS(position, rotation, Vector3.One), material, layer);

    /// <summary>Draws a 2D list over the screen after all cameras in this frame (by <see cref="DrawList2D.SortOrder"/>).</summary>
    public static void DrawOverlay(DrawList2D list)
    {
        ArgumentNullException.ThrowIfNull(list);
        RenderSystem.EnsureHooks();
        FrameOverlays.Add(list);
    }

    /// <summary>Draws a 2D list into a render texture now, optionally clearing it first.</summary>
    public static void RenderDrawList(DrawList2D list, RenderTexture target, Color? clear = null)
    {
        ArgumentNullException.ThrowIfNull(list);
        ArgumentNullException.ThrowIfNull(target);
        target.EnsureCreated();
        if (clear is { } c) ClearTarget(target, c);
        RenderSystem.Backend.Draw2D(target, list);
        target.ContentVersion++;
    }

    /// <summary>Fills a render texture (or the screen) with a colour and clears its depth.</summary>
    public static void ClearTarget(RenderTexture? target, Color color)
    {
        target?.EnsureCreated();
        int w = target?.Width ?? Screen.Width, h = target?.Height ?? Screen.Height;
        var b = RenderSystem.Backend;
        b.BeginPass(new RenderPass(target, new Rect(0, 0, w, h), ClearFlags.ColorAndDepth, color, Matrix4x4.Identity, Matrix4x4.Identity, Vector3.Zero, "Clear"));
        b.EndPass();
    }

    /// <summary>Copies a texture into a render texture, stretched over the whole target.</summary>
    public static void Blit(Texture source, RenderTexture destination)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(destination);
        destination.EnsureCreated();
        if (source is RenderTexture target)
        {
            target.EnsureCreated();
            if (RenderSystem.Backend.TryCopyTarget(target, destination))
            {
                destination.ContentVersion++;
                return;
            }
        }
        else if (source is Texture2D picture && RenderSystem.Backend.TryCopyTextureToTarget(picture, destination))
        {
            destination.ContentVersion++;
            return;
        }
        var list = new DrawList2D();
        list.AddQuad(new Rect(0, 0, destination.Width, destination.Height), Color.White, source);
        destination.EnsureCreated();
        ClearTarget(destination, Color.Clear);
        RenderSystem.Backend.Draw2D(destination, list);
        destination.ContentVersion++;
    }

    /// <summary>Copies a texture into another of the same size and format on the graphics device.</summary>
    public static void CopyTexture(Texture2D source, Texture2D destination)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(destination);
        if (source.Width != destination.Width || source.Height != destination.Height || source.Format != destination.Format)
            throw new ArgumentException($"A texture copy needs the same size and format: {source.Width}x{source.Height} {source.Format} into {destination.Width}x{destination.Height} {destination.Format}.");
        RenderSystem.Backend.CopyTexture(source, destination);
    }

    /// <summary>
    /// A new texture of the source's size and format holding its pixels, copied as <see cref="CopyTexture(Texture2D, Texture2D)"/>
    /// does; its pixels are not cleared first, since the copy writes all of them.
    /// </summary>
    public static Texture2D CopyTexture(Texture2D source)
    {
        ArgumentNullException.ThrowIfNull(source);
        var copy = Texture2D.Uncleared(source.Width, source.Height, source.Format, false);
        RenderSystem.Backend.CopyTexture(source, copy);
        return copy;
    }

    /// <summary>Runs a recorded command list now, outside the frame's camera passes.</summary>
    public static void ExecuteCommandList(CommandList list)
    {
        ArgumentNullException.ThrowIfNull(list);
        list.Execute(RenderSystem.Backend);
    }

    internal static void EndFrame()
    {
        foreach (var q in LastFrameMeshes)
            if (q.Block is { } block) FreeBlocks.Push(block);
        LastFrameMeshes.Clear();
        LastFrameMeshes.AddRange(FrameMeshes);
        FrameMeshes.Clear();
        FrameOverlays.Clear();
    }
}
