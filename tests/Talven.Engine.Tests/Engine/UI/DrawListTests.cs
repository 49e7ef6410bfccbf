/*
 * Checks what a canvas's draw list holds after a step: the triangles of sliced and radially filled
 * images, the clipping by masks and the alpha of groups. VerticesOf steps the UI and gathers the
 * vertices one graphic produced, and most checks work on that result. The last test looks at the
 * order of whole canvases instead.
 */
using System.Numerics;
using Talven.Engine;
using Talven.Engine.UI;

namespace Talven.Tests.Engine.UI;

public class DrawListTests : UITestBase
{
    /// <summary>
    /// Steps first, so the list reflects what the test has just set up. The result is a plain run
    /// of triangles, three vertices each, and is empty when the graphic produced no triangle
    /// commands.
    /// </summary>
    private List<UIVertex> VerticesOf(Graphic g)
    {
        Step();
        var list = Canvas.DrawList;
        return list.Commands.Where(c => c.Source == g && c.Kind == UIDrawKind.Triangles)
            .SelectMany(c => list.Vertices.GetRange(c.VertexStart, c.VertexCount)).ToList();
    }

    [Fact]
    public void Sliced_images_keep_their_borders_and_stretch_the_middle()
    {
        var tex = new Texture2D(32, 32);
        var img = UIObject.Create<Image>("Sliced", Canvas.Transform);
        img.Sprite = Sprite.Create(tex, new Rect(0, 0, 32, 32), new Vector2(0.5f, 0.5f), 100f, new Vector4(8, 8, 8, 8));
        img.Type = Image.ImageType.Sliced;
        Place(img.Rect(), 0, 0, 200, 100);
        var v = VerticesOf(img);
        // Nine patches of two triangles each, six vertices a patch, make 54.
        Assert.Equal(9 * 6, v.Count);
        // Vertex positions count from the middle of the 1280 px wide screen, so adding 640
        // measures them from its left edge.
        var xs = v.Select(p => p.Position.X + 640f).Distinct().OrderBy(x => x).ToArray();
        // The 8 px borders keep their size at both ends of the 200 px width, which puts the cuts
        // at 0, 8, 192 and 200. Adding 0f turns a rounded minus zero into plain zero.
        Assert.Equal(new[] { 0f, 8f, 192f, 200f }, xs.Select(x => MathF.Round(x, 3) + 0f).ToArray());
        // An inner corner samples the texture at the border: 8 of 32 px is 0.25.
        Assert.Contains(v, p => p.UV == new Vector2(0.25f, 0.25f));
    }

    [Theory]
    [InlineData(0.25f, 0.25f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0.8f, 0.8f)]
    public void Radial_fill_covers_the_share_of_the_rect_it_is_asked_for(float amount, float area)
    {
        var img = UIObject.Create<Image>("Radial", Canvas.Transform);
        img.Type = Image.ImageType.Filled;
        img.FillMethod = Image.FillMethodKind.Radial360;
        img.FillAmount = amount;
        Place(img.Rect(), 0, 0, 100, 100);
        var v = VerticesOf(img);
        float covered = 0f;
        for (int i = 0; i < v.Count; i += 3)
        {
            var a = v[i].Position; var b = v[i + 1].Position; var c = v[i + 2].Position;
            // Half the absolute cross product is the triangle's area, whichever way it winds. The
            // corners (0, 0), (50, 0) and (50, 50) give 1250, an eighth of the 10000 the whole
            // rect covers.
            covered += MathF.Abs((b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y)) * 0.5f;
        }
        // Area grows with the angle only where the edge is straight: 1/8, 1/4 and 3/8 turns hit corners exactly.
        if (amount is 0.25f or 0.5f) Assert.Equal(area * 10000f, covered, 1);
        else Assert.InRange(covered, 7000f, 9000f);
    }

    [Fact]
    public void Masks_cull_hidden_graphics_and_groups_fade_alpha()
    {
        var viewport = Place(UIObject.Create("Viewport", Canvas.Transform).Rect(), 0, 0, 100, 100);
        viewport.SceneObject.AddComponent<RectMask2D>();
        var visible = UIObject.Create<Image>("Visible", viewport);
        Place(visible.Rect(), 0, 0, 50, 50);
        var hidden = UIObject.Create<Image>("Hidden", viewport);
        Place(hidden.Rect(), 0, 200, 50, 50);
        // The group sits on the viewport, so its alpha has to reach the image below it: 1 times
        // 0.5 in each vertex.
        viewport.SceneObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var v = VerticesOf(visible);
        Assert.NotEmpty(v);
        Assert.All(v, p => Assert.Equal(0.5f, p.Color.A, 3));
        // This image starts at y 200, above the mask's 100 px, so no triangles are expected for it
        // at all.
        Assert.Empty(VerticesOf(hidden));
        var cmd = Canvas.DrawList.Commands.First(c => c.Source == visible);
        Assert.True(cmd.HasClip);
        // The clip is the viewport's 100 px width, not the 50 px of the image.
        Assert.Equal(100f, cmd.Clip.Width, 3);
    }

    [Fact]
    public void Layers_draw_world_canvases_first_then_screen_canvases_by_sorting_order()
    {
        var world = UIFactory.CreateWorldCanvas("World", new Vector2(100, 100), 1f);
        var high = UIFactory.CreateCanvas("High");
        high.SortingOrder = 10;
        var nested = UIObject.Create<Canvas>("Nested", Canvas.Transform);
        // With its own sorting the nested canvas counts as a separate layer of order 20, instead
        // of being placed with its parent.
        nested.OverrideSorting = true;
        nested.SortingOrder = 20;
        Step();
        Assert.Equal(new[] { "World", "Canvas", "High", "Nested" }, UISystem.GetLayersBottomFirst().Select(c => c.Name).ToArray());
        _ = world;
    }
}
