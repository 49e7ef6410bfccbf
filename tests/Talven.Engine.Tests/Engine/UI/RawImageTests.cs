using System.Numerics;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Tests.Engine.Core;

namespace Talven.Tests.Engine.UI;

/// <summary>A raw image shows the part of its texture its texture rect names, the right way round or mirrored.</summary>
public class RawImageTests : EngineTestBase
{
    public RawImageTests()
    {
        UIEnvironment.Renderer = EngineUIRenderer.Shared;
        UIEnvironment.DefaultTextMeasurer = FontTextMeasurer.Default;
    }

    private static readonly Color32 Red = new(255, 0, 0, 255), Blue = new(0, 0, 255, 255);

    // A picture red on its left half and blue on its right, filling a 200 x 100 world canvas before the camera;
    // a texture rect of negative width shows it mirrored, as the video call window shows a handheld's frames.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_texture_rect_of_negative_width_shows_the_picture_mirrored(bool mirrored)
    {
        new SceneObject("Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        var canvas = UIFactory.CreateWorldCanvas("Board", new Vector2(200, 100), 1f);
        canvas.Transform.Position = new Vector3(0, 0, 1.5f);
        var texture = new Texture2D(4, 4, TextureFormat.RGBA32, mipChain: false);
        texture.SetPixels(Enumerable.Range(0, 16).Select(i => i % 4 < 2 ? new Color(1f, 0f, 0f) : new Color(0f, 0f, 1f)).ToArray());
        texture.Apply(false);
        var picture = UIObject.Create<RawImage>("Picture", canvas.Transform);
        picture.Rect().SizeDelta = new Vector2(200, 100);
        picture.Texture = texture;
        picture.UVRect = mirrored ? new Rect(1f, 0f, -1f, 1f) : new Rect(0f, 0f, 1f, 1f);
        Host.Step(3);

        Assert.Equal(mirrored ? Blue : Red, CanvasPixel(canvas, new Vector2(-60, 0)));
        Assert.Equal(mirrored ? Red : Blue, CanvasPixel(canvas, new Vector2(60, 0)));
    }

    private static Color32 CanvasPixel(Canvas canvas, Vector2 canvasPoint)
    {
        var p = canvasPoint - canvas.Rect().Rect.Min;
        var px = RenderSystem.ReadTargetPixels(EngineUIRenderer.Shared.TextureOf(canvas)!, (int)p.X, (int)p.Y, 1, 1);
        return new Color32(px[0], px[1], px[2], px[3]);
    }
}
