using Talven.Engine;

namespace Talven.Assets;

/// <summary>The avatar editor's pictures, drawn in code once: side-menu signs, the empty choice, the picker opener, a disc and the halo.</summary>
public static class AvatarEditorIcons
{
    public delegate bool Sign(float x, float y);

    private const int Size = 96;
    private static readonly Color Clear = new(0f, 0f, 0f, 0f);
    public static readonly Color Ink = new(0.22f, 0.25f, 0.32f);
    public static readonly Color Accent = new(0.2f, 0.45f, 0.9f);

    public static Sprite FaceSelected { get; } = Make("Face Selected", Color.White, Face);
    public static Sprite FaceDeselected { get; } = Make("Face", Ink, Face);
    public static Sprite HairSelected { get; } = Make("Hair Selected", Color.White, Hair);
    public static Sprite HairDeselected { get; } = Make("Hair", Ink, Hair);
    public static Sprite ClothesSelected { get; } = Make("Clothes Selected", Color.White, Shirt);
    public static Sprite ClothesDeselected { get; } = Make("Clothes", Ink, Shirt);
    public static Sprite AccessorySelected { get; } = Make("Accessory Selected", Color.White, Glasses);
    public static Sprite AccessoryDeselected { get; } = Make("Accessory", Ink, Glasses);
    public static Sprite Nothing { get; } = Make("Nothing", Color.White, (x, y) => Ring(x, y, 0.3f, 0.38f) || Disc(x, y, 0.38f) && MathF.Abs(x - y) < 0.05f);
    public static Sprite Disc96 { get; } = Make("Disc", Color.White, (x, y) => Disc(x, y, 0.42f));
    public static Sprite Cross { get; } = Make("Cross", Ink, (x, y) => MathF.Abs(x - 0.5f) < 0.3f && MathF.Abs(y - 0.5f) < 0.3f && (MathF.Abs(x - y) < 0.05f || MathF.Abs(x + y - 1f) < 0.05f));
    public static Sprite Mark { get; } = Make("Mark", Accent, (x, y) => MathF.Max(MathF.Abs(x - 0.5f), MathF.Abs(y - 0.5f)) > 0.44f);
    public static Sprite ThinMark { get; } = Make("Thin Mark", Accent, (x, y) => MathF.Max(MathF.Abs(x - 0.5f), MathF.Abs(y - 0.5f)) > 0.475f);
    public static Sprite Arrow { get; } = Make("Arrow", Color.White, (x, y) => x > 0.5f && MathF.Abs(y - 0.5f) < (1f - x));

    /// <summary>A little hue wheel: the opener of the free colour picker.</summary>
    public static Sprite ColorWheel { get; } = Paint("Color Wheel", (x, y) =>
    {
        float dx = x - 0.5f, dy = y - 0.5f, d = MathF.Sqrt(dx * dx + dy * dy);
        if (d > 0.42f) return Clear;
        float h = (MathF.Atan2(dx, dy) + MathF.PI) / (2f * MathF.PI);
        return Color.HSVToRGB(h, MathF.Min(1f, d / 0.42f), 1f);
    });

    /// <summary>A soft light ring the 2D preview stands on.</summary>
    public static Sprite Halo { get; } = Paint("Halo", (x, y) =>
    {
        float dx = x - 0.5f, dy = y - 0.5f, d = MathF.Sqrt(dx * dx + dy * dy) * 2f;
        if (d > 1f) return Clear;
        float a = 0.85f * (1f - d * d);
        return new Color(0.78f, 0.86f, 1f, a);
    });

    private static Sprite Make(string name, Color ink, Sign sign) => Paint(name, (x, y) => sign(x, y) ? ink : Clear);

    private static Sprite Paint(string name, Func<float, float, Color> colour)
    {
        var texture = new Texture2D(Size, Size) { Name = name + " Icon" };
        var pixels = new Color[Size * Size];
        for (int py = 0; py < Size; py++)
            for (int px = 0; px < Size; px++)
                pixels[py * Size + px] = colour((px + 0.5f) / Size, (py + 0.5f) / Size);
        texture.SetPixels(pixels);
        texture.WrapMode = TextureWrapMode.Clamp;
        texture.Apply();
        return Sprite.Create(texture);
    }

    private static bool Disc(float x, float y, float r) => (x - 0.5f) * (x - 0.5f) + (y - 0.5f) * (y - 0.5f) < r * r;

    private static bool Ring(float x, float y, float inner, float outer)
    {
        float d = MathF.Sqrt((x - 0.5f) * (x - 0.5f) + (y - 0.5f) * (y - 0.5f));
        return d > inner && d < outer;
    }

    private static bool Face(float x, float y) =>
        Ring(x, y, 0.3f, 0.36f) || Disc(x - 0.13f, y - 0.08f, 0.05f) || Disc(x + 0.13f, y - 0.08f, 0.05f)
        || MathF.Abs(MathF.Sqrt((x - 0.5f) * (x - 0.5f) + (y - 0.52f) * (y - 0.52f)) - 0.17f) < 0.03f && y < 0.42f;

    private static bool Hair(float x, float y) =>
        Ring(x, y, 0.24f, 0.4f) && y > 0.48f || (x < 0.3f || x > 0.7f) && y > 0.22f && y <= 0.48f && Ring(x, y, 0.24f, 0.4f);

    private static bool Shirt(float x, float y) =>
        (x > 0.3f && x < 0.7f && y > 0.15f && y < 0.72f || y > 0.52f && y < 0.72f && x > 0.12f && x < 0.88f)
        && !Disc(x, y - 0.25f, 0.1f);

    private static bool Glasses(float x, float y) =>
        Ring(x + 0.17f, y, 0.1f, 0.15f) || Ring(x - 0.17f, y, 0.1f, 0.15f) || MathF.Abs(y - 0.52f) < 0.025f && MathF.Abs(x - 0.5f) < 0.06f;
}
