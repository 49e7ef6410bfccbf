using System.Diagnostics;
using Talven.Tests.Engine.Core;
using Talven.Tests.Engine.Desktop;

namespace Talven.Tests.Desktop;

/// <summary>The programs a test starts end with its host: the watcher's input closing stands in for the host's death.</summary>
public sealed class HostBoundProcessTests
{
    public static TheoryData<string, string> Programs => new()
    {
        { "one that ends when asked", "sleep 120 & echo $!; wait" },
        { "one that ignores the request", "trap '' TERM; sleep 120 & echo $!; wait" },
    };

    [Theory]
    [MemberData(nameof(Programs))]
    public void A_watched_program_and_what_it_started_end_once_the_host_is_gone(string what, string script)
    {
        using var watcher = HostBoundProcess.StartWatcher();
        var psi = new ProcessStartInfo("bash") { RedirectStandardOutput = true, UseShellExecute = false };
        psi.ArgumentList.Add("-c");
        psi.ArgumentList.Add(script);
        using var program = HostBoundProcess.Start(psi, watcher);
        try
        {
            int child = int.Parse(program.StandardOutput.ReadLine()!);
            // In a group of its own under its own id, so ending its group ends it and what it started, and nothing else;
            // in the host's session, so the processor is shared with the host as before.
            int session = GroupAndSession(Environment.ProcessId).Session;
            Assert.Equal((program.Id, session), GroupAndSession(program.Id));
            Assert.Equal((program.Id, session), GroupAndSession(child));

            watcher.StandardInput.Close();
            var bound = MachineLoad.Scale(TimeSpan.FromSeconds(15));
            Assert.True(program.WaitForExit(bound), what + ": the program still runs");
            var clock = Stopwatch.StartNew();
            while (IsRunning(child) && clock.Elapsed < bound) Thread.Sleep(50);
            Assert.False(IsRunning(child), what + ": the program's child still runs");
        }
        finally
        {
            if (!program.HasExited) program.Kill(entireProcessTree: true);
        }
    }

    // Fields 5 and 6 of /proc/PID/stat, after the command's closing parenthesis.
    private static (int Group, int Session) GroupAndSession(int pid)
    {
        string stat = File.ReadAllText($"/proc/{pid}/stat");
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        return (int.Parse(fields[2]), int.Parse(fields[3]));
    }

    private static bool IsRunning(int pid)
    {
        try
        {
            string stat = File.ReadAllText($"/proc/{pid}/stat");
            return stat[stat.LastIndexOf(')') + 2] != 'Z';
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException or IOException)
        {
            return false;
        }
    }
}
