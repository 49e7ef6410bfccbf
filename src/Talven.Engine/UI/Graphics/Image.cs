using System.Numerics;

namespace Talven.Engine.UI;

/// <summary>Draws a sprite (or a plain colour without one): simple, nine-sliced, or filled in part.</summary>
public class Image : Graphic, ILayoutElement
{
    public enum ImageType
    {
        Simple = 0,
        Sliced = 1,
        Filled = 2,
    }

    public enum FillMethodKind
    {
        Horizontal = 0,
        Vertical = 1,
        Radial360 = 2,
    }

    [SerializeField] private Sprite? _sprite;
    [SerializeField] private ImageType _type;
    [SerializeField] private FillMethodKind _fillMethod = FillMethodKind.Radial360;
    [SerializeField] private float _fillAmount = 1f;
    [SerializeField] private bool _fillClockwise = true;
    [SerializeField] private int _fillOrigin;
    [SerializeField] private bool _fillCenter = true;
    [SerializeField] private bool _preserveAspect;

    public Sprite? Sprite
    {
        get => _sprite;
        set { if (ReferenceEquals(_sprite, value)) return; _sprite = value; SetVerticesDirty(); SetLayoutDirty(); }
    }

    public ImageType Type { get => _type; set { _type = value; SetVerticesDirty(); SetLayoutDirty(); } }
    public FillMethodKind FillMethod { get => _fillMethod; set { _fillMethod = value; SetVerticesDirty(); } }

    /// <summary>The shown part of a filled image, 0..1.</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set
        {
            value = Math.Clamp(value, 0f, 1f);
            if (_fillAmount == value) return;
            _fillAmount = value;
            SetVerticesDirty();
        }
    }

    public bool FillClockwise { get => _fillClockwise; set { _fillClockwise = value; SetVerticesDirty(); } }
    /// <summary>Where a fill starts: horizontal 0 left, 1 right; vertical 0 bottom, 1 top; radial 0 bottom, 1 right, 2 top, 3 left.</summary>
    public int FillOrigin { get => _fillOrigin; set { _fillOrigin = value; SetVerticesDirty(); } }
    public bool FillCenter { get => _fillCenter; set { _fillCenter = value; SetVerticesDirty(); } }
    public bool PreserveAspect { get => _preserveAspect; set { _preserveAspect = value; SetVerticesDirty(); } }

    /// <summary>The sprite's size in canvas units (its pixels at 100 pixels per unit are 100 units).</summary>
    public Vector2 NativeSize => _sprite is null ? Vector2.Zero : _sprite.Rect.Size * (100f / _sprite.PixelsPerUnit);

    /// <summary>Sizes the rect to the sprite's native size.</summary>
    public void SetNativeSize()
    {
        if (_sprite is null || RectTransform is not { } rt) return;
        rt.AnchorMax = rt.AnchorMin;
        rt.SizeDelta = NativeSize;
    }

    // ---- layout ----

    public void CalculateLayoutInputHorizontal() { }
    public void CalculateLayoutInputVertical() { }
    public float MinWidth => _type == ImageType.Sliced && _sprite is not null ? (_sprite.Border.X + _sprite.Border.Z) * 100f / _sprite.PixelsPerUnit : 0f;
    public float PreferredWidth => NativeSize.X;
    public float FlexibleWidth => -1f;
    public float MinHeight => _type == ImageType.Sliced && _sprite is not null ? (_sprite.Border.Y + _sprite.Border.W) * 100f / _sprite.PixelsPerUnit : 0f;
    public float PreferredHeight => NativeSize.Y;
    public float FlexibleHeight => -1f;
    public int LayoutPriority => 0;

    // ---- drawing ----

    protected override void OnPopulateDraw(ref UIDrawContext ctx)
    {
        var rect = RectTransform!.Rect;
        var color = DrawColor;
        if (color.A <= 0f || GetComponent<Mask>() is { ShowMaskGraphic: false }) return;
        var tex = _sprite?.Texture;
        var uv = _sprite?.UvRect ?? new Rect(0, 0, 1, 1);
        if (_preserveAspect && _sprite is not null && _type != ImageType.Sliced) rect = FitAspect(rect, _sprite.Rect.Size);
        switch (_type)
        {
            case ImageType.Sliced when _sprite is not null && _sprite.Border != Vector4.Zero:
                DrawSliced(ref ctx, rect, color);
                break;
            case ImageType.Filled when _fillMethod == FillMethodKind.Radial360:
                if (_fillAmount <= 0f) return;
                DrawRadial(ref ctx, rect, uv, color, tex);
                break;
            case ImageType.Filled:
                if (_fillAmount <= 0f) return;
                DrawLinearFill(ref ctx, rect, uv, color, tex);
                break;
            default:
                ctx.AddQuad(rect, uv, color, tex);
                break;
        }
    }

    private static Rect FitAspect(Rect r, Vector2 size)
    {
        float aspect = size.X / size.Y;
        if (r.Width / r.Height > aspect)
        {
            float w = r.Height * aspect;
            return new Rect(r.X + (r.Width - w) * 0.5f, r.Y, w, r.Height);
        }
        float h = r.Width / aspect;
        return new Rect(r.X, r.Y + (r.Height - h) * 0.5f, r.Width, h);
    }

    private void DrawLinearFill(ref UIDrawContext ctx, Rect r, Rect uv, Color color, Texture? tex)
    {
        float f = _fillAmount;
        if (_fillMethod == FillMethodKind.Horizontal)
        {
            if (_fillOrigin == 1)
            {
                r = Rect.MinMaxRect(r.XMax - r.Width * f, r.YMin, r.XMax, r.YMax);
                uv = Rect.MinMaxRect(uv.XMax - uv.Width * f, uv.YMin, uv.XMax, uv.YMax);
            }
            else
            {
                r = new Rect(r.X, r.Y, r.Width * f, r.Height);
                uv = new Rect(uv.X, uv.Y, uv.Width * f, uv.Height);
            }
        }
        else
        {
            if (_fillOrigin == 1)
            {
                r = Rect.MinMaxRect(r.XMin, r.YMax - r.Height * f, r.XMax, r.YMax);
                uv = Rect.MinMaxRect(uv.XMin, uv.YMax - uv.Height * f, uv.XMax, uv.YMax);
            }
            else
            {
                r = new Rect(r.X, r.Y, r.Width, r.Height * f);
                uv = new Rect(uv.X, uv.Y, uv.Width, uv.Height * f);
            }
        }
        ctx.AddQuad(r, uv, color, tex);
    }

    /// <summary>A fan from the centre over the filled angle, its outer points on the rect's edge.</summary>
    private void DrawRadial(ref UIDrawContext ctx, Rect r, Rect uv, Color color, Texture? tex)
    {
        // Start direction by origin: bottom, right, top, left (angles measured counter-clockwise from +x).
        float start = (_fillOrigin & 3) switch { 0 => -90f, 1 => 0f, 2 => 90f, _ => 180f };
        float sweep = 360f * _fillAmount * (_fillClockwise ? -1f : 1f);
        // Points at the corners crossed, so the edge stays straight.
        Span<Vector2> pts = stackalloc Vector2[12];
        Span<Vector2> uvs = stackalloc Vector2[12];
        int n = 0;
        pts[n] = r.Center; uvs[n++] = uv.Center;
        var angles = new List<float>(8) { start };
        foreach (float corner in new[] { 45f, 135f, 225f, 315f, -45f, -135f, -225f, -315f, 405f, -405f })
        {
            bool inside = sweep > 0 ? corner > start && corner < start + sweep : corner < start && corner > start + sweep;
            if (inside && !angles.Contains(corner)) angles.Add(corner);
        }
        angles.Add(start + sweep);
        angles.Sort();
        if (sweep < 0) angles.Reverse();
        foreach (float a in angles)
        {
            var d = new Vector2(MathF.Cos(a * MathF.PI / 180f), MathF.Sin(a * MathF.PI / 180f));
            var sq = d / MathF.Max(MathF.Abs(d.X), MathF.Abs(d.Y));
            var n01 = (sq + Vector2.One) * 0.5f;
            pts[n] = new Vector2(r.X + r.Width * n01.X, r.Y + r.Height * n01.Y);
            uvs[n++] = new Vector2(uv.X + uv.Width * n01.X, uv.Y + uv.Height * n01.Y);
            if (n == pts.Length) break;
        }
        ctx.AddFan(pts[..n], uvs[..n], color, tex);
    }

    private void DrawSliced(ref UIDrawContext ctx, Rect r, Color color)
    {
        var s = _sprite!;
        float unit = 100f / s.PixelsPerUnit;
        var b = s.Border * unit;
        // Borders shrink evenly when the rect is smaller than both borders together.
        float sx = b.X + b.Z > r.Width && b.X + b.Z > 0 ? r.Width / (b.X + b.Z) : 1f;
        float sy = b.Y + b.W > r.Height && b.Y + b.W > 0 ? r.Height / (b.Y + b.W) : 1f;
        float[] xs = { r.XMin, r.XMin + b.X * sx, r.XMax - b.Z * sx, r.XMax };
        float[] ys = { r.YMin, r.YMin + b.Y * sy, r.YMax - b.W * sy, r.YMax };
        var tr = s.Rect;
        float tw = s.Texture.Width, th = s.Texture.Height;
        float[] us = { tr.XMin / tw, (tr.XMin + s.Border.X) / tw, (tr.XMax - s.Border.Z) / tw, tr.XMax / tw };
        float[] vs = { tr.YMin / th, (tr.YMin + s.Border.Y) / th, (tr.YMax - s.Border.W) / th, tr.YMax / th };
        for (int y = 0; y < 3; y++)
            for (int x = 0; x < 3; x++)
            {
                if (x == 1 && y == 1 && !_fillCenter) continue;
                if (xs[x + 1] <= xs[x] || ys[y + 1] <= ys[y]) continue;
                ctx.AddQuad(Rect.MinMaxRect(xs[x], ys[y], xs[x + 1], ys[y + 1]), Rect.MinMaxRect(us[x], vs[y], us[x + 1], vs[y + 1]), color, s.Texture);
            }
    }
}
