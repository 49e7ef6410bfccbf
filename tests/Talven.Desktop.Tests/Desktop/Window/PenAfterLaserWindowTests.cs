using static Talven.Tests.Engine.Desktop.ApplicationPathWindowTests;
using static Talven.Tests.Engine.Desktop.DrawingToolsWindowTests;

namespace Talven.Tests.Engine.Desktop;

/// <summary>A guest takes the pen the moment the host has taken the laser, and both see its stroke on the host's note.</summary>
public sealed class PenAfterLaserWindowTests
{
    [Fact]
    public void ApplicationPath_a_guest_taking_the_pen_right_after_the_host_took_the_laser_draws_on_the_hosts_note_for_both()
    {
        if (!File.Exists("/usr/bin/xdotool")) Assert.Fail("xdotool is missing: scripts/setup.sh installs it");
        ScreenshotFolder.Run("talven-guest-ink-", dir =>
        {
            using var display = VirtualDisplay.Acquire();
            using var guestDisplay = VirtualDisplay.Acquire();
            var (host, server, room) = HostInASession(dir, display.Display);
            using var _ = host;
            using var guest = Start(server, dir, guestDisplay.Display);
            (host.Partner, guest.Partner) = (guest, host);
            SignInForTheFirstTime(guest, "Guest", dir);
            JoinTheHostsSession(guest, host, room, dir);

            host.Focus();
            AddNoteFromTheMenu(host);
            // The guest's view comes to rest with the note in it: a busy guest still settles its view after the join, and
            // the note's box is where the drag goes.
            var clean = WaitUntilStill(guest, Path.Combine(dir, "guest-note.png"), "the host's note in the guest's view", shot => NotePaper(shot) is not null);
            var paper = NotePaper(clean)!.Value;
            int guestBefore = InkOnTheNote(clean);
            int hostBefore = InkOnTheNote(WaitUntilStill(host, Path.Combine(dir, "host-note.png"), "the host's note"));

            TakeFromTheMenu(host, MenuLaser, "[InSession] the laser pointer is in the mouse's hand", dir);
            host.Xdo("mousemove 1200 650");
            guest.Focus();
            TakeFromTheMenu(guest, MenuPen, "[InSession] the pen is in the mouse's hand", dir);
            int w = paper.X1 - paper.X0, y = (paper.Y0 + paper.Y1) / 2;
            guest.Drag(paper.X0 + w * 3 / 10, y, w * 4 / 10, 0, 1, 15);
            guest.WaitForText("Added drawing rev", TimeSpan.FromSeconds(30));
            guest.Xdo("mousemove 1270 710");

            // The pen stands dark at the drag's end until it follows the mouse: the stroke is ink across the note, not a blot.
            guest.WaitToSee(Path.Combine(dir, "guest-drawn.png"), shot => InkOnTheNote(shot) > guestBefore + 30 && StrokeAcross(shot),
                "the guest's stroke across the note in its own view", TimeSpan.FromSeconds(60));
            host.WaitToSee(Path.Combine(dir, "host-drawn.png"), shot => InkOnTheNote(shot) > hostBefore + 30 && StrokeAcross(shot),
                "the guest's stroke across the host's note", TimeSpan.FromSeconds(60));
            Assert.DoesNotContain("Failed to transfer ownership of view", guest.Output);
        });
    }
}
