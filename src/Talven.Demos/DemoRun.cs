namespace Talven.Demos;

/// <summary>A demo once started: what the program's frame loop asks of it.</summary>
public sealed class DemoRun
{
    private static readonly Func<bool> Never = () => false;

    /// <summary>The scripted run a frame or time limit waits for, or none.</summary>
    public IDesktopScript? Script { get; init; }

    /// <summary>The demo shows what it loads: with --until-ready the run ends a few frames later.</summary>
    public Func<bool> Ready { get; init; } = Never;

    /// <summary>The demo played its procedure to the end: the run ends.</summary>
    public Func<bool> Finished { get; init; } = Never;

    /// <summary>Logs where the demo ended, once it showed; false while there is nothing to log yet.</summary>
    public Func<bool> LogEndState { get; init; } = Never;
}
