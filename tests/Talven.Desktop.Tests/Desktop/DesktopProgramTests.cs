using System.Diagnostics;
using Talven.Tests.Engine.Desktop;

namespace Talven.Tests.Desktop;

/// <summary>How a test waits for a program it runs: a slow program is waited for, a hung one is given up.</summary>
public sealed class DesktopProgramTests
{
    [Fact]
    public void A_program_that_gets_no_processor_time_is_given_up_and_one_that_ends_is_not()
    {
        using var hung = Process.Start(new ProcessStartInfo("sleep", "300") { UseShellExecute = false })!;
        try
        {
            string? why = DesktopProgram.WaitForExitOrHang(hung, TimeSpan.FromMinutes(5), idleBound: TimeSpan.FromSeconds(2));
            Assert.NotNull(why);
            Assert.Contains("no processor time for 2 s", why);
        }
        finally
        {
            hung.Kill();
        }

        using var quick = Process.Start(new ProcessStartInfo("true") { UseShellExecute = false })!;
        Assert.Null(DesktopProgram.WaitForExitOrHang(quick, TimeSpan.FromSeconds(30), idleBound: TimeSpan.FromSeconds(2)));
    }
}
