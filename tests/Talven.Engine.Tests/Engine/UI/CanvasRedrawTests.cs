using System.Numerics;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Tests.Engine.Core;

namespace Talven.Tests.Engine.UI;

/// <summary>Canvas pictures are drawn again only when something under them changed, and not at all when nothing can see them.</summary>
public class CanvasRedrawTests : EngineTestBase
{
    public CanvasRedrawTests()
    {
        UIEnvironment.Renderer = EngineUIRenderer.Shared;
        UIEnvironment.DefaultTextMeasurer = FontTextMeasurer.Default;
    }

    private static EngineUIRenderer Renderer => EngineUIRenderer.Shared;

    private static NullRenderBackend Backend => (NullRenderBackend)RenderSystem.Backend;

    /// <summary>A 200 x 100 world canvas a metre and a half in front of a camera: a red image and a label.</summary>
    private sealed class Board
    {
        public required Camera Camera;
        public required Canvas Canvas;
        public required Image Image;
        public required Label Label;
        public required RawImage Picture;
        public required Texture2D PictureTexture;
    }

    private Board MakeBoard()
    {
        var camSo = new SceneObject("Camera") { Tag = "MainCamera" };
        var cam = camSo.AddComponent<Camera>();
        var canvas = UIFactory.CreateWorldCanvas("Board", new Vector2(200, 100), 1f);
        canvas.Transform.Position = new Vector3(0, 0, 1.5f);
        var image = UIFactory.CreateImage(canvas.Transform, "Red", new Vector2(60, 60), new Color(1f, 0f, 0f));
        image.Rect().AnchoredPosition = new Vector2(-50, 0);
        var label = UIFactory.CreateLabel(canvas.Transform, "first", 14f);
        label.Rect().AnchoredPosition = new Vector2(50, 20);
        var texture = new Texture2D(4, 4, TextureFormat.RGBA32, mipChain: false);
        Fill(texture, new Color(0f, 0f, 1f));
        var picture = UIObject.Create<RawImage>("Picture", canvas.Transform);
        picture.Rect().SizeDelta = new Vector2(30, 30);
        picture.Rect().AnchoredPosition = new Vector2(50, -25);
        picture.Texture = texture;
        Host.Step(3);
        return new Board { Camera = cam, Canvas = canvas, Image = image, Label = label, Picture = picture, PictureTexture = texture };
    }

    private static void Fill(Texture2D texture, Color colour)
    {
        texture.SetPixels(Enumerable.Repeat(colour, texture.Width * texture.Height).ToArray());
        texture.Apply(false);
    }

    private static Color32 CanvasPixel(Board b, Vector2 canvasPoint)
    {
        var texture = Renderer.TextureOf(b.Canvas)!;
        var rect = b.Canvas.Rect().Rect;
        var p = canvasPoint - rect.Min;
        var px = RenderSystem.ReadTargetPixels(texture, (int)p.X, (int)p.Y, 1, 1);
        return new Color32(px[0], px[1], px[2], px[3]);
    }

    // The canvas quads the last frame's cameras drew.
    private static int QuadDraws() => Backend.AllDraws.Count(d => d.Mesh.Name == "Quad");

    [Fact]
    public void A_still_canvas_is_drawn_once_and_its_quad_follows_a_move_without_a_redraw()
    {
        var b = MakeBoard();
        int drawn = Renderer.WorldPicturesDrawn;
        int quads = Backend.Quads2DDrawn;
        Host.Step(10);
        Assert.Equal(drawn, Renderer.WorldPicturesDrawn);
        Assert.Equal(quads, Backend.Quads2DDrawn);

        b.Canvas.Transform.Position = new Vector3(0.2f, 0.1f, 1.6f);
        b.Canvas.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.3f);
        Host.Step(2);
        Assert.Equal(drawn, Renderer.WorldPicturesDrawn);
        // The kept picture is still shown, at the new place.
        var quad = Backend.AllDraws.Last(d => d.Mesh.Name == "Quad");
        Assert.Equal(new Vector3(0.2f, 0.1f, 1.6f), quad.Model.Translation, new Vector3Comparer(1e-3f));
        Assert.Equal(new Color32(255, 0, 0, 255), CanvasPixel(b, new Vector2(-50, 0)));
    }

    public static TheoryData<string> Changes => new() { "text", "colour", "hidden", "layout", "texture content", "group alpha", "tint" };

    private static void Change(Board b, string change)
    {
        switch (change)
        {
            case "text": b.Label.Text = "second"; break;
            case "colour": b.Image.Color = new Color(0f, 1f, 0f); break;
            case "hidden": b.Image.SceneObject.SetActive(false); break;
            case "layout": b.Image.Rect().SizeDelta = new Vector2(20, 20); break;
            case "texture content":
                Fill(b.PictureTexture, new Color(1f, 1f, 0f));
                break;
            case "group alpha": b.Image.SceneObject.AddComponent<CanvasGroup>().Alpha = 0.5f; break;
            case "tint": b.Image.CrossFadeColor(new Color(0.5f, 0.5f, 0.5f), 0f, true, false); break;
        }
    }

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_under_the_canvas_draws_it_again_once(string change)
    {
        var b = MakeBoard();
        var before = (Image: CanvasPixel(b, new Vector2(-50, 0)), Edge: CanvasPixel(b, new Vector2(-75, 0)), Picture: CanvasPixel(b, new Vector2(50, -25)));
        int drawn = Renderer.WorldPicturesDrawn;
        Change(b, change);
        Host.Step(1);
        Assert.Equal(drawn + 1, Renderer.WorldPicturesDrawn);
        Host.Step(5);
        Assert.Equal(drawn + 1, Renderer.WorldPicturesDrawn);
        // What changed shows in the kept texture.
        var after = (Image: CanvasPixel(b, new Vector2(-50, 0)), Edge: CanvasPixel(b, new Vector2(-75, 0)), Picture: CanvasPixel(b, new Vector2(50, -25)));
        if (change == "text") Assert.Contains("second", b.Canvas.DrawList.AllText());
        else Assert.NotEqual(before, after);
    }

    [Fact]
    public void A_new_picture_in_a_texture_it_shows_draws_the_canvas_again_without_converting_its_quads()
    {
        var b = MakeBoard();
        int drawn = Renderer.WorldPicturesDrawn, converted = Renderer.PicturesConverted;
        Fill(b.PictureTexture, new Color(1f, 1f, 0f));
        Host.Step(1);
        Assert.Equal(drawn + 1, Renderer.WorldPicturesDrawn);
        Assert.Equal(converted, Renderer.PicturesConverted);
        Assert.Equal(new Color32(255, 255, 0, 255), CanvasPixel(b, new Vector2(50, -25)));

        // A change to its quads as well converts them again.
        Fill(b.PictureTexture, new Color(0f, 1f, 0f));
        b.Label.Text = "second";
        Host.Step(1);
        Assert.Equal(drawn + 2, Renderer.WorldPicturesDrawn);
        Assert.Equal(converted + 1, Renderer.PicturesConverted);
        Assert.Equal(new Color32(0, 255, 0, 255), CanvasPixel(b, new Vector2(50, -25)));
    }

    [Fact]
    public void A_canvas_out_of_every_camera_s_view_waits_and_is_drawn_when_seen()
    {
        var b = MakeBoard();
        int drawn = Renderer.WorldPicturesDrawn;
        // Turned away: the canvas lies behind the camera.
        b.Camera.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        b.Image.Color = new Color(0f, 1f, 0f);
        Host.Step(5);
        Assert.Equal(drawn, Renderer.WorldPicturesDrawn);

        b.Camera.Transform.Rotation = Quaternion.Identity;
        Host.Step(1);
        Assert.Equal(drawn + 1, Renderer.WorldPicturesDrawn);
        Assert.Equal(new Color32(0, 255, 0, 255), CanvasPixel(b, new Vector2(-50, 0)));
    }

    [Fact]
    public void A_canvas_made_where_no_camera_sees_it_is_not_drawn_until_one_does()
    {
        var camSo = new SceneObject("Camera") { Tag = "MainCamera" };
        var cam = camSo.AddComponent<Camera>();
        cam.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        var canvas = UIFactory.CreateWorldCanvas("Unseen", new Vector2(200, 100), 1f);
        canvas.Transform.Position = new Vector3(0, 0, 1.5f);
        UIFactory.CreateImage(canvas.Transform, "Red", new Vector2(60, 60), new Color(1f, 0f, 0f));
        int drawn = Renderer.WorldPicturesDrawn;
        Host.Step(5);
        Assert.Equal(drawn, Renderer.WorldPicturesDrawn);
        Assert.Equal(0, QuadDraws());

        cam.Transform.Rotation = Quaternion.Identity;
        Host.Step(2);
        Assert.Equal(drawn + 1, Renderer.WorldPicturesDrawn);
        Assert.Equal(1, QuadDraws());
    }

    [Fact]
    public void A_camera_that_does_not_draw_the_canvas_s_layer_does_not_count_as_seeing_it()
    {
        var b = MakeBoard();
        int drawn = Renderer.WorldPicturesDrawn;
        b.Camera.CullingMask = new LayerMask(1 << 3);
        b.Image.Color = new Color(0f, 1f, 0f);
        Host.Step(3);
        Assert.Equal(drawn, Renderer.WorldPicturesDrawn);
    }

    [Fact]
    public void A_fully_transparent_canvas_puts_no_quad_in_the_scene_and_draws_nothing_until_it_shows_again()
    {
        var b = MakeBoard();
        var group = b.Canvas.SceneObject.AddComponent<CanvasGroup>();
        group.Alpha = 0f;
        Host.Step(2);
        int quads2D = Backend.Quads2DDrawn;
        Host.Step(5);
        Assert.Equal(quads2D, Backend.Quads2DDrawn);
        Assert.Equal(0, QuadDraws());

        group.Alpha = 1f;
        Host.Step(2);
        Assert.Equal(1, QuadDraws());
        Assert.Equal(new Color32(255, 0, 0, 255), CanvasPixel(b, new Vector2(-50, 0)));
    }

    [Fact]
    public void A_screen_canvas_is_converted_again_only_when_its_draws_change()
    {
        var canvas = UIFactory.CreateCanvas("Screen");
        var label = UIFactory.CreateLabel(canvas.Transform, "one", 20f);
        label.Rect().SizeDelta = new Vector2(200, 40);
        Host.Step(3);
        int converted = Renderer.PicturesConverted;
        int quads = Backend.Quads2DDrawn;
        Host.Step(4);
        Assert.Equal(converted, Renderer.PicturesConverted);
        // The screen itself is drawn every frame from the kept quads.
        Assert.True(Backend.Quads2DDrawn > quads);

        label.Text = "two";
        Host.Step(1);
        Assert.Equal(converted + 1, Renderer.PicturesConverted);
        Host.Step(3);
        Assert.Equal(converted + 1, Renderer.PicturesConverted);
    }

    private sealed class Vector3Comparer(float eps) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < eps;

        public int GetHashCode(Vector3 v) => 0;
    }

    // Sizes a layout pass can leave a canvas at when it sets the same size again: a rounding error off, either way.
    public static TheoryData<float, float> RoundingOff => new() { { 200f, 100.00001f }, { 200.00002f, 100f }, { 199.99998f, 99.99999f } };

    [Theory]
    [MemberData(nameof(RoundingOff))]
    public void A_canvas_set_again_to_its_size_a_rounding_error_off_is_not_drawn_again(float width, float height)
    {
        var b = MakeBoard();
        var texture = Renderer.TextureOf(b.Canvas)!;
        int drawn = Renderer.WorldPicturesDrawn;
        var rect = b.Canvas.Rect();
        for (int frame = 0; frame < 6; frame++)
        {
            // Every other frame back to the size it had: a layout that settles on the same size each pass.
            rect.SizeDelta = frame % 2 == 0 ? new Vector2(width, height) : new Vector2(200f, 100f);
            Host.Step(1);
        }
        Assert.Equal(drawn, Renderer.WorldPicturesDrawn);
        Assert.Same(texture, Renderer.TextureOf(b.Canvas));
        Assert.Equal((200, 100), (texture.Width, texture.Height));

        // A real change of size is drawn, once.
        rect.SizeDelta = new Vector2(201f, 100f);
        Host.Step(3);
        Assert.Equal(drawn + 1, Renderer.WorldPicturesDrawn);
        Assert.Equal(201, Renderer.TextureOf(b.Canvas)!.Width);
    }

    [Theory]
    [MemberData(nameof(RoundingOff))]
    public void A_graphic_set_again_to_its_size_a_rounding_error_off_is_not_drawn_again(float width, float height)
    {
        var b = MakeBoard();
        int drawn = Renderer.WorldPicturesDrawn;
        var rect = b.Image.Rect();
        // Set back and forth as a panel placed anew each frame from a moved root comes out: 756.00006, then 755.99994.
        for (int frame = 0; frame < 6; frame++)
        {
            rect.SizeDelta = frame % 2 == 0 ? new Vector2(width - 140f, height - 40f) : new Vector2(60f, 60f);
            Host.Step(1);
        }
        Assert.Equal(drawn, Renderer.WorldPicturesDrawn);
        Assert.Equal(new Color32(255, 0, 0, 255), CanvasPixel(b, new Vector2(-50 + 29.5f, 0)));

        // A real change is drawn, once: the red square now reaches a pixel further.
        rect.SizeDelta = new Vector2(62f, 60f);
        Host.Step(3);
        Assert.Equal(drawn + 1, Renderer.WorldPicturesDrawn);
        Assert.Equal(new Color32(255, 0, 0, 255), CanvasPixel(b, new Vector2(-50 + 30.5f, 0)));
    }
}
