namespace Talven.Tests.Engine.Desktop;

/// <summary>
/// The demo space's measurement driven by hand: a real click selects its right handle, and a real left drag on the
/// selected handle carries it with the mouse while the length label follows. Points are in the 1280 x 720 start view.
/// </summary>
public sealed class MeasurementHandleWindowTests
{
    private static readonly TimeSpan Shown = TimeSpan.FromMinutes(3);
    private static readonly TimeSpan Step = TimeSpan.FromMinutes(1);

    // The right handle's ball above the floor, and the line's "108cm" label at its middle.
    private static readonly (int X, int Y) RightHandle = (767, 553);
    private const int DragRight = 100;
    private static readonly (int X0, int Y0, int X1, int Y1) Label = (540, 570, 680, 625);
    private static readonly (int X0, int Y0, int X1, int Y1) Around = (640, 440, 1000, 660);

    [Fact]
    public void A_drag_on_the_selected_handle_carries_it_with_the_mouse_and_the_length_follows()
    {
        ScreenshotFolder.Run("talven-measure-drag-", dir =>
        {
            using var display = VirtualDisplay.Acquire();
            using var program = LiveProgram.Start($"--seconds 600 --server-data \"{SeededServerData.CopyTo(Path.Combine(dir, "server"))}\" --demo space", dir, display.Display);
            program.SeenPattern = LiveProgram.HandLog;
            program.WaitFor(@"\[Desktop\] space shown", Shown);
            program.WaitFor(@"view at rest", Step);

            var start = program.WaitToSee(Path.Combine(dir, "start.png"), shot => Ball(shot) is { } b && Near(b, RightHandle, 12),
                "the right handle at its start", Step);
            program.Click(RightHandle.X, RightHandle.Y);
            program.WaitFor(@"item menu shown for ""Measurement""", Step);
            // Selected, the handle must still be in sight: its gizmo lies on the floor, not over the ball.
            var selected = program.WaitToSee(Path.Combine(dir, "selected.png"), shot => Ball(shot) is { } b && Near(b, RightHandle, 12),
                "the selected handle, uncovered", Step);

            program.Drag(RightHandle.X, RightHandle.Y, DragRight, 0, 1);
            var moved = program.WaitToSee(Path.Combine(dir, "moved.png"),
                shot => Ball(shot) is { } b && b.X - RightHandle.X > DragRight * 0.7 && Math.Abs(b.Y - RightHandle.Y) < 25,
                "the handle carried to the right with the mouse", Step);
            Assert.True(Changed(selected, moved, Label) > 40, "the length label did not change");

            var (code, output) = program.Quit(TimeSpan.FromMinutes(1));
            Assert.True(code == 0, $"the program exited with {code}:\n{output}");
            // The drag moved the handle, it did not turn the view: the other items stayed where they were.
            Assert.True(Changed(start, moved, (60, 100, 340, 280)) < 200, "the view turned during the drag");
        });
    }

    // The centre of the handle-coloured ball in the region around the right handle, if enough of it shows.
    private static (int X, int Y)? Ball(Screenshot shot)
    {
        var ball = shot.Region(Around.X0, Around.Y0, Around.X1, Around.Y1)
            .Where(p => shot.Pixel(p.X, p.Y) is var (r, g, b) && r > 220 && g is > 150 and < 205 && b < 80).ToList();
        if (ball.Count < 80) return null;
        return ((int)ball.Average(p => p.X), (int)ball.Average(p => p.Y));
    }

    private static bool Near((int X, int Y) a, (int X, int Y) b, int within) => Math.Abs(a.X - b.X) <= within && Math.Abs(a.Y - b.Y) <= within;

    private static int Changed(Screenshot a, Screenshot b, (int X0, int Y0, int X1, int Y1) r) =>
        a.Region(r.X0, r.Y0, r.X1, r.Y1).Count(p => a.Pixel(p.X, p.Y) is var (r1, g1, b1) && b.Pixel(p.X, p.Y) is var (r2, g2, b2)
            && Math.Abs(r1 - r2) + Math.Abs(g1 - g2) + Math.Abs(b1 - b2) > 60);
}
