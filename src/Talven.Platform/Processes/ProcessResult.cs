namespace Talven.Platform.Processes;

/// <summary>How a bounded run ended.</summary>
public sealed record ProcessResult(int ExitCode, byte[] Stdout, string Stderr, bool StdoutTruncated)
{
    public bool Succeeded => ExitCode == 0;
}
