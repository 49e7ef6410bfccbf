using System.Numerics;

namespace Talven.Engine;

/// <summary>
/// A light-probe set: positions and their baked light. The current set (<see cref="LightmapSettings.LightProbes"/>)
/// is rebuilt from the loaded scenes' groups by <see cref="Tetrahedralize"/>, in the order the scenes were loaded.
/// </summary>
public sealed class LightProbes
{
    private readonly Vector3[] _positions;
    private SphericalHarmonicsL2[] _baked;

    internal LightProbes(string name, Vector3[] positions, SphericalHarmonicsL2[] baked)
    {
        Name = name;
        _positions = positions;
        _baked = baked;
    }

    public string Name { get; }

    public int Count => _positions.Length;

    /// <summary>A copy of the probe positions.</summary>
    public Vector3[] Positions => (Vector3[])_positions.Clone();

    /// <summary>A copy of the baked light; setting writes it back and must give one value per probe.</summary>
    public SphericalHarmonicsL2[] BakedProbes
    {
        get => (SphericalHarmonicsL2[])_baked.Clone();
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (value.Length != _positions.Length)
                throw new ArgumentException("A probe set of " + _positions.Length + " probes cannot take " + value.Length + " values", nameof(value));
            _baked = (SphericalHarmonicsL2[])value.Clone();
        }
    }

    /// <summary>
    /// Rebuilds the current set from the active probe groups; probes that stay where they were keep the
    /// light they were given. Without any probe the current set is none.
    /// </summary>
    public static void Tetrahedralize()
    {
        var positions = new List<Vector3>();
        var baked = new List<SphericalHarmonicsL2>();
        var scenes = new List<string>();
        foreach (var group in SceneManager.EnumerateComponents<LightProbeGroup>(false))
        {
            if (!group.SceneObject.ActiveInHierarchy || group.ProbePositions.Count == 0) continue;
            for (int i = 0; i < group.ProbePositions.Count; i++)
            {
                positions.Add(group.ProbePositions[i]);
                baked.Add(i < group.BakedProbes.Count ? group.BakedProbes[i] : default);
            }
            var sceneName = group.SceneObject.Scene?.Name ?? "";
            if (!scenes.Contains(sceneName)) scenes.Add(sceneName);
        }
        var old = LightmapSettings.LightProbes;
        if (positions.Count == 0)
        {
            LightmapSettings.LightProbes = null;
            return;
        }
        if (old is not null)
            for (int i = 0; i < positions.Count && i < old._positions.Length; i++)
                if (old._positions[i] == positions[i]) baked[i] = old._baked[i];
        LightmapSettings.LightProbes = new LightProbes(string.Join("+", scenes), positions.ToArray(), baked.ToArray());
    }
}
