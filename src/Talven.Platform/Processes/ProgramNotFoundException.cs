namespace Talven.Platform.Processes;

/// <summary>A program is neither at its configured path nor on PATH.</summary>
public sealed class ProgramNotFoundException(ExternalProgram program, string? configuredPath)
    : Exception(configuredPath is null
        ? $"[Processes] '{program.Name}' was not found on PATH: install the package '{program.Package}' or set its path."
        : $"[Processes] '{program.Name}' was not found at the configured path '{configuredPath}': install the package '{program.Package}' or correct the path.")
{
    public ExternalProgram Program { get; } = program;
}
