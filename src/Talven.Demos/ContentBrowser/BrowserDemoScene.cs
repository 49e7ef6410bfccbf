/*
 * Builds the demo's scene in code and leaves the running to BrowserDemo. Build creates the camera
 * and a canvas with a top bar, search field, browser area and status line, then adds the
 * BrowserDemo component and hands it these parts. Card and Headline make the templates that the
 * two providers receive, and Solid makes the texture of the placeholder sprite. The positions
 * depend on each other, so a change to the bar or the status line also affects the browser area.
 */
using System.Numerics;
using Talven.Assets;
using Talven.ContentSystem.GenericBrowser;
using Talven.Engine;
using Talven.Engine.UI;

namespace Talven.Demos.ContentBrowser;

/// <summary>The browser demo (--demo browser): the demo workspace's files in a browser frame, searched for "demo".</summary>
public static class BrowserDemoScene
{
    public const string Name = "Browser Demo";
    /// <summary>
    /// The height has to hold the parts placed in Card: the thumbnail ends 136 below the top and
    /// the title begins 144 below it, 46 above the bottom.
    /// </summary>
    private static readonly Vector2 CardSize = new(220f, 190f);

    /// <summary>
    /// The token function may be null; the demo then only reports that there is nothing to browse.
    /// </summary>
    public static void Build(Scene scene, Func<CancellationToken, Task<string?>>? demoToken)
    {
        var camObj = new SceneObject("Main Camera") { Tag = "MainCamera" };
        var cam = camObj.AddComponent<Camera>();
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = new Color(0.16f, 0.18f, 0.22f);

        UIFactory.CreateEventSystem();
        var canvas = UIFactory.CreateCanvas("Browser Canvas");
        var background = UIFactory.CreateImage(canvas.Transform, "Background", null, new Color(0.93f, 0.94f, 0.96f));
        background.Rect().Stretch();

        var bar = UIFactory.CreateImage(canvas.Transform, "Top Bar", null, new Color(0.2f, 0.23f, 0.3f));
        // Anchored to both ends of the top edge, so a width of 0 means the full canvas width; the
        // height is 64.
        bar.Rect().SetPlacement(new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(0f, 64f));
        var title = UIFactory.CreateLabel(bar.Transform, "Content browser", 24f, "Title");
        title.Color = Color.White;
        title.Alignment = TextAnchor.MiddleLeft;
        title.Rect().SetPlacement(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(24f, 0f), new Vector2(400f, 40f));
        var search = UIFactory.CreateInputField(bar.Transform, "Search...", "Search");
        search.Rect().SetPlacement(new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), new Vector2(-24f, 0f), new Vector2(320f, 36f));
        // The search words read at the bar's scale: a larger line, centred in the field's height.
        foreach (var line in new[] { search.TextComponent, search.Placeholder as Label })
        {
            // The cast gives null when the placeholder is not a label, and that line is then left
            // as it is.
            if (line is null) continue;
            line.FontSize = 18f;
            line.Alignment = TextAnchor.MiddleLeft;
            // Stretched over the field and 20 narrower, which leaves 10 free on the left and
            // right.
            line.Rect().SetPlacement(Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(-20f, 0f));
        }

        var area = UIObject.Create("Browser Area", canvas.Transform);
        // The area is 96 lower than the canvas and moved down by 16, which leaves 48 + 16 = 64 at
        // the top for the bar and 48 - 16 = 32 at the bottom for the status line. The sides keep
        // 16 each.
        area.Rect().SetPlacement(Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), new Vector2(0f, -16f), new Vector2(-32f, -96f));
        var frame = BrowserFrameAssets.CreateFrame(area.Transform);
        frame.ReferenceCanvas = canvas;

        // At the canvas's scale this reads about 12 pixels high, as the search words do.
        var status = UIFactory.CreateLabel(canvas.Transform, "Starting...", 24f, "Status");
        // Occupies the heights 2 to 32 above the bottom edge, just the strip that the browser area
        // leaves free.
        status.Rect().SetPlacement(new Vector2(0f, 0f), new Vector2(1f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 2f), new Vector2(-48f, 30f));

        // The fields are filled after the component is added. Its Awake uses none of them, but
        // Start does and has to run after these assignments.
        var demo = canvas.SceneObject.AddComponent<BrowserDemo>();
        demo.DemoToken = demoToken;
        demo.Frame = frame;
        demo.Search = search;
        demo.Status = status;
        demo.CardTemplate = Card();
        demo.HeadlineTemplate = Headline();
        // BrowserDemo compares each card's sprite with this one to see whether a thumbnail is
        // still missing, so the provider has to show this same sprite.
        demo.Placeholder = Sprite.Create(Solid(new Color(0.7f, 0.72f, 0.75f)));
    }

    private static SceneObject Card()
    {
        var so = SceneObject.CreateWithTransform<RectTransform>("Demo Card", asTemplate: true);
        so.Rect().SizeDelta = CardSize;
        so.AddComponent<Image>().Color = Color.White;
        var card = so.AddComponent<BrowserDemoCard>();
        var thumb = UIObject.Create<Image>("Thumbnail", so.Transform);
        thumb.Rect().SetPlacement(new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -8f), new Vector2(-16f, 128f));
        var loadingImage = UIObject.Create<Image>("Loading Image", so.Transform);
        loadingImage.Color = new Color(0.85f, 0.86f, 0.88f);
        // The same rectangle as the thumbnail, so the loading image takes exactly its place;
        // change the two together.
        loadingImage.Rect().SetPlacement(new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -8f), new Vector2(-16f, 128f));
        loadingImage.Enabled = false;
        var text = UIFactory.CreateLabel(so.Transform, "", 16f, "Title");
        text.Rect().SetPlacement(new Vector2(0f, 0f), new Vector2(1f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 14f), new Vector2(-16f, 32f));
        text.Alignment = TextAnchor.MiddleLeft;
        // The provider writes the file's title into this label, and the card marks the search
        // words in it.
        card.Title = text;
        card.ThumbnailHolder = thumb;
        card.ThumbnailLoaderImage = loadingImage;
        card.GreyscaleMat = UIMaterials.Greyscale;
        return so;
    }

    private static SceneObject Headline()
    {
        var so = SceneObject.CreateWithTransform<RectTransform>("Demo Headline", asTemplate: true);
        // The same size is passed to HeadlineProvider in BrowserDemo.Run; keep the two equal.
        so.Rect().SizeDelta = new Vector2(1200f, 44f);
        so.AddComponent<BaseEntryUI>();
        var text = UIFactory.CreateLabel(so.Transform, "", 26f, "Headline");
        text.FontStyle = FontStyle.Bold;
        text.Alignment = TextAnchor.MiddleLeft;
        text.Rect().Stretch();
        return so;
    }

    private static Texture2D Solid(Color color)
    {
        var texture = new Texture2D(8, 8);
        // SetPixels gets one colour for each pixel, so 64 has to stay the product of the 8x8 size.
        texture.SetPixels(Enumerable.Repeat(color, 64).ToArray());
        texture.Apply();
        return texture;
    }
}
