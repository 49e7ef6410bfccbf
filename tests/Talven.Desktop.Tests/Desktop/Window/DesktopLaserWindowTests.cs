using static Talven.Tests.Engine.Desktop.ApplicationPathWindowTests;

namespace Talven.Tests.Engine.Desktop;

/// <summary>
/// The session menu's laser pointer held by the real mouse and seen by a second program: the beam ends in its dot under
/// the host's mouse on the back wall and then on the floor, and the guest's view of the dot follows.
/// </summary>
public sealed class DesktopLaserWindowTests
{

    // Where the host points, and where the guest, on the spot right of the host's and turned to the same content, sees
    // the dot then.
    private static readonly (int X, int Y) HostWall = (900, 250);
    private static readonly (int X, int Y) GuestWall = (1127, 232);
    private static readonly (int X, int Y) HostFloor = (300, 620);
    private static readonly (int X, int Y) GuestFloor = (460, 553);

    private static readonly TimeSpan Step = TimeSpan.FromMinutes(1);

    /// <summary>The beam's owner blue, which neither the sky, the walls nor the floor have.</summary>
    private static bool Beam(int r, int g, int b) => b > 180 && r < 60 && g < 60;

    private static int BeamAround(Screenshot shot, (int X, int Y) at, int reach) =>
        shot.Region(Math.Max(0, at.X - reach), Math.Max(0, at.Y - reach), Math.Min(shot.Width, at.X + reach), Math.Min(shot.Height, at.Y + reach))
            .Count(p => shot.Pixel(p.X, p.Y) is var (r, g, b) && Beam(r, g, b));

    private static int BeamPixels(Screenshot shot) => BeamAround(shot, (shot.Width / 2, shot.Height / 2), Math.Max(shot.Width, shot.Height));

    // The dot and the beam's last few centimetres in a box about the dot's place.
    private static bool DotAt(Screenshot shot, (int X, int Y) at) => BeamAround(shot, at, 30) > 20;

    [Fact]
    public void ApplicationPath_the_guest_sees_the_hosts_laser_beam_and_its_dot_follows_the_hosts_mouse_from_the_wall_to_the_floor() =>
        WithHostAndGuest("talven-laser-", (host, guest, dir) =>
        {
            host.Focus();
            WaitUntilStill(host, Path.Combine(dir, "host-room.png"), "the host's room at rest");
            var before = WaitUntilStill(guest, Path.Combine(dir, "guest-room.png"), "the guest's room at rest");
            Assert.True(BeamPixels(before) < 20, $"the guest shows {BeamPixels(before)} pixels of the beam's blue before any laser (see {dir}/guest-room.png)");

            DrawingToolsWindowTests.TakeFromTheMenu(host, DrawingToolsWindowTests.MenuLaser, "[InSession] the laser pointer is in the mouse's hand", dir);
            host.Xdo($"mousemove {HostWall.X} {HostWall.Y}");
            host.WaitToSee(Path.Combine(dir, "host-wall.png"), s => DotAt(s, HostWall), "the host's dot under the mouse on the back wall", Step);
            var wall = guest.WaitToSee(Path.Combine(dir, "guest-wall.png"), s => DotAt(s, GuestWall), "the host's beam and dot on the back wall in the guest's view", Step);
            Assert.True(BeamPixels(wall) > 1000, $"the guest's view shows {BeamPixels(wall)} pixels of the beam (see {dir}/guest-wall.png)");
            Assert.False(DotAt(wall, GuestFloor), $"the guest sees the beam on the floor while the host points at the wall (see {dir}/guest-wall.png)");

            host.Xdo($"mousemove {HostFloor.X} {HostFloor.Y}");
            host.WaitToSee(Path.Combine(dir, "host-floor.png"), s => DotAt(s, HostFloor) && !DotAt(s, HostWall), "the host's dot under the mouse on the floor", Step);
            // The dot leaves the wall for the floor: the guest's copy follows the host's hand, not where it was handed out.
            guest.WaitToSee(Path.Combine(dir, "guest-floor.png"), s => DotAt(s, GuestFloor) && !DotAt(s, GuestWall),
                "the host's dot moved from the back wall to the floor in the guest's view", Step);
        });
}
