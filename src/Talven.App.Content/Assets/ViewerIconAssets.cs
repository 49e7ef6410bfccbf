/*
 * Draws square icons pixel by pixel from small yes-or-no tests, so no picture files are needed.
 * TypeIcon chooses a tile colour and a sign for a content type, Icon turns them into a sprite, and
 * FillIcons puts the results into the icon library. Disc, Ring and Bar are the shapes the signs
 * are composed of; MediaIcons uses Icon and Ring as well. Nothing is cached here: a call that
 * draws an icon makes a new texture and sprite, which the caller has to keep.
 */
using System.Numerics;
using Talven.Content.Spaces;
using Talven.Content.Viewers.Frame;
using Talven.Engine;

namespace Talven.Assets;

/// <summary>The content-type icons, drawn in code: a coloured tile with a white sign of the type.</summary>
public static class ViewerIconAssets
{
    /// <summary>
    /// One pixel is 1/32, about 0.031, so a stroke must be wide enough to meet pixel centres. The
    /// browser's upright line, 0.03 to either side of 0.5, catches two columns, at 0.484 and 0.516.
    /// </summary>
    public const int Size = 32;

    /// <summary>
    /// Tells whether the point is white. Both coordinates lie between 0 and 1, with y growing
    /// upwards: the bar of the Text sign's T is at y = 0.68 to 0.78, above its stem.
    /// </summary>
    internal delegate bool Sign(float x, float y);

    public static void FillIcons(IconLibrary library)
    {
        library.image = TypeIcon(ContentType.Image);
        library.video = TypeIcon(ContentType.Video);
        library.model = TypeIcon(ContentType.Model);
        library.document = TypeIcon(ContentType.Document);
        library.text = TypeIcon(ContentType.Text);
        library.emptyViewer = TypeIcon(ContentType.EmptyViewer);
        library.drawing = TypeIcon(ContentType.Drawing);
        library.iotDashboard = TypeIcon(ContentType.IotDashboard);
        library.webBrowser = TypeIcon(ContentType.WebBrowser);
        library.portal = TypeIcon(ContentType.Portal);
        library.procedure = TypeIcon(ContentType.Procedure);
        // Comes last, when the fields above hold their new sprites; a field set after it would not
        // be part of this rebuild.
        library.Rebuild();
    }

    /// <summary>
    /// A new icon of the content type: the library's eleven, and for the content list's sections also a ruler for
    /// measurements and stacked plates for a saved space; none for any other type.
    /// </summary>
    public static Sprite? TypeIcon(ContentType type) => type switch
    {
        ContentType.Image => Icon("Image", new Color(0.2f, 0.6f, 0.3f), (x, y) => y < 0.3f + 0.4f * MathF.Abs(x - 0.5f) && y > 0.2f || Disc(x, y, 0.7f, 0.72f, 0.1f)),
        ContentType.Video => Icon("Video", new Color(0.85f, 0.25f, 0.25f), (x, y) => x > 0.35f && x < 0.72f && MathF.Abs(y - 0.5f) < (0.72f - x) * 0.6f),
        ContentType.Model => Icon("Model", new Color(0.55f, 0.35f, 0.8f), (x, y) => Ring(x, y, 0.5f, 0.5f, 0.18f, 0.3f)),
        ContentType.Document => Icon("Document", new Color(0.9f, 0.5f, 0.15f), (x, y) => x > 0.3f && x < 0.7f && y > 0.2f && y < 0.8f && !(y > 0.35f && y < 0.65f && (int)(y * 20f) % 2 == 0 && x > 0.36f && x < 0.64f)),
        ContentType.Text => Icon("Text", new Color(0.3f, 0.45f, 0.6f), (x, y) => y > 0.68f && y < 0.78f && x > 0.25f && x < 0.75f || x > 0.45f && x < 0.55f && y > 0.22f && y < 0.78f),
        ContentType.EmptyViewer => Icon("Whiteboard", new Color(0.45f, 0.5f, 0.55f), (x, y) => x > 0.22f && x < 0.78f && y > 0.3f && y < 0.75f && !(x > 0.27f && x < 0.73f && y > 0.35f && y < 0.7f)),
        ContentType.Drawing => Icon("Drawing", new Color(0.95f, 0.75f, 0.1f), (x, y) => MathF.Abs(x - y) < 0.08f && x > 0.25f && x < 0.75f),
        ContentType.IotDashboard => Icon("IoT Dashboard", new Color(0.1f, 0.6f, 0.65f), (x, y) => Bar(x, y, 0.25f, 0.4f) || Bar(x, y, 0.45f, 0.65f) || Bar(x, y, 0.65f, 0.5f)),
        ContentType.WebBrowser => Icon("Web Browser", new Color(0.2f, 0.4f, 0.9f), (x, y) => Ring(x, y, 0.5f, 0.5f, 0.24f, 0.3f) || MathF.Abs(x - 0.5f) < 0.03f && Disc(x, y, 0.5f, 0.5f, 0.3f) || MathF.Abs(y - 0.5f) < 0.03f && Disc(x, y, 0.5f, 0.5f, 0.3f)),
        ContentType.Portal => Icon("Portal", new Color(0.35f, 0.2f, 0.6f), (x, y) => Ring(x, y, 0.5f, 0.5f, 0.2f, 0.32f) && y > 0.2f),
        ContentType.Procedure => Icon("Procedure", new Color(0.039f, 0.118f, 0.98f), (x, y) => Disc(x, y, 0.32f, 0.3f, 0.07f) || Disc(x, y, 0.32f, 0.5f, 0.07f) || Disc(x, y, 0.32f, 0.7f, 0.07f)
            || x > 0.45f && x < 0.75f && (MathF.Abs(y - 0.3f) < 0.035f || MathF.Abs(y - 0.5f) < 0.035f || MathF.Abs(y - 0.7f) < 0.035f)),
        ContentType.Measurement => Icon("Measurement", new Color(0.85f, 0.6f, 0.05f), (x, y) => x > 0.18f && x < 0.82f && (y > 0.36f && y < 0.5f || y >= 0.5f && y < 0.64f && (int)(x * 12.5f) % 2 == 0)),
        ContentType.ContentSpaceSave => Icon("Saved Space", new Color(0.3f, 0.5f, 0.45f), (x, y) => x > 0.24f && x < 0.76f && (MathF.Abs(y - 0.3f) < 0.05f || MathF.Abs(y - 0.5f) < 0.05f || MathF.Abs(y - 0.7f) < 0.05f)),
        _ => null,
    };

    /// <summary>The error card's two icons: an exclamation mark, and a crossed-out page for a missing file.</summary>
    public static Sprite WarningIcon() => Icon("Warning", new Color(0.9f, 0.6f, 0.1f), (x, y) => MathF.Abs(x - 0.5f) < 0.06f && (y > 0.4f && y < 0.8f || y > 0.2f && y < 0.3f));

    /// <summary>
    /// White are the two diagonals x = y and x + y = 1, cut to a box around the centre. The width
    /// is measured along x: at y = 0.5 the cross covers x from 0.44 to 0.56.
    /// </summary>
    public static Sprite DeletedIcon() => Icon("Deleted", new Color(0.55f, 0.55f, 0.6f), (x, y) => x > 0.25f && x < 0.75f && y > 0.2f && y < 0.8f && (MathF.Abs(x - y) < 0.06f || MathF.Abs(x + y - 1f) < 0.06f));

    /// <summary>A white sign on a tile; a clear tile gives a bare sign for buttons.</summary>
    internal static Sprite Icon(string name, Color tile, Sign sign)
    {
        var texture = new Texture2D(Size, Size) { Name = name + " Icon" };
        var pixels = new Color[Size * Size];
        for (int py = 0; py < Size; py++)
            for (int px = 0; px < Size; px++)
            {
                // The sign is asked at the pixel's centre, which keeps shapes around 0.5
                // symmetric: the first pixel gives 0.5 / 32 = 0.016 and the last 0.984.
                float x = (px + 0.5f) / Size, y = (py + 0.5f) / Size;
                // The larger of the two distances makes the tile a square, not a disc. The
                // outermost pixel is 0.484 from the middle and falls outside, the next at 0.453 is
                // inside: a clear border of one pixel around 30 by 30 pixels.
                bool inTile = MathF.Max(MathF.Abs(x - 0.5f), MathF.Abs(y - 0.5f)) < 0.46f;
                // The border is tested first, so a sign that reaches too far cannot paint on it.
                // Pixels are stored row by row, from the lowest y up.
                pixels[py * Size + px] = !inTile ? new Color(0f, 0f, 0f, 0f) : sign(x, y) ? Color.White : tile;
            }
        texture.SetPixels(pixels);
        // SetPixels changes the pixel data; Apply is needed for the texture to show it.
        texture.Apply();
        return Sprite.Create(texture);
    }

    /// <summary>
    /// Compares squares, which saves the root; a point exactly at the radius is outside.
    /// </summary>
    internal static bool Disc(float x, float y, float cx, float cy, float r) => Vector2.DistanceSquared(new Vector2(x, y), new Vector2(cx, cy)) < r * r;

    /// <summary>
    /// Because Disc leaves out its edge, a point exactly at the inner radius belongs to the ring
    /// and one at the outer radius does not.
    /// </summary>
    internal static bool Ring(float x, float y, float cx, float cy, float inner, float outer) => Disc(x, y, cx, cy, outer) && !Disc(x, y, cx, cy, inner);

    /// <summary>
    /// The bars stand on y = 0.22 and are 0.12 wide. The height is scaled by 0.8: 0.65 ends at 0.22
    /// + 0.52 = 0.74. With left edges 0.2 apart, 0.08 stays free between them.
    /// </summary>
    private static bool Bar(float x, float y, float left, float height) => x > left && x < left + 0.12f && y > 0.22f && y < 0.22f + height * 0.8f;
}
