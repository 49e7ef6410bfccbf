namespace Talven.Engine;

/// <summary>How much of the log the console shows.</summary>
public enum ConsoleVerbosity
{
    /// <summary>Warnings and errors, each distinct one once and in one line, and the lines of the chosen topics.</summary>
    Normal = 0,

    /// <summary>Every line; exceptions in one line.</summary>
    Info = 1,

    /// <summary>Every line, exceptions with their stack traces.</summary>
    Debug = 2,
}
