namespace Talven.Platform.Processes;

/// <summary>What to run: a program, its arguments as a list (never a shell line) and the bounds on it.</summary>
public sealed class ProcessRequest(ExternalProgram program, IEnumerable<string> arguments)
{
    public ExternalProgram Program { get; } = program;

    public IReadOnlyList<string> Arguments { get; } = arguments.ToArray();

    public string? WorkingDirectory { get; init; }

    /// <summary>Written to the program's standard input, which is then closed; without it stdin is closed at once.</summary>
    public byte[]? StandardInput { get; init; }

    /// <summary>The whole run is killed after this long; null runs without a limit (decoders that live until unloaded).</summary>
    public TimeSpan? Timeout { get; init; }

    /// <summary>
    /// The run is killed once the program has used this much processor time. Unlike <see cref="Timeout"/> it
    /// measures the program's own work, which a busy machine slows but does not lengthen.
    /// </summary>
    public TimeSpan? ProcessorTimeLimit { get; init; }

    /// <summary>Most bytes of stdout kept by a bounded run; the rest is read and dropped.</summary>
    public int MaxStdoutBytes { get; init; } = 64 * 1024 * 1024;

    /// <summary>Most characters of stderr kept (the last ones, where the error usually is).</summary>
    public int MaxStderrChars { get; init; } = 16 * 1024;

    public override string ToString() => Program.Name + " " + string.Join(' ', Arguments);
}
