/*
 * Runs ProcessUtil.Execute against real shell scripts that a test writes into its own temporary
 * folder, so process start, output capture and timeouts are exercised for real. Tool writes a
 * script and hands back its path; Host.Wait, from the base class, drives the run to its (success,
 * output, error) result, and Texts holds the log lines to check. The last two tests need no
 * process and pin the splitting and quoting of argument text directly.
 */
using Talven.ContentProcessingModule.Util;
using Talven.Engine;
using Talven.Tests.Foundation.Runtime;

namespace Talven.Tests.Media;

/// <summary>Tool runs against small shell scripts standing in for the tools.</summary>
public class ProcessUtilTests : RuntimeTestBase
{
    /// <summary>
    /// xUnit builds a new instance per test, so the random suffix keeps scripts of parallel or
    /// repeated runs apart.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "talven-tools-" + Guid.NewGuid().ToString("N"));

    public ProcessUtilTests() => Directory.CreateDirectory(_folder);

    public override void Dispose()
    {
        base.Dispose();
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    /// <summary>
    /// Without the execute bit the script could not be started on Unix. The mode call is skipped on
    /// Windows, where it throws.
    /// </summary>
    private string Tool(string name, string body)
    {
        var path = Path.Combine(_folder, name);
        File.WriteAllText(path, "#!/bin/sh\n" + body + "\n");
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        return path;
    }

    [Fact]
    public void A_successful_run_gives_its_output_and_arguments_arrive_split_at_blanks_outside_quotes()
    {
        // The trailing pwd shows that the tool runs in its own folder, not in that of the test
        // process.
        var tool = Tool("echo-args", "for a in \"$@\"; do echo \"[$a]\"; done; pwd");
        var (success, output, error) = Host.Wait(ProcessUtil.Execute(tool, "analyze \"/a b/c d.glb\"  --x", 10000));
        Assert.True(success);
        Assert.Equal($"[analyze]\n[/a b/c d.glb]\n[--x]\n{_folder}\n", output);
        Assert.Equal("", error);
        // The log keeps the argument text as given, with both blanks before --x, although the tool
        // received three split arguments.
        Assert.Contains($"[ProcessUtil] WorkingDirectory: {_folder}. Execute: {tool}. Arguments: analyze \"/a b/c d.glb\"  --x", Texts);
    }

    [Fact]
    public void Lines_go_to_the_callback_without_empty_ones()
    {
        var tool = Tool("lines", "echo one; echo; echo two");
        // The lock allows for the callback arriving on another thread than the test's.
        var seen = new List<string>();
        var (success, output, _) = Host.Wait(ProcessUtil.Execute(tool, "", 10000, line => { lock (seen) seen.Add(line); }));
        Assert.True(success);
        Assert.Equal(new[] { "one", "two" }, seen);
        Assert.Equal("one\ntwo\n", output);
    }

    [Fact]
    public void Exit_code_3_fails_with_its_output_and_error_text()
    {
        var tool = Tool("fails", "echo partial; echo broken >&2; exit 3");
        var (success, output, error) = Host.Wait(ProcessUtil.Execute(tool, "", 10000));
        Assert.False(success);
        Assert.Equal("partial\n", output);
        Assert.Equal("broken\n", error);
        Assert.Contains("[ProcessUtil] Exitcode 3: broken\n", Texts);
    }

    [Fact]
    public void A_tool_past_its_time_is_killed_and_its_output_dropped()
    {
        // With exec, sleep takes over the shell's process, so killing that process leaves no
        // sleeping child behind.
        var tool = Tool("sleeps", "echo started; exec sleep 30");
        var (success, output, error) = Host.Wait(ProcessUtil.Execute(tool, "", 300));
        Assert.Equal((false, "", "Process execution timed out"), (success, output, error));
    }

    [Fact]
    public void A_missing_tool_fails_with_the_reason()
    {
        // A failed start comes back as a result with the reason in error; it does not throw, not
        // even for a null path.
        var (success, output, error) = Host.Wait(ProcessUtil.Execute(Path.Combine(_folder, "missing"), "x", 1000));
        Assert.False(success);
        Assert.Equal("", output);
        Assert.Contains("missing", error);
        (success, _, error) = Host.Wait(ProcessUtil.Execute(null!, "x", 1000));
        Assert.False(success);
        Assert.NotEmpty(error);
    }

    /// <summary>
    /// Runs of blanks produce no empty arguments, but an explicit pair of quotes does, and quotes
    /// are stripped from the result.
    /// </summary>
    [Theory]
    [InlineData("a b", new[] { "a", "b" })]
    [InlineData("  a   b  ", new[] { "a", "b" })]
    [InlineData("\"\" x", new[] { "", "x" })]
    [InlineData("-of csv=p=0 -of json \"p q\"", new[] { "-of", "csv=p=0", "-of", "json", "p q" })]
    [InlineData("", new string[0])]
    public void Argument_text_splits_at_blanks_outside_quotes(string text, string[] expected) =>
        Assert.Equal(expected, ProcessUtil.SplitArguments(text));

    /// <summary>
    /// A quote inside the path would close the quoted part early: the second path would split into
    /// /a, --ktxpath and /evil instead of staying one argument.
    /// </summary>
    [Fact]
    public void Quoting_refuses_a_path_with_a_double_quote()
    {
        Assert.Equal("\"/a b/c.glb\"", ProcessUtil.Quote("/a b/c.glb"));
        Assert.Throws<ArgumentException>(() => ProcessUtil.Quote("/a\" --ktxpath \"/evil"));
    }
}
