using Talven.Engine;
using Talven.Platform.Processes;

namespace Talven.ContentProcessingModule.Util;

/// <summary>One bounded ffmpeg run: its standard error is read while it runs, so a chatty tool cannot fill the pipe and hang.</summary>
public static class FfmpegRun
{
    public static readonly TimeSpan Limit = TimeSpan.FromMilliseconds(1_800_000);

    /// <summary>The exit code and standard error; throws when the tool is missing, overran its time or was cancelled.</summary>
    public static Task<(int ExitCode, string Error)> RunAsync(ToolArguments arguments, CancellationToken cancellationToken = default) =>
        RunAsync(arguments, Limit, cancellationToken);

    /// <param name="limit">How long the tool may run before it is stopped.</param>
    public static async Task<(int ExitCode, string Error)> RunAsync(ToolArguments arguments, TimeSpan limit, CancellationToken cancellationToken = default)
    {
        string tool = PlatformSpecificSetup.GetContentProcessingBinaryPath("ffmpeg");
        var list = arguments.List.Select(a => a.Replace('/', Path.DirectorySeparatorChar)).ToList();
        Log.Info("[FfmpegRun] toolPath " + tool + " args: " + arguments.Text.Replace('/', Path.DirectorySeparatorChar));
        var request = new ProcessRequest(new ExternalProgram(tool, ExternalProgram.Ffmpeg.Package), list) { Timeout = limit };
        var result = await ProcessRunner.RunAsync(request, cancellationToken);
        return (result.ExitCode, result.Stderr);
    }
}
