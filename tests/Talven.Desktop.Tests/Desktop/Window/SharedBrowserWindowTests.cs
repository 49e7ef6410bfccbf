namespace Talven.Tests.Engine.Desktop;

/// <summary>
/// The shared browser's operator on the desktop, driven by real mouse and key events into the program's own display:
/// a click into the page's field, then typing with the machine's keyboard. Points are in the 1280 x 720 window.
/// </summary>
public sealed class SharedBrowserWindowTests
{
    // The demo page's note field, in the browser that stands before the camera.
    private static readonly (int X, int Y) PageField = (600, 297);

    /// <summary>Typed ink in the field: darker than its grey placeholder and its blue border.</summary>
    private static int Ink(Screenshot shot) => shot.Region(352, 284, 560, 310).Count(p => shot.Luminance(p.X, p.Y) < 70);

    /// <summary>The share of a grid of points in the region whose colour differs clearly between two pictures.</summary>
    internal static double Changed(Screenshot a, Screenshot b, int x0, int y0, int x1, int y1)
    {
        int changed = 0, all = 0;
        for (int y = y0; y < y1; y += 8)
            for (int x = x0; x < x1; x += 8, all++)
                if (a.Pixel(x, y) is var (r1, g1, b1) && b.Pixel(x, y) is var (r2, g2, b2) && Math.Abs(r1 - r2) + Math.Abs(g1 - g2) + Math.Abs(b1 - b2) > 30) changed++;
        return (double)changed / all;
    }

    // The host sharing its browser on a display of the test's own, the page's title in and the window focused.
    private static LiveProgram StartSharing(string dir, VirtualDisplay display)
    {
        var program = LiveProgram.Start($"--seconds 600 --log info --server-data \"{SeededServerData.CopyTo(Path.Combine(dir, "server"))}\" --demo space --share-browser",
            dir, display.Display);
        try
        {
            program.SeenPattern = LiveProgram.HandLog;
            program.WaitForText("[Desktop] shared browser: Inactive -> ActiveBrowsing", TimeSpan.FromMinutes(3));
            program.WaitForText("[Webview] OnWebViewTitleChanged", TimeSpan.FromMinutes(1));
            program.Focus();
            return program;
        }
        catch
        {
            program.Dispose();
            throw;
        }
    }

    // The page's white under the field's placeholder, once its picture is in.
    private static Screenshot EmptyField(LiveProgram program, string path) =>
        program.WaitToSee(path, shot => shot.Luminance(PageField.X + 100, PageField.Y) > 230 && Ink(shot) < 10, "the demo page's empty field", TimeSpan.FromMinutes(1));

    [Fact]
    public void The_operator_clicks_into_the_page_and_types_into_its_field_with_the_keyboard_without_walking()
    {
        ScreenshotFolder.Run("talven-browser-typing-", dir =>
        {
            using var display = VirtualDisplay.Acquire();
            using var program = StartSharing(dir, display);
            var before = EmptyField(program, Path.Combine(dir, "page.png"));

            program.Click(PageField.X, PageField.Y);
            program.Type("hello");
            var typed = program.WaitToSee(Path.Combine(dir, "typed.png"), shot => Ink(shot) > 40, "the typed text in the page's field", TimeSpan.FromMinutes(1));
            // The keys typed and did not move the user: the document at the upper left stands where it stood ("e" is up).
            double moved = Changed(before, typed, 40, 100, 270, 290);
            Assert.True(moved < 0.05, $"the view moved while typing into the page: {moved:P0} of the document's place changed");
        });
    }

    // The page in the browser before the camera, under its bar; the wheel over its middle, the drag down from its heading.
    private static readonly (int X0, int Y0, int X1, int Y1) PageArea = (320, 160, 960, 510);
    private static readonly (int X, int Y) PageMiddle = (640, 420), Heading = (640, 200);

    /// <summary>The dark letters of the page's heading, "Shared browser demo", at the page's top.</summary>
    private static int HeadingInk(Screenshot shot) => shot.Region(340, 178, 840, 224).Count(p => shot.Luminance(p.X, p.Y) < 70);

    [Fact]
    public void The_operator_scrolls_the_page_down_with_the_wheel_and_back_to_its_top_by_dragging_it()
    {
        ScreenshotFolder.Run("talven-browser-scroll-", dir =>
        {
            using var display = VirtualDisplay.Acquire();
            using var program = StartSharing(dir, display);
            // The page's own picture, its heading drawn: a page still loading is white all over.
            var top = program.WaitToSee(Path.Combine(dir, "top.png"), shot => HeadingInk(shot) > 2000 && Ink(shot) < 10, "the demo page's top with its heading",
                TimeSpan.FromMinutes(1));

            program.Xdo($"mousemove {PageMiddle.X} {PageMiddle.Y}");
            program.Xdo("click --repeat 5 --delay 150 5");
            var down = program.WaitToSee(Path.Combine(dir, "down.png"),
                shot => HeadingInk(shot) < HeadingInk(top) / 2 && Changed(top, shot, PageArea.X0, PageArea.Y0, PageArea.X1, PageArea.Y1) > 0.3,
                "the page scrolled down, its heading gone", TimeSpan.FromMinutes(1));
            // The page moved, not the user: the document at the upper left stands where it stood.
            Assert.True(Changed(top, down, 40, 100, 270, 290) < 0.05, "the view moved with the wheel");

            // Dragged down past its top, the page shows its top again, as it was.
            program.Drag(Heading.X, Heading.Y, 0, 280, 1);
            program.WaitToSee(Path.Combine(dir, "back.png"),
                shot => HeadingInk(shot) > HeadingInk(top) * 9 / 10 && Changed(top, shot, PageArea.X0, PageArea.Y0, PageArea.X1, PageArea.Y1) < 0.03,
                "the page's top again after the drag", TimeSpan.FromMinutes(1));
            Assert.DoesNotContain("selected by hand: \"", program.Output);
        });
    }

    // In the joiner's view of the host's browser: the bar's "Take over", then the question's Yes.
    private static readonly (int X, int Y) TakeOver = (810, 119);
    private static readonly (int X, int Y) TakeOverYes = (751, 436);

    [Fact]
    public Task A_watcher_takes_the_browser_over_by_mouse_and_the_operator_becomes_a_viewer() => HandDrivenSpaceWindowTests.WithServer("talven-browser-takeover-", (dir, url) =>
    {
        using var hostDisplay = VirtualDisplay.Acquire();
        using var watcherDisplay = VirtualDisplay.Acquire();
        using var host = LiveProgram.Start($"--seconds 600 --log info --server {url} --demo space --share-browser", dir, hostDisplay.Display);
        host.WaitForText("[Desktop] shared browser: Inactive -> ActiveBrowsing", TimeSpan.FromMinutes(3));
        using var watcher = LiveProgram.Start($"--seconds 600 --log info --server {url} --demo space --join", dir, watcherDisplay.Display);
        watcher.SeenPattern = LiveProgram.HandLog;
        watcher.WaitForText("[Webbrowser] Changing Browser Role from Inactive to Viewer", TimeSpan.FromMinutes(3));
        watcher.Focus();
        // The bar's dark button under its caption, once the watcher's window draws it.
        watcher.WaitToSee(Path.Combine(dir, "watcher.png"), shot => shot.Luminance(TakeOver.X - 30, TakeOver.Y) < 110 && shot.Luminance(TakeOver.X, TakeOver.Y + 40) > 200,
            "the watcher's Take over over the page", TimeSpan.FromMinutes(1));

        watcher.Click(TakeOver.X, TakeOver.Y);
        watcher.WaitToSee(Path.Combine(dir, "question.png"), shot => shot.Pixel(TakeOverYes.X - 60, TakeOverYes.Y) is var (r, g, b) && b > 200 && r < 60,
            "the question's Yes", TimeSpan.FromMinutes(1));
        watcher.Click(TakeOverYes.X, TakeOverYes.Y);
        watcher.WaitForText("[Webbrowser] Changing Browser Role from Viewer to ActiveBrowsing", TimeSpan.FromMinutes(1));
        host.WaitForText("[Desktop] shared browser: ActiveBrowsing -> Viewer", TimeSpan.FromMinutes(1));
        // The clicks were the bar's and the popup's: nothing in the space behind them was selected.
        Assert.DoesNotContain("selected by hand: \"", watcher.Output);
    });

    // The bar's bookmark and bookmarks buttons; in the open list over the page its close button, its first entry's title and delete.
    private static readonly (int X, int Y) AddBookmark = (880, 118), OpenBookmarks = (913, 118), CloseBookmarks = (981, 122), DeleteFirst = (981, 154);

    // The list's dark panel where the page's white stood, below its entries.
    private static bool ListShown(Screenshot shot) => shot.Luminance(860, 280) < 100;

    // The first entry's white title on its button.
    private static int EntryTitle(Screenshot shot) => shot.Region(776, 146, 926, 162).Count(p => shot.Luminance(p.X, p.Y) > 200);

    [Fact]
    public void The_bookmark_list_opens_over_the_page_and_its_delete_and_close_buttons_take_the_clicks()
    {
        ScreenshotFolder.Run("talven-browser-bookmarks-", dir =>
        {
            using var display = VirtualDisplay.Acquire();
            using var program = StartSharing(dir, display);
            // The operator's sound note first grows over the bar's upper edge and its "+", then shrinks away: a picture
            // of the bar taken while it still grows shows the "+" free, so the program's word that it went is waited for.
            program.WaitForText("[Popup] closed: Note: Only the operator", TimeSpan.FromMinutes(1));
            program.WaitToSee(Path.Combine(dir, "page.png"), shot => shot.Luminance(860, 280) > 230 && shot.Luminance(420, 60) < 220,
                "the demo page without the sound note", TimeSpan.FromMinutes(1));

            program.Click(AddBookmark.X, AddBookmark.Y);
            program.Click(OpenBookmarks.X, OpenBookmarks.Y);
            program.WaitToSee(Path.Combine(dir, "list.png"), shot => ListShown(shot) && EntryTitle(shot) > 20, "the bookmark list with its entry over the page",
                TimeSpan.FromMinutes(1));

            program.Click(DeleteFirst.X, DeleteFirst.Y);
            program.WaitToSee(Path.Combine(dir, "deleted.png"), shot => ListShown(shot) && EntryTitle(shot) < 5, "the list without its entry", TimeSpan.FromMinutes(1));

            program.Click(CloseBookmarks.X, CloseBookmarks.Y);
            program.WaitToSee(Path.Combine(dir, "closed.png"), shot => shot.Luminance(860, 280) > 230, "the page again, the list closed", TimeSpan.FromMinutes(1));
        });
    }
}
