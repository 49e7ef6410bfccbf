using Talven.Engine;
using Talven.Platform.XR.Simulation;

namespace Talven.Platform.AR;

/// <summary>PICO's video see-through switch. It throws on other headsets, and when a script says so.</summary>
public static class PicoVideoSeeThrough
{
    static PicoVideoSeeThrough() => StaticResets.Register("Platform.AR.PicoSeeThrough", () => IsOn = false);

    public static bool IsOn { get; private set; }

    public static void SetVideoSeeThrough(bool on)
    {
        if (XrSimulation.Current?.Kind != SimulatedHeadsetKind.Pico)
            throw new InvalidOperationException("Video see-through needs a PICO headset.");
        if (ArDeviceScript.SeeThroughThrows) throw new InvalidOperationException("The see-through service did not answer.");
        IsOn = on;
    }
}
