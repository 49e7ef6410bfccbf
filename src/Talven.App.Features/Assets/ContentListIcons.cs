using Talven.Common.ContentSystem;
using Talven.Content.Spaces;
using Talven.Engine;

namespace Talven.Assets;

/// <summary>
/// The content list's pictures, drawn in code: each section's type icon, the environment section's house, the
/// lock notices' padlocks, the environment rows' sound and fall-off levels, and a participant's role and microphone
/// (white signs on a tile).
/// </summary>
public static class ContentListIcons
{
    private static readonly Color LevelTile = new(0.25f, 0.55f, 0.95f);
    private static readonly Color OffTile = new(0.55f, 0.57f, 0.62f);

    /// <summary>One pair per listed type that has an icon, in the list's order.</summary>
    public static List<IconTypePair> SectionIcons(IEnumerable<ContentType> types) =>
        types.Select(t => (Type: t, Icon: ViewerIconAssets.TypeIcon(t))).Where(p => p.Icon is not null)
            .Select(p => new IconTypePair { Type = p.Type, Icon = p.Icon }).ToList();

    public static Sprite Environment() => ViewerIconAssets.Icon("Environment", new Color(0.35f, 0.55f, 0.35f), (x, y) =>
        x > 0.3f && x < 0.7f && y > 0.22f && y < 0.5f && !(x > 0.44f && x < 0.56f && y < 0.38f) || y >= 0.5f && y < 0.78f && MathF.Abs(x - 0.5f) < 0.78f - y);

    public static Sprite Lock() => Padlock("Lock", open: false);

    public static Sprite Unlock() => Padlock("Unlock", open: true);

    /// <summary>The sound's muted picture and one per level, softest first: one, two and three waves.</summary>
    public static (Sprite Muted, List<Sprite?> Levels) Volume() => (ViewerIconAssets.Icon("Sound Muted", OffTile, MediaIcons.MutedSpeaker),
        Enumerable.Range(1, 3).Select(waves => (Sprite?)ViewerIconAssets.Icon("Sound " + waves, LevelTile,
            (x, y) => MediaIcons.Speaker(x, y) || Enumerable.Range(0, waves).Any(w => MediaIcons.Wave(x, y, 0.12f + 0.1f * w)))).ToList());

    /// <summary>The fall-off's off picture (a crossed-out reach) and one per distance, nearest first: a longer reach.</summary>
    public static (Sprite Off, List<Sprite?> Levels) Falloff() => (ViewerIconAssets.Icon("Falloff Off", OffTile, (x, y) => Reach(x, y, 0.58f) || MathF.Abs(x - y) < 0.05f && x > 0.2f && x < 0.8f),
        new[] { 0.18f, 0.36f, 0.58f }.Select(reach => (Sprite?)ViewerIconAssets.Icon("Falloff " + reach, LevelTile, (x, y) => Reach(x, y, reach))).ToList());

    /// <summary>The participant's role: a pen for an author or administrator, an eye for a viewer.</summary>
    public static List<Sprite?> Roles() =>
    [
        ViewerIconAssets.Icon("Author", new Color(0.55f, 0.35f, 0.8f), (x, y) => MathF.Abs(x - y) < 0.07f && x > 0.3f && x < 0.72f || ViewerIconAssets.Disc(x, y, 0.27f, 0.27f, 0.06f)),
        ViewerIconAssets.Icon("Viewer", OffTile, (x, y) => ViewerIconAssets.Disc(x, y, 0.5f, 0.5f, 0.08f)
            || MathF.Abs(y - 0.5f) < 0.2f - MathF.Abs(x - 0.5f) * 0.6f && MathF.Abs(y - 0.5f) > 0.14f - MathF.Abs(x - 0.5f) * 0.5f && MathF.Abs(x - 0.5f) < 0.32f),
    ];

    /// <summary>The mute button's two states: a microphone that is on (or not yet known), and one crossed out.</summary>
    public static List<Sprite?> Microphone() =>
    [
        ViewerIconAssets.Icon("Microphone", LevelTile, Microphone),
        ViewerIconAssets.Icon("Microphone Muted", OffTile, (x, y) => Microphone(x, y) && MathF.Abs(x + y - 1f) > 0.08f || MathF.Abs(x - y) < 0.05f && x > 0.2f && x < 0.8f),
    ];

    // A capsule on a stand.
    private static bool Microphone(float x, float y) =>
        MathF.Abs(x - 0.5f) < 0.1f && y > 0.45f && y < 0.72f || ViewerIconAssets.Disc(x, y, 0.5f, 0.72f, 0.1f) || ViewerIconAssets.Disc(x, y, 0.5f, 0.45f, 0.1f)
        || MathF.Abs(x - 0.5f) < 0.03f && y > 0.24f && y < 0.35f || MathF.Abs(y - 0.24f) < 0.03f && MathF.Abs(x - 0.5f) < 0.12f;

    // A voice at the left and how far it carries: a bar with a stop at its end.
    private static bool Reach(float x, float y, float length) =>
        ViewerIconAssets.Disc(x, y, 0.2f, 0.5f, 0.08f) || x > 0.28f && x < 0.28f + length && MathF.Abs(y - 0.5f) < 0.03f
        || x >= 0.24f + length && x < 0.28f + length && MathF.Abs(y - 0.5f) < 0.12f;

    private static Sprite Padlock(string name, bool open) => ViewerIconAssets.Icon(name, open ? new Color(0.3f, 0.65f, 0.35f) : new Color(0.8f, 0.35f, 0.3f), (x, y) =>
        x > 0.28f && x < 0.72f && y > 0.2f && y < 0.52f
        || (open
            ? ViewerIconAssets.Ring(x, y, 0.5f, 0.64f, 0.12f, 0.19f) && y > 0.64f || x > 0.31f && x < 0.38f && y >= 0.52f && y <= 0.64f
            : ViewerIconAssets.Ring(x, y, 0.5f, 0.52f, 0.12f, 0.19f) && y > 0.52f));
}
