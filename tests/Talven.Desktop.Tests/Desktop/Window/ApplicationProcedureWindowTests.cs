using System.Text.RegularExpressions;
using static Talven.Tests.Engine.Desktop.ApplicationPathWindowTests;
using static Talven.Tests.Engine.Desktop.LibraryProcedureWindowTests;

namespace Talven.Tests.Engine.Desktop;

/// <summary>
/// A procedure played together in the application itself: programs started as two users on one machine start them,
/// signed in by hand, one adds the procedure from the library, locks and plays it, and everyone's panel follows.
/// </summary>
public sealed class ApplicationProcedureWindowTests
{
    internal static readonly (int X, int Y) PanelNext = (985, 459);
    private static readonly Regex Shows = new(@"\[ProcedureUI\] the panel shows (.+)", RegexOptions.Compiled);
    private static readonly TimeSpan Step = TimeSpan.FromSeconds(60);

    [Fact]
    public void ApplicationProcedure_both_users_Next_moves_everyones_panel_a_late_joiner_sees_the_step_with_its_effects_and_the_host_leaving_hands_it_on() =>
        WithHostAndGuest("talven-app-procedure-", (host, guest, dir) =>
        {
            string first = PlayFromTheLibrary(host, [guest], dir);
            var hostFirst = Keep(host, dir, "host-step1");
            var guestFirst = Keep(guest, dir, "guest-step1");
            // The host's Next, then the guest's: each moves everyone on.
            Click(host, PanelNext);
            string second = Shown(host, 2, first);
            Sees(guest, second);
            guest.Focus();
            Click(guest, PanelNext);
            string third = Shown(guest, 3, second);
            Sees(host, third);
            // The third step waits a second and completes itself: everyone stands at the fourth, the question.
            string fourth = Shown(host, 4, third);
            Sees(guest, fourth);
            var guestFourth = Keep(guest, dir, "guest-step4");
            SameGuidance(hostFirst, guestFirst, guestFourth);

            // A third user joins now: its panel stands at the same step, with the earlier steps' effects.
            using var lateDisplay = VirtualDisplay.Acquire();
            using var late = Start(ServerOf(dir), dir, lateDisplay.Display);
            late.Partner = host;
            SignInForTheFirstTime(late, "Late", dir);
            JoinTheHostsSession(late, host, host.LineAfter("[Session] created room "), dir);
            Sees(late, fourth);
            var lateFourth = Keep(late, dir, "late-step4");
            SameGuidance(hostFirst, guestFirst, lateFourth);
            Assert.Contains("[ProgressOperationsForThisStep] shouldPlaybackEvents=True, _joinedProgressingTo=True", late.Output);
            // It caught up through the history the master stored in the local server's temporary store.
            Assert.Matches(@"\[ProcedureNetwork\] Got playbackHistoryURL http", late.Output);
            Assert.DoesNotContain("caught up without it", late.Output);
            // The third step turned the left pump's housing green.
            Assert.True(Green(lateFourth) > 2000, $"the third step's green on the left pump: {Green(lateFourth)} green pixels");

            // The host leaves: the procedure goes on with the others. At the last step Next has nowhere to go; the
            // guest's Previous, which the one now the master answers, takes both back to the second step (the third
            // completes itself on the way).
            LeaveByTheMenu(host, dir);
            guest.Focus();
            Click(guest, PanelPrevious);
            Sees(guest, second, after: fourth);
            Sees(late, second, after: fourth);
        });

    [Fact]
    public void ApplicationProcedure_the_master_killed_at_step_two_hands_the_procedure_on_at_step_two()
    {
        if (!File.Exists("/usr/bin/xdotool")) Assert.Fail("xdotool is missing: scripts/setup.sh installs it");
        ScreenshotFolder.Run("talven-app-procedure-kill-", dir =>
        {
            // The first program holds the local server the others use, so killing the master leaves the room standing.
            using var serverHolder = LiveProgram.Start("--headless " + ServerOf(dir, seed: true), dir, null);
            serverHolder.WaitForText("[Desktop] local server at", TimeSpan.FromMinutes(2));
            using var hostDisplay = VirtualDisplay.Acquire();
            using var guestDisplay = VirtualDisplay.Acquire();
            using var host = Start(ServerOf(dir), dir, hostDisplay.Display);
            host.WaitForText("[Desktop] using the local server another program runs for this data", TimeSpan.FromSeconds(30));
            SignInForTheFirstTime(host, "Host", dir);
            StartVirtualSession(host, dir);
            string room = host.LineAfter("[Session] created room ");
            using var guest = Start(ServerOf(dir), dir, guestDisplay.Display);
            (host.Partner, guest.Partner) = (guest, host);
            SignInForTheFirstTime(guest, "Guest", dir);
            JoinTheHostsSession(guest, host, room, dir);

            string first = PlayFromTheLibrary(host, [guest], dir);
            Click(host, PanelNext);
            string second = Shown(host, 2, first);
            Sees(guest, second);
            host.Signal(9);
            guest.WaitForText("[Matchmaking] The master is now", Step, after: second);
            // The guest is the master now, at the same step: its Next moves the procedure on.
            guest.Focus();
            Keep(guest, dir, "guest-after-kill");
            Click(guest, PanelNext);
            string third = Shown(guest, 3, second);
            int at = guest.Output.IndexOf(second, StringComparison.Ordinal);
            var after = Shows.Matches(guest.Output[at..]).Select(m => m.Groups[1].Value.TrimEnd('\r')).ToList();
            Assert.DoesNotContain(after, s => s.Contains(", step 1 of ", StringComparison.Ordinal));
            Assert.Contains(third, after);
        });
    }

    // The server's data of the test, seeded on the first call.
    private static string ServerOf(string dir, bool seed = false)
    {
        string folder = Path.Combine(dir, "server");
        if (seed) SeededServerData.CopyTo(folder);
        return $"--log info --server-data \"{folder}\"";
    }

    /// <summary>The procedure added from the library, locked and played by the first user; the step 1 every panel shows.</summary>
    private static string PlayFromTheLibrary(LiveProgram host, LiveProgram[] others, string dir)
    {
        host.Focus();
        AddTheProcedureFromTheLibraryAndLockIt(host, dir);
        foreach (var other in others) other.WaitForText("Procedure: RpcGoToPlayerState Go to state", Step, after: "ProcedurePlayerMode  changed from Loading to ReadyToPlay");
        Click(host, PanelPlay);
        string first = Shown(host, 1, null);
        foreach (var other in others) Sees(other, first);
        return first;
    }

    private static void LeaveByTheMenu(LiveProgram program, string dir)
    {
        program.Focus();
        OpenTheLeavePrompt(program, dir);
        Click(program, LeavePromptExit);
        program.WaitForText("[InSession] left the room", TimeSpan.FromSeconds(30));
    }

    /// <summary>M, Add content, Procedure, the demo procedure's card; once it has loaded, its panel's Lock.</summary>
    internal static void AddTheProcedureFromTheLibraryAndLockIt(LiveProgram program, string dir)
    {
        program.Key("m");
        program.WaitForText("[InSession] menu opened", TimeSpan.FromSeconds(10));
        Click(program, MenuAddContent);
        WaitUntilShown(program, MenuProcedureButton, (r, g, b) => r > 245 && g > 245 && b > 245, "the menu's Procedure entry", dir);
        Click(program, MenuProcedure);
        WaitUntilShown(program, ProcedureCard, Gold, "the library's procedure card", dir);
        program.Capture(Path.Combine(dir, "library.png"));
        Click(program, ProcedureCard);
        program.WaitForText("[ProcedureViewerState] Viewer of Procedure Demo procedure", TimeSpan.FromSeconds(60));
        // The models stand ghosted while they load; the user locks it once they show.
        program.WaitForText("ProcedurePlayerMode  changed from Loading to ReadyToPlay", TimeSpan.FromSeconds(120));
        // Unlocked, the panel asks for the lock; its white Lock button stands on the dark panel.
        WaitUntilShown(program, PanelLockButton, (r, g, b) => r > 235 && g > 235 && b > 235, "the panel's Lock", dir);
        Click(program, PanelLock);
        program.WaitForText("Procedure: RequestSetToggleLock True", TimeSpan.FromSeconds(30));
        WaitUntilShown(program, PanelPrevious, (r, g, b) => r > 235 && g > 235 && b > 235, "the locked panel's buttons", dir);
    }

    // What the panel shows once it stands at the nth step counted over all groups (0: at whatever comes next) with the
    // step's own guidance: the header changes first, the guidance when the step's speech is ready.
    private static string Shown(LiveProgram program, int step, string? before)
    {
        int from = before is null ? 0 : program.Output.LastIndexOf(before, StringComparison.Ordinal);
        string? previous = before is null ? null : Guidance(before);
        var m = program.WaitFor(Shows.ToString(), Step, m =>
        {
            string text = m.Groups[1].Value.TrimEnd('\r');
            string guidance = Guidance(text);
            return m.Index > from && guidance.Length > 0 && guidance != previous &&
                (step == 0 || text.Contains(", step " + step + " of ", StringComparison.Ordinal));
        });
        return m.Groups[1].Value.TrimEnd('\r');
    }

    // The panel shows what another's panel showed (after passing through what a catch-up passes).
    private static void Sees(LiveProgram program, string shown, string? after = null) =>
        program.WaitForText(Line(shown), Step, after: after is null ? null : Line(after));

    private static string Line(string shown) => "[ProcedureUI] the panel shows " + shown + "\n";

    private static string Guidance(string shown) => shown.IndexOf(": ", StringComparison.Ordinal) is var at and >= 0 ? shown[(at + 2)..].Trim() : "";

    // The program's view once it is still, kept in the test's folder under the name.
    private static Screenshot Keep(LiveProgram program, string dir, string name)
    {
        return WaitUntilStill(program, Path.Combine(dir, name + ".png"), name);
    }

    /// <summary>The left pump's housing once the third step marked it checked.</summary>
    private static int Green(Screenshot shot) =>
        shot.Region(0, 0, shot.Width, shot.Height).Count(p => shot.Pixel(p.X, p.Y) is var (r, g, b) && g > 90 && g > r * 1.6 && g > b * 1.6);

    // The guidance line's length on the panel: light text on its dark ground, below the header and the progress bar.
    private static int GuidanceLength(Screenshot shot)
    {
        var light = shot.Region(755, 320, 1215, 345).Where(p => shot.Luminance(p.X, p.Y) > 200 && shot.Luminance(p.X, p.Y - 6) < 80).ToList();
        return light.Count == 0 ? 0 : light.Max(p => p.X) - light.Min(p => p.X);
    }

    // The same first guidance on both panels, another one later.
    private static void SameGuidance(Screenshot hostFirst, Screenshot otherFirst, Screenshot otherLater)
    {
        int host = GuidanceLength(hostFirst), other = GuidanceLength(otherFirst), later = GuidanceLength(otherLater);
        Assert.True(host > 100 && Math.Abs(host - other) < host / 8, $"the first step's guidance: {host} px wide on the host's panel, {other} px on the other's");
        Assert.True(later > 30 && later < other * 3 / 4, $"the later step's shorter guidance: {later} px wide, the first's {other} px");
    }
}
