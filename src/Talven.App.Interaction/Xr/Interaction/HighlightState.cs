using Talven.Engine;

namespace Talven.Xr.Interaction;

/// <summary>One active highlight: its look, how long it has run, and where its copy is drawn.</summary>
public class HighlightState
{
    /// <summary>The look; a state without one is skipped when drawing.</summary>
    public HighlightSetting? HighlightSetting;

    /// <summary>Seconds since the state was (re)started.</summary>
    public float Time;

    /// <summary>Where the copy is drawn instead of at the object; none (or destroyed) draws at the object.</summary>
    public Transform? TargetLocation;

    public bool ReadyToComplete;
}
