using Talven.Engine;

namespace Talven.Xr.Rig;

/// <summary>
/// What the platform root asks of the local hands: it initialises them on the first connection, activates them
/// again on later ones, removes them when the connection drops and switches their light probes in a dark
/// loading box. The hands themselves, with the local avatar, are built above the rig.
/// </summary>
public class HandSpawnerAndTrackerBase : Component
{
    public bool Initialized { get; protected set; }

    public virtual void Initialize()
    {
        Initialized = true;
        Log.Info("[Hands] Hand spawner initialised");
    }

    public virtual void ActivateHandsForAvailableControllers() => Log.Info("[Hands] Activating hands for the available controllers");

    public virtual void RemoveHands() => Log.Info("[Hands] Removing hands");

    /// <summary>Whether the hands blend light probes; off inside a loading box without the basic lights.</summary>
    public virtual void SetLightProbeMode(bool useLightProbes)
    {
    }
}
