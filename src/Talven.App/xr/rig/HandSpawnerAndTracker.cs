using Talven.Engine;

namespace Talven.Xr.Rig;

/// <summary>
/// The local hands on the controllers. So far its life cycle only: the platform root initialises it on the
/// first connection, activates the hands again on later ones and removes them when the connection drops.
/// </summary>
public class HandSpawnerAndTracker : Component
{
    public bool Initialized { get; protected set; }

    public virtual void Initialize(ReferenceManager root)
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
