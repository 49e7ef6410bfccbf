using System.Numerics;

namespace Talven.Engine;

/// <summary>
/// A 64-bit digest of what a frame draws to the screen: its passes, lights, meshes with their versions, surfaces with
/// the contents of their textures, lines and 2D quads (corners to the rasterizer's precision), in the order they are
/// gathered, which decides the order they are drawn in. Two frames with the same digest show the same picture. Mesh and
/// texture contents enter by their versions, which only grow, so any change to a picture or a mesh the frame draws
/// changes the digest.
/// </summary>
internal struct FrameSignature
{
    private const ulong Prime1 = 11400714785074694791UL;
    private const ulong Prime2 = 14029467366897019727UL;
    private const ulong Prime3 = 1609587929392839161UL;

    private ulong _hash;

    public static FrameSignature Start() => new() { _hash = Prime3 };

    public void Add(ulong value) => _hash = BitOperations.RotateLeft(_hash + value * Prime2, 31) * Prime1;

    public void Add(int value) => Add((ulong)(uint)value);

    public void Add(bool value) => Add(value ? 1UL : 2UL);

    public void Add(float value) => Add((ulong)(uint)BitConverter.SingleToInt32Bits(value));

    public void Add(Vector2 v) => Add(((ulong)(uint)BitConverter.SingleToInt32Bits(v.X) << 32) | (uint)BitConverter.SingleToInt32Bits(v.Y));

    public void Add(Vector3 v)
    {
        Add(new Vector2(v.X, v.Y));
        Add(v.Z);
    }

    public void Add(Vector4 v)
    {
        Add(new Vector2(v.X, v.Y));
        Add(new Vector2(v.Z, v.W));
    }

    public void Add(Color c) => Add(new Vector4(c.R, c.G, c.B, c.A));

    public void Add(Color32 c) => Add((ulong)((uint)c.R | (uint)c.G << 8 | (uint)c.B << 16 | (uint)c.A << 24));

    public void Add(Rect r) => Add(new Vector4(r.X, r.Y, r.Width, r.Height));

    public void Add(in Matrix4x4 m)
    {
        Add(new Vector4(m.M11, m.M12, m.M13, m.M14));
        Add(new Vector4(m.M21, m.M22, m.M23, m.M24));
        Add(new Vector4(m.M31, m.M32, m.M33, m.M34));
        Add(new Vector4(m.M41, m.M42, m.M43, m.M44));
    }

    /// <summary>A texture by identity, the version of its picture and of its sampling.</summary>
    public void Add(Texture? t)
    {
        if (t is null)
        {
            Add(0UL);
            return;
        }
        Add(t.InstanceId);
        Add(((ulong)(uint)t.ContentVersion << 32) | (uint)t.SamplerVersion);
    }

    public void Add(Mesh mesh)
    {
        Add(mesh.InstanceId);
        Add(mesh.Version);
    }

    public void Add(in SurfaceParams s)
    {
        // The record's own hash covers every field, those added later too; the textures' contents are not fields.
        Add(s.GetHashCode());
        Add(s.BaseColor);
        Add(s.Emission);
        Add(s.MainTextureST);
        Add(s.MainTexture);
        Add(s.MetallicMap.Texture);
        Add(s.NormalMap.Texture);
        Add(s.OcclusionMap.Texture);
        Add(s.EmissionMap.Texture);
    }

    public void Add(in DrawItem item)
    {
        Add(item.Mesh);
        Add(item.SubMesh);
        Add(item.Model);
        Add(item.Surface);
        Add(item.SortingOrder);
        Add(item.OutOfView);
        Add(item.SortPosition);
    }

    public void Add(in RenderPass pass)
    {
        Add(pass.Target);
        Add(pass.PixelRect);
        Add((int)pass.Clear);
        Add(pass.ClearColor);
        Add(pass.View);
        Add(pass.Projection);
        Add(pass.CameraPosition);
        Add(pass.Shadows);
    }

    public void Add(in ShadowPass pass)
    {
        Add(pass.View);
        Add(pass.Projection);
        Add(pass.Resolution);
        Add(pass.LightDirection);
    }

    public void Add(in LightData light)
    {
        Add((int)light.Type);
        Add(light.Position);
        Add(light.Direction);
        Add(light.Color);
        Add(light.Range);
        Add(light.SpotAngle);
    }

    public void Add(IReadOnlyList<LineVertex> lines)
    {
        Add(lines.Count);
        for (int i = 0; i < lines.Count; i++)
        {
            Add(lines[i].Position);
            Add(lines[i].Color);
        }
    }

    public void Add(DrawList2D list)
    {
        Add(list.SortOrder);
        var quads = list.Quads;
        Add(quads.Count);
        for (int i = 0; i < quads.Count; i++)
        {
            var q = quads[i];
            AddPixel(q.P0); AddPixel(q.P1); AddPixel(q.P2); AddPixel(q.P3);
            Add(q.Uv0); Add(q.Uv1); Add(q.Uv2); Add(q.Uv3);
            Add(q.Color);
            Add(q.Texture);
            Add(q.Clip is { } clip);
            if (q.Clip is { } c)
            {
                AddPixel(c.Min);
                AddPixel(c.Max);
            }
            Add(q.Greyscale);
        }
    }

    // A corner in target pixels to the rasterizer's own precision (1/256 pixel): layouts that settle to within a rounding
    // error of where they were, frame after frame, draw the same pixels.
    private void AddPixel(Vector2 p) => Add(((ulong)(uint)(int)MathF.Round(p.X * 256f) << 32) | (uint)(int)MathF.Round(p.Y * 256f));

    public readonly ulong Value
    {
        get
        {
            ulong h = _hash;
            h ^= h >> 33;
            h *= Prime2;
            h ^= h >> 29;
            h *= Prime3;
            h ^= h >> 32;
            return h;
        }
    }
}
