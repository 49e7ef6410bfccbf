namespace Talven.Demos;

/// <summary>What the program hands a demo it starts.</summary>
public sealed class DemoContext
{
    public required IDemoOptions Options { get; init; }

    public required IDemoHost Host { get; init; }

    /// <summary>The local server the program signs in on: its own, or another program's that it shares; null with a given backend or none.</summary>
    public IDemoServer? Server { get; init; }

    /// <summary>The program started its local server itself: no other program's session is on it unless that one names it.</summary>
    public bool OwnServer { get; init; }

    /// <summary>The model a demo was asked to show was refused: the program reports the reason and ends the run with a failure.</summary>
    public required Action<string> ModelRefused { get; init; }

    /// <summary>Starts the application's own scenes (a demo that scripts the application itself).</summary>
    public required Action StartApplication { get; init; }
}
