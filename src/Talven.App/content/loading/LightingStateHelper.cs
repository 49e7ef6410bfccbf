/*
 * Holds the basic-lighting callbacks that other code registers, and paints baked light probes with
 * one flat two-colour light. The callbacks are static and none is invoked here; they are null
 * until RecordLoaderAndUnloaderFunctions has run and again after a static reset. The colours
 * belong to the instance, so flattening needs one.
 */
using Talven.Engine;
using Talven.Foundation.Runtime;

namespace Talven.Content.Loading;

/// <summary>
/// The scene's light-probe lighting. So far what the start-up needs: the basic-lighting functions it is
/// given, and the flat neutral light for a range of probes.
/// </summary>
public class LightingStateHelper : MonoSingleton<LightingStateHelper>
{
    public Color TopColor = new(0.85f, 0.85f, 0.85f, 1f);
    public Color BottomColor = new(0.45f, 0.45f, 0.45f, 1f);

    static LightingStateHelper() => StaticResets.Register("Content.LightingStateHelper", () =>
    {
        BasicLightingLoader = null;
        BasicLightingUnloader = null;
        NeedsCombinedLighting = null;
    });

    public static Func<Task>? BasicLightingLoader { get; private set; }
    public static Func<Task>? BasicLightingUnloader { get; private set; }
    public static Func<bool>? NeedsCombinedLighting { get; private set; }

    public static void RecordLoaderAndUnloaderFunctions(Func<Task> loader, Func<Task> unloader, Func<bool> needsCombinedLighting)
    {
        BasicLightingLoader = loader;
        BasicLightingUnloader = unloader;
        NeedsCombinedLighting = needsCombinedLighting;
    }

    public void FlattenLightProbesInRange(int from, int to)
    {
        DebugLightProbes();
        int count = LightProbes.Count;
        // The end is exclusive and both bounds are clamped: from -5 to 100 with 40 probes sets 0
        // to 39, and an empty or inverted range sets none.
        int end = Math.Min(to, count);
        for (int i = Math.Max(0, from); i < end; i++) LightProbes.SetLight(i, TopColor, BottomColor);
        Log.Info("Flattened from " + from + " to " + to + " in " + count + " light probes");
        DebugLightProbes();
    }

    public static void DebugLightProbes()
    {
        var groups = FindObjectsByType<LightProbeGroup>();
        Log.Info("[Lighting] " + groups.Count + " light probe groups, " + LightProbes.Count + " baked probes");
    }
}
