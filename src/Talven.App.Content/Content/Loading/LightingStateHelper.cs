using System.Text;
using Talven.Engine;
using Talven.Foundation.Runtime;
using Talven.Foundation.Util;

namespace Talven.Content.Loading;

/// <summary>
/// Keeps an environment's baked lighting apart from the base scenes' basic lighting: records the basic
/// state, picks the lightmap mode and the active probes after an environment loads, restores the basic
/// state when it leaves, and builds the flat two-colour probe light. Its state is static; the one
/// component in the base scene gives the two colours.
/// </summary>
public class LightingStateHelper : MonoSingleton<LightingStateHelper>
{
    private const string Topic = "[LightingStateHelper] ";

    public static readonly Color DefaultFlatColor = new(1f, 1f, 1f, 1f);

    /// <summary>A probe group whose name holds this (in lower case) belongs to the environment.</summary>
    public const string LightProbeGroupMarker = "Talven";

    public Color TopColor = DefaultFlatColor;
    public Color BottomColor = DefaultFlatColor;

    private static int _basicLightmapCount;
    private static LightmapsMode _basicLightmapMode;
    private static bool _basicStateRecorded;
    private static bool _inScene;
    private static bool _hasSceneProbes;
    private static bool _inSceneProbeMode;
    private static LightingStateHelper? _instance;
    private static Func<Task>? _loadBasicLightProbeFunc;
    private static Func<Task>? _unloadBasicLightProbeFunc;
    private static Func<bool>? _determineNeedForCombinedLightingFunc;

    static LightingStateHelper() => StaticResets.Register("Content.LightingStateHelper", () =>
    {
        _basicLightmapCount = 0;
        _basicLightmapMode = default;
        _basicStateRecorded = false;
        _inScene = false;
        _hasSceneProbes = false;
        _inSceneProbeMode = false;
        _instance = null;
        _loadBasicLightProbeFunc = null;
        _unloadBasicLightProbeFunc = null;
        _determineNeedForCombinedLightingFunc = null;
    });

    /// <summary>
    /// The helper found when the basic state was recorded. Before that the scene's helper: the scene
    /// manager flattens the basic probes at start-up, before the lobby records anything.
    /// </summary>
    public static new LightingStateHelper Instance =>
        _instance is { IsDestroyed: false } recorded ? recorded : MonoSingleton<LightingStateHelper>.Instance;

    public static Func<Task>? BasicLightingLoader => _loadBasicLightProbeFunc;
    public static Func<Task>? BasicLightingUnloader => _unloadBasicLightProbeFunc;
    public static Func<bool>? NeedsCombinedLighting => _determineNeedForCombinedLightingFunc;

    /// <summary>An environment scene with lighting is loaded.</summary>
    public static bool InScene => _inScene;

    /// <summary>The environment has its own probes, which tools may switch.</summary>
    public static bool HasSceneProbes => _hasSceneProbes;

    /// <summary>The environment's probes are active and the basic ones unloaded.</summary>
    public static bool InSceneProbeMode => _inSceneProbeMode;

    public static void RecordBasicLightingState()
    {
        _instance = FindFirstObjectByType<LightingStateHelper>();
        _basicLightmapCount = LightmapSettings.Lightmaps.Length;
        _basicLightmapMode = LightmapSettings.LightmapsMode;
        _basicStateRecorded = true;
    }

    public static void RecordLoaderAndUnloaderFunctions(Func<Task> switchToBasicSceneLighting, Func<Task> unloadBasicSceneLighting, Func<bool> determineNeedForCombinedLighting)
    {
        _loadBasicLightProbeFunc = switchToBasicSceneLighting;
        _unloadBasicLightProbeFunc = unloadBasicSceneLighting;
        _determineNeedForCombinedLightingFunc = determineNeedForCombinedLighting;
    }

    public static void UpdateLightStateAfterLoad()
    {
        _inScene = true;
        _hasSceneProbes = false;
        _inSceneProbeMode = false;
        UpdateLightmaps();
        UpdateLightProbes().Forget(Topic, "Lighting change");
    }

    /// <summary>The lightmaps the environment added decide the mode: directional only when every one is.</summary>
    public static void UpdateLightmaps()
    {
        var maps = LightmapSettings.Lightmaps;
        if (maps.Length <= _basicLightmapCount) return;
        var mode = LightmapsMode.CombinedDirectional;
        for (int i = _basicLightmapCount; i < maps.Length; i++)
        {
            if (maps[i].IsDirectional) continue;
            mode = LightmapsMode.NonDirectional;
            break;
        }
        LightmapSettings.LightmapsMode = mode;
    }

    public static async Task UpdateLightProbes()
    {
        var marker = LightProbeGroupMarker.ToLowerInvariant();
        foreach (var group in FindObjectsByType<LightProbeGroup>())
        {
            if (!group.Name.ToLowerInvariant().Contains(marker)) continue;
            _hasSceneProbes = true;
            if (_determineNeedForCombinedLightingFunc?.Invoke() == true)
            {
                _hasSceneProbes = false;
                _inSceneProbeMode = false;
                await Run(_loadBasicLightProbeFunc);
                Log.Info(Topic + "Found " + marker + " marker in lightprobegroup name. Including all currently loaded lightprobes including the default");
            }
            else
            {
                Log.Info(Topic + "Found " + marker + " marker in lightprobegroup name. Including all lightprobes minus the default one");
                await Run(_unloadBasicLightProbeFunc);
                _inSceneProbeMode = true;
            }
            return;
        }
        await Run(_loadBasicLightProbeFunc);
        _hasSceneProbes = false;
        _inSceneProbeMode = false;
        Log.Info(Topic + "No lightprobegroup found with marker " + marker + ". Using base scene lightprobes only");
    }

    public static void RestoreBasicLightingState()
    {
        _inScene = false;
        if (_basicStateRecorded) LightmapSettings.LightmapsMode = _basicLightmapMode;
        else UpdateLightmaps();
        Run(_loadBasicLightProbeFunc).Forget(Topic, "Lighting change");
    }

    public static void RequestBasicProbesInScene()
    {
        if (!_inScene || !_hasSceneProbes || !_inSceneProbeMode) return;
        _inSceneProbeMode = false;
        Run(_loadBasicLightProbeFunc).Forget(Topic, "Lighting change");
    }

    public static void RequestSceneProbesInScene()
    {
        if (!_inScene || !_hasSceneProbes || _inSceneProbeMode) return;
        _inSceneProbeMode = true;
        Run(_unloadBasicLightProbeFunc).Forget(Topic, "Lighting change");
    }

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
        foreach (var group in FindObjectsByType<LightProbeGroup>())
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

    private static Task Run(Func<Task>? change) => change?.Invoke() ?? Task.CompletedTask;
}
