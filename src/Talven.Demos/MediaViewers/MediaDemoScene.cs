using System.Numerics;
using Talven.Engine;
using Talven.Engine.UI;

namespace Talven.Demos.MediaViewers;

/// <summary>The media demo (--demo media): a playing video, a PDF page, a web page and that page received through a video channel.</summary>
public static class MediaDemoScene
{
    public const string Name = "Media Demo";

    /// <summary>Gives a bearer token for the video relay; start-up sets it when the local server runs.</summary>
    public static Func<CancellationToken, Task<string?>>? AccessToken { get; set; }

    public static void Build(Scene scene)
    {
        var camObj = new SceneObject("Main Camera") { Tag = "MainCamera" };
        var cam = camObj.AddComponent<Camera>();
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = new Color(0.16f, 0.18f, 0.22f);

        var canvas = UIFactory.CreateCanvas("Media Canvas");
        var demo = canvas.SceneObject.AddComponent<MediaDemo>();
        demo.Video = Tile(canvas.Transform, "Video player", 0, 0);
        demo.Pdf = Tile(canvas.Transform, "PDF page", 1, 0);
        demo.Web = Tile(canvas.Transform, "Web view", 0, 1);
        demo.Received = Tile(canvas.Transform, "Received through a video channel", 1, 1);
        demo.Status = UIFactory.CreateLabel(canvas.Transform, "Starting...", 16f, "Status");
        demo.Status.Color = Color.White;
        demo.Status.Rect().SetPlacement(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0, 4), new Vector2(1200, 20));
    }

    /// <summary>
    /// A 560 × 315 picture with a caption, in a 2 × 2 grid on the 1280 × 720 screen: the rows leave the bottom line free
    /// for the status.
    /// </summary>
    private static RawImage Tile(Transform parent, string caption, int column, int row)
    {
        var pos = new Vector2(column == 0 ? -300 : 300, row == 0 ? 174 : -172);
        var frame = UIFactory.CreateImage(parent, caption + " frame", new Vector2(564, 319), new Color(0.3f, 0.32f, 0.36f));
        frame.Rect().AnchoredPosition = pos;
        var imageObject = UIObject.Create<RawImage>(caption, parent);
        imageObject.Rect().SizeDelta = new Vector2(560, 315);
        imageObject.Rect().AnchoredPosition = pos;
        var label = UIFactory.CreateLabel(parent, caption, 18f, caption + " caption");
        label.Color = Color.White;
        label.Rect().SizeDelta = new Vector2(560, 24);
        label.Rect().AnchoredPosition = pos + new Vector2(0, 172);
        return imageObject;
    }
}
