using System.Numerics;

namespace Talven.Engine.UI;

/// <summary>Appends a graphic's geometry to the draw list, turning its local coordinates into canvas space.</summary>
public ref struct UIDrawContext
{
    private readonly UIDrawList _list;
    private readonly Matrix4x4 _toCanvas;
    private readonly Graphic _source;

    internal UIDrawContext(UIDrawList list, Matrix4x4 toCanvas, Rect clip, bool hasClip, float groupAlpha, Graphic source)
    {
        _list = list;
        _toCanvas = toCanvas;
        Clip = clip;
        HasClip = hasClip;
        GroupAlpha = groupAlpha;
        _source = source;
    }

    public Rect Clip { get; }
    public bool HasClip { get; }
    public float GroupAlpha { get; }

    public Vector2 ToCanvas(Vector2 local) => Vector2.Transform(local, _toCanvas);

    /// <summary>The vertical scale from local units to canvas units (text sizes follow it).</summary>
    public float LocalToCanvasScale => new Vector2(_toCanvas.M21, _toCanvas.M22).Length();

    /// <summary>True when a local rect lies wholly outside the clip rect, so nothing of it shows.</summary>
    public bool IsCulled(Rect local)
    {
        if (!HasClip) return false;
        var a = ToCanvas(local.Min);
        var b = ToCanvas(local.Max);
        var r = Rect.MinMaxRect(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y));
        return !(r.XMax > Clip.XMin && r.XMin < Clip.XMax && r.YMax > Clip.YMin && r.YMin < Clip.YMax);
    }

    private Color Tint(Color c) => new(c.R, c.G, c.B, c.A * GroupAlpha);

    /// <summary>A quad over a local rect with a texture rect (0..1) and a colour; a texture rect of negative width or height mirrors the picture on that axis.</summary>
    public void AddQuad(Rect local, Rect uv, Color color, Texture? texture)
    {
        var c = Tint(color);
        var p0 = ToCanvas(new Vector2(local.XMin, local.YMin));
        var p1 = ToCanvas(new Vector2(local.XMin, local.YMax));
        var p2 = ToCanvas(new Vector2(local.XMax, local.YMax));
        var p3 = ToCanvas(new Vector2(local.XMax, local.YMin));
        // The texture rect's own corners, not its sorted sides, so that a reversed rect stays reversed.
        float uMin = uv.X, uMax = uv.X + uv.Width, vMin = uv.Y, vMax = uv.Y + uv.Height;
        var u0 = new Vector2(uMin, vMin);
        var u1 = new Vector2(uMin, vMax);
        var u2 = new Vector2(uMax, vMax);
        var u3 = new Vector2(uMax, vMin);
        int start = BeginTriangles();
        var v = _list.Vertices;
        v.Add(new UIVertex(p0, u0, c)); v.Add(new UIVertex(p1, u1, c)); v.Add(new UIVertex(p2, u2, c));
        v.Add(new UIVertex(p0, u0, c)); v.Add(new UIVertex(p2, u2, c)); v.Add(new UIVertex(p3, u3, c));
        EndTriangles(texture, start);
    }

    /// <summary>A triangle fan around the first point (local positions with their texture coordinates).</summary>
    public void AddFan(scoped ReadOnlySpan<Vector2> local, scoped ReadOnlySpan<Vector2> uv, Color color, Texture? texture)
    {
        if (local.Length < 3) return;
        var c = Tint(color);
        int start = BeginTriangles();
        var v = _list.Vertices;
        var p0 = new UIVertex(ToCanvas(local[0]), uv[0], c);
        for (int i = 1; i + 1 < local.Length; i++)
        {
            v.Add(p0);
            v.Add(new UIVertex(ToCanvas(local[i]), uv[i], c));
            v.Add(new UIVertex(ToCanvas(local[i + 1]), uv[i + 1], c));
        }
        EndTriangles(texture, start);
    }

    /// <summary>A run of text whose line box starts at a local top-left point.</summary>
    public void AddText(string text, Vector2 localTopLeft, float fontSize, bool bold, Color color, ITextMeasurer font, bool italic = false)
    {
        if (text.Length == 0) return;
        _list.Commands.Add(new UIDrawCommand(UIDrawKind.Text, null, 0, 0, Clip, HasClip, text, ToCanvas(localTopLeft),
            fontSize * LocalToCanvasScale, bold, font, Tint(color), _source, _source.Material, italic));
    }

    private int BeginTriangles() => _list.Vertices.Count;

    private void EndTriangles(Texture? texture, int start) =>
        _list.AddTriangles(new UIDrawCommand(UIDrawKind.Triangles, texture, start, _list.Vertices.Count - start, Clip, HasClip, null, default, 0f, false, null,
            Color.White, _source, _source.Material));
}
