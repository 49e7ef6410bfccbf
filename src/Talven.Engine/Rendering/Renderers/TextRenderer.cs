using System.Numerics;

namespace Talven.Engine;

/// <summary>Text in the world: glyph quads in the object's XY plane, readable from -Z, one line <see cref="CharacterSize"/> high.</summary>
public sealed class TextRenderer : Renderer
{
    private Mesh? _mesh;
    private (string Text, Font? Font, float Size, TextAlignment Align, Vector2 Anchor, float Width) _built;
    private Material? _material;

    public string Text { get; set; } = "";

    /// <summary>The font; the default font when unset.</summary>
    public Font? Font { get; set; }

    /// <summary>The height of one line in world units.</summary>
    public float CharacterSize { get; set; } = 0.25f;

    public Color Color { get; set; } = Color.White;

    public TextAlignment Alignment { get; set; } = TextAlignment.Center;

    /// <summary>Which point of the text block sits at the object's origin (0,0 bottom-left; 0.5,0.5 centre).</summary>
    public Vector2 Anchor { get; set; } = new(0.5f, 0.5f);

    /// <summary>
    /// Whether the text also shows from behind, where it reads mirrored. A label read from both sides gives each side a
    /// face of its own that shows only from the front.
    /// </summary>
    public bool TwoSided { get; set; } = true;

    /// <summary>Wrap width in world units (infinite: no wrapping).</summary>
    public float MaxWidth { get; set; } = float.PositiveInfinity;

    /// <summary>The laid-out size in world units.</summary>
    public Vector2 Size => (Font ?? Font.Default).Measure(Text, LineUnits, MaxWidth);

    // Layout runs in line-height units so the world size follows CharacterSize.
    private float LineUnits => CharacterSize / 1.15f;

    public override Bounds LocalBounds => _mesh?.Bounds ?? default;

    internal override void Collect(RenderContext context)
    {
        if (string.IsNullOrEmpty(Text)) return;
        var font = Font ?? Font.Default;
        var key = (Text, font, CharacterSize, Alignment, Anchor, MaxWidth);
        if (_mesh is null || _built != key) Build(font);
        _material ??= new Material(Shader.Find("Text")!) { Name = "Text" };
        var mat = SharedMaterial ?? _material;
        var surface = SurfaceResolver.Resolve(mat, PropertyBlock);
        surface = surface with { BaseColor = surface.BaseColor * Color, MainTexture = font.Atlas, MainTextureST = new Vector4(1, 1, 0, 0), Cull = TwoSided ? CullMode.Off : CullMode.Back, Surface = SurfaceType.Transparent, ZWrite = false };
        context.Items.Add(new DrawItem(_mesh!, 0, Transform.LocalToWorldMatrix, surface, SortingOrder));
        IsVisible = true;
    }

    private void Build(Font font)
    {
        var layout = font.Layout(Text, LineUnits, MaxWidth, Alignment);
        var verts = new List<Vector3>();
        var uvs = new List<Vector2>();
        var tris = new List<int>();
        float ox = -Anchor.X * layout.Size.X, oy = (1f - Anchor.Y) * layout.Size.Y;
        foreach (var g in layout.Glyphs)
        {
            // Layout is y-down; the world is y-up.
            float x0 = ox + g.Rect.X, x1 = x0 + g.Rect.Width;
            float y1 = oy - g.Rect.Y, y0 = y1 - g.Rect.Height;
            int i = verts.Count;
            verts.Add(new Vector3(x0, y0, 0)); verts.Add(new Vector3(x0, y1, 0)); verts.Add(new Vector3(x1, y1, 0)); verts.Add(new Vector3(x1, y0, 0));
            uvs.Add(new Vector2(g.Uv.XMin, g.Uv.YMin)); uvs.Add(new Vector2(g.Uv.XMin, g.Uv.YMax));
            uvs.Add(new Vector2(g.Uv.XMax, g.Uv.YMax)); uvs.Add(new Vector2(g.Uv.XMax, g.Uv.YMin));
            tris.AddRange(new[] { i, i + 1, i + 2, i, i + 2, i + 3 });
        }
        _mesh ??= new Mesh("Text");
        _mesh.Clear();
        _mesh.Vertices = verts.ToArray();
        _mesh.Uv = uvs.ToArray();
        _mesh.Normals = Enumerable.Repeat(-Vector3.UnitZ, verts.Count).ToArray();
        _mesh.SetTriangles(tris.ToArray(), 0);
        _built = (Text, font, CharacterSize, Alignment, Anchor, MaxWidth);
    }
}
