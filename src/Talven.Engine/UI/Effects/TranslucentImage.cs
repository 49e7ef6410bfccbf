using System.Numerics;

namespace Talven.Engine.UI;

/// <summary>
/// A rounded panel that shows a blurred copy of what lies behind it (from a <see cref="TranslucentImageSource"/>),
/// tinted with its colour, with an optional border, a light vertical gradient and a soft shadow.
/// </summary>
public class TranslucentImage : Image
{
    [SerializeField] private TranslucentImageSource? _source;
    [SerializeField] private bool _translucency = true;
    [SerializeField] private float _cornerRadius;
    [SerializeField] private float _vibrancy;
    [SerializeField] private bool _borderEnabled;
    [SerializeField] private TranslucentBorderStyle _borderStyle;
    [SerializeField] private float _borderWidth = 2.5f;
    [SerializeField] private bool _gradient;
    [SerializeField] private float _falloffDistance = 1f;

    private static readonly List<TranslucentImage> EnabledInstances = new();

    static TranslucentImage() => StaticResets.Register("UI.TranslucentImage", () => EnabledInstances.Clear());

    /// <summary>Every enabled translucent image (the blur source copies only the screen behind them).</summary>
    internal static IReadOnlyList<TranslucentImage> AllEnabled => EnabledInstances;

    public TranslucentImageSource? Source { get => _source; set => _source = value; }
    public bool Translucency { get => _translucency; set => _translucency = value; }
    public float CornerRadius { get => _cornerRadius; set => _cornerRadius = MathF.Max(0f, value); }
    /// <summary>0..1: how strongly the panel's colour tints the blurred background.</summary>
    public float Vibrancy { get => _vibrancy; set => _vibrancy = value; }
    public bool BorderEnabled { get => _borderEnabled; set => _borderEnabled = value; }
    public TranslucentBorderStyle BorderStyle { get => _borderStyle; set => _borderStyle = value; }
    public float BorderWidth { get => _borderWidth; set => _borderWidth = MathF.Max(0f, value); }
    public bool Gradient { get => _gradient; set => _gradient = value; }
    public float FalloffDistance { get => _falloffDistance; set => _falloffDistance = MathF.Max(0f, value); }

    /// <summary>Set when a style change asks for the material to be rebuilt; drawing clears it.</summary>
    public bool MaterialNeedsRebuild { get; private set; }

    /// <summary>Times the material was flagged for rebuilding.</summary>
    public int MaterialRebuildRequests { get; private set; }

    public void SetMaterialDirty()
    {
        MaterialNeedsRebuild = true;
        MaterialRebuildRequests++;
    }

    /// <summary>The colour of a border style.</summary>
    public static Color BorderColorOf(TranslucentBorderStyle style) => style switch
    {
        TranslucentBorderStyle.Dark => new Color(0f, 0f, 0f, 0.3f),
        TranslucentBorderStyle.Blue => new Color(0.039f, 0.118f, 0.98f, 1f),
        TranslucentBorderStyle.Red => new Color(0.94f, 0.3f, 0.18f, 1f),
        _ => new Color(1f, 1f, 1f, 0.75f),
    };

    /// <summary>The source this image blurs from: its own, else the active one.</summary>
    public TranslucentImageSource? EffectiveSource => _source is { IsActiveAndEnabled: true } s ? s : TranslucentImageSource.Active;

    protected override void OnEnable()
    {
        base.OnEnable();
        EnabledInstances.Add(this);
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        EnabledInstances.Remove(this);
    }

    /// <summary>
    /// The screen pixels the rect covers (the bounds of its corners); false when that is unknown, because
    /// a corner lies behind the camera of its world-space canvas.
    /// </summary>
    internal bool TryGetScreenBounds(out Rect bounds)
    {
        bounds = default;
        if (RectTransform is not { } rt) return false;
        var rect = rt.Rect;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int i = 0; i < 4; i++)
        {
            var corner = new Vector2(i % 2 == 0 ? rect.XMin : rect.XMax, i < 2 ? rect.YMin : rect.YMax);
            if (!TryToScreen(corner, out var p)) return false;
            x0 = MathF.Min(x0, p.X); y0 = MathF.Min(y0, p.Y);
            x1 = MathF.Max(x1, p.X); y1 = MathF.Max(y1, p.Y);
        }
        bounds = Rect.MinMaxRect(x0, y0, x1, y1);
        return true;
    }

    // The blurred backdrop under it changes on its own: drawn anew every frame.
    protected override bool KeepsDraw => false;

    protected override void OnPopulateDraw(ref UIDrawContext ctx)
    {
        MaterialNeedsRebuild = false;
        var rect = RectTransform!.Rect;
        GetComponent<SoftShadow>()?.Draw(ref ctx, rect, _cornerRadius);
        var color = DrawColor;
        if (_translucency && EffectiveSource is { BlurredTexture: { } blur } source && ScreenUv(rect, source.SourceRect, out var uv))
        {
            // The blur shows through; the colour tints it by the vibrancy and covers it by its own alpha.
            float v = Math.Clamp(_vibrancy, 0f, 1f);
            var tint = new Color(1f + (color.R - 1f) * v, 1f + (color.G - 1f) * v, 1f + (color.B - 1f) * v, 1f);
            RoundedShape.Fill(ref ctx, rect, _cornerRadius, tint, blur, uv);
            if (color.A > 0f) RoundedShape.Fill(ref ctx, rect, _cornerRadius, new Color(color.R, color.G, color.B, color.A * 0.55f), null);
        }
        else if (color.A > 0f)
        {
            RoundedShape.Fill(ref ctx, rect, _cornerRadius, color, null);
        }
        if (_gradient)
        {
            // A light upper half: the panel seems lit from above.
            var upper = Rect.MinMaxRect(rect.XMin, rect.YMin + rect.Height * 0.5f, rect.XMax, rect.YMax);
            RoundedShape.Fill(ref ctx, upper, MathF.Min(_cornerRadius, upper.Height * 0.5f), new Color(1f, 1f, 1f, 0.07f), null);
        }
        if (_borderEnabled) RoundedShape.Ring(ref ctx, rect, _cornerRadius, _borderWidth, BorderColorOf(_borderStyle));
    }

    /// <summary>Maps local points of the rect to uvs of the blurred screen image.</summary>
    private bool ScreenUv(Rect rect, Rect sourceRect, out RoundedShape.UvMap map)
    {
        map = default;
        if (sourceRect.Width <= 0f || sourceRect.Height <= 0f) return false;
        var p0 = ToScreen(rect.Min);
        var px = ToScreen(new Vector2(rect.XMax, rect.YMin));
        var py = ToScreen(new Vector2(rect.XMin, rect.YMax));
        var size = new Vector2(sourceRect.Width, sourceRect.Height);
        var uv0 = (p0 - sourceRect.Min) / size;
        var perX = (px - p0) / size / MathF.Max(rect.Width, 1e-6f);
        var perY = (py - p0) / size / MathF.Max(rect.Height, 1e-6f);
        map = new RoundedShape.UvMap(rect.Min, perX, perY, uv0);
        return true;
    }

    private Vector2 ToScreen(Vector2 local)
    {
        TryToScreen(local, out var p);
        return p;
    }

    /// <summary>A local point in screen pixels; false when it lies behind the camera that shows it.</summary>
    private bool TryToScreen(Vector2 local, out Vector2 screen)
    {
        var world = Vector3.Transform(new Vector3(local, 0f), Transform.LocalToWorldMatrix);
        screen = world.Xy();
        var canvas = Canvas?.RootCanvas;
        if (canvas is null || canvas.EffectiveRenderMode == RenderMode.ScreenSpaceOverlay) return true;
        Vector3 p;
        if (canvas.WorldCamera is { } cam) p = cam.WorldToScreenPoint(world);
        else if (Camera.Main is { } main) p = main.WorldToScreenPoint(world);
        else return true;
        screen = p.Xy();
        return p.Z > 0f;
    }
}
