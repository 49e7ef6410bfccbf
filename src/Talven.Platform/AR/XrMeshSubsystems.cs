using Talven.Engine;

namespace Talven.Platform.AR;

/// <summary>The XR mesh subsystems the device offers (a headset's model of the room), by name.</summary>
public static class XrMeshSubsystems
{
    private static readonly List<string> Names = [];

    static XrMeshSubsystems() => StaticResets.Register("Platform.AR.MeshSubsystems", Names.Clear);

    public static IReadOnlyList<string> Descriptors => Names;

    public static void Register(string name)
    {
        if (!Names.Contains(name)) Names.Add(name);
    }

    public static void Unregister(string name) => Names.Remove(name);
}
