using System.Numerics;

namespace Talven.Engine.UI;

/// <summary>
/// Draws canvas layers with the engine's 2D path: screen layers as overlays on top of the 3D frame (in
/// sorting order), world-space canvases (with their nested layers) into a render texture per canvas,
/// shown as a quad in the scene. Canvas space maps to target pixels through each root's rect.
/// </summary>
public sealed class EngineUIRenderer : IUIRenderer
{
    private sealed class WorldTarget
    {
        public RenderTexture? Texture;
        public Material? Material;
        public readonly DrawList2D List = new();
    }

    private readonly Dictionary<Canvas, DrawList2D> _overlays = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Canvas, WorldTarget> _world = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<Canvas> _seen = new(ReferenceEqualityComparer.Instance);
    private Mesh? _quad;

    /// <summary>The largest world-canvas texture side in pixels.</summary>
    public int MaxTextureSize { get; set; } = 4096;

    static EngineUIRenderer() => StaticResets.Register("Engine.UI.Renderer", () => Shared.Clear());

    public static EngineUIRenderer Shared { get; } = new();

    /// <summary>Forgets every layer and releases the world-canvas textures.</summary>
    public void Clear()
    {
        foreach (var t in _world.Values) t.Texture?.Release();
        _world.Clear();
        _overlays.Clear();
        _quad = null;
    }

    /// <summary>The render texture a world-space canvas was last drawn into (null before its first frame).</summary>
    public RenderTexture? TextureOf(Canvas worldCanvas) => _world.TryGetValue(worldCanvas, out var t) ? t.Texture : null;

    private readonly List<Canvas> _gone = new();

    public void Draw(IReadOnlyList<Canvas> layersBottomFirst)
    {
        _seen.Clear();
        for (int i = 0; i < layersBottomFirst.Count; i++)
        {
            var layer = layersBottomFirst[i];
            var root = layer.RootCanvas;
            if (layer.EffectiveRenderMode == RenderMode.WorldSpace)
            {
                var surface = layer.WorldSurface;
                if (!ReferenceEquals(layer, surface)) continue;
                _seen.Add(surface);
                DrawWorld(surface, layersBottomFirst);
            }
            else
            {
                _seen.Add(layer);
                DrawOverlay(layer, root);
            }
        }
        _gone.Clear();
        foreach (var c in _overlays.Keys)
            if (!_seen.Contains(c)) _gone.Add(c);
        foreach (var c in _gone) _overlays.Remove(c);
        _gone.Clear();
        foreach (var c in _world.Keys)
            if (!_seen.Contains(c)) _gone.Add(c);
        foreach (var c in _gone)
        {
            _world[c].Texture?.Release();
            _world.Remove(c);
        }
        _gone.Clear();
    }

    private void DrawOverlay(Canvas layer, Canvas root)
    {
        if (!_overlays.TryGetValue(layer, out var list)) _overlays[layer] = list = new DrawList2D();
        list.Clear();
        list.SortOrder = layer.SortingOrder;
        var rootRect = root.Rect().Rect;
        var toRoot = layer.Transform.LocalToWorldMatrix * root.Transform.WorldToLocalMatrix;
        float scale = root.ScaleFactor;
        Convert(layer.DrawList, list, new PointMap(toRoot, rootRect.Min, new Vector2(scale)), scale);
        Graphics.DrawOverlay(list);
    }

    private void DrawWorld(Canvas root, IReadOnlyList<Canvas> layers)
    {
        var rect = root.Rect().Rect;
        float ppu = MathF.Max(0.01f, root.WorldTexturePixelsPerUnit);
        int w = Math.Clamp((int)MathF.Ceiling(rect.Width * ppu), 1, MaxTextureSize);
        int h = Math.Clamp((int)MathF.Ceiling(rect.Height * ppu), 1, MaxTextureSize);
        if (!_world.TryGetValue(root, out var target)) _world[root] = target = new WorldTarget();
        if (target.Texture is null || target.Texture.IsDestroyed || target.Texture.Width != w || target.Texture.Height != h)
        {
            target.Texture?.Release();
            // Mipmapped: a canvas seen from afar keeps its thin strokes instead of dropping texels.
            target.Texture = new RenderTexture(w, h, 0)
            {
                Name = root.Name + " (UI)", UseMipMap = true, FilterMode = FilterMode.Trilinear, WrapMode = TextureWrapMode.Clamp, MipMapBias = -0.5f,
            };
            target.Material ??= new Material(Shader.Find("UI/Default") ?? Shader.Find("Unlit/Transparent")!);
            target.Material.MainTexture = target.Texture;
        }
        var list = target.List;
        list.Clear();
        var pixelScale = new Vector2(w / MathF.Max(rect.Width, 1e-6f), h / MathF.Max(rect.Height, 1e-6f));
        for (int i = 0; i < layers.Count; i++)
        {
            var layer = layers[i];
            if (!ReferenceEquals(layer.WorldSurface, root)) continue;
            var toRoot = layer.Transform.LocalToWorldMatrix * root.Transform.WorldToLocalMatrix;
            Convert(layer.DrawList, list, new PointMap(toRoot, rect.Min, pixelScale), pixelScale.Y);
        }
        Graphics.RenderDrawList(list, target.Texture, Color.Clear);
        _quad ??= Primitives.GetMesh(PrimitiveType.Quad);
        var model = Matrix4x4.CreateScale(rect.Width, rect.Height, 1f) * Matrix4x4.CreateTranslation(rect.Center.X, rect.Center.Y, 0f) * root.Transform.LocalToWorldMatrix;
        Graphics.DrawMesh(_quad, model, target.Material!, root.SceneObject.Layer);
    }

    /// <summary>Turns one layer's commands into 2D quads and text in target pixels.</summary>
    private static void Convert(UIDrawList src, DrawList2D dst, in PointMap map, float textScale)
    {
        var v = src.Vertices;
        foreach (var cmd in src.Commands)
        {
            if (cmd.HasClip)
            {
                var a = map.Apply(cmd.Clip.Min);
                var b = map.Apply(cmd.Clip.Max);
                dst.PushClip(Rect.MinMaxRect(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y)));
            }
            dst.Greyscale = UIMaterials.IsGreyscale(cmd.Material);
            if (cmd.Kind == UIDrawKind.Triangles)
            {
                int end = cmd.VertexStart + cmd.VertexCount;
                int i = cmd.VertexStart;
                while (i + 2 < end)
                {
                    // Quads arrive as (0, 1, 2) (0, 2, 3); anything else is drawn triangle by triangle.
                    if (i + 5 < end && v[i + 3].Position == v[i].Position && v[i + 4].Position == v[i + 2].Position)
                    {
                        dst.AddQuad(map.Apply(v[i].Position), map.Apply(v[i + 1].Position), map.Apply(v[i + 2].Position), map.Apply(v[i + 5].Position), v[i].Color, cmd.Texture,
                            v[i].UV, v[i + 1].UV, v[i + 2].UV, v[i + 5].UV);
                        i += 6;
                    }
                    else
                    {
                        dst.AddQuad(map.Apply(v[i].Position), map.Apply(v[i + 1].Position), map.Apply(v[i + 2].Position), map.Apply(v[i + 2].Position), v[i].Color, cmd.Texture,
                            v[i].UV, v[i + 1].UV, v[i + 2].UV, v[i + 2].UV);
                        i += 3;
                    }
                }
            }
            else if (cmd.Text is { Length: > 0 } text && FontFor(cmd.Font) is { } font)
            {
                var pos = map.Apply(cmd.TextPosition);
                float size = cmd.FontSize * textScale;
                dst.AddText(font, text, pos, size, cmd.Color);
                if (cmd.Bold)
                {
                    // Bold is the same glyphs drawn again a little to the right.
                    float shift = MathF.Max(0.75f, size * FontTextMeasurer.BoldExtra * 0.6f);
                    dst.AddText(font, text, pos + new Vector2(shift, 0f), size, cmd.Color);
                }
            }
            if (cmd.HasClip) dst.PopClip();
        }
        dst.Greyscale = false;
    }

    private static Font? FontFor(ITextMeasurer? measurer)
    {
        if (measurer is FontTextMeasurer f && !f.Font.IsDestroyed) return f.Font;
        try { return FontTextMeasurer.Default.Font; }
        catch (Exception e)
        {
            Log.Warning($"[UI] No font to draw text with: {e.Message}");
            return null;
        }
    }

    /// <summary>Layer space to target pixels: into the root's space, from its corner, scaled (a struct, so no closure per frame).</summary>
    private readonly struct PointMap(Matrix4x4 toRoot, Vector2 origin, Vector2 scale)
    {
        public Vector2 Apply(Vector2 p) => (Vector2.Transform(p, toRoot) - origin) * scale;
    }
}
