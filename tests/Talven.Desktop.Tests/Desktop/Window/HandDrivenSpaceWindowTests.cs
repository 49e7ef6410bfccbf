using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using Talven.Server;

namespace Talven.Tests.Engine.Desktop;

/// <summary>
/// The demo space driven as a desktop user drives it: real key and mouse events into each program's own display, two
/// programs in one session. Points are where the seeded items stand in the 1280 x 720 start view.
/// </summary>
public sealed class HandDrivenSpaceWindowTests
{
    internal static readonly TimeSpan Shown = TimeSpan.FromMinutes(3);
    // One user's action and what it changes here and in the other program.
    internal static readonly TimeSpan Step = TimeSpan.FromMinutes(1);
    internal const string ShownLine = @"\[Desktop\] space shown";

    // The start view: the note in the middle, the document upper left; the item menu across the top.
    internal static readonly (int X, int Y) Note = (640, 430);
    internal static readonly (int X, int Y) Document = (200, 220);
    internal static readonly (int X, int Y) NextPage = (333, 170);
    internal static readonly (int X, int Y) MenuLock = (460, 88);
    // The note from the joiner's own spot beside the host's.
    internal static readonly (int X, int Y) JoinerNote = (640, 410);

    internal sealed record EndView(Vector3 Foot, float Yaw, float Pitch);

    internal static float F(string s) => float.Parse(s, CultureInfo.InvariantCulture);

    internal static EndView View(string output)
    {
        var m = Regex.Match(output, @"\[Desktop\] view at the end: foot \(([-\d.]+), ([-\d.]+), ([-\d.]+)\), yaw ([-\d.]+), pitch ([-\d.]+)");
        Assert.True(m.Success, "no end view:\n" + output);
        return new EndView(new Vector3(F(m.Groups[1].Value), F(m.Groups[2].Value), F(m.Groups[3].Value)), F(m.Groups[4].Value), F(m.Groups[5].Value));
    }

    internal static Match Item(string output, string title)
    {
        var m = Regex.Match(output, @"\[Desktop\] item at the end: """ + Regex.Escape(title) + @""" at \(([-\d.]+), ([-\d.]+), ([-\d.]+)\), (locked|unlocked)(?:, page (\d+))?");
        Assert.True(m.Success, $"no end state of {title}:\n" + output);
        return m;
    }

    internal static int Page(string output) => int.Parse(Item(output, "Demo document").Groups[5].Value, CultureInfo.InvariantCulture);

    // Bare floor in the start view, right of the measurement line and under the picture.
    internal static readonly (int X, int Y) Floor = (1000, 680);

    [Fact]
    public Task After_a_click_on_the_floor_the_first_press_where_the_documents_arrow_was_turns_the_page() => WithServer("talven-arrow-", (dir, url) =>
    {
        using var display = VirtualDisplay.Acquire();
        using var user = StartShown("--demo space", dir, url, display);
        user.Click(Document.X, Document.Y);
        user.WaitFor(@"item menu shown for ""Demo document""", Step);
        // The floor click lets the document go, and its arrows hide with its frame.
        user.Click(Floor.X, Floor.Y);
        user.WaitFor(@"selected by hand: nothing", Step);
        user.Capture(Path.Combine(dir, "let-go.png"));
        // The hand glides over to where the arrow was and presses there.
        for (int i = 1; i <= 25; i++)
        {
            user.Xdo($"mousemove {Floor.X + (NextPage.X - Floor.X) * i / 25} {Floor.Y + (NextPage.Y - Floor.Y) * i / 25}");
            Thread.Sleep(40);
        }
        user.Click(NextPage.X, NextPage.Y);
        user.WaitFor($@"""Demo document"" shows page {Talven.Server.Demo.DemoContentSeeder.DocumentPage + 1}", Step);
        user.Capture(Path.Combine(dir, "turned.png"));

        var (code, output) = user.Quit(TimeSpan.FromMinutes(1));
        Assert.True(code == 0, $"the program exited with {code}:\n{output}");
        // The press turned the page and did not select the document again.
        Assert.Single(Regex.Matches(output, @"selected by hand: ""Demo document"""));
    });

    // Bare wall between the whiteboard and the note, where a left-button drag looks as the right button does.
    internal static readonly (int X, int Y) Wall = (640, 320);
    // Mouse look turns the view by 0.15 degrees for each pixel the mouse moves.
    internal const float DegreesPerPixel = 0.15f;

    [Fact]
    public Task A_mouse_drag_turns_and_tilts_the_view_by_its_pixels_and_W_then_walks_the_way_the_view_faces() => WithServer("talven-look-", (dir, url) =>
    {
        using var display = VirtualDisplay.Acquire();
        using var user = StartShown("--demo space", dir, url, display);
        var start = user.WaitFor(@"view at rest: foot \(([-\d.]+), [-\d.]+, ([-\d.]+)\)", Step);
        var from = new Vector2(F(start.Groups[1].Value), F(start.Groups[2].Value));

        // The right button held, 200 pixels to the right: the view turns right.
        user.DragBy(Wall.X, Wall.Y, 200, 0, 3);
        // The left button on the bare wall, 100 pixels up: the view tilts up.
        user.DragBy(Wall.X, Wall.Y, 0, -100, 1);
        user.Capture(Path.Combine(dir, "looked.png"));
        // Then W: the walk goes where the view now faces, level on the floor.
        user.Hold("w", TimeSpan.FromMilliseconds(400));
        var rest = user.WaitFor(@"view at rest: foot \(([-\d.]+), ([-\d.]+), ([-\d.]+)\)", Step,
            m => Vector2.Distance(new Vector2(F(m.Groups[1].Value), F(m.Groups[3].Value)), from) > 0.5f);
        user.Capture(Path.Combine(dir, "walked.png"));

        var (code, output) = user.Quit(TimeSpan.FromMinutes(1));
        Assert.True(code == 0, $"the program exited with {code}:\n{output}");
        var end = View(output);
        Assert.InRange(end.Yaw, 200 * DegreesPerPixel - 1.5f, 200 * DegreesPerPixel + 1.5f);
        // Up on the screen looks up, from the start view's slight look down.
        float pitch = Talven.Demos.SpaceSession.SpaceScene.StartPitch - 100 * DegreesPerPixel;
        Assert.InRange(end.Pitch, pitch - 1.5f, pitch + 1.5f);
        var walked = new Vector2(end.Foot.X, end.Foot.Z) - from;
        float heading = MathF.Atan2(walked.X, walked.Y) * 180f / MathF.PI;
        Assert.InRange(heading, end.Yaw - 4f, end.Yaw + 4f);
        Assert.Equal(0f, F(rest.Groups[2].Value), 0.05f);
        // The drags looked and did nothing else: nothing was let go or picked up.
        Assert.DoesNotMatch(@"selected by hand: """, output);
    });

    /// <summary>A program of the session, driven by hand, once it shows the space.</summary>
    internal static LiveProgram StartShown(string args, string dir, string url, VirtualDisplay display)
    {
        var program = LiveProgram.Start($"--seconds 600 --server {url} {args}", dir, display.Display);
        program.SeenPattern = LiveProgram.HandLog;
        program.WaitFor(ShownLine, Shown);
        return program;
    }

    /// <summary>Runs the body with a server of its own in a folder of its own; a failed run keeps its screenshots to look at.</summary>
    internal static Task WithServer(string folder, Action<string, string> body) => ScreenshotFolder.RunAsync(folder, async dir =>
    {
        await using var server = await LocalServer.StartAsync(new LocalServerOptions { DataFolder = await SeededServerData.CopyToAsync(Path.Combine(dir, "server")) }, CancellationToken.None);
        body(dir, server.BaseAddress.ToString());
    });

    // The selected note's Edit button, inside its right edge under A+ and A-.
    internal static readonly (int X, int Y) NoteEdit = (701, 459);

    /// <summary>The dark pixels of the text on the note's paper, found as the box of the paper's colour in the middle of the view (the picture's sun is yellow too).</summary>
    internal static int NoteInk(Screenshot shot) =>
        NotePaper(shot) is { } box ? shot.Region(box.X0, box.Y0, box.X1, box.Y1).Count(p => shot.Luminance(p.X, p.Y) < 110) : -1;

    // The lowest row of the note's paper that holds letters: a typed line goes below the text before it, whether that
    // text was shown selected or not.
    internal static int NoteInkBottom(Screenshot shot)
    {
        if (NotePaper(shot) is not { } box) return -1;
        for (int y = box.Y1; y >= box.Y0; y--)
        {
            int letters = 0;
            for (int x = box.X0; x <= box.X1; x++)
                if (shot.Luminance(x, y) < 110) letters++;
            if (letters >= 2) return y;
        }
        return -1;
    }

    internal static (int X0, int Y0, int X1, int Y1)? NotePaper(Screenshot shot)
    {
        var paper = shot.Region(450, 300, 850, 560).Where(p => shot.Pixel(p.X, p.Y) is var (r, g, b) && ApplicationPathWindowTests.NoteYellow(r, g, b)).ToList();
        if (paper.Count < 2000) return null;
        return (paper.Min(p => p.X), paper.Min(p => p.Y), paper.Max(p => p.X), paper.Max(p => p.Y));
    }

    [Fact]
    public Task The_host_types_into_the_note_after_its_edit_button_without_walking_and_the_joiner_sees_the_text() => WithServer("talven-notetext-", (dir, url) =>
    {
        using var hostDisplay = VirtualDisplay.Acquire();
        using var joinDisplay = VirtualDisplay.Acquire();
        using var host = StartShown("--demo space", dir, url, hostDisplay);
        using var joiner = StartShown("--demo space --join", dir, url, joinDisplay);
        var joinerBefore = joiner.WaitToSee(Path.Combine(dir, "joiner-before.png"), shot => NoteInk(shot) > 0, "the joiner's note", Step);
        int inkBefore = NoteInk(joinerBefore);

        // Selected, the note shows its own buttons; Edit gives its text the keyboard.
        host.Focus();
        host.Click(Note.X, Note.Y);
        host.WaitFor(@"item menu shown for ""Welcome note""", Step);
        host.WaitToSee(Path.Combine(dir, "host-selected.png"), shot => shot.Luminance(NoteEdit.X - 9, NoteEdit.Y + 7) < 100, "the note's Edit button", Step);
        host.Click(NoteEdit.X, NoteEdit.Y);
        // Editing, the note's own buttons give way to its text: the ink is measured once they have gone, since a busy
        // machine may still show them half a second after the click.
        var before = host.WaitToSee(Path.Combine(dir, "host-editing.png"), shot => shot.Luminance(NoteEdit.X - 9, NoteEdit.Y + 7) > 150,
            "the note in editing, its buttons gone", Step);
        // Letters that walk and turn the view when they are not text.
        host.Key("Return");
        host.Type("wasd qe WWWW MMMM");
        // A loaded machine draws the typed line a while later: look until it shows, as a user waits to see it.
        int bottomEditing = NoteInkBottom(before);
        var typed = host.WaitToSee(Path.Combine(dir, "host-typed.png"), shot => NoteInkBottom(shot) > bottomEditing + 5, "the typed text on the host's note", Step);
        // The document and the model on the left stand where they stood: the view did not move.
        double moved = SharedBrowserWindowTests.Changed(before, typed, 0, 60, 440, 700);
        Assert.True(moved < 0.02, $"the view moved while typing: {moved:P0} changed\n{host.Tail()}");

        // The joiner's note shows the new line while both are in the session.
        joiner.WaitToSee(Path.Combine(dir, "joiner-after.png"), shot => NoteInk(shot) > inkBefore + 60, "the typed text on the joiner's note", Step);
    });

    // The incoming call's Accept, at the right of the request popup in the middle of the callee's view.
    internal static readonly (int X, int Y) CallAccept = (751, 428);

    // The call window's close button, at the right of its header in the upper right corner.
    internal static readonly (int X, int Y) CallClose = (1224, 38);

}
