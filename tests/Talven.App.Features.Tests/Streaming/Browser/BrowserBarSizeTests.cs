/*
 * Checks that the texts of the browser's controls can be read and that their parts fit. The
 * constructor stands one copy of the controls under a root scaled to metres, and the tests find
 * bars in it by name. Placing is compared in world metres through Bounds, text against its box in
 * canvas units. AssertTenPixels turns a font size into screen pixels by perspective, and Luma
 * compares brightness. The verdicts come from layout and colour values, not from a drawn picture.
 */
using System.Numerics;
using Talven.Assets;
using Talven.Engine;
using Talven.Engine.Testing;
using Talven.Engine.UI;
using Talven.Streaming.Browser;

namespace Talven.Tests.Streaming.Browser;

/// <summary>
/// The browser's bars seen by a desktop user: a page 1.6 m wide (a canvas unit a millimetre) standing where the
/// space places it, 1.9 m before a 50° view 720 pixels high.
/// </summary>
public sealed class BrowserBarSizeTests : IDisposable
{
    private const float Distance = 1.9f, FieldOfView = 50f, ViewHeight = 720f;
    private readonly EngineTestHost _host = new();
    private readonly Transform _controls;

    public BrowserBarSizeTests()
    {
        var root = SceneObject.CreateWithTransform<RectTransform>("Browser UI");
        // The scale of 0.001 below turns 1600 units into 1.6 m; the height is 900 units plus two
        // title bar bands.
        root.Rect().SizeDelta = new Vector2(1600f, 900f + 2f * ViewerPanelAssets.TitleBarBand);
        root.Transform.LocalScale = new Vector3(0.001f);
        root.Transform.Position = new Vector3(0f, 0f, Distance);
        _controls = EngineObject.Instantiate(WebBrowserViewerAssets.BuildControls(), root.Transform, false).Transform;
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Each name must belong to exactly one object under the controls, since Find throws on none or
    /// several. A name added here runs through the three theories that take this list.
    /// </summary>
    public static TheoryData<string> Bars => new() { "Title Bar", "Navigation Bar", "Viewer Bar", "Inactive Bar", "Browsing Title", "Bookmark List" };

    // A capital's drawn height, not the font's size, which is a good part taller.
    [Theory]
    [MemberData(nameof(Bars))]
    public void Every_text_of_the_bar_shows_capitals_at_least_ten_pixels_high(string bar)
    {
        var labels = Find(bar).SceneObject.GetComponentsInChildren<Label>(true);
        Assert.NotEmpty(labels);
        foreach (var label in labels) AssertTenPixels(label);
    }

    // A truncating box too low for one line of its font draws nothing at all.
    [Theory]
    [MemberData(nameof(Bars))]
    public void Every_text_of_the_bar_has_room_for_its_line(string bar)
    {
        foreach (var label in Find(bar).SceneObject.GetComponentsInChildren<Label>(true))
        {
            // A label without text has no line to count, so it gets a sample first and the check
            // then speaks of the box's height.
            if (label.Text.Length == 0) label.Text = "In use by 'Second Demo User'";
            Assert.True(label.Layout.VisibleLineCount >= 1,
                $"\"{label.SceneObject.Name}\" ({label.FontSize} units) shows no line in a box {label.Rect().Rect.Height:0} high");
        }
    }

    private static void AssertTenPixels(Label label)
    {
        // The focal length in pixels is half the view height over the tangent of half the angle;
        // dividing by 360 instead of 180 does the halving. Here 360 / tan 25° is about 772, so a
        // metre at 1.9 m covers about 406 pixels and a capital needs about 24.6 units to reach
        // ten.
        float focal = ViewHeight / 2f / MathF.Tan(FieldOfView * MathF.PI / 360f);
        float capital = Font.Default.Layout("H", label.FontSize).Glyphs[0].Rect.Height * label.Transform.LossyScale.Y;
        float pixels = capital * focal / Distance;
        Assert.True(pixels >= 10f, $"\"{label.SceneObject.Name}\" ({label.Text}, {label.FontSize} units) shows capitals {pixels:0.0} px high");
    }

    /// <summary>
    /// The weights add up to 1, so white gives 1 and black 0. The room below comes to about 0.86,
    /// so a text straight on it passes the gap of 0.5 only with a luma of about 0.36 or less.
    /// </summary>
    private static float Luma(Color c) => 0.2126f * c.R + 0.7152f * c.G + 0.0722f * c.B;

    // The space's light room behind a panel, as the default demo room shows it.
    private static readonly Color Room = new(0.85f, 0.86f, 0.88f, 1f);

    [Theory]
    [MemberData(nameof(Bars))]
    public void Every_text_of_the_bar_stands_out_from_what_is_drawn_behind_it(string bar)
    {
        // Input fields' own texts and hints sit on the field, which has its own look.
        foreach (var label in Find(bar).SceneObject.GetComponentsInChildren<Label>(true).Where(l => l.GetComponentInParent<InputField>(true) is null))
        {
            // Behind a text: the nearest image of it or its parents, over the room.
            var back = Room;
            // The walk starts at the label's own object and stops at the first image, whose colour
            // is mixed with the room by its alpha: black at 0.8 gives a red of 0.85 × 0.2 = 0.17.
            // Without an image up to the root, the room stays the background.
            for (var t = label.Transform; t is not null; t = t.Parent)
                if (t.SceneObject.GetComponent<Image>() is { } image && image != (Graphic)label)
                {
                    var c = image.Color;
                    back = new Color(c.R * c.A + Room.R * (1f - c.A), c.G * c.A + Room.G * (1f - c.A), c.B * c.A + Room.B * (1f - c.A), 1f);
                    break;
                }
            float gap = MathF.Abs(Luma(label.Color) - Luma(back));
            Assert.True(gap >= 0.5f, $"\"{label.SceneObject.Name}\" ({Luma(label.Color):0.00}) on {Luma(back):0.00}");
        }
    }

    [Fact]
    public void A_bookmarks_title_and_delete_read_ten_pixels_high_in_the_list_below_its_close_button()
    {
        var entries = Find("Entries");
        var entry = EngineObject.Instantiate(WebBrowserViewerAssets.BuildBookmarkButton(), entries, false).GetComponent<BookmarkButton>()!;
        entry._btnText!.Text = "Example Domain";
        foreach (var label in entry.SceneObject.GetComponentsInChildren<Label>(true)) AssertTenPixels(label);
        var (close, list) = (Bounds(Find("Close Bookmarks")), Bounds(entries));
        // Y grows upwards, so the button's lower edge must lie at or above the list's upper edge,
        // give or take a tenth of a millimetre for rounding.
        Assert.True(close.Min.Y >= list.Max.Y - 1e-4f, $"the close button reaches down to {close.Min.Y:0.000}, the entries start at {list.Max.Y:0.000}");
        Assert.True(Font.Default.MeasureLine(entry._btnText.Text, entry._btnText.FontSize) <= entry._btnText.Rect().Rect.Width, "the title is wider than its button");
    }

    [Theory]
    [InlineData("Title Bar")]
    [InlineData("Navigation Bar")]
    [InlineData("Viewer Bar")]
    [InlineData("Inactive Bar")]
    public void The_bars_controls_stay_inside_it_and_clear_of_each_other(string name)
    {
        var bar = Find(name);
        var outer = Bounds(bar);
        var shown = bar.Children.Where(c => c.SceneObject.ActiveSelf && c.SceneObject.GetComponent<RectTransform>() is not null).ToArray();
        var boxes = shown.Select(c => (c.SceneObject.Name, Box: Bounds(c))).ToArray();
        foreach (var (child, box) in boxes)
            Assert.True(box.Min.X >= outer.Min.X - 1e-4f && box.Max.X <= outer.Max.X + 1e-4f && box.Min.Y >= outer.Min.Y - 1e-4f && box.Max.Y <= outer.Max.Y + 1e-4f,
                $"\"{child}\" reaches out of \"{name}\"");
        // The spinner and the title stand in the middle on purpose: the spinner moves beside the title's text.
        var controls = boxes.Where(b => b.Name is not ("Loading Spinner" or "Title")).ToArray();
        for (int i = 0; i < controls.Length; i++)
        for (int j = i + 1; j < controls.Length; j++)
        {
            var (a, b) = (controls[i].Box, controls[j].Box);
            // Two boxes overlap when they do so on both axes at once; the tolerance lets controls
            // touch edge to edge.
            bool overlap = a.Min.X < b.Max.X - 1e-4f && b.Min.X < a.Max.X - 1e-4f && a.Min.Y < b.Max.Y - 1e-4f && b.Min.Y < a.Max.Y - 1e-4f;
            Assert.False(overlap, $"\"{controls[i].Name}\" overlaps \"{controls[j].Name}\" in \"{name}\"");
        }
    }

    [Fact]
    public void Every_buttons_caption_fits_across_its_button()
    {
        foreach (var button in _controls.SceneObject.GetComponentsInChildren<Button>(true))
        {
            if (button.SceneObject.GetComponent<Label>() is not null || button.SceneObject.GetComponentInChildren<Label>(true) is not { Text.Length: > 0 } caption) continue;
            var size = Font.Default.Layout(caption.Text, caption.FontSize).Size;
            var box = button.SceneObject.Rect().SizeDelta;
            // SizeDelta is the width itself while the anchors meet in a point; on a stretched
            // button it is the difference from the parent's size, so those are left out.
            if (button.SceneObject.Rect().AnchorMin != button.SceneObject.Rect().AnchorMax) continue;
            Assert.True(size.X <= box.X, $"\"{caption.Text}\" needs {size.X:0} units on a button {box.X:0} wide");
        }
    }

    private Transform Find(string name) =>
        _controls.SceneObject.GetComponentsInChildren<RectTransform>(true).Single(r => r.SceneObject.Name == name).Transform;

    private static (Vector2 Min, Vector2 Max) Bounds(Transform rect)
    {
        // World corners carry the root's scale, so the result is in metres. Depth can be dropped
        // because the root is not rotated.
        var corners = new Vector3[4];
        ((RectTransform)rect).GetWorldCorners(corners);
        return (new Vector2(corners.Min(c => c.X), corners.Min(c => c.Y)), new Vector2(corners.Max(c => c.X), corners.Max(c => c.Y)));
    }
}
