using System.Diagnostics;
using System.Text.RegularExpressions;
using Talven.Server;

namespace Talven.Tests.Engine.Desktop;

/// <summary>The space demo's procedure played by its host and followed, joined late and taken over by the other programs of the session.</summary>
public sealed class ProcedureTogetherWindowTests
{
    // The programs that stay on ("--frames 0") are ended by the test: a limit of their own, counted from their start,
    // runs out on a busy machine while the others still load.
    private const string Space = "--demo space --space \"Procedure space\"";
    private static readonly Regex Shown = new(@"^\[Desktop\] procedure shows (.+)$", RegexOptions.Compiled);
    private static readonly Regex Stopped = new(@"^\[Desktop\] procedure stopped at (.+)$", RegexOptions.Compiled);
    private static readonly Regex ObjectLine = new(@"^\[Desktop\] procedure object (.+?) at (\([^)]*\)) (shown|hidden)(?:, on screen at \((-?\d+), (-?\d+)\))?", RegexOptions.Compiled);

    /// <summary>A pump's housing: a warm tan, red above green and green well above blue, on its lit and its shaded side.</summary>
    private static bool Housing(int r, int g, int b) => r > 120 && r > g * 1.12 && g > b * 1.3;

    /// <summary>The left pump's housing once the handover has marked it checked.</summary>
    private static bool Checked(int r, int g, int b) => g > 90 && g > r * 1.6 && g > b * 1.6;

    [Fact]
    public async Task ProcedureTogether_a_joiner_sees_the_step_the_host_plays_to_and_its_moved_pump()
    {
        await using var run = await WindowSession.StartAsync("procedure-follow");
        var (joined, host, png) = await HostThenWindowedJoiner(run, 2, "[Desktop] placed at");
        Assert.Equal("Inspection, step 2 of 4: Press the right pump to check its housing too.", joined.Caption);
        Assert.Equal(host.Places, joined.Places);
        // Step 2 raised and turned the right pump; the logo went.
        Assert.Contains(joined.Objects, o => o.Name == "Pump right" && o.Position == "(0.55, 0.30, 2.00)" && o.Shown);
        Assert.Contains(joined.Objects, o => o.Name == "Logo" && !o.Shown);

        var shot = new Screenshot(File.ReadAllBytes(png));
        var pump = joined.Objects.Single(o => o.Name == "Pump right").Screen ?? throw new Xunit.Sdk.XunitException("the right pump is not on the joiner's screen");
        // A joiner stands on a spot of its own, from which the procedure's panel may hide the housing's middle: its
        // lower part shows just below the logged point.
        int orange = shot.Region(pump.X - 50, pump.Y, pump.X + 50, pump.Y + 80).Count(p => shot.Pixel(p.X, p.Y) is var (r, g, b) && Housing(r, g, b));
        Assert.True(orange > 150, $"the raised right pump's housing where the joiner's camera sees it ({pump}): {orange} orange pixels");
        // The caption at the top: light text on the blue band.
        int text = shot.Region(30, 10, 500, 70).Count(p => shot.Luminance(p.X, p.Y) > 230);
        Assert.True(text > 300, $"the step's caption at the top of the joiner's view: {text} text pixels");
    }

    [Fact]
    public async Task ProcedureTogether_a_late_joiner_after_three_steps_sees_the_last_step_with_every_earlier_effect()
    {
        await using var run = await WindowSession.StartAsync("procedure-late");
        // The third step waits a second and completes itself: the host stands at the fourth, the question.
        var (joined, host, png) = await HostThenWindowedJoiner(run, 4, "[Desktop] procedure shows Handover, step 4 of 4");
        Assert.StartsWith("Handover, step 4 of 4", joined.Caption);
        Assert.Equal(host.Places, joined.Places);
        // The second step's raise and its completed slide both stand.
        Assert.Contains(joined.Objects, o => o.Name == "Pump right" && o.Position == "(0.95, 0.30, 2.00)");
        var shot = new Screenshot(File.ReadAllBytes(png));
        // The question window stands before the pumps; what shows of the left pump below it is green.
        int green = shot.Region(0, 0, shot.Width, shot.Height).Count(p => shot.Pixel(p.X, p.Y) is var (r, g, b) && Checked(r, g, b));
        Assert.True(green > 3000, $"the third step's green on the left pump's housing: {green} green pixels");
    }

    [Fact]
    public async Task ProcedureTogether_the_procedure_goes_on_when_its_master_is_killed_at_step_two_and_a_newcomer_catches_up()
    {
        await using var run = await WindowSession.StartAsync("procedure-takeover");
        using var host = run.Start($"--headless --frames 0 {Space} --play --play-to 2", null);
        await host.WaitFor(l => l.StartsWith("[Desktop] procedure shows Inspection, step 2 of 4", StringComparison.Ordinal), "the host at step 2");
        // The member plays too, but only once it is the master.
        using var member = run.Start("--headless --frames 0 --demo space --join --play --play-to 4", null);
        await member.WaitFor(l => l.StartsWith("[Desktop] procedure shows Inspection, step 2 of 4", StringComparison.Ordinal), "the member at step 2");
        Assert.DoesNotContain("[Desktop] clicking", member.Output);
        host.Kill();

        await member.WaitFor(l => Stopped.IsMatch(l), "the member at step 4");
        string output = member.Output;
        var lines = output.Split('\n').Select(l => l.TrimEnd('\r')).ToList();
        int atTwo = lines.FindIndex(l => l.StartsWith("[Desktop] procedure shows Inspection, step 2 of 4", StringComparison.Ordinal));
        // The member went on from step 2, never back to the start: it clicked the right pump itself.
        var after = lines.Skip(atTwo + 1).Select(l => Shown.Match(l)).Where(m => m.Success).Select(m => m.Groups[1].Value).ToList();
        Assert.DoesNotContain(after, c => c.StartsWith("Inspection, step 1", StringComparison.Ordinal) || c.StartsWith("Ready", StringComparison.Ordinal));
        Assert.Contains(after, c => c.StartsWith("Handover, step 3 of 4", StringComparison.Ordinal));
        Assert.Contains("[Desktop] clicking Pump right", output);
        var master = AtStop(output);
        Assert.StartsWith("Handover, step 4 of 4", master.Caption);

        // Someone who comes (back) now is served by the new master: the same step and the same places.
        using var newcomer = run.Start("--headless --frames 0 --until-ready --demo space --join --play-to 4", null);
        var (code, late) = await newcomer.Exit(TimeSpan.FromSeconds(300));
        Assert.True(code == 0, $"the newcomer exited with {code}:\n{late}\n-- member:\n{member.Output}");
        var caught = AtStop(late);
        master = await Settled(member, caught);
        Assert.Equal(master.Caption, caught.Caption);
        Assert.Equal(master.Places, caught.Places);
    }

    [Fact]
    public async Task ProcedureTogether_a_joiner_presses_the_pump_itself_and_everyone_goes_on_to_the_next_step()
    {
        Assert.True(File.Exists("/usr/bin/xdotool"), "xdotool is missing: scripts/setup.sh installs it");
        await using var run = await WindowSession.StartAsync("procedure-member-press");
        // The host starts the procedure and stops steering at the first step, which waits for a press on the left pump.
        using var host = run.Start($"--headless --frames 0 {Space} --play --play-to 1", null);
        await host.WaitFor(l => Stopped.IsMatch(l), "the host at step 1");
        using var display = VirtualDisplay.Acquire();
        // The hand log, which the press is waited on, is written at the info level only.
        using var joiner = run.Start("--log info --frames 0 --demo space --join --play-to 1", display.Display);
        await joiner.WaitFor(l => Stopped.IsMatch(l), "the joiner at step 1");
        await joiner.WaitFor(_ => AtStop(joiner.Output).Objects.Any(o => o.Name == "Pump left"), "the left pump logged with the joiner's stop");
        var atOne = AtStop(joiner.Output);
        Assert.StartsWith("Inspection, step 1 of 4", atOne.Caption);
        var pump = atOne.Objects.Single(o => o.Name == "Pump left").Screen ?? throw new Xunit.Sdk.XunitException("the left pump is not on the joiner's screen");

        // A hand's click on the pump in the joiner's window: the joiner is no master, its press completes the step for all.
        Xdo(display.Display, $"mousemove {pump.X} {pump.Y}");
        await Task.Delay(300);
        // The window reports a button's state once a frame: the press is held until the joiner has seen it.
        Xdo(display.Display, "mousedown 1");
        await joiner.WaitFor(l => l.StartsWith("[Desktop] hand: left button down", StringComparison.Ordinal), "the joiner seeing the press");
        await Task.Delay(300);
        Xdo(display.Display, "mouseup 1");
        await joiner.WaitFor(l => l.StartsWith("[Desktop] hand: left button up", StringComparison.Ordinal), "the joiner seeing the release");
        const string next = "[Desktop] procedure shows Inspection, step 2 of 4";
        await joiner.WaitFor(l => l.StartsWith(next, StringComparison.Ordinal), "the joiner at step 2");
        await host.WaitFor(l => l.StartsWith(next, StringComparison.Ordinal), "the host following the joiner to step 2");
        // The host stopped steering at step 1: the move was the joiner's.
        var hostLines = host.Output.Split('\n').Select(l => l.TrimEnd('\r')).ToList();
        Assert.DoesNotContain(hostLines.Skip(hostLines.FindIndex(l => Stopped.IsMatch(l)) + 1), l => l.StartsWith("[Desktop] clicking", StringComparison.Ordinal));
    }

    private static void Xdo(string display, string args)
    {
        var (code, output) = DesktopProgram.Run("xdotool", args, Path.GetTempPath(), display, TimeSpan.FromSeconds(20), ownFolders: false);
        Assert.True(code == 0, $"xdotool {args} failed with {code}: {output}");
    }

    // The host plays to a step; once it has logged the line, a joiner in a window joins and waits for the same step.
    // What each shows at the stop, and the joiner's screenshot.
    private static async Task<(Picture Joined, Picture Host, string Png)> HostThenWindowedJoiner(WindowSession run, int step, string hostLine)
    {
        using var host = run.Start($"--headless --frames 0 {Space} --play --play-to {step}", null);
        await host.WaitFor(l => l.StartsWith(hostLine, StringComparison.Ordinal), "the host's " + hostLine);
        using var display = VirtualDisplay.Acquire();
        string png = run.File("joiner.png");
        using var joiner = run.Start($"--frames 0 --until-ready --screenshot \"{png}\" --demo space --join --play-to {step}", display.Display);
        var (code, output) = await joiner.Exit(TimeSpan.FromSeconds(300));
        Assert.True(code == 0, $"the joiner exited with {code}:\n{output}\n-- host:\n{host.Output}");
        await host.WaitFor(l => Stopped.IsMatch(l), "the host's stop");
        var joined = AtStop(output);
        return (joined, await Settled(host, joined), png);
    }

    // A running program's picture at its stop, read once its object lines are in: they follow the stop line and can
    // still be on their way. An exited program's output is whole, so its count of objects is the one to wait for.
    private static async Task<Picture> Settled(SessionProgram running, Picture exited)
    {
        await running.WaitFor(_ => AtStop(running.Output).Objects.Count >= exited.Objects.Count, "the objects logged with the stop");
        return AtStop(running.Output);
    }

    private sealed record Item(string Name, string Position, bool Shown, (int X, int Y)? Screen);

    private sealed record Picture(string Caption, List<Item> Objects)
    {
        /// <summary>Where each object stands and whether it shows; the screen differs between a window and a headless run.</summary>
        public List<Item> Places => Objects.Select(o => o with { Screen = null }).ToList();
    }

    // The caption a program logged once it had stood at its stop, and the objects it logged with it.
    private static Picture AtStop(string output)
    {
        var lines = output.Split('\n').Select(l => l.TrimEnd('\r')).ToList();
        int at = lines.FindLastIndex(l => Stopped.IsMatch(l));
        Assert.True(at >= 0, "the procedure's stop was not logged:\n" + output);
        var objects = new List<Item>();
        foreach (var line in lines.Skip(at + 1))
        {
            var m = ObjectLine.Match(line);
            if (!m.Success) break;
            objects.Add(new Item(m.Groups[1].Value, m.Groups[2].Value, m.Groups[3].Value == "shown",
                m.Groups[4].Success ? (int.Parse(m.Groups[4].Value), int.Parse(m.Groups[5].Value)) : null));
        }
        return new Picture(Stopped.Match(lines[at]).Groups[1].Value, objects);
    }
}
