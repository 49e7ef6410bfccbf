using static Talven.Tests.Engine.Desktop.HandDrivenSpaceWindowTests;

namespace Talven.Tests.Engine.Desktop;

/// <summary>A video call answered and hung up with the real mouse: the popup's Accept and the call window's close button.</summary>
public sealed class HandDrivenCallWindowTests
{
    [Fact]
    public Task The_callee_accepts_the_video_call_with_the_popups_accept_button() => WithServer("talven-accept-", (dir, url) =>
    {
        using var callerDisplay = VirtualDisplay.Acquire();
        using var calleeDisplay = VirtualDisplay.Acquire();
        using var caller = LiveProgram.Start($"--seconds 600 --server {url} --demo space --call", dir, callerDisplay.Display);
        using var callee = LiveProgram.Start($"--seconds 600 --server {url} --demo space --join --callee-by-hand", dir, calleeDisplay.Display);
        callee.SeenPattern = LiveProgram.HandLog;
        (callee.Partner, caller.Partner) = (caller, callee);
        // The caller gives up after ten seconds: the hand is on the callee's window before the call comes, and answers as
        // soon as the program says the popup's Accept is drawn, however long a busy machine takes to screenshot it.
        callee.WaitFor(@"\[Desktop\] first frame", Shown);
        callee.Focus();
        callee.WaitFor(@"\[Desktop\] a video call waits to be answered", Shown);
        callee.Click(CallAccept.X, CallAccept.Y);
        callee.WaitFor(@"\[Desktop\] the video call was accepted", Step);
        caller.WaitFor(@"\[Desktop\] watched [1-9]\d* frames of the call", Step);
        caller.Capture(Path.Combine(dir, "caller-call.png"));

        var (calleeCode, calleeOutput) = callee.Quit(TimeSpan.FromMinutes(1));
        var (callerCode, callerOutput) = caller.Quit(TimeSpan.FromMinutes(1));
        Assert.True(callerCode == 0, $"the caller exited with {callerCode}:\n{callerOutput}");
        Assert.True(calleeCode == 0, $"the callee exited with {calleeCode}:\n{calleeOutput}");
        // The click was the popup's, not the space's behind it.
        Assert.DoesNotContain("selected by hand: \"", calleeOutput);
    });

    [Fact]
    public Task A_caller_hangs_up_the_video_call_with_the_windows_close_button() => WithServer("talven-hangup-", (dir, url) =>
    {
        using var callerDisplay = VirtualDisplay.Acquire();
        using var calleeDisplay = VirtualDisplay.Acquire();
        // The caller's script places the call and the callee's accepts it; the hang-up is the user's.
        using var caller = LiveProgram.Start($"--seconds 600 --server {url} --demo space --call", dir, callerDisplay.Display);
        caller.SeenPattern = LiveProgram.HandLog;
        using var callee = LiveProgram.Start($"--seconds 600 --server {url} --demo space --join --callee", dir, calleeDisplay.Display);
        (callee.Partner, caller.Partner) = (caller, callee);
        callee.WaitFor(@"\[Desktop\] accepting the video call", Shown);
        caller.WaitFor(@"\[Desktop\] watched [1-9]\d* frames of the call", Shown);
        caller.Capture(Path.Combine(dir, "caller-call.png"));

        Assert.DoesNotContain("the video call ended", callee.Output);
        caller.Click(CallClose.X, CallClose.Y);
        callee.WaitFor(@"\[Desktop\] the video call ended after [1-9]\d* frames", Step);
        // The window goes with the call: the caller sees the room's sky where the window's dark header was.
        caller.WaitToSee(Path.Combine(dir, "caller-ended.png"), shot => shot.Region(800, 20, 1000, 50).Average(p => shot.Luminance(p.X, p.Y)) > 120,
            "the caller's view without the call window", Step);

        var (callerCode, callerOutput) = caller.Quit(TimeSpan.FromMinutes(1));
        var (calleeCode, calleeOutput) = callee.Quit(TimeSpan.FromMinutes(1));
        Assert.True(callerCode == 0, $"the caller exited with {callerCode}:\n{callerOutput}");
        Assert.True(calleeCode == 0, $"the callee exited with {calleeCode}:\n{calleeOutput}");
        // The click was the window's: the space behind it kept its selection (none).
        Assert.DoesNotContain("selected by hand: \"", callerOutput);
    });
}
