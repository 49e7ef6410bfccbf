using static Talven.Tests.Engine.Desktop.ApplicationPathWindowTests;

namespace Talven.Tests.Engine.Desktop;

/// <summary>
/// The session menu's pen and eraser in the application, held by the real mouse: a stroke dragged over a note shows
/// on the screen, and the eraser dragged over it takes it away.
/// </summary>
public sealed class DrawingToolsWindowTests
{
    internal static readonly (int X, int Y) MenuPen = (116, 295);
    internal static readonly (int X, int Y) MenuEraser = (116, 380);
    internal static readonly (int X, int Y) MenuLaser = (116, 338);

    // The drag crosses the note that the menu puts before the camera, left of the buttons at its right edge.
    internal static readonly (int X, int Y) DragFrom = (570, 260);
    internal static readonly (int X, int Y) DragBy = (90, 80);

    internal static bool Ink(int r, int g, int b) => r + g + b < 250;

    /// <summary>The share of points along the drag that have ink within two pixels.</summary>
    internal static double InkAlongTheDrag(Screenshot shot)
    {
        int inked = 0;
        const int samples = 30;
        for (int i = 0; i < samples; i++)
        {
            int x = DragFrom.X + DragBy.X * (i + 1) / (samples + 1), y = DragFrom.Y + DragBy.Y * (i + 1) / (samples + 1);
            bool found = false;
            for (int dy = -2; dy <= 2 && !found; dy++)
                for (int dx = -2; dx <= 2 && !found; dx++)
                    found = shot.Pixel(x + dx, y + dy) is var (r, g, b) && Ink(r, g, b);
            if (found) inked++;
        }
        return (double)inked / samples;
    }

    /// <summary>
    /// The share of points strictly between two screen points, away from both ends, that have ink within two pixels in the
    /// later shot and none in the earlier one.
    /// </summary>
    internal static double NewInkBetween(Screenshot before, Screenshot after, (int X, int Y) from, (int X, int Y) to)
    {
        static bool InkNear(Screenshot shot, int x, int y)
        {
            for (int dy = -2; dy <= 2; dy++)
                for (int dx = -2; dx <= 2; dx++)
                    if (shot.Pixel(x + dx, y + dy) is var (r, g, b) && Ink(r, g, b)) return true;
            return false;
        }
        int inked = 0;
        const int samples = 30;
        for (int i = 0; i < samples; i++)
        {
            double t = 0.1 + 0.8 * i / (samples - 1);
            int x = from.X + (int)Math.Round((to.X - from.X) * t), y = from.Y + (int)Math.Round((to.Y - from.Y) * t);
            if (InkNear(after, x, y) && !InkNear(before, x, y)) inked++;
        }
        return (double)inked / samples;
    }

    internal static void Drag(LiveProgram program) => program.Drag(DragFrom.X, DragFrom.Y, DragBy.X, DragBy.Y, 1, 15);

    internal static void TakeFromTheMenu(LiveProgram program, (int X, int Y) button, string taken, string dir)
    {
        program.Key("m");
        program.WaitForText("[InSession] menu opened", TimeSpan.FromSeconds(10), after: "[InSession] menu closed");
        WaitUntilStill(program, Path.Combine(dir, $"menu-{program.Id}.png"), "the session menu");
        program.Click(button.X, button.Y);
        program.WaitForText(taken, TimeSpan.FromSeconds(60));
        // The menu closes as the tool is taken: the drag must meet the note, not the menu.
        program.WaitForText("[InSession] menu closed", TimeSpan.FromSeconds(10), after: "[InSession] menu opened");
    }

    [Fact]
    public void ApplicationPath_the_pen_draws_on_a_note_and_the_eraser_takes_the_stroke_away()
    {
        if (!File.Exists("/usr/bin/xdotool")) Assert.Fail("xdotool is missing: scripts/setup.sh installs it");
        string dir = Directory.CreateTempSubdirectory("talven-draw-").FullName;
        try
        {
            using var display = VirtualDisplay.Acquire();
            string server = $"--log info --server-data \"{SeededServerData.CopyTo(Path.Combine(dir, "server"))}\"";
            using var host = Start(server, dir, display.Display);
            SignInForTheFirstTime(host, "Host", dir);
            StartVirtualSession(host, dir);

            host.Focus();
            AddNoteFromTheMenu(host);
            var note = WaitUntilStill(host, Path.Combine(dir, "note.png"), "the new note before the camera");
            Assert.True(note.Pixel(DragFrom.X + DragBy.X / 2, DragFrom.Y + DragBy.Y / 2) is var (nr, ng, nb) && NoteYellow(nr, ng, nb),
                $"no note under the drag (see {dir}/note.png)\n{host.Tail()}");
            Assert.True(InkAlongTheDrag(note) < 0.1, "ink on the note before the pen drew");

            TakeFromTheMenu(host, MenuPen, "[InSession] the pen is in the mouse's hand", dir);
            Drag(host);
            host.WaitForText("Added drawing rev", TimeSpan.FromSeconds(30));
            // The pen follows the mouse away, so only the stroke is left along the drag.
            host.Xdo("mousemove 900 500");
            // A busy machine draws the stroke's frame late: the test looks until it shows, as a user would.
            var drawn = host.WaitToSee(Path.Combine(dir, "drawn.png"), shot => InkAlongTheDrag(shot) > 0.4, "the stroke along the drag", TimeSpan.FromSeconds(30));
            // The first stroke is the drag alone: no line runs back to where the menu's Pen button was pressed.
            Assert.True(NewInkBetween(note, drawn, MenuPen, DragFrom) < 0.1, "ink between the menu's Pen button and the drag's start");

            TakeFromTheMenu(host, MenuEraser, "[InSession] the eraser is in the mouse's hand", dir);
            host.WaitForText("[InSession] the pen is put away", TimeSpan.FromSeconds(10));
            Drag(host);
            host.WaitForText("DrawingEraser. UserEraseDrawing Drawing", TimeSpan.FromSeconds(30));
            host.WaitToSee(Path.Combine(dir, "erased.png"), shot => InkAlongTheDrag(shot) < 0.1, "the note without the stroke", TimeSpan.FromSeconds(30));
        }
        finally
        {
            try { Directory.Delete(dir, true); }
            catch (IOException) { }
        }
    }

    /// <summary>The demo space shown on the display, its picture before any ink, and the menu's pen taken into the mouse's hand.</summary>
    private static LiveProgram StartWithThePen(string dir, VirtualDisplay display, out Screenshot space)
    {
        if (!File.Exists("/usr/bin/xdotool")) Assert.Fail("xdotool is missing: scripts/setup.sh installs it");
        var program = Start($"--seconds 600 --log info --server-data \"{SeededServerData.CopyTo(Path.Combine(dir, "server"))}\" --demo space",
            dir, display.Display);
        try
        {
            program.WaitForText("[InSession] the room is ready: M opens the menu", TimeSpan.FromMinutes(3));
            program.WaitFor(@"\[Desktop\] space shown", TimeSpan.FromMinutes(3));
            program.Focus();
            space = program.Capture(Path.Combine(dir, "space.png"));

            // The demo's video plays, so the screen is never still: the menu is taken once its Pen button shows.
            program.Key("m");
            program.WaitForText("[InSession] menu opened", TimeSpan.FromSeconds(30));
            program.WaitToSee(Path.Combine(dir, "menu.png"), shot => shot.Pixel(MenuPen.X - 60, MenuPen.Y) is var (r, g, b) && r + g + b > 720, "the menu's Pen button",
                TimeSpan.FromSeconds(60));
            program.Click(MenuPen.X, MenuPen.Y);
            program.WaitForText("[InSession] the pen is in the mouse's hand", TimeSpan.FromSeconds(60));
            program.WaitForText("[InSession] menu closed", TimeSpan.FromSeconds(10), after: "[InSession] menu opened");
            return program;
        }
        catch
        {
            program.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Takes the pen in the demo space and drags it along a level line from one point to the other; the stroke must show
    /// along most of it, then the check looks at the space before and the stroke drawn.
    /// </summary>
    private static void StrokeInTheDemoSpace(string folder, (int X, int Y) from, (int X, int Y) to, double share, string what, Action<Screenshot, Screenshot>? check = null) =>
        ScreenshotFolder.Run(folder, dir =>
        {
            using var display = VirtualDisplay.Acquire();
            using var program = StartWithThePen(dir, display, out var space);
            program.Drag(from.X, from.Y, to.X - from.X, 0, 1, 15);
            program.Xdo("mousemove 1000 650");
            var drawn = program.WaitToSee(Path.Combine(dir, "drawn.png"), shot => NewInkBetween(space, shot, from, to) > share, what, TimeSpan.FromSeconds(60));
            check?.Invoke(space, drawn);
        });

    // Across the whiteboard's white, above the note.
    [Fact]
    public void The_pens_stroke_on_the_demo_spaces_whiteboard_shows_on_the_board_along_the_drag() =>
        StrokeInTheDemoSpace("talven-board-pen-", (540, 170), (740, 170), 0.6, "the stroke across the whiteboard");

    // Across the welcome note, below its text.
    [Fact]
    public void The_demo_spaces_first_pen_stroke_is_the_drag_alone_though_a_document_lies_behind_the_menus_Pen_button() =>
        StrokeInTheDemoSpace("talven-demo-pen-", (590, 470), (686, 470), 0.4, "the stroke across the note",
            (space, drawn) => Assert.True(NewInkBetween(space, drawn, MenuPen, (590, 470)) < 0.1, "ink between the menu's Pen button and the drag's start"));

    /// <summary>The box of the note's paper in the middle of the view; none without a note.</summary>
    internal static (int X0, int Y0, int X1, int Y1)? NotePaper(Screenshot shot)
    {
        var paper = shot.Region(shot.Width / 5, shot.Height / 8, shot.Width * 4 / 5, shot.Height * 7 / 8)
            .Where(p => shot.Pixel(p.X, p.Y) is var (r, g, b) && NoteYellow(r, g, b)).ToList();
        if (paper.Count < 2000) return null;
        return (paper.Min(p => p.X), paper.Min(p => p.Y), paper.Max(p => p.X), paper.Max(p => p.Y));
    }

    /// <summary>The dark pixels on a note's paper, found as the box of the paper's colour in the middle of the view.</summary>
    internal static int InkOnTheNote(Screenshot shot) => NotePaper(shot) is var (x0, y0, x1, y1)
        ? shot.Region(x0, y0, x1, y1).Count(p => shot.Pixel(p.X, p.Y) is var (r, g, b) && Ink(r, g, b))
        : -1;

    /// <summary>A host signed in for the first time in a virtual session of its own; the server arguments for a guest, and the room.</summary>
    internal static (LiveProgram Host, string Server, string Room) HostInASession(string dir, string display)
    {
        string server = $"--log info --server-data \"{SeededServerData.CopyTo(Path.Combine(dir, "server"))}\"";
        var host = Start(server, dir, display);
        try
        {
            SignInForTheFirstTime(host, "Host", dir);
            StartVirtualSession(host, dir);
            return (host, server, host.LineAfter("[Session] created room "));
        }
        catch
        {
            host.Dispose();
            throw;
        }
    }

    /// <summary>Where the ink lies across the note's paper, as shares of its width; none without a note or ink.</summary>
    internal static (double Left, double Right)? InkAcrossTheNote(Screenshot shot)
    {
        if (NotePaper(shot) is not var (x0, y0, x1, y1)) return null;
        var ink = shot.Region(x0, y0, x1, y1).Where(p => shot.Pixel(p.X, p.Y) is var (r, g, b) && Ink(r, g, b)).ToList();
        if (ink.Count < 20) return null;
        return ((ink.Min(p => p.X) - x0) / (double)(x1 - x0), (ink.Max(p => p.X) - x0) / (double)(x1 - x0));
    }

    /// <summary>Ink across at least 0.3 of the note's width, as the drag over 0.4 of it leaves, and a pen at rest does not.</summary>
    internal static bool StrokeAcross(Screenshot shot) => InkAcrossTheNote(shot) is { } ink && ink.Right - ink.Left > 0.3;

    [Fact]
    public void ApplicationPath_a_guest_still_loading_the_space_while_the_host_draws_sees_the_hosts_first_stroke_whole()
    {
        if (!File.Exists("/usr/bin/xdotool")) Assert.Fail("xdotool is missing: scripts/setup.sh installs it");
        ScreenshotFolder.Run("talven-join-ink-", dir =>
        {
            using var display = VirtualDisplay.Acquire();
            using var guestDisplay = VirtualDisplay.Acquire();
            var (host, server, room) = HostInASession(dir, display.Display);
            using var _ = host;
            host.Focus();
            AddNoteFromTheMenu(host);
            WaitUntilStill(host, Path.Combine(dir, "note.png"), "the new note before the camera");
            using var guest = Start(server, dir, guestDisplay.Display);
            (host.Partner, guest.Partner) = (guest, host);
            SignInForTheFirstTime(guest, "Guest", dir);

            // The host takes the pen and draws as soon as the guest is in the room, while the guest still loads the space.
            JoinTheHostsRoom(guest, room, dir);
            host.Focus();
            TakeFromTheMenu(host, MenuPen, "[InSession] the pen is in the mouse's hand", dir);
            Drag(host);
            host.WaitForText("Added drawing rev", TimeSpan.FromSeconds(30));
            // At rest, once the pen has followed the mouse away: only the stroke is left on the note.
            host.Xdo("mousemove 900 500");
            var drawn = WaitUntilStill(host, Path.Combine(dir, "drawn.png"), "the stroke along the drag", shot => InkAlongTheDrag(shot) > 0.4);
            var stroke = InkAcrossTheNote(drawn) ?? throw new InvalidOperationException($"no ink on the host's note (see {dir}/drawn.png)");

            // The guest, at an angle of its own to the note, sees the stroke from its first point to its last.
            guest.WaitForText("[InSession] the room is ready", TimeSpan.FromSeconds(90));
            guest.WaitToSee(Path.Combine(dir, "guest-drawn.png"),
                shot => InkAcrossTheNote(shot) is { } seen && Math.Abs(seen.Left - stroke.Left) < 0.1 && Math.Abs(seen.Right - stroke.Right) < 0.1,
                $"the host's whole stroke ({stroke.Left:F2} to {stroke.Right:F2} of the note's width) on the guest's note", TimeSpan.FromSeconds(60));
        });
    }

    internal static int Releases(LiveProgram program) => System.Text.RegularExpressions.Regex.Matches(program.Output, LiveProgram.HandLog("left") + " up").Count;

    [Fact]
    public void ApplicationPath_a_second_program_sees_the_pens_stroke_while_the_host_still_draws_it()
    {
        if (!File.Exists("/usr/bin/xdotool")) Assert.Fail("xdotool is missing: scripts/setup.sh installs it");
        string dir = Directory.CreateTempSubdirectory("talven-live-ink-").FullName;
        try
        {
            using var display = VirtualDisplay.Acquire();
            using var guestDisplay = VirtualDisplay.Acquire();
            var (host, server, room) = HostInASession(dir, display.Display);
            using var _ = host;
            using var guest = Start(server, dir, guestDisplay.Display);
            SignInForTheFirstTime(guest, "Guest", dir);
            JoinTheHostsSession(guest, host, room, dir);

            host.Focus();
            AddNoteFromTheMenu(host);
            var clean = guest.WaitToSee(Path.Combine(dir, "guest-note.png"), shot => InkOnTheNote(shot) >= 0, "the host's note in the guest's view", TimeSpan.FromSeconds(60));
            int before = InkOnTheNote(clean);

            // The host presses on the note with the pen and drags, and keeps the button down while the guest looks.
            TakeFromTheMenu(host, MenuPen, "[InSession] the pen is in the mouse's hand", dir);
            host.Xdo($"mousemove {DragFrom.X} {DragFrom.Y}");
            Thread.Sleep(300);
            int releases = Releases(host);
            host.Xdo("mousedown 1");
            host.WaitFor(LiveProgram.HandLog("left") + " down", TimeSpan.FromMinutes(1));
            for (int i = 1; i <= 15; i++)
            {
                host.Xdo($"mousemove {DragFrom.X + DragBy.X * i / 15} {DragFrom.Y + DragBy.Y * i / 15}");
                Thread.Sleep(60);
            }
            try
            {
                guest.WaitToSee(Path.Combine(dir, "guest-live.png"), shot => InkOnTheNote(shot) > before + 30, "the host's stroke in progress on the guest's note", TimeSpan.FromSeconds(60));
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                throw new InvalidOperationException(e.Message + "\nthe host:\n" + host.Tail(), e);
            }
            Assert.Equal(releases, Releases(host));
            host.Xdo("mouseup 1");
        }
        finally
        {
            try { Directory.Delete(dir, true); }
            catch (IOException) { }
        }
    }

}
