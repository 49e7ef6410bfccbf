using System.Numerics;
using System.Text.RegularExpressions;
using static Talven.Tests.Engine.Desktop.HandDrivenSpaceWindowTests;

namespace Talven.Tests.Engine.Desktop;

/// <summary>Two desktop users in one space lock, turn pages, walk and look by hand and see each other do it.</summary>
public sealed class TwoDesktopUsersWindowTests
{
    [Fact]
    public Task Two_desktop_users_lock_turn_pages_walk_and_look_by_hand_and_see_each_other() => WithServer("talven-hands-", (dir, url) =>
    {
        using var hostDisplay = VirtualDisplay.Acquire();
        using var joinDisplay = VirtualDisplay.Acquire();
        using var host = StartShown("--demo space", dir, url, hostDisplay);
        using var joiner = StartShown("--demo space --join", dir, url, joinDisplay);
        // The joiner stands on a spot of its own beside the host's, not inside the host.
        const string rest = @"participant \d+ at rest at \(([-\d.]+), ([-\d.]+), ([-\d.]+)\)";
        host.WaitFor(rest, Step, m => MathF.Abs(F(m.Groups[1].Value)) > 1f && MathF.Abs(F(m.Groups[3].Value)) < 0.3f && F(m.Groups[2].Value) < 2.2f);
        host.Capture(Path.Combine(dir, "host-start.png"));

        // The host selects the document and turns its page with the arrow on it; the joiner's document follows.
        host.Click(Document.X, Document.Y);
        host.WaitFor(@"item menu shown for ""Demo document""", Step);
        // The arrow's dark button over the white page.
        host.WaitToSee(Path.Combine(dir, "host-document.png"), shot => shot.Luminance(NextPage.X - 9, NextPage.Y - 14) < 140, "the document's page arrow", Step);
        host.Click(NextPage.X, NextPage.Y);
        string turned = $@"""Demo document"" shows page {Talven.Server.Demo.DemoContentSeeder.DocumentPage + 1}";
        host.WaitFor(turned, Step);
        joiner.WaitFor(turned, Step);
        host.Capture(Path.Combine(dir, "host-page.png"));

        // Then selects the note and locks it from the item menu; it is locked for the joiner too.
        host.Click(Note.X, Note.Y);
        host.WaitFor(@"item menu shown for ""Welcome note""", Step);
        host.Capture(Path.Combine(dir, "host-note.png"));
        host.Click(MenuLock.X, MenuLock.Y);
        host.WaitFor(@"""Welcome note"" locked", Step);
        joiner.WaitFor(@"""Welcome note"" locked", Step);
        host.Capture(Path.Combine(dir, "host-locked.png"));

        // The joiner takes the locked note and drags it aside: the note stays, the drag only turns the joiner's view,
        // and a right-button drag turns it back.
        joiner.Click(JoinerNote.X, JoinerNote.Y);
        joiner.WaitFor(@"item menu shown for ""Welcome note""", Step);
        joiner.Drag(JoinerNote.X, JoinerNote.Y, 150, 0, 1);
        joiner.DragBy(JoinerNote.X + 150, JoinerNote.Y, -150, 0, 3);
        joiner.Capture(Path.Combine(dir, "joiner-dragged.png"));

        // The joiner walks forward with W and turns right with D; the host sees the joiner come to rest ahead of
        // where both started.
        joiner.Hold("w", TimeSpan.FromMilliseconds(400));
        joiner.Hold("d", TimeSpan.FromMilliseconds(500));
        // The host's stream of the joiner may stall for a moment mid-walk, which looks like a rest: the host's report
        // that counts is the one where the joiner itself says it stopped.
        var stopped = joiner.WaitFor(@"view at rest: foot \(([-\d.]+), [-\d.]+, ([-\d.]+)\)", Step, m => F(m.Groups[2].Value) > 0.3f);
        var stoppedAt = new Vector2(F(stopped.Groups[1].Value), F(stopped.Groups[2].Value));
        var seen = host.WaitFor(rest, Step, m => Vector2.Distance(new Vector2(F(m.Groups[1].Value), F(m.Groups[3].Value)), stoppedAt) < 0.8f);
        joiner.Capture(Path.Combine(dir, "joiner-moved.png"));

        var (hostCode, hostOutput) = host.Quit(TimeSpan.FromMinutes(1));
        var (joinCode, joinOutput) = joiner.Quit(TimeSpan.FromMinutes(1));
        Assert.True(hostCode == 0, $"the host exited with {hostCode}:\n{hostOutput}");
        Assert.True(joinCode == 0, $"the joiner exited with {joinCode}:\n{joinOutput}");

        // The page arrow and the menu's Lock took the clicks; the items behind them were not let go or moved.
        Assert.Equal("locked", Item(joinOutput, "Welcome note").Groups[4].Value);
        var placed = Regex.Match(hostOutput, @"\[Desktop\] Welcome note \([^)]*\): \d+ renderers at <([-\d.]+), ([-\d.]+), ([-\d.]+)>");
        Assert.True(placed.Success, "no start place of the note:\n" + hostOutput);
        foreach (var output in new[] { hostOutput, joinOutput })
        {
            var end = Item(output, "Welcome note");
            for (int axis = 1; axis <= 3; axis++) Assert.Equal(F(placed.Groups[axis].Value), F(end.Groups[axis].Value), 0.01f);
        }
        Assert.Equal(Page(hostOutput), Page(joinOutput));
        Assert.DoesNotMatch(@"selected by hand: nothing", hostOutput);

        // Walking forward from a spot of the joiner's own.
        var hostView = View(hostOutput);
        var joinView = View(joinOutput);
        Assert.InRange(joinView.Foot.Z, 0.3f, 5f);
        // The joiner's spot faces the start view's content: its yaw there, then D turned it right at 60 degrees a
        // second for about half a second (a busy machine's frames may stretch the hold).
        float side = Talven.Demos.SpaceSession.DesktopSpaceLoader.SpawnOffset(2);
        float startYaw = MathF.Atan2(-side, Talven.Demos.SpaceSession.DesktopSpaceLoader.SpawnLookDistance) * 180f / MathF.PI;
        Assert.InRange(joinView.Yaw - startYaw, 10f, 90f);
        Assert.InRange(hostView.Yaw, -3f, 3f);

        // The host saw the joiner come to rest ahead of the start (the wait above) and where the joiner ended.
        var seenAt = new Vector2(F(seen.Groups[1].Value), F(seen.Groups[3].Value));
        Assert.True(Vector2.Distance(seenAt, new Vector2(joinView.Foot.X, joinView.Foot.Z)) < 0.8f,
            $"the host saw the joiner at {seen.Value}, the joiner ended at {joinView}");
    });
}
