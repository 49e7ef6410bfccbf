/*
 * Covers how alpha and mark tags, underline and UI materials travel from markup or component
 * settings to what is drawn. Parse looks at the styled characters alone, while MakeLabel lays a
 * label out on the inherited Canvas so that tests can inspect the commands and vertices its draw
 * list holds for it. Those tests must call Step after a change, because the draw list is read as
 * the last step left it. GreyscaleDrawingTests goes further and reads back rendered pixels, using
 * the engine's own renderer and text measurer.
 */
using System.Numerics;
using Talven.Engine;
using Talven.Engine.UI;

namespace Talven.Tests.Engine.UI;

/// <summary>Alpha and mark tags, the underline style and the greyscale UI material.</summary>
public class RichTextMarkTests : UITestBase
{
    /// <summary>
    /// Characters outside any tag take the white passed here, so they start with an opacity of 1.
    /// </summary>
    private static List<StyledChar> Parse(string text)
    {
        var list = new List<StyledChar>();
        RichText.Parse(text, true, Color.White, false, list);
        return list;
    }

    [Fact]
    public void Alpha_tags_set_the_opacity_of_what_follows_and_marks_colour_the_characters_they_enclose()
    {
        // An alpha tag holds until the next one or its closing tag: a and b get 0, c and d get 1,
        // e gets 0, and the closing tag brings f back to 1. The mark's own AA opacity stays apart
        // from the text colour.
        var chars = Parse("<alpha=#00>ab<alpha=#FF><mark=#0000FFaa>cd</mark><alpha=#00>e</alpha>f");
        Assert.Equal("abcdef", string.Concat(chars.Select(c => c.Char)));
        Assert.Equal(new[] { 0f, 0f, 1f, 1f, 0f, 1f }, chars.Select(c => c.Color.A).ToArray());
        Assert.Equal(new[] { false, false, true, true, false, false }, chars.Select(c => c.HasMark).ToArray());
        Assert.Equal(new Color32(0, 0, 255, 0xAA), (Color32)chars[2].Mark);
    }

    [Theory]
    [InlineData("<mark=#ffff00ff padding=\"0,0,5,5\">hit</mark>!", 0f, 0f, 5f, 5f)]
    [InlineData("<mark=#ffff00ff>hit</mark>!", 0f, 0f, 0f, 0f)]
    public void A_mark_takes_an_optional_padding(string text, float left, float right, float top, float bottom)
    {
        var chars = Parse(text);

        Assert.Equal("hit!", string.Concat(chars.Select(c => c.Char)));
        // The four numbers keep their written order: left, right, top, bottom. A mark without
        // padding yields zeros.
        Assert.Equal(new Vector4(left, right, top, bottom), chars[0].MarkPadding);
        Assert.True(chars[0].HasMark);
        Assert.False(chars[3].HasMark);
    }

    /// <summary>
    /// Padding needs all four numbers, and size is not an attribute of mark; either mistake leaves
    /// the whole tag visible.
    /// </summary>
    [Theory]
    [InlineData("<mark=#ffff00ff padding=\"0,5\">x")]
    [InlineData("<mark=#ffff00ff size=3>x")]
    public void A_broken_mark_padding_leaves_the_tag_as_text(string text)
    {
        Assert.Equal(text, string.Concat(Parse(text).Select(c => c.Char)));
    }

    [Theory]
    [InlineData("<alpha=#0>x")]      // one digit
    [InlineData("<alpha=#GG>x")]     // not hex
    [InlineData("<mark=nocolour>x")]
    public void Malformed_alpha_and_mark_tags_stay_as_written(string text)
    {
        var chars = Parse(text);
        Assert.Equal(text, string.Concat(chars.Select(c => c.Char)));
        // A rejected tag must not leave a mark behind on the characters that now spell it out.
        Assert.All(chars, c => Assert.False(c.HasMark));
    }

    [Fact]
    public void A_color_inside_an_alpha_run_takes_the_run_alpha()
    {
        var chars = Parse("<alpha=#80><color=#FF0000FF>r</color>");
        // The colour's own FF alpha gives way to the run's 80, which is 128 / 255, about 0.502,
        // while its red is kept.
        Assert.Equal(0x80 / 255f, chars[0].Color.A, 3);
        Assert.Equal(1f, chars[0].Color.R);
    }

    /// <summary>
    /// The fixed advance makes widths computable: n characters take 10n units from the left edge at
    /// x = 100. The Step fills the draw list that callers read.
    /// </summary>
    private Label MakeLabel(string text)
    {
        var label = UIObject.Create<Label>("Text", Canvas.Transform);
        label.Font = new FixedAdvanceTextMeasurer(); // 10 units a character at size 20
        label.FontSize = 20f;
        label.Text = text;
        Place(label.Rect(), 100, 100, 400, 40);
        Step();
        return label;
    }

    [Fact]
    public void A_mark_is_one_quad_behind_its_characters_and_transparent_characters_draw_no_text()
    {
        var label = MakeLabel("<alpha=#00>ab<alpha=#FF><mark=#0000FFaa>cd</mark><alpha=#00>ef");
        // Filtering by source leaves out commands that other elements put on the same canvas.
        var cmds = Canvas.DrawList.Commands.Where(c => c.Source == label).ToList();
        // The mark quad first, then only the visible run's text.
        Assert.Equal(UIDrawKind.Triangles, cmds[0].Kind);
        Assert.Equal("cd", Assert.Single(cmds, c => c.Kind == UIDrawKind.Text).Text);
        var quad = Canvas.DrawList.Vertices.GetRange(cmds[0].VertexStart, cmds[0].VertexCount);
        // Two triangles of three vertices each make the quad.
        Assert.Equal(6, quad.Count);
        float left = quad.Min(v => v.Position.X), right = quad.Max(v => v.Position.X);
        // Two 10-unit characters after two others, from the label's left edge.
        Assert.Equal(100f + 20f, left + 640f, 1);
        Assert.Equal(20f, right - left, 1);
        Assert.Equal(0xAA / 255f, quad[0].Color.A, 2);
    }

    [Fact]
    public void A_mark_margin_widens_the_mark_on_both_sides_by_its_share_of_the_font_size_and_keeps_its_height()
    {
        var label = MakeLabel("<alpha=#00>ab<alpha=#FF><mark=#0000FFaa>cd</mark>");
        // Looks the command up again on each call, since a Step can change both the draw list and
        // the vertex range.
        List<UIVertex> Quad()
        {
            var cmd = Canvas.DrawList.Commands.First(c => c.Source == label && c.Kind == UIDrawKind.Triangles);
            return Canvas.DrawList.Vertices.GetRange(cmd.VertexStart, cmd.VertexCount);
        }
        // Taken before the margin is set, as the height to compare with afterwards.
        float height = Quad().Max(v => v.Position.Y) - Quad().Min(v => v.Position.Y);
        label.MarkMargin = 0.1f;
        Step();
        var quad = Quad();
        // 10 % of the size-20 font: two units on each side of the two 10-unit characters.
        Assert.Equal(100f + 20f - 2f, quad.Min(v => v.Position.X) + 640f, 1);
        // The two characters take 20 units and the margins 2 + 2, hence 24.
        Assert.Equal(24f, quad.Max(v => v.Position.X) - quad.Min(v => v.Position.X), 1);
        Assert.Equal(height, quad.Max(v => v.Position.Y) - quad.Min(v => v.Position.Y), 1);
    }

    [Fact]
    public void Underline_is_a_style_flag_that_adds_a_line_under_each_run_and_keeps_bold()
    {
        var label = MakeLabel("under");
        // Counted before the style changes, to show that the triangles found later come from the
        // underline alone.
        int plain = Canvas.DrawList.Commands.Count(c => c.Source == label && c.Kind == UIDrawKind.Triangles);
        label.FontStyle |= FontStyle.Underline | FontStyle.Bold;
        Step();
        var cmds = Canvas.DrawList.Commands.Where(c => c.Source == label).ToList();
        Assert.Equal(0, plain);
        Assert.Single(cmds, c => c.Kind == UIDrawKind.Triangles);
        Assert.True(Assert.Single(cmds, c => c.Kind == UIDrawKind.Text).Bold);
        // Clearing only the underline bit must remove the line and leave bold set.
        label.FontStyle &= ~FontStyle.Underline;
        Step();
        Assert.DoesNotContain(Canvas.DrawList.Commands, c => c.Source == label && c.Kind == UIDrawKind.Triangles);
        Assert.Equal(FontStyle.Bold, label.FontStyle);
    }

    [Fact]
    public void Images_and_raw_images_carry_their_material_into_the_draw_list_and_do_not_merge_across_materials()
    {
        var a = UIObject.Create<Image>("A", Canvas.Transform);
        Place(a.Rect(), 0, 0, 10, 10);
        var b = UIObject.Create<Image>("B", Canvas.Transform);
        Place(b.Rect(), 20, 0, 10, 10);
        var raw = UIObject.Create<RawImage>("Raw", Canvas.Transform);
        Place(raw.Rect(), 40, 0, 10, 10);
        b.Material = UIMaterials.Greyscale;
        raw.Material = UIMaterials.Greyscale;
        // Raw shares its material with B but has a texture of its own, so those two do not merge
        // either.
        raw.Texture = new Texture2D(4, 4);
        Step();
        var cmds = Canvas.DrawList.Commands;
        // An image given no material carries null, which stands for default drawing.
        Assert.Null(cmds.First(c => c.Source == a).Material);
        Assert.Same(UIMaterials.Greyscale, cmds.First(c => c.Source == b).Material);
        Assert.Same(UIMaterials.Greyscale, cmds.First(c => c.Source == raw).Material);
        Assert.True(UIMaterials.IsGreyscale(cmds.First(c => c.Source == raw).Material));
        // A and B share texture and clip but not the material, so they stay two commands.
        Assert.Equal(3, cmds.Count(c => c.Kind == UIDrawKind.Triangles));
    }
}

/// <summary>The greyscale material drawn through the 2D path into the headless back end's pixels.</summary>
public class GreyscaleDrawingTests : Talven.Tests.Engine.Core.EngineTestBase
{
    /// <summary>
    /// Sets the shared UIEnvironment to the engine's renderer and font measurer, which the test
    /// needs in order to get real pixels.
    /// </summary>
    public GreyscaleDrawingTests()
    {
        UIEnvironment.Renderer = EngineUIRenderer.Shared;
        UIEnvironment.DefaultTextMeasurer = FontTextMeasurer.Default;
    }

    [Fact]
    public void A_greyscale_image_draws_its_colour_as_luminance_and_a_default_one_keeps_it()
    {
        // The UI screen size is matched to the real screen before the canvas is made, so that
        // canvas units and the pixels read below coincide.
        UIEnvironment.ScreenSize = new Vector2(Screen.Width, Screen.Height);
        var canvas = UIFactory.CreateCanvas();
        var red = UIObject.Create<Image>("Red", canvas.Transform);
        red.Color = new Color(1f, 0f, 0f, 1f);
        red.Rect().SetPlacement(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(0, 0), new Vector2(20, 20));
        var grey = UIObject.Create<Image>("Grey", canvas.Transform);
        grey.Color = new Color(1f, 0f, 0f, 1f);
        grey.Material = UIMaterials.Greyscale;
        grey.Rect().SetPlacement(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(40, 0), new Vector2(20, 20));
        Host.Step(2);
        // Samples the middle of each 20 x 20 square: (10, 10) for the red one and (50, 10) for the
        // grey one, which starts at x = 40.
        var px = RenderSystem.ReadTargetPixels(null, 10, 10, 1, 1);
        Assert.Equal(new byte[] { 255, 0, 0 }, px[..3]);
        px = RenderSystem.ReadTargetPixels(null, 50, 10, 1, 1);
        // Pure red weighted by 0.299 gives about 76 of 255. A plain average of the channels would
        // give 85 and fall outside the range.
        Assert.InRange(px[0], 74, 78);
        Assert.Equal(px[0], px[1]);
        Assert.Equal(px[1], px[2]);
    }
}
