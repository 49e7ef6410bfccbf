using System.Numerics;

namespace Talven.Engine;

/// <summary>Draws a sprite as a quad in the object's XY plane, tinted by a colour.</summary>
public sealed class SpriteRenderer : Renderer
{
    private Mesh? _quad;
    private (Sprite? Sprite, bool FlipX, bool FlipY) _built;

    public SpriteRenderer() => SharedMaterial = Material.DefaultSprite;

    public Sprite? Sprite { get; set; }

    public Color Color { get; set; } = Color.White;

    public bool FlipX { get; set; }
    public bool FlipY { get; set; }

    public override Bounds LocalBounds => Sprite?.Bounds ?? default;

    internal override void Collect(RenderContext context)
    {
        var sprite = Sprite;
        var mat = SharedMaterial;
        if (sprite is null || sprite.IsDestroyed || sprite.Texture.IsDestroyed || mat is null || mat.IsDestroyed) return;
        if (_quad is null || !ReferenceEquals(_built.Sprite, sprite) || _built.FlipX != FlipX || _built.FlipY != FlipY) BuildQuad(sprite);
        var surface = SurfaceResolver.Resolve(mat, PropertyBlock);
        surface = surface with { BaseColor = surface.BaseColor * Color, MainTexture = sprite.Texture, MainTextureST = new Vector4(1, 1, 0, 0), Cull = CullMode.Off };
        context.Items.Add(new DrawItem(_quad!, 0, Transform.LocalToWorldMatrix, surface, SortingOrder));
        IsVisible = true;
    }

    private void BuildQuad(Sprite sprite)
    {
        var b = sprite.Bounds;
        Vector3 min = b.Min, max = b.Max;
        var uv = sprite.UvRect;
        float u0 = FlipX ? uv.XMax : uv.XMin, u1 = FlipX ? uv.XMin : uv.XMax;
        float v0 = FlipY ? uv.YMax : uv.YMin, v1 = FlipY ? uv.YMin : uv.YMax;
        _quad ??= new Mesh("Sprite Quad");
        _quad.Clear();
        _quad.Vertices = new[] { new Vector3(min.X, min.Y, 0), new Vector3(min.X, max.Y, 0), new Vector3(max.X, max.Y, 0), new Vector3(max.X, min.Y, 0) };
        _quad.Normals = Enumerable.Repeat(-Vector3.UnitZ, 4).ToArray();
        _quad.Uv = new[] { new Vector2(u0, v0), new Vector2(u0, v1), new Vector2(u1, v1), new Vector2(u1, v0) };
        _quad.SetTriangles(new[] { 0, 1, 2, 0, 2, 3 }, 0);
        _built = (sprite, FlipX, FlipY);
    }
}
