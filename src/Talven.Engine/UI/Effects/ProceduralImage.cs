namespace Talven.Engine.UI;

/// <summary>An image drawn as a rounded rectangle of its colour, made in code (no sprite).</summary>
public class ProceduralImage : Image
{
    [SerializeField] private float _cornerRadius;

    public float CornerRadius { get => _cornerRadius; set { _cornerRadius = MathF.Max(0f, value); SetVerticesDirty(); } }

    protected override void OnPopulateDraw(ref UIDrawContext ctx)
    {
        var rect = RectTransform!.Rect;
        GetComponent<SoftShadow>()?.Draw(ref ctx, rect, _cornerRadius);
        var color = DrawColor;
        if (color.A <= 0f) return;
        RoundedShape.Fill(ref ctx, rect, _cornerRadius, color, null);
    }
}
