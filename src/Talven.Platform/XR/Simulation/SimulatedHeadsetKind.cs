namespace Talven.Platform.XR.Simulation;

/// <summary>Which maker's headset the simulation plays: its model text and the kits it carries.</summary>
public enum SimulatedHeadsetKind
{
    /// <summary>No maker's kit: no passthrough camera and no room model.</summary>
    Plain,
    /// <summary>A passthrough camera, an environment raycaster and a scene mesh.</summary>
    Quest,
    /// <summary>Video see-through, but no camera access.</summary>
    Pico,
}
