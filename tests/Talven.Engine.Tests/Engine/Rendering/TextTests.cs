/*
 * Checks text from font metrics through line layout to drawn glyphs, in 2D lists and as a 3D mesh.
 * The layout tests compare the font's measuring methods with each other and not with fixed pixel
 * sizes, so they do not depend on one font's exact shapes. The drawing tests then look at lit
 * pixels or at the mesh that the headless backend received.
 */
using System.Numerics;
using Talven.Engine;
using Talven.Tests.Engine.Core;

namespace Talven.Tests.Engine.Rendering;

public class TextTests : EngineTestBase
{
    [Fact]
    public void The_default_font_has_metrics_that_scale_with_size()
    {
        var font = Font.Default;
        Assert.True(font.HasCharacter('A'));
        float w20 = font.MeasureLine("Hello", 20f);
        float w40 = font.MeasureLine("Hello", 40f);
        MathAssert.Near(w20 * 2f, w40, 1e-3f);
        Assert.True(font.GetAdvance('W', 20f) > font.GetAdvance('i', 20f));
        Assert.Equal(font.LineHeight(20f), font.Measure("x", 20f).Y);
    }

    [Fact]
    public void Wrapping_breaks_at_spaces_and_newlines()
    {
        var font = Font.Default;
        // The wrap width is measured from the text itself, with one unit to spare. "alpha beta"
        // just fits, "gamma" moves to a second line, and the newline puts "next" on a third.
        float one = font.MeasureLine("alpha beta", 20f);
        var layout = font.Layout("alpha beta gamma\nnext", 20f, maxWidth: one + 1f);
        Assert.Equal(3, layout.Lines.Count);
        Assert.Equal(3 * font.LineHeight(20f), font.PreferredHeight("alpha beta gamma\nnext", 20f, one + 1f));
        Assert.True(layout.Size.X <= one + 1f);
        // A glyph without width would be an empty quad, so spaces must not appear among the
        // glyphs.
        Assert.All(layout.Glyphs, g => Assert.True(g.Rect.Width > 0 && g.Uv.Width > 0));
    }

    [Fact]
    public void Text_drawn_again_into_a_list_is_laid_out_afresh_each_time()
    {
        // The list lays text out into one layout it keeps: a longer text before must leave nothing behind.
        var font = Font.Default;
        var list = new DrawList2D();
        const string first = "alpha beta gamma delta\nepsilon", second = "ok";
        // The first text both wraps and has a newline, so the kept layout holds several lines and
        // more glyphs when the short second text reuses it.
        float wrap = font.MeasureLine("alpha beta", 20f) + 1f;
        var firstSize = list.AddText(font, first, new Vector2(10, 100), 20f, Color.White, wrap);
        int firstQuads = list.Count;
        var secondSize = list.AddText(font, second, new Vector2(10, 50), 20f, Color.White);
        Assert.Equal(font.Layout(first, 20f, wrap).Size, firstSize);
        Assert.Equal(font.Layout(second, 20f).Size, secondSize);
        Assert.Equal(font.Layout(first, 20f, wrap).Glyphs.Count, firstQuads);
        Assert.Equal(font.Layout(second, 20f).Glyphs.Count, list.Count - firstQuads);
        // The second text is placed at 50 and the first at 100, so quads from the first line of
        // the earlier text would fall outside this range.
        Assert.All(list.Quads.Skip(firstQuads), q => Assert.InRange(q.P0.Y, 20f, 50f));
    }

    [Fact]
    public void A_missing_font_file_gives_a_clear_error()
    {
        var e = Assert.Throws<FileNotFoundException>(() => Font.Load("/no/such/font.ttf"));
        Assert.Contains("/no/such/font.ttf", e.Message);
        // A file that is missing and bytes that are no font fail with different exceptions, so
        // callers can tell them apart.
        Assert.Throws<FormatException>(() => Font.FromBytes(new byte[64]));
    }

    [Fact]
    public void Text_in_2D_draws_glyph_pixels_into_the_target()
    {
        var rt = new RenderTexture(120, 40, 0);
        var list = new DrawList2D();
        var size = list.AddText(Font.Default, "Hi", new Vector2(5, 35), 30f, Color.White);
        Graphics.RenderDrawList(list, rt, Color.Black);
        var px = rt.ReadPixels();
        int lit = 0;
        // The step of 4 visits the red byte of each pixel, which is enough for white text on
        // black.
        for (int i = 0; i < px.Length; i += 4) if (px[i] > 128) lit++;
        Assert.True(lit > 50, $"only {lit} lit pixels");
        Assert.True(size.X > 10);
    }

    [Fact]
    public void Text_in_3D_is_a_transparent_textured_mesh()
    {
        new SceneObject("Cam").AddComponent<Camera>().Transform.Position = new Vector3(0, 0, -5);
        var label = new SceneObject("Label").AddComponent<TextRenderer>();
        label.Text = "Hello";
        label.CharacterSize = 1f;
        Host.Step();
        var draw = Assert.Single(((NullRenderBackend)RenderSystem.Backend).AllDraws);
        Assert.Equal(SurfaceType.Transparent, draw.Surface.Surface);
        Assert.Same(Font.Default.Atlas, draw.Surface.MainTexture);
        // Five letters with four corners each make 20 vertices.
        Assert.Equal(5 * 4, draw.Mesh.VertexCount);
        // The text is centred on its object by default, so the middle of its bounds lies near x =
        // 0.
        MathAssert.Near(0f, label.Bounds.Center.X, 0.05f);
    }
}
