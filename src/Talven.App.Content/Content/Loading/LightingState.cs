using Talven.Engine;
using Talven.Foundation.Runtime;

namespace Talven.Content.Loading;

/// <summary>
/// The lighting state of one engine host: the recorded basic lighting, whether an environment's lighting is in and
/// which probes are active, and the scene manager's functions that switch the basic probes. The scene manager makes
/// it before any scene holds a helper and the root hands it out, so it outlives the scenes that come and go.
/// </summary>
public sealed class LightingState
{
    private const string Topic = LightingStateHelper.Topic;

    private int _basicLightmapCount;
    private LightmapsMode _basicLightmapMode;
    private bool _basicStateRecorded;
    private bool _inScene;
    private bool _hasSceneProbes;
    private bool _inSceneProbeMode;
    private LightingStateHelper? _instance;
    private Func<Task>? _loadBasicLightProbeFunc;
    private Func<Task>? _unloadBasicLightProbeFunc;
    private Func<bool>? _determineNeedForCombinedLightingFunc;

    /// <summary>
    /// The helper found when the basic state was recorded. Before that the scene's helper: the scene
    /// manager flattens the basic probes at start-up, before the lobby records anything.
    /// </summary>
    public LightingStateHelper Helper => _instance is { IsDestroyed: false } recorded ? recorded : LightingStateHelper.Instance;

    public Func<Task>? BasicLightingLoader => _loadBasicLightProbeFunc;
    public Func<Task>? BasicLightingUnloader => _unloadBasicLightProbeFunc;
    public Func<bool>? NeedsCombinedLighting => _determineNeedForCombinedLightingFunc;

    /// <summary>An environment scene with lighting is loaded.</summary>
    public bool InScene => _inScene;

    /// <summary>The environment has its own probes, which tools may switch.</summary>
    public bool HasSceneProbes => _hasSceneProbes;

    /// <summary>The environment's probes are active and the basic ones unloaded.</summary>
    public bool InSceneProbeMode => _inSceneProbeMode;

    public void RecordBasicLightingState()
    {
        #pragma warning disable RS0030 // the helper of the lighting scene loaded now, which that scene brings
        _instance = EngineObject.FindFirstObjectByType<LightingStateHelper>();
        #pragma warning restore RS0030
        _basicLightmapCount = LightmapSettings.Lightmaps.Length;
        _basicLightmapMode = LightmapSettings.LightmapsMode;
        _basicStateRecorded = true;
    }

    public void RecordLoaderAndUnloaderFunctions(Func<Task> switchToBasicSceneLighting, Func<Task> unloadBasicSceneLighting, Func<bool> determineNeedForCombinedLighting)
    {
        _loadBasicLightProbeFunc = switchToBasicSceneLighting;
        _unloadBasicLightProbeFunc = unloadBasicSceneLighting;
        _determineNeedForCombinedLightingFunc = determineNeedForCombinedLighting;
    }

    public void UpdateLightStateAfterLoad()
    {
        _inScene = true;
        _hasSceneProbes = false;
        _inSceneProbeMode = false;
        UpdateLightmaps();
        UpdateLightProbes().Forget(Topic, "Lighting change");
    }

    /// <summary>The lightmaps the environment added decide the mode: directional only when every one is.</summary>
    public void UpdateLightmaps()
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

    public async Task UpdateLightProbes()
    {
        var marker = LightingStateHelper.LightProbeGroupMarker.ToLowerInvariant();
        #pragma warning disable RS0030 // the environment's probe groups come with the scene it loaded
        foreach (var group in EngineObject.FindObjectsByType<LightProbeGroup>())
        #pragma warning restore RS0030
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

    public void RestoreBasicLightingState()
    {
        _inScene = false;
        if (_basicStateRecorded) LightmapSettings.LightmapsMode = _basicLightmapMode;
        else UpdateLightmaps();
        Run(_loadBasicLightProbeFunc).Forget(Topic, "Lighting change");
    }

    public void RequestBasicProbesInScene()
    {
        if (!_inScene || !_hasSceneProbes || !_inSceneProbeMode) return;
        _inSceneProbeMode = false;
        Run(_loadBasicLightProbeFunc).Forget(Topic, "Lighting change");
    }

    public void RequestSceneProbesInScene()
    {
        if (!_inScene || !_hasSceneProbes || _inSceneProbeMode) return;
        _inSceneProbeMode = true;
        Run(_unloadBasicLightProbeFunc).Forget(Topic, "Lighting change");
    }

    private static Task Run(Func<Task>? change) => change?.Invoke() ?? Task.CompletedTask;
}
