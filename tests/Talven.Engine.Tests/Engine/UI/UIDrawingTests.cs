/*
 * Renders the demo panel with the engine's renderer and real font metrics, then checks the pixels
 * that come out. One test draws it on the screen, the other into the texture of a world canvas
 * that is shown on a quad. Both step a few frames before reading and sample single pixels or count
 * dark ones through RenderSystem.ReadTargetPixels, where a null target means the screen.
 * SaveIfAsked can write the pictures to disk for viewing and has no part in the checks.
 */
using System.Numerics;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Tests.Engine.Core;

namespace Talven.Tests.Engine.UI;

/// <summary>The UI drawn through the engine's 2D path into the headless back end's pixels.</summary>
public class UIDrawingTests : EngineTestBase
{
    /// <summary>
    /// Text is measured with the font itself here, so the layout matches the glyphs whose pixels
    /// are counted.
    /// </summary>
    public UIDrawingTests()
    {
        UIEnvironment.Renderer = EngineUIRenderer.Shared;
        UIEnvironment.DefaultTextMeasurer = FontTextMeasurer.Default;
    }

    /// <summary>
    /// Reads a one-pixel block of four bytes in the order red, green, blue, alpha. Fractions of the
    /// position are cut off, not rounded.
    /// </summary>
    private static Color32 PixelAt(RenderTexture? target, Vector2 p)
    {
        var px = RenderSystem.ReadTargetPixels(target, (int)p.X, (int)p.Y, 1, 1);
        return new Color32(px[0], px[1], px[2], px[3]);
    }

    /// <summary>
    /// Takes the midpoint of two opposite corners. The result is used directly as a pixel position,
    /// which suits a screen canvas; the world canvas test has to convert its coordinates instead.
    /// </summary>
    private static Vector2 ScreenCentre(RectTransform rt)
    {
        var c = new Vector3[4];
        rt.GetWorldCorners(c);
        return new Vector2((c[0].X + c[2].X) * 0.5f, (c[0].Y + c[2].Y) * 0.5f);
    }

    /// <summary>
    /// Counts pixels whose red, green and blue are all under 120, ignoring alpha. The buffer holds
    /// four bytes a pixel, hence the step of 4.
    /// </summary>
    private static int DarkPixels(RenderTexture? target, Rect r)
    {
        var px = RenderSystem.ReadTargetPixels(target, (int)r.X, (int)r.Y, (int)r.Width, (int)r.Height);
        int dark = 0;
        for (int i = 0; i < px.Length; i += 4)
            if (px[i] < 120 && px[i + 1] < 120 && px[i + 2] < 120) dark++;
        return dark;
    }

    /// <summary>
    /// Writes a PNG only when the environment variable names a folder. The folder must exist, since
    /// writing the file does not create it.
    /// </summary>
    private static void SaveIfAsked(string name, RenderTexture? target = null)
    {
        var folder = Environment.GetEnvironmentVariable("TALVEN_UI_PICTURES");
        if (string.IsNullOrEmpty(folder)) return;
        int w = target?.Width ?? Screen.Width, h = target?.Height ?? Screen.Height;
        File.WriteAllBytes(Path.Combine(folder, name + ".png"), ImageCodec.EncodePng(RenderSystem.ReadTargetPixels(target, 0, 0, w, h), w, h));
    }

    [Fact]
    public void The_demo_panel_draws_over_the_screen_with_legible_text()
    {
        var panel = UIDemo.BuildOnScreen();
        Host.Step(3);
        SaveIfAsked("ui-demo-screen");

        var button = PixelAt(null, ScreenCentre(panel.Button.Rect()) + new Vector2(-60, 0));
        Assert.Equal(new Color32(204, 222, 255, 255), button);
        var background = PixelAt(null, new Vector2(1000, 400));
        // A point beside the panel must still be black, so the panel does not paint over the rest
        // of the screen.
        Assert.Equal(0, background.R + background.G + background.B);
        // The title and the row labels are drawn in dark text.
        var c = new Vector3[4];
        panel.Status.Rect().GetWorldCorners(c);
        // Corner 0 is the lowest and corner 2 the highest, so together they give the rect. More
        // than 40 dark pixels in it means that the status text was really drawn.
        Assert.True(DarkPixels(null, Rect.MinMaxRect(c[0].X, c[0].Y, c[2].X, c[2].Y)) > 40);
        // Rows scrolled out of the viewport are clipped: nothing is drawn below the list.
        panel.List.Rect().GetWorldCorners(c);
        // Three pixels under the list's lower edge, where an unclipped row would show as pure
        // white.
        var below = PixelAt(null, new Vector2(c[0].X + 30, c[0].Y - 3));
        Assert.NotEqual(new Color32(255, 255, 255, 255), below);
    }

    [Fact]
    public void A_world_canvas_is_drawn_into_its_texture_and_shown_on_a_quad()
    {
        var camSo = new SceneObject("Camera");
        var cam = camSo.AddComponent<Camera>();
        camSo.Tag = "MainCamera";
        var panel = UIDemo.BuildInWorld(new Vector3(0, 0, 1.5f), Quaternion.Identity, out var canvas);
        Host.Step(3);
        var texture = EngineUIRenderer.Shared.TextureOf(canvas)!;
        // At 1.5 pixels per canvas unit, 630 by 960 pixels stand for a canvas of 420 by 640 units.
        Assert.Equal(630, texture.Width);
        Assert.Equal(960, texture.Height);
        SaveIfAsked("ui-demo-world-texture", texture);

        // The button's centre in texture pixels: canvas units from the rect's corner, 1.5 pixels each.
        var rect = canvas.Rect().Rect;
        var local = canvas.Transform.InverseTransformPoint(panel.Button.Transform.Position);
        // Local coordinates are relative to the pivot, so the rect's minimum is subtracted to
        // count from the corner before scaling to pixels.
        var px = (new Vector2(local.X, local.Y) - rect.Min) * 1.5f + new Vector2(-60, 0);
        Assert.Equal(new Color32(204, 222, 255, 255), PixelAt(texture, px));

        var backend = (NullRenderBackend)RenderSystem.Backend;
        // The texture alone does not put the canvas in the world; a quad must also have been drawn
        // in a camera's pass.
        Assert.Contains(backend.AllDraws, d => d.Mesh.Name == "Quad");
        _ = cam;
    }
}
