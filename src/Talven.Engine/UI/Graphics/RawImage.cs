namespace Talven.Engine.UI;

/// <summary>Draws a whole texture (or part of it by a texture rect), e.g. a video frame or a render target.</summary>
public class RawImage : Graphic
{
    [SerializeField] private Texture? _texture;
    [SerializeField] private Rect _uvRect = new(0f, 0f, 1f, 1f);

    public Texture? Texture { get => _texture; set { _texture = value; SetVerticesDirty(); } }

    /// <summary>The part of the texture shown, in 0..1 texture coordinates.</summary>
    public Rect UVRect { get => _uvRect; set { _uvRect = value; SetVerticesDirty(); } }

    public void SetNativeSize()
    {
        if (_texture is null || RectTransform is not { } rt) return;
        rt.AnchorMax = rt.AnchorMin;
        rt.SizeDelta = new System.Numerics.Vector2(_texture.Width * _uvRect.Width, _texture.Height * _uvRect.Height);
    }

    protected override void OnPopulateDraw(ref UIDrawContext ctx)
    {
        var color = DrawColor;
        if (color.A <= 0f) return;
        ctx.AddQuad(RectTransform!.Rect, _uvRect, color, _texture);
    }
}
