namespace Talven.Engine;

internal enum SweepResult
{
    Miss,
    Hit,

    /// <summary>The shapes already overlapped where the sweep began.</summary>
    StartOverlap,
}
