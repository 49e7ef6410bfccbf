namespace Talven.Engine;

/// <summary>
/// The baked lighting of the loaded scenes: their lightmaps in load order, how they are sampled, and the
/// current light-probe set. A scene's lightmaps leave with the scene; the probe set changes only at
/// <see cref="LightProbes.Tetrahedralize"/>.
/// </summary>
public static class LightmapSettings
{
    private static readonly List<LightmapData> Maps = new();
    private static readonly Dictionary<LightmapData, Scene> Owners = new(ReferenceEqualityComparer.Instance);

    static LightmapSettings() => StaticResets.Register("Engine.LightmapSettings", () =>
    {
        Maps.Clear();
        Owners.Clear();
        LightmapsMode = LightmapsMode.NonDirectional;
        LightProbes = null;
    });

    /// <summary>A copy of the current lightmaps; setting it replaces them all (none then belongs to a scene).</summary>
    public static LightmapData[] Lightmaps
    {
        get => Maps.ToArray();
        set
        {
            Maps.Clear();
            Owners.Clear();
            foreach (var map in value ?? Array.Empty<LightmapData>())
                if (map is not null) Maps.Add(map);
        }
    }

    public static LightmapsMode LightmapsMode { get; set; } = LightmapsMode.NonDirectional;

    /// <summary>The probes of the loaded scenes as last tetrahedralised; none while no scene has given any.</summary>
    public static LightProbes? LightProbes { get; internal set; }

    internal static void AddSceneLightmaps(Scene scene, IEnumerable<LightmapData> maps)
    {
        foreach (var map in maps)
        {
            Maps.Add(map);
            Owners[map] = scene;
        }
    }

    internal static void RemoveSceneLightmaps(Scene scene)
    {
        for (int i = Maps.Count - 1; i >= 0; i--)
        {
            if (!Owners.TryGetValue(Maps[i], out var owner) || owner != scene) continue;
            Owners.Remove(Maps[i]);
            Maps.RemoveAt(i);
        }
    }
}
