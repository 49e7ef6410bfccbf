using System.Numerics;

namespace Talven.Engine;

/// <summary>A scene's baked light probes; they join the probe set at the next <see cref="LightProbes.Tetrahedralize"/>.</summary>
public sealed class LightProbeGroup : Component
{
    public List<Vector3> ProbePositions = new();

    /// <summary>The baked light of every probe of the group.</summary>
    public Color BakedTop = new(0.5f, 0.5f, 0.5f, 1f);

    public Color BakedBottom = new(0.25f, 0.25f, 0.25f, 1f);
}
