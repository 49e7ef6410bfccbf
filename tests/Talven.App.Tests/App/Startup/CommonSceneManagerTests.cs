/*
 * Runs CommonSceneManager against five fake scenes that the constructor registers with
 * SceneManager, so the start-up chain plays without real content. All tests but one begin with
 * StartFromScene0, which loads scene 0, adds the manager and steps the host until scene 3 is up.
 * They then start loads, unloads or lighting switches, step the host until the returned tasks
 * finish, and judge the outcome by loaded scenes, light probes, user state and log text. The
 * registrations and published states must be in place before a manager is added, because the chain
 * starts on its own.
 */
using System.Numerics;
using Talven.App.Startup;
using Talven.AppState;
using Talven.Content.Loading;
using Talven.Engine;
using Talven.Tests.Foundation.Runtime;

namespace Talven.Tests.App.Startup;

public class CommonSceneManagerTests : RuntimeTestBase
{
    private readonly TalvenUserState _user = new();

    public CommonSceneManagerTests()
    {
        // Both states are published before a manager exists. One test later sets IsIntegrationTest
        // on the first, and others read BasicLightsActive from the second.
        new PlatformState(PlatformState.Type.PC, PlatformState.SubState.Virtual, false).Publish(true);
        _user.Publish(true);
        SceneManager.Register("Start", 0, s => new SceneObject("Start thing"));
        SceneManager.Register("Shared", 1, s => new SceneObject("Shared thing"));
        SceneManager.Register("Platform", 2, s => new SceneObject("Platform thing"));
        SceneManager.Register("Reception", 3, s => new SceneObject("Room"), CommonSceneManager.ReceptionSceneName);
        SceneManager.Register("Basic light", 4, s =>
        {
            var probes = new SceneObject("Probes").AddComponent<LightProbeGroup>();
            // The number of probes follows the manager's constant, but the chain test compares it
            // with a literal 16, so a change to the constant must be made there too.
            for (int i = 0; i < CommonSceneManager.LightProbesInBasicLightScene; i++) probes.ProbePositions.Add(new Vector3(i, 0, 0));
        }, CommonSceneManager.BasicLightProbesSceneName);
    }

    private CommonSceneManager StartFromScene0()
    {
        SceneManager.LoadScene(0);
        var manager = new SceneObject("Scenes").AddComponent<CommonSceneManager>();
        // Scene 3 is the last load the chain starts, so waiting for it as well as the flag means
        // that scenes 1, 2 and 4 have been dealt with before a test acts.
        Host.RunUntil(() => manager.IsInitialized && manager.IsSceneLoaded(3), 300, "the start-up chain");
        return manager;
    }

    /// <summary>
    /// Cuts the prefix off, so a logged "... Starting scene load 1: Shared" becomes "1: Shared".
    /// The query is lazy and reads the log as it stands when enumerated.
    /// </summary>
    private IEnumerable<string> Loads => Texts.Where(t => t.StartsWith("[CommonSceneManager] Starting scene load ")).Select(t => t["[CommonSceneManager] Starting scene load ".Length..]);

    [Fact]
    public void TheChainLoadsUpToTheActiveSceneDropsTheStartSceneAndBringsLightAndReception()
    {
        var manager = StartFromScene0();
        // The order counts: the basic light, index 4, starts before the reception, index 3.
        Assert.Equal(new[] { "1: Shared", "2: Platform", "4: Basic light", "3: Reception" }, Loads);
        Assert.False(manager.IsSceneLoaded(0));
        Assert.Equal(2, SceneManager.ActiveScene.BuildIndex);
        Assert.True(_user.BasicLightsActive.Value);
        Assert.Equal(16, LightmapSettings.LightProbes?.Count);
        var flat = LightingStateHelper.Instance.BuildFlatColor();
        // The scene's own probes must have been overwritten with the flat colour, not merely
        // loaded.
        Assert.All(LightmapSettings.LightProbes!.BakedProbes, p => Assert.Equal(flat, p));
        Assert.Same(SceneManager.PersistentScene, manager.SceneObject.Scene);
        Assert.NotNull(manager.Lighting.BasicLightingLoader);
    }

    /// <summary>
    /// Adds nothing to the base class, so the services seen in the test come from CommonSetupScript
    /// itself.
    /// </summary>
    private sealed class SharedRoot : CommonSetupScript { }

    [Fact]
    public void TheSharedScenesRootHandsOutTheManagersLightingWhoseFunctionsSwitchTheBasicLight()
    {
        SharedRoot? root = null;
        // Registering index 1 again replaces the constructor's plain scene. It has to happen
        // before the chain starts, since the callback fills root only when scene 1 is loaded.
        SceneManager.Register("Shared", 1, s => root = new SceneObject("Root").AddComponent<SharedRoot>());
        var manager = StartFromScene0();
        var lighting = root!.Services.Get<LightingState>();
        Assert.Same(manager.Lighting, lighting);

        var off = manager.UnloadBasicSceneLighting();
        Host.RunUntil(() => off.IsCompleted && !manager.IsSceneLoaded(4), 120);
        // Called on the object the root handed out, not on the manager, so the return of scene 4
        // proves that the two are connected.
        lighting!.RestoreBasicLightingState();
        Host.RunUntil(() => manager.IsSceneLoaded(4) && _user.BasicLightsActive.Value, 120, "the basic light's return");
    }

    [Fact]
    public void AChainStartsFromTheHighestLoadedScene()
    {
        SceneManager.LoadScene(0);
        // Additive loading keeps scene 0 beside scene 1. The highest loaded index is then 1, and
        // the chain must not load it again.
        SceneManager.LoadScene(1, LoadSceneMode.Additive);
        var manager = new SceneObject("Scenes").AddComponent<CommonSceneManager>();
        Host.RunUntil(() => manager.IsInitialized, 300);
        Assert.DoesNotContain("1: Shared", Loads);
    }

    [Fact]
    public void LoadsOfOneSceneDoNotOverlapAndAnUnloadIsWaitedFor()
    {
        var manager = StartFromScene0();
        // The three requests are made with no step between them. The reload waits for the unload
        // and gives true, while the second load meets one already under way and gives false. A
        // later load of the scene, by then present, gives true again.
        var unload = manager.UnloadSceneAsync(3);
        var reload = manager.LoadSceneAsync(3);
        var twice = manager.LoadSceneAsync(3);
        Host.RunUntil(() => unload.IsCompleted && reload.IsCompleted && twice.IsCompleted, 300);
        Assert.True(Host.Wait(unload));
        Assert.True(Host.Wait(reload));
        Assert.False(Host.Wait(twice));
        Assert.True(manager.IsSceneLoaded(3));
        var again = manager.LoadSceneAsync(3);
        Host.RunUntil(() => again.IsCompleted, 60);
        Assert.True(Host.Wait(again));
        Assert.Contains("[CommonSceneManager] No need to scene load 3", Texts);
    }

    /// <summary>
    /// The registered indices run from 0 to 4, so -1 lies just below the range and 5 just above it.
    /// Both report failure as a false result, not as an exception.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(5)]
    public void ScenesOutsideTheBuildFail(int index)
    {
        var manager = StartFromScene0();
        var load = manager.LoadSceneAsync(index);
        var unload = manager.UnloadSceneAsync(index);
        Host.RunUntil(() => load.IsCompleted && unload.IsCompleted, 60);
        Assert.False(Host.Wait(load));
        Assert.False(Host.Wait(unload));
        Assert.Contains("[CommonSceneManager] No such scene to unload ", Texts);
    }

    [Fact]
    public void BasicLightingSwitchesAreSerialisedAndRepeatsAreHarmless()
    {
        var manager = StartFromScene0();
        var probes = LightmapSettings.LightProbes!;
        var baked = probes.BakedProbes;
        // One probe is painted red so that a repeated switch leaves a visible effect: entry 0 must
        // be flat again even though the scene is already loaded.
        baked[0] = LightingStateHelper.BuildFlatColor(Color.Red, Color.Red);
        probes.BakedProbes = baked;
        var on = manager.SwitchToBasicSceneLighting();
        Host.RunUntil(() => on.IsCompleted, 60);
        Assert.Contains("[CommonSceneManager] BasicLight already loaded", Texts);
        // The count includes the start-up, so the repeated switch must recolour the probes without
        // a second tetrahedralisation.
        Assert.Equal(1, Texts.Count(t => t == "[CommonSceneManager] Light TETRAHEDRALIZE"));
        Assert.Equal(LightingStateHelper.Instance.BuildFlatColor(), LightmapSettings.LightProbes!.BakedProbes[0]);

        var off = manager.UnloadBasicSceneLighting();
        var offAgain = manager.UnloadBasicSceneLighting();
        Host.RunUntil(() => off.IsCompleted && offAgain.IsCompleted, 120);
        Assert.False(manager.IsSceneLoaded(4));
        Assert.Null(LightmapSettings.LightProbes);
        Assert.Contains("[CommonSceneManager] BasicLight already unloaded", Texts);
        Assert.False(_user.BasicLightsActive.Value);
        Assert.False(manager.UnloadReceptionScene().IsFaulted);
    }

    [Fact]
    public void AFailingLightingChangeIsLoggedAndReleasesTheLock()
    {
        var manager = StartFromScene0();
        // The delegate throws before it returns a task. The wrapper must still complete
        // successfully, and the next change can finish only if the lock was given back.
        var failing = manager.LightLockWrap(() => throw new InvalidOperationException("broken probes"));
        var next = manager.LightLockWrap(() => Task.CompletedTask);
        Host.RunUntil(() => failing.IsCompleted && next.IsCompleted, 60);
        Assert.True(failing.IsCompletedSuccessfully);
        Assert.Contains(Lines, l => l.Type == LogType.Error && l.Text.Contains("broken probes"));
    }

    [Fact]
    public void IntegrationTestsKeepTheReception()
    {
        var manager = StartFromScene0();
        // Set after the start-up, so it affects only the unload that follows.
        Talven.Foundation.State.TalvenStateManager.GetSingleton<PlatformState>()!.IsIntegrationTest.Set(true);
        var unload = manager.UnloadReceptionScene();
        Host.Step(10);
        Assert.True(unload.IsCompleted);
        Assert.True(manager.IsSceneLoaded(3));
    }
}
