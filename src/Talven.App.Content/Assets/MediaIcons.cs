/*
 * Draws the signs of the media buttons and keeps one sprite for each in a static property, so
 * users of a picture share the same object and must not destroy it. A sign is a test that says for
 * a point, with x and y between 0 and 1, whether it is white; the shapes Triangle, Speaker and
 * Wave are joined with "or" and cut with "and". Make passes the test to ViewerIconAssets.Icon with
 * a clear tile, which leaves the bare sign.
 */
using Talven.Engine;

namespace Talven.Assets;

/// <summary>The media panels' button pictures: white signs on a clear ground, made once.</summary>
public static class MediaIcons
{
    /// <summary>
    /// Stands above the sprites because static initialisers run in text order and Make reads it.
    /// </summary>
    private static readonly Color Clear = new(0f, 0f, 0f, 0f);

    public static Sprite Play { get; } = Make("Play", (x, y) => Triangle(x, y, 0.3f, 0.75f, pointsRight: true));
    public static Sprite Pause { get; } = Make("Pause", (x, y) => y > 0.22f && y < 0.78f && (x > 0.28f && x < 0.43f || x > 0.57f && x < 0.72f));
    public static Sprite PlayOnce { get; } = Make("Play Once", (x, y) => Triangle(x, y, 0.22f, 0.62f, pointsRight: true) || x > 0.66f && x < 0.76f && y > 0.25f && y < 0.75f);
    /// <summary>
    /// "And" binds before "or": the cut at y &gt; 0.5 applies to the arrowhead, and the ring stays
    /// whole.
    /// </summary>
    public static Sprite Loop { get; } = Make("Loop", (x, y) => ViewerIconAssets.Ring(x, y, 0.5f, 0.5f, 0.2f, 0.3f) || Triangle(x, y, 0.62f, 0.86f, pointsRight: true) && y > 0.5f);
    public static Sprite PingPong { get; } = Make("Ping Pong", (x, y) => y > 0.48f && y < 0.52f && x > 0.3f && x < 0.7f
        || Triangle(x, y, 0.12f, 0.36f, pointsRight: false) || Triangle(x, y, 0.64f, 0.88f, pointsRight: true));
    public static Sprite Replay { get; } = Make("Replay", (x, y) => ViewerIconAssets.Ring(x, y, 0.5f, 0.5f, 0.2f, 0.3f) && !(x > 0.5f && y > 0.5f) || Triangle(x, y, 0.45f, 0.7f, pointsRight: true) && y > 0.62f);
    public static Sprite SkipBack { get; } = Make("Skip Back", (x, y) => Triangle(x, y, 0.18f, 0.5f, pointsRight: false) || Triangle(x, y, 0.5f, 0.82f, pointsRight: false));
    public static Sprite SkipForward { get; } = Make("Skip Forward", (x, y) => Triangle(x, y, 0.18f, 0.5f, pointsRight: true) || Triangle(x, y, 0.5f, 0.82f, pointsRight: true));
    public static Sprite Previous { get; } = Make("Previous", (x, y) => Triangle(x, y, 0.3f, 0.7f, pointsRight: false));
    public static Sprite Next { get; } = Make("Next", (x, y) => Triangle(x, y, 0.3f, 0.7f, pointsRight: true));
    public static Sprite VolumeMuted { get; } = Make("Volume Muted", MutedSpeaker);
    public static Sprite VolumeLow { get; } = Make("Volume Low", (x, y) => Speaker(x, y) || Wave(x, y, 0.14f));
    public static Sprite VolumeFull { get; } = Make("Volume Full", (x, y) => Speaker(x, y) || Wave(x, y, 0.14f) || Wave(x, y, 0.26f));
    /// <summary>
    /// The ring lacks its lower right quarter; a full ring would look the same at every angle when
    /// turned.
    /// </summary>
    public static Sprite Spinner { get; } = Make("Spinner", (x, y) => ViewerIconAssets.Ring(x, y, 0.5f, 0.5f, 0.26f, 0.38f) && !(x > 0.5f && y < 0.5f));

    private static Sprite Make(string name, ViewerIconAssets.Sign sign) => ViewerIconAssets.Icon(name, Clear, sign);

    /// <summary>
    /// The flat side is at one end of the range and the point at the other. For Play, left 0.3 and
    /// right 0.75: at x = 0.3 the half height is 0.45 * 0.6 = 0.27, so y runs from 0.23 to 0.77; at
    /// x = 0.75 it is 0 and nothing is drawn.
    /// </summary>
    private static bool Triangle(float x, float y, float left, float right, bool pointsRight)
    {
        if (x < left || x > right) return false;
        float along = pointsRight ? right - x : x - left;
        return MathF.Abs(y - 0.5f) < along * 0.6f;
    }

    /// <summary>The speaker with a cross where its waves would be.</summary>
    internal static bool MutedSpeaker(float x, float y) =>
        Speaker(x, y) || x > 0.62f && x < 0.85f && (MathF.Abs(x - 0.735f - (y - 0.5f)) < 0.04f || MathF.Abs(x - 0.735f + (y - 0.5f)) < 0.04f) && MathF.Abs(y - 0.5f) < 0.12f;

    /// <summary>
    /// A box of half height 0.1, then a cone that starts at that same height at x = 0.32 and widens
    /// to 0.1 + 0.18 * 0.9 = 0.262 near x = 0.5.
    /// </summary>
    internal static bool Speaker(float x, float y) =>
        x > 0.2f && x < 0.32f && MathF.Abs(y - 0.5f) < 0.1f || x >= 0.32f && x < 0.5f && MathF.Abs(y - 0.5f) < 0.1f + (x - 0.32f) * 0.9f;

    /// <summary>
    /// An arc around the cone's wide end, kept to the right of it. Radius 0.14 fills 0.14 to 0.20
    /// and radius 0.26 fills 0.26 to 0.32, which leaves a gap as wide as an arc.
    /// </summary>
    internal static bool Wave(float x, float y, float radius) =>
        x > 0.52f && ViewerIconAssets.Ring(x, y, 0.5f, 0.5f, radius, radius + 0.06f);
}
