/*
 * Loads and unloads scenes additively by build index and keeps the light probes in step with them.
 * Start-up resolves the indices, then ChainStep climbs to _activeScene, where Activate drops scene
 * 0, switches on the basic lighting and sets IsInitialized before the reception is loaded.
 * RunRoutine turns the callbacks of the LoadScene and UnloadScene coroutines into tasks, and the
 * two index sets they share order the requests for one scene. Lighting changes queue in
 * LightLockWrap and are also handed to Lighting as its loader and unloader.
 */
using System.Collections;
using Talven.AppState;
using Talven.Content.Loading;
using Talven.Engine;
using Talven.Foundation.Runtime;
using Talven.Foundation.State;

namespace Talven.App.Startup;

/// <summary>
/// Takes the application from its start-up scene to the working scenes, then loads and unloads the
/// reception and the basic lighting scene on request. Loads and unloads of one scene never overlap.
/// </summary>
public class CommonSceneManager : MonoSingleton<CommonSceneManager>
{
    public static readonly string ReceptionSceneName = "Assets/Scenes/AddressableRooms/Reception/Reception" + SceneManager.SceneFileExtension;
    public static readonly string BasicLightProbesSceneName = "Assets/Scenes/TechnicalSceneLighting/TechnicalLight_Basic" + SceneManager.SceneFileExtension;
    public static readonly string TechnicalLayerSceneName = "Assets/Scenes/TechnicalLayer" + SceneManager.SceneFileExtension;
    /// <summary>
    /// Must equal the number of probes in the basic lighting scene, as the range to flatten is
    /// counted back from the end of the combined set.
    /// </summary>
    public const int LightProbesInBasicLightScene = 16;

    private int _sceneBuildCount;
    private readonly int _activeScene = 2;
    private int _receptionScene = -1;
    private int _basicLightProbesScene = -1;
    private bool _isInitialized;
    private PlatformState? _platformState;
    private TalvenUserState? _userState;
    /// <summary>
    /// LoadScene waits while its index is in _unloading, and UnloadScene while it is in _loading; a
    /// second request of the same kind gets false instead of waiting.
    /// </summary>
    private readonly HashSet<int> _loading = new();
    private readonly HashSet<int> _unloading = new();
    private int _fromLightProbeCount;
    private int _toLightProbeCount;
    /// <summary>
    /// Stays true after an unload; the next load clears it, so the probe range is worked out anew.
    /// </summary>
    private bool _basicLightTetrahedralized;
    private readonly SemaphoreSlim _lightingLock = new(1, 1);

    public bool IsInitialized => _isInitialized;

    /// <summary>The host's lighting state: made here, as this manager outlives every scene that records or reads it.</summary>
    public LightingState Lighting { get; } = new();

    public int ReceptionSceneIndex => _receptionScene;

    public int BasicLightProbesSceneIndex => _basicLightProbesScene;

    protected override void Awake()
    {
        StartUpAsync().Forget("[Scenes]", "Starting the scenes");
    }

    private async Task StartUpAsync()
    {
        _sceneBuildCount = SceneManager.SceneCountInBuildSettings;
        for (int i = 0; i < _sceneBuildCount; i++)
            Log.Info("[CommonSceneManager] SceneBuildIndex:" + i + ": " + SceneManager.GetScenePathByBuildIndex(i));
        _receptionScene = SceneManager.GetBuildIndexByScenePath(ReceptionSceneName);
        _basicLightProbesScene = SceneManager.GetBuildIndexByScenePath(BasicLightProbesSceneName);
        DontDestroyOnLoad(SceneObject);
        SceneManager.SceneLoaded += OnSceneLoaded;
        InitialSceneLoad();
        // The scene chain is already running during these awaits, so a lighting change can come
        // before _userState is set; UserState() then looks the holder up itself.
        _platformState = await TalvenStateManager.GetSingletonAsync<PlatformState>(this);
        _userState = await TalvenStateManager.GetSingletonAsync<TalvenUserState>(this);
        Lighting.RecordLoaderAndUnloaderFunctions(SwitchToBasicSceneLighting, UnloadBasicSceneLighting, DetermineNeedForCombinedLighting);
    }

    private void InitialSceneLoad()
    {
        // With the technical layer already open in the editor, the chain is entered at its last
        // step and goes straight to Activate.
        if (Application.IsEditor && SceneManager.GetSceneByPath(TechnicalLayerSceneName) is { IsLoaded: true })
        {
            ChainStep(_activeScene).Forget("[Scenes]", "Loading the scenes");
            return;
        }
        // The highest loaded index is the start, so open scenes are not requested again: with
        // scene 1 loaded, only scene 2 is still fetched.
        int start = 0;
        for (int i = _sceneBuildCount - 1; i >= 1; i--)
        {
            if (!IsSceneLoaded(i)) continue;
            start = i;
            break;
        }
        ChainStep(start).Forget("[Scenes]", "Loading the scenes");
    }

    /// <summary>
    /// Loads one scene per call: from 0 it loads 1, then 2, then activates. A load that answers
    /// false ends the chain and leaves IsInitialized false; a start above _activeScene neither
    /// loads nor activates.
    /// </summary>
    private async Task ChainStep(int index)
    {
        Log.Info("[CommonSceneManager] OnSceneLoaded " + index);
        if (index < _activeScene)
        {
            if (await LoadSceneAsync(index + 1)) await ChainStep(index + 1);
            return;
        }
        if (_isInitialized || index != _activeScene) return;
        await Activate();
        if (_receptionScene != -1) await LoadReceptionScene();
    }

    private async Task Activate()
    {
        // Once start-up is done, a later load of scenes 0 to 2 must not take over the active
        // scene.
        SceneManager.SceneLoaded -= OnSceneLoaded;
        await UnloadSceneAsync(0);
        if (Application.IsEditor) await EditorSetActiveScene(_activeScene);
        else
        {
            if (SceneManager.GetSceneByBuildIndex(_activeScene) is { } scene) SceneManager.SetActiveScene(scene);
            await SwitchToBasicSceneLighting();
        }
        _isInitialized = true;
    }

    /// <summary>
    /// Polls every 10 ms, because in the editor Activate can be reached without this class having
    /// loaded the scene. The task does not end until the scene is loaded.
    /// </summary>
    public async Task EditorSetActiveScene(int index)
    {
        Scene? scene;
        while ((scene = SceneManager.GetSceneByBuildIndex(index)) is not { IsLoaded: true }) await Task.Delay(10);
        SceneManager.SetActiveScene(scene);
        await SwitchToBasicSceneLighting();
    }

    private void OnSceneLoaded(Scene scene, LoadSceneMode mode)
    {
        Log.Info("[CommonSceneManager] OnSceneLoaded " + scene.BuildIndex + ": " + (scene.Name ?? "NULL") + " mode " + mode);
        if (scene.BuildIndex >= 0 && scene.BuildIndex <= _activeScene) SceneManager.SetActiveScene(scene);
    }

    public Task LoadReceptionScene() => LoadSceneAsync(_receptionScene);

    /// <summary>
    /// Integration tests keep the reception loaded. While _platformState is still null, the unload
    /// goes ahead.
    /// </summary>
    public Task UnloadReceptionScene() =>
        _platformState?.IsIntegrationTest.Value == true ? Task.CompletedTask : UnloadSceneAsync(_receptionScene);

    public Task<bool> LoadSceneAsync(int index) => RunRoutine(index, LoadScene);

    public Task<bool> UnloadSceneAsync(int index) => RunRoutine(index, UnloadScene);

    /// <summary>
    /// The task ends only through the callback, so each exit path of a routine has to call it or
    /// the awaiting code hangs. The creation option keeps that code from running inside the
    /// coroutine's step.
    /// </summary>
    private Task<bool> RunRoutine(int index, Func<int, Action<int, bool>, IEnumerator> routine)
    {
        var done = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        StartRoutine(routine(index, (_, ok) => done.TrySetResult(ok)));
        return done.Task;
    }

    public bool IsSceneLoaded(int index) => SceneManager.GetSceneByBuildIndex(index) is { IsLoaded: true };

    /// <summary>
    /// Reports true also when the scene was already loaded. False means an index outside the build
    /// or a load already under way, which may still succeed. Until start-up has read the scene
    /// count it is 0, so every index is refused.
    /// </summary>
    public IEnumerator LoadScene(int index, Action<int, bool> callback)
    {
        yield return null;
        if (index < 0 || index > _sceneBuildCount - 1)
        {
            callback(index, false);
            yield break;
        }
        while (_unloading.Contains(index))
        {
            if (Time.FrameCount % 100 == 0) Log.Info("[CommonSceneManager] Waiting for scene " + index + " to finish unloading");
            yield return null;
        }
        // Tested after the wait, as another routine may have claimed the index meanwhile. No yield
        // lies between this test and the Add, so two waiting routines cannot both claim it.
        if (_loading.Contains(index))
        {
            callback(index, false);
            yield break;
        }
        _loading.Add(index);
        if (IsSceneLoaded(index)) Log.Info("[CommonSceneManager] No need to scene load " + index);
        else
        {
            string name = SceneManager.GetSceneNameByBuildIndex(index) ?? "";
            Log.Info("[CommonSceneManager] Starting scene load " + index + ": " + name);
            var op = SceneManager.LoadSceneAsync(index, LoadSceneMode.Additive);
            while (!op.IsDone) yield return null;
            Log.Info("[CommonSceneManager] Finished loading scene " + index + ": " + name);
        }
        yield return null;
        _loading.Remove(index);
        callback(index, true);
    }

    /// <summary>
    /// Reports true also for a scene that was not loaded; false means an index outside the build or
    /// an unload already under way.
    /// </summary>
    public IEnumerator UnloadScene(int index, Action<int, bool> callback)
    {
        yield return null;
        if (index < 0 || index > _sceneBuildCount - 1)
        {
            Log.Info("[CommonSceneManager] No such scene to unload ");
            callback(index, false);
            yield break;
        }
        while (_loading.Contains(index))
        {
            if (Time.FrameCount % 100 == 0) Log.Info("[CommonSceneManager] Waiting for scene " + index + " to finish loading");
            yield return null;
        }
        if (_unloading.Contains(index))
        {
            callback(index, false);
            yield break;
        }
        _unloading.Add(index);
        if (SceneManager.GetSceneByBuildIndex(index) is { IsLoaded: true } scene)
        {
            Log.Info("[CommonSceneManager] Starting scene unload " + index + ": " + scene.Name);
            var op = SceneManager.UnloadSceneAsync(scene);
            while (!op.IsDone) yield return null;
            yield return null;
        }
        else yield return null;
        _unloading.Remove(index);
        callback(index, true);
    }

    /// <summary>
    /// A repeated call with the scene loaded and the probes tetrahedralized only sets the flag and
    /// flattens the stored range again.
    /// </summary>
    public Task SwitchToBasicSceneLighting() => LightLockWrap(async () =>
    {
        if (IsSceneLoaded(_basicLightProbesScene))
        {
            Log.Info("[CommonSceneManager] BasicLight already loaded");
            LightingStateHelper.DebugLightProbes();
        }
        else
        {
            await LoadSceneAsync(_basicLightProbesScene);
            _basicLightTetrahedralized = false;
        }
        UserState().BasicLightsActive.Set(true);
        if (!_basicLightTetrahedralized)
        {
            Log.Info("[CommonSceneManager] Light TETRAHEDRALIZE");
            LightProbes.Tetrahedralize();
            int count = LightmapSettings.LightProbes?.Count ?? 0;
            // Takes the basic scene's probes to be the last in the combined set: with 40 in total,
            // the range runs from 24 to 40.
            _fromLightProbeCount = count - LightProbesInBasicLightScene;
            _toLightProbeCount = count;
            _basicLightTetrahedralized = true;
        }
        Lighting.Helper.FlattenLightProbesInRange(_fromLightProbeCount, _toLightProbeCount);
        Log.Info("[CommonSceneManager] Loaded basic light probe scene");
    });

    public Task UnloadBasicSceneLighting() => LightLockWrap(async () =>
    {
        // Cleared before the check, so the flag turns false even when there is no scene to unload.
        UserState().BasicLightsActive.Set(false);
        if (!IsSceneLoaded(_basicLightProbesScene))
        {
            Log.Info("[CommonSceneManager] BasicLight already unloaded");
            return;
        }
        Log.Info("[CommonSceneManager] LightProbes before unload");
        LightingStateHelper.DebugLightProbes();
        await UnloadSceneAsync(_basicLightProbesScene);
        Log.Info("[CommonSceneManager] Unloaded basic light probe scene");
        LightingStateHelper.DebugLightProbes();
        Log.Info("[CommonSceneManager] Light TETRAHEDRALIZE");
        LightProbes.Tetrahedralize();
        Log.Info("[CommonSceneManager] After Tetrahedralize");
        LightingStateHelper.DebugLightProbes();
    });

    // The composition root publishes the user holder a few frames before the first lighting change.
    private TalvenUserState UserState() =>
        _userState ??= TalvenStateManager.GetSingleton<TalvenUserState>() ?? throw new InvalidOperationException("No TalvenUserState published");

    /// <summary>
    /// An exception in the change is logged and not passed on, so the task completes normally and
    /// Activate still sets _isInitialized. The semaphore is not reentrant: a change that awaits
    /// another wrapped change would wait forever.
    /// </summary>
    public async Task LightLockWrap(Func<Task> change)
    {
        await _lightingLock.WaitAsync();
        try
        {
            await change();
        }
        catch (Exception e)
        {
            Log.Error(e);
        }
        finally
        {
            _lightingLock.Release();
        }
    }

    public bool DetermineNeedForCombinedLighting() => false;

    protected override void OnDestroy()
    {
        // Has an effect only when the manager is destroyed before Activate has removed the
        // handler.
        SceneManager.SceneLoaded -= OnSceneLoaded;
        TalvenStateManager.ClearAllSubscriptions(this);
        base.OnDestroy();
    }
}
