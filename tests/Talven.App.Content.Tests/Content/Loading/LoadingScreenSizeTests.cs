/*
 * Checks the loading panel's geometry in the world: whether its texts are large enough to read and
 * fit their boxes, and whether its parts keep clear of each other and of the panel's edge. Each
 * test creates the panel in the world, activates it and runs two frames before measuring, because
 * the sizes are read from the laid-out transforms. The first test projects a capital letter to
 * screen pixels; the second compares world-space boxes pair by pair.
 */
using Talven.Assets;
using Talven.Content.Loading;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Tests.Foundation.Runtime;

namespace Talven.Tests.Content.Loading;

/// <summary>
/// The loading panel in the world as a desktop user sees it at 1280 x 720: the lobby stands it 3.5 m before the eyes and
/// the panel steps 0.3 m back towards them, before a 60° view.
/// </summary>
public sealed class LoadingScreenSizeTests : RuntimeTestBase
{
    private const float Distance = 3.2f, FieldOfView = 60f, ViewHeight = 720f;

    /// <summary>
    /// Each row is a path below "Loading Panel" and a text to put there. The rate label has two
    /// rows since both its waiting text and a rate have to fit the same box.
    /// </summary>
    public static TheoryData<string, string> PanelTexts => new()
    {
        { "Loading Bars/Downloading Total/Left", ContentLoaderUI.DownloadingText },
        { "Loading Bars/Downloading Total/Right", "100 %" },
        { "Loading Bars/Loading Total/Left", ContentLoaderUI.LoadingText },
        { "Loading Bars/Loading Total/Right", "100 %" },
        { "Current Download Rate", ContentLoaderUI.WaitingText + " 120 s" },
        { "Current Download Rate", "1023.9 KB/s" },
        { "Cancel Button", "Cancel" },
    };

    // A capital's drawn height, not the font's size; and the text's line inside its box.
    [Theory]
    [MemberData(nameof(PanelTexts))]
    public void Its_texts_show_capitals_at_least_ten_pixels_high_inside_their_boxes(string path, string text)
    {
        var ui = LoadingScreenAssets.CreateInWorld();
        ui.SceneObject.SetActive(true);
        Host.Step(2);
        var at = ui.SceneObject.Transform.Find("Loading Panel")!.Find(path)!;
        // The path may lead to the label itself or to a parent of it, so the children are searched
        // when the node has no label.
        var label = at.SceneObject.GetComponent<Label>() ?? at.SceneObject.GetComponentInChildren<Label>(true)!;
        label.Text = text;
        // Focal length in pixels: half the view height over the tangent of half the angle.
        // Dividing by 360 instead of 180 does the halving, so this is 360 / tan 30°, about 623.5.
        float focal = ViewHeight / 2f / MathF.Tan(FieldOfView * MathF.PI / 360f);
        float capital = Font.Default.Layout("H", label.FontSize).Glyphs[0].Rect.Height * label.Transform.LossyScale.Y;
        // At 3.2 m ten pixels take a capital of about 10 * 3.2 / 623.5 = 0.051 world units.
        float pixels = capital * focal / Distance;
        Assert.True(pixels >= 10f, $"\"{text}\" ({label.FontSize} units) shows capitals {pixels:0.0} px high");
        var box = label.Rect().Rect;
        Assert.True(Font.Default.MeasureLine(text, label.FontSize) <= box.Width, $"\"{text}\" is wider than its box of {box.Width:0} units");
        Assert.True(Font.Default.LineHeight(label.FontSize) <= box.Height, $"\"{text}\" is taller than its box of {box.Height:0} units");
    }

    [Fact]
    public void The_rate_the_bars_and_the_cancel_button_stay_apart_inside_the_panel()
    {
        var ui = LoadingScreenAssets.CreateInWorld();
        ui.SceneObject.SetActive(true);
        Host.Step(2);
        var panel = ui.SceneObject.Transform.Find("Loading Panel")!;
        var parts = new[] { "Tip Section", "Loading Bars", "Current Download Rate", "Cancel Button" }
            .Select(n => (Name: n, Box: Box((RectTransform)panel.Find(n)!))).ToList();
        // The bars' parts go in after the four main parts; the exception in the pair loop looks
        // for "Loading Bars" as the first of a pair and depends on this order.
        foreach (var bar in new[] { "Downloading Total", "Loading Total" })
        foreach (var part in new[] { "Left", "Track" })
            parts.Add(($"{bar}/{part}", Box((RectTransform)panel.Find("Loading Bars")!.Find(bar)!.Find(part)!)));
        var outer = Box((RectTransform)panel);
        foreach (var (name, b) in parts)
            Assert.True(b.X0 >= outer.X0 - 1e-4f && b.X1 <= outer.X1 + 1e-4f && b.Y0 >= outer.Y0 - 1e-4f && b.Y1 <= outer.Y1 + 1e-4f, $"{name} reaches out of the panel");
        for (int i = 0; i < parts.Count; i++)
        for (int j = i + 1; j < parts.Count; j++)
        {
            var (a, b) = (parts[i].Box, parts[j].Box);
            // A bar's parts lie inside the bars' area.
            if (parts[i].Name == "Loading Bars" && parts[j].Name.Contains('/')) continue;
            // Boxes overlap when they cross on both axes by more than the tolerance, so parts that
            // merely touch pass.
            bool overlap = a.X0 < b.X1 - 1e-4f && b.X0 < a.X1 - 1e-4f && a.Y0 < b.Y1 - 1e-4f && b.Y0 < a.Y1 - 1e-4f;
            Assert.False(overlap, $"{parts[i].Name} and {parts[j].Name} overlap");
        }
    }

    /// <summary>
    /// Taking the minimum and maximum makes the result independent of the corners' order. Depth is
    /// dropped, so boxes are compared in the world's X and Y.
    /// </summary>
    private static (float X0, float Y0, float X1, float Y1) Box(RectTransform rect)
    {
        var corners = new System.Numerics.Vector3[4];
        rect.GetWorldCorners(corners);
        return (corners.Min(c => c.X), corners.Min(c => c.Y), corners.Max(c => c.X), corners.Max(c => c.Y));
    }
}
