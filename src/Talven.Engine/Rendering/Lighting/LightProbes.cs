namespace Talven.Engine;

/// <summary>
/// The light probes of the loaded scenes. The set changes only when it is rebuilt, so a scene's probes
/// come and go with <see cref="Tetrahedralize"/>, in the order the scenes were loaded.
/// </summary>
public static class LightProbes
{
    private static readonly List<BakedLightProbe> Probes = new();

    static LightProbes() => StaticResets.Register("Engine.LightProbes", () => Probes.Clear());

    public static int Count => Probes.Count;

    public static BakedLightProbe Get(int index) => Probes[index];

    public static void SetLight(int index, Color top, Color bottom)
    {
        var probe = Probes[index];
        probe.Top = top;
        probe.Bottom = bottom;
        Probes[index] = probe;
    }

    /// <summary>Rebuilds the set from the active probe groups; probes that stay keep the light they were given.</summary>
    public static void Tetrahedralize()
    {
        var old = Probes.ToArray();
        Probes.Clear();
        foreach (var group in SceneManager.EnumerateComponents<LightProbeGroup>(false))
        {
            if (!group.SceneObject.ActiveInHierarchy) continue;
            foreach (var position in group.ProbePositions)
                Probes.Add(new BakedLightProbe(position, group.BakedTop, group.BakedBottom));
        }
        for (int i = 0; i < Probes.Count && i < old.Length; i++)
            if (old[i].Position == Probes[i].Position) Probes[i] = old[i];
    }
}
