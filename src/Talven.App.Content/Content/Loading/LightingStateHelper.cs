using System.Text;
using Talven.Engine;
using Talven.Foundation.Runtime;
using Talven.Foundation.Util;

namespace Talven.Content.Loading;

/// <summary>
/// The base scene's flat two-colour probe light: builds it and gives it to the basic probes. The state that keeps an
/// environment's baked lighting apart from the basic lighting is the engine host's <see cref="LightingState"/>.
/// </summary>
public class LightingStateHelper : MonoSingleton<LightingStateHelper>
{
    internal const string Topic = "[LightingStateHelper] ";

    public static readonly Color DefaultFlatColor = new(1f, 1f, 1f, 1f);

    /// <summary>A probe group whose name holds this (in lower case) belongs to the environment.</summary>
    public const string LightProbeGroupMarker = "Talven";

    public Color TopColor = DefaultFlatColor;
    public Color BottomColor = DefaultFlatColor;

    public SphericalHarmonicsL2 BuildFlatColor() => BuildFlatColor(TopColor, BottomColor);

    /// <summary>The average of the two colours as the constant term, the half difference along up.</summary>
    public static SphericalHarmonicsL2 BuildFlatColor(Color top, Color bottom)
    {
        var sh = new SphericalHarmonicsL2();
        sh.Clear();
        for (int c = 0; c < 3; c++)
        {
            float t = Channel(top, c), average = t + (Channel(bottom, c) - t) * 0.5f;
            sh[c, 0] = average;
            sh[c, 1] = t - average;
        }
        return sh;
    }

    private static float Channel(Color color, int channel) => channel switch { 0 => color.R, 1 => color.G, _ => color.B };

    public static MaterialPropertyBlock BuildFlatBlock(SphericalHarmonicsL2 flatColor)
    {
        var block = new MaterialPropertyBlock();
        block.CopyProbeCoefficientsFrom(new List<SphericalHarmonicsL2> { flatColor });
        return block;
    }

    public void FlattenLightProbesInRange(int fromLightProbeCount, int toCount)
    {
        Log.Info(Topic + "BeforeFlattenProbes " + fromLightProbeCount);
        DebugLightProbes();
        var flat = BuildFlatColor();
        if (LightmapSettings.LightProbes is { } probes)
        {
            var baked = probes.BakedProbes;
            int end = Math.Min(toCount, baked.Length);
            // A start before the first probe would index outside the set; the range then begins at it.
            for (int i = Math.Max(0, fromLightProbeCount); i < end; i++) baked[i] = flat;
            probes.BakedProbes = baked;
            Log.Info(Topic + "Flattened from " + fromLightProbeCount + " to " + toCount + " in " + baked.Length + " light probes");
        }
        Log.Info(Topic + "LightProbes after flatten");
        DebugLightProbes();
    }

    public void SetFlatLightProbeColour()
    {
        Log.Info(Topic + "Setting flat color");
        DebugLightProbes();
        var flat = BuildFlatColor();
        Log.Info(Topic + "Light TETRAHEDRALIZE");
        LightProbes.Tetrahedralize();
        if (LightmapSettings.LightProbes is not { } probes)
        {
            Log.Warning(Topic + "No lightprobes to update");
            return;
        }
        var baked = probes.BakedProbes;
        Array.Fill(baked, flat);
        probes.BakedProbes = baked;
        DebugLightProbes();
    }

    public static void DebugLightProbes()
    {
        #pragma warning disable RS0030 // a log of every probe group the loaded scenes hold
        foreach (var group in FindObjectsByType<LightProbeGroup>())
        #pragma warning restore RS0030
            Log.Info(Topic + "LightProbeGroup " + group.Name + " positions\n" + group.ProbePositions.ToStringList());
        if (LightmapSettings.LightProbes is not { } probes)
        {
            Log.Info(Topic + "LightProbes NULL");
            return;
        }
        var positions = probes.Positions;
        var text = new StringBuilder(Topic + "LightProbes ").Append(probes.Name).Append(' ').Append(probes.Count).Append(" probes ")
            .Append("baked ").Append(probes.BakedProbes.Length).Append('\n')
            .Append(positions.Length).Append(" positions\n").Append(positions.ToStringList());
        Log.Info(text.ToString());
    }

}
