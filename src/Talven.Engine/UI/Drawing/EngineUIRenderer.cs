using System.Numerics;

namespace Talven.Engine.UI;

/// <summary>
/// Draws canvas layers with the engine's 2D path: screen layers as overlays on top of the 3D frame (in
/// sorting order), world-space canvases (with their nested layers) into a render texture per canvas,
/// shown as a quad in the scene. Canvas space maps to target pixels through each root's rect.
/// </summary>
public sealed class EngineUIRenderer : IUIRenderer
{
    // What a picture was drawn from: a layer with its draw list's version and its place in the picture.
    private readonly record struct LayerStamp(Canvas Layer, int Version, Matrix4x4 ToRoot);

    // A texture the picture samples, with its content version when the picture was drawn.
    private readonly record struct SourceStamp(Texture Texture, int Version);

    /// <summary>A converted picture and what it was made from: it is converted (and drawn into its target) again only when that changed.</summary>
    private sealed class Picture
    {
        public readonly DrawList2D List = new();
        public readonly List<LayerStamp> Layers = new();
        public readonly List<SourceStamp> Sources = new();
        public Rect Rect;
        public Vector2 Scale;
        public bool Converted;
        // Something in the picture can be seen (not every quad fully transparent).
        public bool Shows;

        public void Forget()
        {
            Converted = false;
            Layers.Clear();
            Sources.Clear();
        }
    }

    private sealed class WorldTarget
    {
        public RenderTexture? Texture;
        public Material? Material;
        public readonly Picture Picture = new();
        // The texture's content version right after this renderer drew it: anything else drawing into it makes it stale.
        public int DrawnVersion = -1;
    }

    private readonly Dictionary<Canvas, Picture> _overlays = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Canvas, WorldTarget> _world = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<Canvas> _seen = new(ReferenceEqualityComparer.Instance);
    private readonly SurfaceStack _stack = new();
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
        KeepsPictures = true;
        _overlays.Clear();
        _quad = null;
    }

    /// <summary>The render texture a world-space canvas was last drawn into (null before its first frame).</summary>
    public RenderTexture? TextureOf(Canvas worldCanvas) => _world.TryGetValue(worldCanvas, out var t) ? t.Texture : null;

    /// <summary>Off, every canvas is converted and every world picture drawn each frame (the frame benchmarks compare both).</summary>
    internal bool KeepsPictures { get; set; } = true;

    /// <summary>How many times a world-space canvas's picture was drawn into its texture (kept pictures are not drawn).</summary>
    public int WorldPicturesDrawn { get; private set; }

    /// <summary>How many times a canvas layer's draw list was turned into 2D quads (screen and world).</summary>
    public int PicturesConverted { get; private set; }

    private readonly List<Canvas> _gone = new();

    public void Draw(IReadOnlyList<Canvas> layersBottomFirst)
    {
        _seen.Clear();
        _stack.Clear();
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
        if (!_overlays.TryGetValue(layer, out var picture)) _overlays[layer] = picture = new Picture();
        var list = picture.List;
        list.SortOrder = layer.SortingOrder;
        var rootRect = root.Rect().Rect;
        var toRoot = layer.Transform.LocalToWorldMatrix * root.Transform.WorldToLocalMatrix;
        float scale = root.ScaleFactor;
        // The screen is drawn anew each frame; its quads are converted again only when the layer or its place changed.
        if (!KeepsPictures || !picture.Converted || picture.Rect != rootRect || picture.Scale.X != scale || picture.Layers.Count != 1
            || picture.Layers[0] != new LayerStamp(layer, layer.DrawListVersion, toRoot))
        {
            picture.Forget();
            list.Clear();
            Convert(layer.DrawList, list, new PointMap(toRoot, rootRect.Min, new Vector2(scale)), scale);
            picture.Layers.Add(new LayerStamp(layer, layer.DrawListVersion, toRoot));
            picture.Rect = rootRect;
            picture.Scale = new Vector2(scale);
            picture.Shows = AnyShows(list);
            picture.Converted = true;
            PicturesConverted++;
        }
        if (picture.Shows) Graphics.DrawOverlay(list);
    }

    private void DrawWorld(Canvas root, IReadOnlyList<Canvas> layers)
    {
        var rect = root.Rect().Rect;
        float ppu = MathF.Max(0.01f, root.WorldTexturePixelsPerUnit);
        int w = Math.Clamp(TextureSide(rect.Width * ppu), 1, MaxTextureSize);
        int h = Math.Clamp(TextureSide(rect.Height * ppu), 1, MaxTextureSize);
        if (!_world.TryGetValue(root, out var target)) _world[root] = target = new WorldTarget();
        var picture = target.Picture;
        if (target.Texture is null || target.Texture.IsDestroyed || target.Texture.Width != w || target.Texture.Height != h)
        {
            target.Texture?.Release();
            // Mipmapped: a canvas seen from afar keeps its thin strokes instead of dropping texels.
            target.Texture = new RenderTexture(w, h, 0)
            {
                Name = root.Name + " (UI)", UseMipMap = true, FilterMode = FilterMode.Trilinear, WrapMode = TextureWrapMode.Clamp, MipMapBias = -0.5f,
            };
            target.Material ??= WorldSurfaceMaterial();
            target.Material.MainTexture = target.Texture;
            target.DrawnVersion = -1;
        }
        var pixelScale = new Vector2(w / MathF.Max(rect.Width, 1e-6f), h / MathF.Max(rect.Height, 1e-6f));
        var model = Matrix4x4.CreateScale(rect.Width, rect.Height, 1f) * Matrix4x4.CreateTranslation(rect.Center.X, rect.Center.Y, 0f) * root.Transform.LocalToWorldMatrix;
        // A layout pass that sets the same rect again can leave it a rounding error off: that is no change to draw.
        bool sameDraws = KeepsPictures && picture.Converted && target.DrawnVersion == target.Texture.ContentVersion && Near(picture.Rect, rect)
            && Near(picture.Scale, pixelScale) && SameLayers(picture, root, layers);
        bool stale = !sameDraws || !SameSources(picture);
        // A changed picture that no camera can see waits until one can, the first one too (until then it shows nowhere).
        if (stale && SeenByAnyCamera(model, root.SceneObject.Layer))
        {
            var list = picture.List;
            // A new picture in a texture it samples (a video's next frame) changes no quad: the converted ones are drawn again.
            if (sameDraws) picture.Sources.Clear();
            else
            {
                picture.Forget();
                list.Clear();
                for (int i = 0; i < layers.Count; i++)
                {
                    var layer = layers[i];
                    if (!ReferenceEquals(layer.WorldSurface, root)) continue;
                    var toRoot = layer.Transform.LocalToWorldMatrix * root.Transform.WorldToLocalMatrix;
                    Convert(layer.DrawList, list, new PointMap(toRoot, rect.Min, pixelScale), pixelScale.Y);
                    picture.Layers.Add(new LayerStamp(layer, layer.DrawListVersion, toRoot));
                }
                picture.Rect = rect;
                picture.Scale = pixelScale;
                picture.Shows = AnyShows(list);
                picture.Converted = true;
                PicturesConverted++;
            }
            if (picture.Shows) Graphics.RenderDrawList(list, target.Texture, Color.Clear);
            else Graphics.ClearTarget(target.Texture, Color.Clear);
            target.Texture.ContentVersion++;
            target.DrawnVersion = target.Texture.ContentVersion;
            // Sampled textures are stamped after the draw: a camera texture rendered into this frame is taken as drawn.
            CollectSources(picture);
            WorldPicturesDrawn++;
        }
        // A picture with nothing to see is not put in the scene at all.
        if (!picture.Shows) return;
        _quad ??= Primitives.GetMesh(PrimitiveType.Quad);
        Graphics.DrawMesh(_quad, _stack.Place(model, root.SceneObject.Layer), target.Material!, root.SceneObject.Layer);
    }

    // Pixels for a side: a size a rounding error above a whole number keeps that number, so the texture is not made anew.
    private static int TextureSide(float pixels) => (int)MathF.Ceiling(pixels - PixelSlack);

    private const float PixelSlack = 1e-3f;

    private static bool Near(Rect a, Rect b) => CanvasPlace.Near(a, b);

    private static bool Near(Vector2 a, Vector2 b) => MathF.Abs(a.X - b.X) <= 1e-5f * MathF.Abs(b.X) && MathF.Abs(a.Y - b.Y) <= 1e-5f * MathF.Abs(b.Y);

    /// <summary>
    /// A panel hides what stands behind it whatever order the blended pass takes: canvases are sorted by their centres, so
    /// a large canvas farther off may come after a nearer one, and labels and lines come after both. Only the drawn parts
    /// write depth; the clear rest of the rect lets everything behind it show.
    /// </summary>
    internal static Material WorldSurfaceMaterial()
    {
        var material = new Material(Shader.Find("UI/Default") ?? Shader.Find("Unlit/Transparent")!) { Name = "World canvas" };
        material.SetFloat("_ZWrite", 1f);
        material.SetFloat("_AlphaClip", 1f);
        material.SetFloat("_Cutoff", WorldSurfaceCutoff);
        return material;
    }

    /// <summary>Texels fainter than this are dropped from a world canvas's quad (they would not show anyway).</summary>
    internal const float WorldSurfaceCutoff = 0.02f;

    // The layers drawn into a root's picture, in order, with their versions and places, as when it was last drawn.
    private static bool SameLayers(Picture picture, Canvas root, IReadOnlyList<Canvas> layers)
    {
        if (!picture.Converted) return false;
        var stamps = picture.Layers;
        int k = 0;
        Matrix4x4 toRootSpace = default;
        bool haveInverse = false;
        for (int i = 0; i < layers.Count; i++)
        {
            var layer = layers[i];
            if (!ReferenceEquals(layer.WorldSurface, root)) continue;
            if (k >= stamps.Count) return false;
            var s = stamps[k++];
            if (!ReferenceEquals(s.Layer, layer) || s.Version != layer.DrawListVersion) return false;
            // The root's own layer sits at the identity; nested ones are compared by their place under it.
            if (ReferenceEquals(layer, root)) continue;
            if (!haveInverse) { toRootSpace = root.Transform.WorldToLocalMatrix; haveInverse = true; }
            if (!CanvasPlace.Near(s.ToRoot, layer.Transform.LocalToWorldMatrix * toRootSpace)) return false;
        }
        return k == stamps.Count;
    }

    private static bool SameSources(Picture picture)
    {
        var sources = picture.Sources;
        for (int i = 0; i < sources.Count; i++)
        {
            var s = sources[i];
            if (s.Texture.IsDestroyed || s.Texture.ContentVersion != s.Version) return false;
        }
        return true;
    }

    // Each texture the picture samples, once (a picture holds few: the font's, icons, a video's or a camera's picture).
    private static void CollectSources(Picture picture)
    {
        var quads = picture.List.Quads;
        var sources = picture.Sources;
        Texture? last = null;
        for (int i = 0; i < quads.Count; i++)
        {
            var t = quads[i].Texture;
            if (t is null || ReferenceEquals(t, last)) continue;
            last = t;
            bool known = false;
            for (int k = 0; k < sources.Count && !known; k++) known = ReferenceEquals(sources[k].Texture, t);
            if (!known) sources.Add(new SourceStamp(t, t.ContentVersion));
        }
    }

    private static bool AnyShows(DrawList2D list)
    {
        var quads = list.Quads;
        for (int i = 0; i < quads.Count; i++)
            if (quads[i].Color.A != 0) return true;
        return false;
    }

    // With no camera at all nothing decides, so the picture is drawn; else it is drawn when a camera that draws its layer
    // has the quad in its view.
    private static bool SeenByAnyCamera(in Matrix4x4 model, int layer)
    {
        var cameras = Camera.EnabledCameras;
        bool any = false;
        Bounds bounds = default;
        bool haveBounds = false;
        for (int i = 0; i < cameras.Count; i++)
        {
            var cam = cameras[i];
            if (!cam.IsActiveAndEnabled) continue;
            any = true;
            if ((cam.CullingMask.Value & (1 << layer)) == 0) continue;
            if (!haveBounds) { bounds = SurfaceStack.QuadBounds(model); haveBounds = true; }
            if (Frustum.FromViewProjection(cam.WorldToCameraMatrix * cam.ProjectionMatrix).Intersects(bounds)) return true;
        }
        return !any;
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
                float slant = cmd.Italic ? DrawList2D.ItalicSlant : 0f;
                dst.AddText(font, text, pos, size, cmd.Color, slant: slant);
                if (cmd.Bold)
                {
                    // Bold is the same glyphs drawn again a little to the right.
                    float shift = MathF.Max(0.75f, size * FontTextMeasurer.BoldExtra * 0.6f);
                    dst.AddText(font, text, pos + new Vector2(shift, 0f), size, cmd.Color, slant: slant);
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
