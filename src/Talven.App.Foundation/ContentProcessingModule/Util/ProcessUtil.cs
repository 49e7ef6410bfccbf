/*
 * Runs an external tool and reports the outcome as a tuple of success, output and error text.
 * Execute hands the work to ExecuteInBackground on the thread pool, which normalises the path,
 * splits the argument text with SplitArguments, starts the process and reads its output through
 * ReadOutputAsync before it looks at the time-out and the exit code. A path with blanks has to go
 * through Quote before it is put in the argument text, because SplitArguments breaks at each blank
 * outside quotes.
 */
using System.Text;
using Talven.Platform.Processes;

namespace Talven.ContentProcessingModule.Util;

/// <summary>
/// Runs a desktop tool on the thread pool with a time-out. Never raises for the tool's own failures:
/// they come back as success false with an error text.
/// </summary>
public static class ProcessUtil
{
    public const string TimedOutText = "Process execution timed out";

    public static Task<(bool Success, string Output, string Error)> Execute(string executable, string arguments, int timeoutMs,
        Action<string>? onOutputLine = null) =>
        Task.Run(() => ExecuteInBackground(executable, arguments, timeoutMs, onOutputLine));

    /// <summary>
    /// Called directly, this runs on the caller's thread until the first await that has to wait, so
    /// the process start happens there too; Execute moves all of it to the pool.
    /// </summary>
    public static async Task<(bool Success, string Output, string Error)> ExecuteInBackground(string executable, string arguments, int timeoutMs,
        Action<string>? onOutputLine = null)
    {
        bool success = false;
        string output = "", error = "";
        try
        {
            // A null executable throws inside the try, so the caller gets it as a failed result,
            // not as an exception.
            executable = (executable ?? throw new ArgumentNullException(nameof(executable))).Replace('/', Path.DirectorySeparatorChar);
            // The replacement covers the whole argument text, not only paths: where the separator
            // is a backslash, -i a/b becomes -i a\b.
            arguments = (arguments ?? "").Replace('/', Path.DirectorySeparatorChar);
            string workingDirectory = Path.GetDirectoryName(Path.GetFullPath(executable)) ?? "";
            CPM.Log("[ProcessUtil] WorkingDirectory: " + workingDirectory + ". Execute: " + executable + ". Arguments: " + arguments);

            // A time-out of zero or less becomes one millisecond, not "no limit".
            var request = new ProcessRequest(new ExternalProgram(Path.GetFullPath(executable), "the application's own tools"), SplitArguments(arguments))
            {
                WorkingDirectory = workingDirectory,
                Timeout = TimeSpan.FromMilliseconds(Math.Max(1, timeoutMs)),
            };
            RunningProcess running;
            try
            {
                running = ProcessRunner.Start(request);
            }
            catch (ProgramNotFoundException e)
            {
                CPM.Log("[ProcessUtil] " + e.Message);
                return (false, "", e.Message);
            }
            using (running)
            {
                // Output is read to its end before the exit is awaited; in the opposite order a
                // tool that fills its output pipe could wait for a reader while this code waits
                // for the tool.
                string read = await ReadOutputAsync(running.Stdout, onOutputLine).ConfigureAwait(false);
                int code = await running.Exited.ConfigureAwait(false);
                // Tested before the exit code: a timed-out run returns no partial output, though
                // onOutputLine may already have received some lines.
                if (running.TimedOut)
                {
                    CPM.Log("[ProcessUtil] " + TimedOutText);
                    return (false, "", TimedOutText);
                }
                output = read;
                error = running.Stderr;
                success = code == 0;
                if (!success) CPM.Log("[ProcessUtil] Exitcode " + code + ": " + error);
                return (success, output, error);
            }
        }
        catch (Exception e)
        {
            // An exception thrown by onOutputLine ends up here as well and is returned as the
            // error text.
            CPM.Log("[ProcessUtil] Exception during execution " + e.GetType().Name + ": " + e);
            return (success, output, e.Message);
        }
    }

    /// <summary>
    /// A path as one quoted argument. A path holding a double quote would end the quoting and add
    /// arguments of its own, so it is refused before anything runs.
    /// </summary>
    public static string Quote(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (path.Contains('"'))
            throw new ArgumentException($"The path '{path}' contains a double quote, which a tool's command line cannot carry.", nameof(path));
        return "\"" + path + "\"";
    }

    /// <summary>The argument text split at blanks outside double quotes; the quotes themselves are dropped.</summary>
    public static List<string> SplitArguments(string arguments)
    {
        var result = new List<string>();
        var current = new StringBuilder();
        // The flag any marks that an argument has begun even if it holds no characters, so -i "a
        // b" "" gives three arguments: -i, a b and an empty one. Runs of blanks add nothing.
        bool quoted = false, any = false;
        foreach (char c in arguments)
        {
            if (c == '"')
            {
                quoted = !quoted;
                any = true;
            }
            else if (c == ' ' && !quoted)
            {
                if (any) result.Add(current.ToString());
                current.Clear();
                any = false;
            }
            else
            {
                current.Append(c);
                any = true;
            }
        }
        // The last argument has no blank after it; an unclosed quote also ends here, with the rest
        // of the text as one argument.
        if (any) result.Add(current.ToString());
        return result;
    }

    /// <summary>
    /// Without a callback the text is returned unchanged. With one, empty lines are dropped and
    /// each kept line ends in a single line feed, so "a", an empty line and "b" come back as
    /// "a\nb\n".
    /// </summary>
    private static async Task<string> ReadOutputAsync(Stream stdout, Action<string>? onOutputLine)
    {
        using var reader = new StreamReader(stdout, Encoding.UTF8);
        if (onOutputLine is null) return await reader.ReadToEndAsync().ConfigureAwait(false);
        var buffer = new StringBuilder();
        string? line;
        while ((line = await reader.ReadLineAsync().ConfigureAwait(false)) is not null)
        {
            if (line.Length == 0) continue;
            buffer.Append(line).Append('\n');
            onOutputLine(line);
        }
        return buffer.ToString();
    }
}
