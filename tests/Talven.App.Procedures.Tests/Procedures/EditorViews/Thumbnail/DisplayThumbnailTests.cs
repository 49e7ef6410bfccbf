/*
 * Drives the picture card of the builder's main window through capture, undo, redo, failure and
 * cancel. A fake capture is handed to the editor before the window opens; a click on the card
 * calls it, and its callbacks decide whether a record lands on the undo stack. The card reloads
 * its picture in the background, so a test waits for that load before it looks at the icons, while
 * the file on disk can be compared straight away.
 */
using Talven.AppState;
using Talven.Assets;
using Talven.Content.Spaces;
using Talven.Engine;
using Talven.Procedures.Editor;
using Talven.Procedures.Inspector;
using Talven.Tests.Procedures.Editor;
using Talven.Tests.UI;

namespace Talven.Tests.Procedures.EditorViews.Thumbnail;

/// <summary>The procedure picture's card in the builder's main window, with a capture that writes a file or fails.</summary>
public class DisplayThumbnailTests : BuilderMainWindowTestBase
{
    private readonly FakeCapture _capture;

    /// <summary>
    /// The fake has to exist before the base constructor runs, because the base receives the
    /// callback that installs it in the editor. The private constructor then keeps the same
    /// instance for the tests.
    /// </summary>
    public DisplayThumbnailTests() : this(new FakeCapture())
    {
    }

    private DisplayThumbnailTests(FakeCapture capture) : base((_, editor) => editor.ThumbnailCapture = capture) => _capture = capture;

    private string PicturePath => Path.Combine(_fx.Folder, DisplayThumbnail.ThumbnailFileName);

    /// <summary>
    /// A picture that should be there from the start must be on disk before this call, since the
    /// card loads it while the window opens.
    /// </summary>
    private DisplayThumbnail OpenAndFindRow()
    {
        var main = OpenMainWindow();
        var row = Assert.Single(main.WindowObject!.GetComponentsInChildren<DisplayThumbnail>(false));
        WaitForLoad(row);
        return row;
    }

    private void WaitForLoad(DisplayThumbnail row)
    {
        // Without a pending load there is nothing to wait for. Otherwise the host is driven until
        // the load is done.
        if (row.PendingLoad is { } load) Host.RunUntil(() => load.IsCompleted, 2_000, "the picture's load");
    }

    /// <summary>
    /// Encodes 8 x 4 = 32 pixels of one colour. The shade sets only the red part, for example 200 /
    /// 255 = 0.78, so pictures of different shades can be told apart by their bytes.
    /// </summary>
    private static byte[] Jpeg(byte shade)
    {
        var texture = new Texture2D(8, 4, TextureFormat.RGB24, false);
        var pixels = new Color[32];
        Array.Fill(pixels, new Color(shade / 255f, 0.2f, 0.4f));
        texture.SetPixels(pixels);
        texture.Apply();
        return texture.EncodeToJPG(100);
    }

    [Fact]
    public void Without_a_picture_the_card_shows_the_camera_sign_and_the_log_names_the_missing_file()
    {
        var row = OpenAndFindRow();

        Assert.False(row.HasThumbnail);
        Assert.True(row._thumbnailCameraIcon!.ActiveSelf);
        Assert.False(row._thumbnailPlusButton!.ActiveSelf);
        Assert.Contains(Log.Infos, l => l.Contains("Could not find the thumbnail file '" + PicturePath + "'"));
    }

    [Fact]
    public void A_first_capture_comes_through_the_undo_stack_and_its_undo_deletes_the_picture_and_redo_restores_it()
    {
        var row = OpenAndFindRow();
        var main = _editor.GetMainWindow()!;
        var captured = Jpeg(200);
        _capture.Result = path => File.WriteAllBytes(path, captured);
        // Evaluated by the fake during the capture; once the click returns, the window is visible
        // again and the question could no longer be answered.
        _capture.Hidden = () => !main.WindowObject!.ActiveSelf;

        // The fake calls back before it returns, so the file and the undo record are in place on
        // the next line.
        row.OnCardClicked();

        Assert.True(main.WindowObject!.ActiveSelf);
        Assert.Equal(captured, File.ReadAllBytes(PicturePath));
        WaitForLoad(row);
        Assert.True(row.HasThumbnail);
        Assert.False(row._thumbnailCameraIcon!.ActiveSelf);
        Assert.True(_capture.WindowsHiddenDuringCapture);

        // There was no picture before the capture, so going back means deleting the file and not
        // restoring an older one.
        main.UndoStack!.Undo(false, false);
        Assert.False(File.Exists(PicturePath));
        WaitForLoad(row);
        Assert.False(row.HasThumbnail);
        Assert.True(row._thumbnailCameraIcon.ActiveSelf);

        main.UndoStack.Redo(false);
        Assert.Equal(captured, File.ReadAllBytes(PicturePath));
    }

    [Fact]
    public void Capturing_over_a_picture_and_undoing_brings_the_old_one_back_byte_for_byte()
    {
        var old = Jpeg(30);
        File.WriteAllBytes(PicturePath, old);
        var row = OpenAndFindRow();
        Assert.True(row.HasThumbnail);
        _capture.Result = path => File.WriteAllBytes(path, Jpeg(220));

        row.OnCardClicked();
        // Makes sure the capture really replaced the file; otherwise the comparison after the undo
        // would pass without proving anything.
        Assert.NotEqual(old, File.ReadAllBytes(PicturePath));
        _editor.GetMainWindow()!.UndoStack!.Undo(false, false);

        Assert.Equal(old, File.ReadAllBytes(PicturePath));
    }

    [Fact]
    public void A_failed_capture_shows_the_windows_again_deletes_its_file_and_records_nothing()
    {
        var old = Jpeg(30);
        File.WriteAllBytes(PicturePath, old);
        var row = OpenAndFindRow();
        var main = _editor.GetMainWindow()!;
        _capture.Result = path =>
        {
            // Leaves a broken file behind before failing, so there is something to clean up at the
            // capture's path.
            File.WriteAllBytes(path, new byte[] { 1, 2, 3 });
            throw new IOException("disk full");
        };

        row.OnCardClicked();

        Assert.True(main.WindowObject!.ActiveSelf);
        Assert.False(File.Exists(_capture.LastPath));
        // The old picture survives although the file at LastPath is gone, so the capture writes to
        // a path of its own and not over the picture.
        Assert.Equal(old, File.ReadAllBytes(PicturePath));
        Assert.False(main.UndoStack!.CanUndo);
    }

    [Fact]
    public void Cancel_shows_the_windows_again_and_changes_nothing()
    {
        var row = OpenAndFindRow();
        var main = _editor.GetMainWindow()!;
        // With no result set, the fake takes the cancel path and writes no file.
        _capture.Result = null;

        row.OnCardClicked();

        Assert.True(main.WindowObject!.ActiveSelf);
        Assert.False(File.Exists(PicturePath));
        Assert.False(main.UndoStack!.CanUndo);
    }

    /// <summary>
    /// Stands in for the camera and answers each request with exactly one outcome: cancelled,
    /// failed or complete.
    /// </summary>
    private sealed class FakeCapture : IThumbnailCapture
    {
        public Camera? ThumbnailCamera { get; set; }

        /// <summary>Writes the picture to the path; none cancels.</summary>
        public Action<string>? Result { get; set; }

        public string LastPath { get; private set; } = "";

        public bool WindowsHiddenDuringCapture { get; private set; }

        /// <summary>
        /// Optional question asked at the moment of capture; without it, WindowsHiddenDuringCapture
        /// is false.
        /// </summary>
        public Func<bool>? Hidden { get; set; }

        public void StartThumbnailCapture(string destinationFilePath, Action? onComplete, Action? onCancel, Action<Exception>? onError = null)
        {
            LastPath = destinationFilePath;
            WindowsHiddenDuringCapture = Hidden?.Invoke() ?? false;
            if (Result is null)
            {
                onCancel?.Invoke();
                return;
            }
            try
            {
                // The folder of the destination may not exist yet, and a plain file write would
                // then fail.
                Directory.CreateDirectory(Path.GetDirectoryName(destinationFilePath)!);
                Result(destinationFilePath);
            }
            catch (Exception e)
            {
                onError?.Invoke(e);
                return;
            }
            // Kept outside the try, so an exception thrown by the completion callback reaches the
            // test and is not reported as a failed capture.
            onComplete?.Invoke();
        }
    }
}
