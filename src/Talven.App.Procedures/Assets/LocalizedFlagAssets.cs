using Talven.Engine;
using Talven.Procedures.Files;

namespace Talven.Assets;

/// <summary>
/// The language choosers' flags, painted in code and named by region code as the player looks them up ("us" for
/// "en_us", "common" for the shared content).
/// </summary>
public static class LocalizedFlagAssets
{
    public const int Width = 48, Height = 32;

    private static readonly Color Red = new(0.75f, 0.13f, 0.18f), Blue = new(0.2f, 0.23f, 0.45f), Gold = new(1f, 0.8f, 0f),
        Black = new(0.08f, 0.08f, 0.08f), Green = new(0f, 0.55f, 0.27f), Navy = new(0f, 0.14f, 0.58f);

    public static readonly string[] Regions = { "us", "de", "fr", "it", "nl", "common" };

    /// <summary>A library holding every flag, on its own object under the parent.</summary>
    public static LocalizedFlagLibrary Create(Transform? parent)
    {
        var holder = parent is { SceneObject.IsTemplate: true } ? SceneObject.CreateTemplate("Localized Flags") : new SceneObject("Localized Flags");
        if (parent is not null) holder.Transform.SetParent(parent, false);
        // The flags go in before the library wakes and reads them.
        bool active = holder.ActiveSelf;
        holder.SetActive(false);
        var library = holder.AddComponent<LocalizedFlagLibrary>();
        foreach (var region in Regions) library._localizedFlags.Add(Flag(region));
        holder.SetActive(active);
        return library;
    }

    public static Texture2D Flag(string region)
    {
        var texture = new Texture2D(Width, Height) { Name = region };
        var pixels = new Color[Width * Height];
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
                pixels[y * Width + x] = Pixel(region, x, Height - 1 - y);
        texture.SetPixels(pixels);
        texture.Apply();
        return texture;
    }

    // (x, y) from the top left.
    private static Color Pixel(string region, int x, int y) => region switch
    {
        "us" => x < 20 && y < 17 ? ((x % 4 == 2 && y % 4 == 2) ? Color.White : Blue) : (y * 13 / Height % 2 == 0 ? Red : Color.White),
        "de" => Bands(y, Height, Black, Red, Gold),
        "fr" => Bands(x, Width, Navy, Color.White, Red),
        "it" => Bands(x, Width, Green, Color.White, Red),
        "nl" => Bands(y, Height, Red, Color.White, Navy),
        _ => Globe(x, y),
    };

    private static Color Bands(int at, int length, Color first, Color second, Color third) =>
        at * 3 < length ? first : at * 3 < 2 * length ? second : third;

    // The shared content: a plain globe with its equator and meridian on grey.
    private static Color Globe(int x, int y)
    {
        float dx = x - Width / 2f + 0.5f, dy = y - Height / 2f + 0.5f, r = MathF.Sqrt(dx * dx + dy * dy);
        if (r > 13f) return new Color(0.55f, 0.58f, 0.62f);
        if (r > 11.5f || MathF.Abs(dx) < 0.8f || MathF.Abs(dy) < 0.8f) return Color.White;
        return new Color(0.25f, 0.5f, 0.8f);
    }
}
