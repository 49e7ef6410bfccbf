namespace Talven.Tests.Engine.Desktop;

/// <summary>
/// The space demo's joiner started as a user starts it, with no --server: it meets the host on the host's own local
/// server for the same data, and alone it says on screen what to do. The joiner's menu opens its participants window
/// whole inside a 1280 x 720 window.
/// </summary>
public sealed class DemoJoinWindowTests
{
    // The menu's Participants entry, the row below Content list.
    private static readonly (int X, int Y) MenuParticipants = (116, 167);

    private static bool Sky(int r, int g, int b) => b - r > 60;

    private static bool Ink(int r, int g, int b) => r < 80 && g < 80 && b < 90;

    [Fact]
    public void A_joiner_without_a_server_joins_the_hosts_session_and_its_participants_window_opens_inside_the_screen() => ScreenshotFolder.Run("talven-demo-join-", dir =>
    {
        if (!File.Exists("/usr/bin/xdotool")) Assert.Fail("xdotool is missing: scripts/setup.sh installs it");
        string data = SeededServerData.CopyTo(Path.Combine(dir, "server"));
        using var hostDisplay = VirtualDisplay.Acquire();
        using var joinerDisplay = VirtualDisplay.Acquire();
        using var host = ApplicationPathWindowTests.Start($"--seconds 600 --log info --server-data \"{data}\" --demo space", dir, hostDisplay.Display);
        host.WaitForText("[Desktop] space shown", TimeSpan.FromMinutes(3));
        using var joiner = ApplicationPathWindowTests.Start($"--seconds 600 --log info --server-data \"{data}\" --demo space --join", dir, joinerDisplay.Display);
        joiner.WaitForText("[Desktop] using the local server another program runs for this data", TimeSpan.FromMinutes(1));
        joiner.WaitForText("[Desktop] joining the listed session", TimeSpan.FromMinutes(3));
        joiner.WaitForText("[InSession] the room is ready: M opens the menu", TimeSpan.FromMinutes(3));
        joiner.WaitForText("[Desktop] space shown", TimeSpan.FromMinutes(3));
        Assert.DoesNotContain("[Desktop] local server at", joiner.Output);

        joiner.Focus();
        joiner.Key("m");
        joiner.WaitForText("[InSession] menu opened", TimeSpan.FromSeconds(30));
        ApplicationPathWindowTests.Click(joiner, MenuParticipants);
        // Its header is whole on the screen: its title is drawn, its letters' tops below the screen's edge.
        var shot = joiner.WaitToSee(Path.Combine(dir, "participants.png"), s => PanelTop(s) is >= 0 and < 200 && TitleInk(s) > 60,
            "the participants window with its title on the screen", TimeSpan.FromSeconds(60));
        Assert.True(TitleTop(shot) > 3, $"the title's letters begin at y {TitleTop(shot)}");
    });

    [Fact]
    public void A_joiner_meets_the_demo_hosts_session_while_the_application_runs_its_own_server_for_the_same_data() =>
        ScreenshotFolder.Run("talven-demo-join-beside-app-", dir =>
        {
            string data = SeededServerData.CopyTo(Path.Combine(dir, "server"));
            using var appDisplay = VirtualDisplay.Acquire();
            using var hostDisplay = VirtualDisplay.Acquire();
            using var joinerDisplay = VirtualDisplay.Acquire();
            // The application first: its server is the one a second program of the application finds.
            using var app = ApplicationPathWindowTests.Start($"--seconds 600 --log info --server-data \"{data}\"", dir, appDisplay.Display);
            app.WaitForText("[Desktop] local server at", TimeSpan.FromMinutes(2));
            using var host = ApplicationPathWindowTests.Start($"--seconds 600 --log info --server-data \"{data}\" --demo space", dir, hostDisplay.Display);
            host.WaitForText("[Session] created room ", TimeSpan.FromMinutes(3));
            string hostServer = host.LineAfter("[Desktop] local server at");
            string room = host.LineAfter("[Session] created room ");
            Assert.NotEqual(app.LineAfter("[Desktop] local server at"), hostServer);

            using var joiner = ApplicationPathWindowTests.Start($"--seconds 600 --log info --server-data \"{data}\" --demo space --join", dir, joinerDisplay.Display);
            joiner.WaitForText("[Desktop] using the local server another program runs for this data: " + hostServer, TimeSpan.FromMinutes(1));
            joiner.WaitForText("[Session] joined room " + room, TimeSpan.FromMinutes(3));
        });

    [Fact]
    public void A_joiner_that_finds_no_other_programs_server_says_on_screen_how_to_start_the_two() => ScreenshotFolder.Run("talven-demo-join-alone-", dir =>
    {
        string data = SeededServerData.CopyTo(Path.Combine(dir, "server"));
        using var display = VirtualDisplay.Acquire();
        using var joiner = ApplicationPathWindowTests.Start($"--seconds 600 --log info --server-data \"{data}\" --demo space --join", dir, display.Display);
        joiner.WaitForText("[Desktop] local server at", TimeSpan.FromMinutes(2));
        joiner.WaitForText("SetupPopup No other program on this machine runs a local server", TimeSpan.FromMinutes(3));
        // The popup's text on the white panel in the middle of the screen.
        joiner.WaitToSee(Path.Combine(dir, "alone.png"), s => PopupWords(s) > 800,
            "the popup's words in the middle of the screen", TimeSpan.FromSeconds(60));
    });

    [Fact]
    public void A_joiner_whose_host_goes_says_so_on_screen_stays_open_and_joins_the_host_started_again() => ScreenshotFolder.Run("talven-demo-join-lost-", dir =>
    {
        string data = SeededServerData.CopyTo(Path.Combine(dir, "server"));
        using var hostDisplay = VirtualDisplay.Acquire();
        using var joinerDisplay = VirtualDisplay.Acquire();
        string hostArgs = $"--seconds 900 --log info --server-data \"{data}\" --demo space";
        var host = ApplicationPathWindowTests.Start(hostArgs, dir, hostDisplay.Display);
        try
        {
            host.WaitForText("[Desktop] space shown", TimeSpan.FromMinutes(3));
            using var joiner = ApplicationPathWindowTests.Start($"--seconds 900 --log info --server-data \"{data}\" --demo space --join", dir, joinerDisplay.Display);
            joiner.WaitForText("[InSession] the room is ready: M opens the menu", TimeSpan.FromMinutes(3));

            // The host and its server go away while the joiner is in the session.
            host.Quit(TimeSpan.FromSeconds(60));
            host.Dispose();
            joiner.WaitForText("[Desktop] Session lost: The connection to the session was lost", TimeSpan.FromMinutes(1));
            joiner.WaitToSee(Path.Combine(dir, "lost.png"), s => PopupWords(s) > 800,
                "the popup's words in the middle of the screen", TimeSpan.FromSeconds(60));
            Assert.DoesNotContain("[Desktop] the session was left: the demo ends", joiner.Output);

            host = ApplicationPathWindowTests.Start(hostArgs, dir, hostDisplay.Display);
            joiner.WaitForText("[Desktop] joining the listed session", TimeSpan.FromMinutes(3), after: "[Desktop] Session lost");
            joiner.WaitForText("[InSession] the room is ready: M opens the menu", TimeSpan.FromMinutes(3), after: "[Desktop] Session lost");
            // Back in a session, the popup about the lost one is closed.
            joiner.WaitForText("[Popup] closed: The connection to the session was lost", TimeSpan.FromSeconds(60), after: "[Desktop] Session lost");
            joiner.Capture(Path.Combine(dir, "rejoined.png"));
        }
        finally
        {
            host.Dispose();
        }
    });

    // A popup's text on the white panel in the middle of the screen.
    private static int PopupWords(Screenshot s) => s.Region(430, 260, 850, 380).Count(p => s.Pixel(p.X, p.Y) is var (r, g, b) && Ink(r, g, b));

    // The window stands before the camera's middle: down its left margin the sky gives way to the pale panel.
    private static int PanelTop(Screenshot shot)
    {
        for (int y = 0; y < 300; y++)
            if (shot.Pixel(WindowMarginX, y) is var (r, g, b) && !Sky(r, g, b) && r > 200) return y;
        return -1;
    }

    // The title's dark letters in the band under the window's top edge.
    private static int TitleInk(Screenshot shot)
    {
        int top = PanelTop(shot);
        if (top < 0) return 0;
        return shot.Region(WindowMarginX, top, 640, Math.Min(top + 50, shot.Height - 1)).Count(p => shot.Pixel(p.X, p.Y) is var (r, g, b) && Ink(r, g, b));
    }

    // The first row of the title's letters, in the band under the window's top edge.
    private static int TitleTop(Screenshot shot)
    {
        int top = PanelTop(shot);
        for (int y = Math.Max(top, 0); y < top + 50; y++)
            for (int x = WindowMarginX; x < 640; x++)
                if (shot.Pixel(x, y) is var (r, g, b) && Ink(r, g, b)) return y;
        return -1;
    }

    private const int WindowMarginX = 500;
}
