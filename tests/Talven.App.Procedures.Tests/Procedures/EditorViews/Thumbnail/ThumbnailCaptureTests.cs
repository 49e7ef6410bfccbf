using System.Numerics;
using Talven.Assets;
using Talven.Engine;
using Talven.Engine.Testing;
using Talven.Engine.UI;
using Talven.Procedures.EditorViews;
using Talven.Procedures.Inspector;

namespace Talven.Tests.Procedures.EditorViews.Thumbnail;

public sealed class ThumbnailCaptureTests : IDisposable
{
    private readonly EngineTestHost _host = new();
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "thumbnail-" + Guid.NewGuid().ToString("N"));
    private readonly ThumbnailCreator _creator;

    public ThumbnailCaptureTests()
    {
        Directory.CreateDirectory(_folder);
        _creator = ThumbnailAssets.CreateCreator();
        var camera = new SceneObject("Main Camera") { Tag = "MainCamera" };
        camera.AddComponent<Camera>();
    }

    public void Dispose()
    {
        _host.Dispose();
        Directory.Delete(_folder, true);
    }

    private void Open(Vector2 canvas, Vector2 preview, string path, Action? done = null, Action? cancelled = null)
    {
        _creator.CreateThumbnail(path, done, cancelled);
        var screen = _creator.CaptureScreen!;
        // A plain rect in place of the canvas, so the sizes are the test's own.
        screen._rectTransform = NewRect(canvas);
        screen._previewRectTransform = NewRect(preview);
        _host.Step();
    }

    private static RectTransform NewRect(Vector2 size)
    {
        var rect = UIObject.Create("Rect").Rect();
        rect.SizeDelta = size;
        return rect;
    }

    [Theory]
    [InlineData(1920f, 1080f, 1334f, 750f, true)]
    [InlineData(1280f, 720f, 1334f, 750f, false)]
    [InlineData(1920f, 1080f, 1334f, 0f, false)]
    public void Capture_is_offered_only_when_the_scaled_render_holds_the_picture(float cw, float ch, float pw, float ph, bool offered)
    {
        Open(new Vector2(cw, ch), new Vector2(pw, ph), Path.Combine(_folder, "t.jpg"));

        Assert.Equal(offered, _creator.CaptureScreen!._captureButton!.Interactable);
    }

    [Fact]
    public void Cancel_closes_the_overlay_and_calls_back_without_writing()
    {
        int cancelled = 0;
        string path = Path.Combine(_folder, "t.jpg");
        Open(new Vector2(1280f, 720f), new Vector2(1334f, 750f), path, cancelled: () => cancelled++);
        var overlay = _creator.CaptureScreen!.SceneObject;

        _creator.CaptureScreen._cancelButton!.Press();
        _host.Step();

        Assert.Equal(1, cancelled);
        Assert.Null(_creator.CaptureScreen);
        Assert.True(overlay.IsDestroyed);
        Assert.False(File.Exists(path));
    }

    [Fact]
    public void A_capture_that_fails_calls_the_error_callback_and_neither_of_the_others()
    {
        int done = 0, cancelled = 0;
        Exception? failure = null;
        string path = Path.Combine(_folder, "t.jpg");
        _creator.StartThumbnailCapture(path, () => done++, () => cancelled++, e => failure = e);
        var screen = _creator.CaptureScreen!;
        screen._rectTransform = NewRect(new Vector2(2000f, 1100f));
        screen._previewRectTransform = NewRect(new Vector2(1000f, 550f));
        _host.Step();
        // No camera was set: the render cannot start.
        _creator.ThumbnailCamera = null;

        screen._captureButton!.Press();
        _host.RunUntil(() => _creator.PendingCapture is { IsCompleted: true }, what: "the failed capture");

        Assert.IsType<InvalidOperationException>(failure);
        Assert.Equal((0, 0), (done, cancelled));
        Assert.False(File.Exists(path));
    }

    [Fact]
    public void A_capture_writes_a_jpeg_of_the_target_size_then_calls_back()
    {
        int done = 0;
        string path = Path.Combine(_folder, "sub", "t.jpg");
        Open(new Vector2(2000f, 1100f), new Vector2(1000f, 550f), path, () => done++);
        Assert.Equal((1363, 750), _creator.ScaledCanvasSize);

        _creator.CaptureScreen!._captureButton!.Press();
        _host.RunUntil(() => done == 1, what: "the capture's completion");

        var (width, height, _, _) = ImageCodec.Decode(File.ReadAllBytes(path));
        Assert.Equal((667, 375), (width, height));
        Assert.Null(_creator.CaptureScreen);
    }

    [Fact]
    public void Undoing_a_first_picture_deletes_it_and_redo_brings_it_back()
    {
        string destination = Path.Combine(_folder, "thumbnail.jpg");
        string captured = Path.Combine(_folder, "captured");
        File.WriteAllBytes(captured, new byte[] { 1, 2, 3 });
        var changes = new List<string>();
        var record = new CreateThumbnailActionRecord(null, destination, captured, changes.Add);

        record.Do();
        Assert.Equal(new byte[] { 1, 2, 3 }, File.ReadAllBytes(destination));
        record.Undo();
        Assert.False(File.Exists(destination));
        record.Redo();
        Assert.Equal(new byte[] { 1, 2, 3 }, File.ReadAllBytes(destination));
        Assert.Equal(new[] { destination, destination, destination }, changes);

        record.Dispose();
        Assert.False(File.Exists(captured));
        Assert.True(File.Exists(destination));
    }

    [Fact]
    public void Undoing_over_an_old_picture_restores_it_byte_for_byte()
    {
        string destination = Path.Combine(_folder, "thumbnail.jpg");
        var old = Enumerable.Range(0, 5000).Select(i => (byte)(i * 7)).ToArray();
        File.WriteAllBytes(destination, old);
        string captured = Path.Combine(_folder, "captured");
        File.WriteAllBytes(captured, new byte[] { 9 });
        var record = new CreateThumbnailActionRecord(null, destination, captured, null);

        record.Do();
        Assert.Equal(new byte[] { 9 }, File.ReadAllBytes(destination));
        record.Undo();

        Assert.Equal(old, File.ReadAllBytes(destination));
        record.Dispose();
    }
}
