namespace Talven.Demos;

/// <summary>A scripted run of clicks and keys that a frame or time limit waits for, within a bound.</summary>
public interface IDesktopScript
{
    /// <summary>The script has stopped: done, at its stopping point, or given up.</summary>
    bool Ended { get; }

    /// <summary>Stages reached so far (clicks among them): the bound a limit waits within counts from the last one.</summary>
    int Steps { get; }
}
