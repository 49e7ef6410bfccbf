namespace Talven.Engine.UI;

/// <summary>
/// A soft shadow under the rounded or translucent image on the same object, drawn by that image before
/// itself as a few widening rounded rects whose alpha fades outwards.
/// </summary>
public sealed class SoftShadow : UIBehaviour
{
    [SerializeField] private Color _color = new(0f, 0f, 0f, 0.6f);
    [SerializeField] private float _size = 16f;
    [SerializeField] private float _offsetDistance;
    [SerializeField] private float _offsetAngle = -90f;
    [SerializeField] private float _spread;

    public Color Color { get => _color; set { _color = value; Changed(); } }
    /// <summary>How far the shadow reaches beyond the graphic, in canvas units.</summary>
    public float Size { get => _size; set { _size = MathF.Max(0f, value); Changed(); } }
    public float OffsetDistance { get => _offsetDistance; set { _offsetDistance = value; Changed(); } }
    /// <summary>The direction of the offset in degrees (-90: straight down).</summary>
    public float OffsetAngle { get => _offsetAngle; set { _offsetAngle = value; Changed(); } }
    /// <summary>0..1: how much of the shadow stays solid before it fades.</summary>
    public float Spread { get => _spread; set { _spread = Math.Clamp(value, 0f, 1f); Changed(); } }

    private void Changed() => Graphic.SetVerticesDirty(SceneObject);

    // The graphics beside it draw with it: they are drawn anew when it comes, goes or changes.
    protected override void OnEnable() => Changed();

    protected override void OnDisable() => Changed();

    protected override void OnDestroy() => Changed();

    private const int Layers = 4;

    internal void Draw(ref UIDrawContext ctx, Rect r, float radius)
    {
        if (!IsActiveAndEnabled || _color.A <= 0f) return;
        float a = _offsetAngle * MathF.PI / 180f;
        var shift = new System.Numerics.Vector2(MathF.Cos(a), MathF.Sin(a)) * _offsetDistance;
        var baseRect = new Rect(r.X + shift.X, r.Y + shift.Y, r.Width, r.Height);
        // Outer layers first; each adds a share of the alpha so the inside reaches the full colour.
        for (int i = Layers; i >= 1; i--)
        {
            float grow = _size * i / Layers * (1f - _spread);
            var layer = Rect.MinMaxRect(baseRect.XMin - grow, baseRect.YMin - grow, baseRect.XMax + grow, baseRect.YMax + grow);
            var c = new Color(_color.R, _color.G, _color.B, _color.A / Layers);
            RoundedShape.Fill(ref ctx, layer, radius + grow, c, null);
        }
    }
}
