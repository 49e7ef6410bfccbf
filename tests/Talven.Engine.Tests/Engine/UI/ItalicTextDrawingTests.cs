using System.Numerics;
using Talven.Engine;
using Talven.Engine.UI;

namespace Talven.Tests.Engine.UI;

/// <summary>The italic style drawn through the 2D path into the headless back end's pixels.</summary>
public class ItalicTextDrawingTests : Talven.Tests.Engine.Core.EngineTestBase
{
    public ItalicTextDrawingTests()
    {
        UIEnvironment.Renderer = EngineUIRenderer.Shared;
        UIEnvironment.DefaultTextMeasurer = FontTextMeasurer.Default;
        UIEnvironment.ScreenSize = new Vector2(Screen.Width, Screen.Height);
    }

    // Apart from any other letter (the headless screen keeps what was drawn), the mean x of the lit pixels in the stroke's lowest and highest lit rows of a tall "l".
    private (float Bottom, float Top) Stroke(FontStyle style, int left)
    {
        var canvas = UIFactory.CreateCanvas();
        var label = UIObject.Create<Label>("Text", canvas.Transform);
        label.Text = "l";
        label.FontSize = 60f;
        label.Color = Color.White;
        label.FontStyle = style;
        label.Rect().SetPlacement(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(left + 20, 20), new Vector2(100, 100));
        Host.Step(2);
        const int w = 140, h = 140;
        var px = RenderSystem.ReadTargetPixels(null, left, 0, w, h);
        var rows = Enumerable.Range(0, h).Select(y => Enumerable.Range(0, w).Where(x => px[(y * w + x) * 4] > 200).ToList()).ToList();
        var lit = rows.Select((xs, y) => (xs, y)).Where(r => r.xs.Count > 0).ToList();
        Assert.True(lit.Count > 30, $"the letter drew {lit.Count} rows");
        // Rows come bottom-up; a row off each end keeps the stroke's rounded ends out.
        return ((float)lit[2].xs.Average(), (float)lit[^3].xs.Average());
    }

    [Fact]
    public void Italic_text_leans_right_about_its_baseline_and_plain_text_stands_upright()
    {
        var (bottom, top) = Stroke(FontStyle.Normal, 0);
        Assert.InRange(top - bottom, -1f, 1f);

        var (italicBottom, italicTop) = Stroke(FontStyle.Italic, 200);
        // About a fifth of the stroke's 40-odd pixels of height.
        Assert.InRange(italicTop - italicBottom, 6f, 12f);
        // The foot stays near where the upright letter stands: the lean is about the baseline, not the line's top.
        Assert.InRange(italicBottom - bottom, -3f, 3f);
    }
}
