using System.Collections;
using Talven.Engine;

namespace Talven.Platform.AR;

/// <summary>XR plug-in management: the active loader, its start as a routine and its stop.</summary>
public static class XrManagement
{
    public const string SimulatedLoaderName = "Simulated AR Loader";

    static XrManagement() => StaticResets.Register("Platform.AR.Management", () => ActiveLoader = null);

    public static XrLoader? ActiveLoader { get; private set; }

    /// <summary>Starts the loader over a frame; a script can leave it inactive.</summary>
    public static IEnumerator InitializeLoader()
    {
        yield return null;
        if (!ArDeviceScript.KeepLoaderInactive) ActiveLoader = new XrLoader(SimulatedLoaderName);
    }

    public static void DeinitializeLoader() => ActiveLoader = null;
}
