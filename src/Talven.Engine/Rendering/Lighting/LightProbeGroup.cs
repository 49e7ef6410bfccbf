using System.Numerics;

namespace Talven.Engine;

/// <summary>
/// A named group of a scene's baked light probes (the object's name is the group's); they join the probe
/// set at the next <see cref="LightProbes.Tetrahedralize"/>.
/// </summary>
public sealed class LightProbeGroup : Component
{
    public List<Vector3> ProbePositions = new();

    /// <summary>The baked light of each probe, by position index; a probe without an entry is cleared.</summary>
    public List<SphericalHarmonicsL2> BakedProbes = new();
}
