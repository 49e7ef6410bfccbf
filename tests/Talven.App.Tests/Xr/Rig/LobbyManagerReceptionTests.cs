/*
 * Runs the start-up chain of four registered scenes and then drives the lobby manager through the
 * connection state, the AR set-up sub-state and the integration test flag. The constructor
 * publishes both states before any scene is built, because the reception object looks up the user
 * state as it awakes. It ends with a loaded reception and a connected user, which is where the
 * tests begin. They change a state, let the host step, and use Settle and HeardOnce to check the
 * scene, its objects and their subscriptions together.
 */
using Talven.App.Startup;
using Talven.AppState;
using Talven.Engine;
using Talven.Foundation.State;
using Talven.Tests.Foundation.Runtime;
using Talven.Xr.Rig;
using NetworkState = Talven.AppState.TalvenUserState.NetworkState;

namespace Talven.Tests.Xr.Rig;

/// <summary>The lobby manager takes the reception scene away in a room and brings it back, built anew, when the room is left.</summary>
public class LobbyManagerReceptionTests : RuntimeTestBase
{
    /// <summary>One per built reception; it listens to the user state as reception objects do.</summary>
    public sealed class ReceptionThing : Component
    {
        /// <summary>
        /// Static, so that it counts across all receptions built in a test, including those already
        /// destroyed; the constructor resets it to zero.
        /// </summary>
        public static int Heard;

        protected override void Awake() =>
            TalvenStateManager.Subscribe(this, () => Heard++, TalvenStateManager.GetSingleton<TalvenUserState>()!.InTrainingMode);

        /// <summary>
        /// Without this the destroyed object's callback would stay subscribed and HeardOnce would
        /// count it too.
        /// </summary>
        protected override void OnDestroy() => TalvenStateManager.ClearAllSubscriptions(this);
    }

    private readonly TalvenUserState _user = new();
    private readonly PlatformState _platform = new(PlatformState.Type.PC, PlatformState.SubState.Virtual, false);
    private readonly CommonSceneManager _scenes;

    public LobbyManagerReceptionTests()
    {
        ReceptionThing.Heard = 0;
        _platform.Publish(true);
        _user.Publish(true);
        SceneManager.Register("Start", 0, _ => new SceneObject("Start thing"));
        SceneManager.Register("Shared", 1, _ => new SceneObject("Shared thing"));
        SceneManager.Register("Platform", 2, _ => new SceneObject("Lobby").AddComponent<LobbyManager>());
        SceneManager.Register("Reception", 3, _ => new SceneObject("Reception Desk").AddComponent<ReceptionThing>(), CommonSceneManager.ReceptionSceneName);
        SceneManager.LoadScene(0);
        _scenes = new SceneObject("Scenes").AddComponent<CommonSceneManager>();
        // Scene 3 is awaited on its own besides IsInitialized, since the tests need the reception
        // itself to be present.
        Host.RunUntil(() => _scenes.IsInitialized && _scenes.IsSceneLoaded(3), 300, "the start-up chain");
        _user.ConnectionState.Set(NetworkState.Connected);
        Host.Step(5);
    }

    private bool ReceptionLoaded => _scenes.IsSceneLoaded(_scenes.ReceptionSceneIndex);
    private static int Things => EngineObject.FindObjectsByType<ReceptionThing>(true).Count;

    /// <summary>
    /// Waits for the scene's loaded flag and for the number of live reception objects. The flag
    /// alone would miss an object left behind by an unload or a second one made by a reload.
    /// </summary>
    private void Settle(bool loaded) => Host.RunUntil(() => ReceptionLoaded == loaded && Things == (loaded ? 1 : 0), 120, loaded ? "the reception back" : "the reception gone");

    /// <summary>Reception objects hear a change of the user state once: the unloaded ones no longer, the rebuilt ones once each.</summary>
    private void HeardOnce()
    {
        // Compares with the count before the change, so earlier changes do not matter. With the
        // reception gone Things is 0 and the count must stay as it was; with one reception it must
        // rise by exactly 1.
        int before = ReceptionThing.Heard;
        _user.InTrainingMode.Set(!_user.InTrainingMode.Value);
        Assert.Equal(before + Things, ReceptionThing.Heard);
    }

    [Fact]
    public void Joining_a_room_unloads_the_reception_and_leaving_it_builds_one_reception_again_each_time()
    {
        Assert.Equal(1, Things);
        for (int round = 0; round < 3; round++)
        {
            foreach (var step in new[] { NetworkState.TryingToCreate, NetworkState.Created, NetworkState.Joined })
                _user.ConnectionState.Set(step);
            Settle(false);
            HeardOnce();
            foreach (var step in new[] { NetworkState.Leaving, NetworkState.Connected })
                _user.ConnectionState.Set(step);
            Settle(true);
            Assert.Single(SceneManager.LoadedScenes, s => s.BuildIndex == 3);
            HeardOnce();
        }
        // One load at start-up and one in each of the three rounds make 4; a doubled or repeated
        // load would raise the number.
        Assert.Equal(4, Texts.Count(t => t.StartsWith("[CommonSceneManager] Starting scene load 3", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_lobby_menu_kept_in_the_shared_scene_goes_and_comes_back_with_the_reception()
    {
        var menu = new SceneObject("Lobby Canvas");
        // The menu is not built by the reception scene, so unloading that scene leaves it alone.
        // It is hidden and shown only because it is listed as a companion.
        EngineObject.FindFirstObjectByType<LobbyManager>()!.ReceptionCompanions.Add(menu);
        _user.ConnectionState.Set(NetworkState.Joined);
        Settle(false);
        Host.RunUntil(() => !menu.ActiveSelf, 10, "the menu hidden");
        _user.ConnectionState.Set(NetworkState.Connected);
        Settle(true);
        Host.RunUntil(() => menu.ActiveSelf, 10, "the menu back");

        _platform.IsIntegrationTest.Set(true);
        _user.ConnectionState.Set(NetworkState.Joined);
        Host.Step(30);
        Assert.True(menu.ActiveSelf); // the reception stays, and its menu with it
    }

    [Fact]
    public void A_room_left_before_the_reception_finished_unloading_still_gets_it_back()
    {
        _user.ConnectionState.Set(NetworkState.Joined);
        Host.Step(1);
        _user.ConnectionState.Set(NetworkState.Connected);
        // The old reception may still count as loaded at this moment, so Settle(true) alone could
        // pass at once. The 30 steps let the unload and the reload play out first.
        Host.Step(30);
        Settle(true);
        HeardOnce();
    }

    [Fact]
    public void A_room_joined_again_while_the_reception_is_still_loading_has_it_unloaded()
    {
        _user.ConnectionState.Set(NetworkState.Joined);
        Settle(false);
        _user.ConnectionState.Set(NetworkState.Connected);
        Host.Step(1);
        _user.ConnectionState.Set(NetworkState.Joined);
        // The reverse case: the reception may not be loaded yet, so Settle(false) could pass
        // before the pending load ends. The steps give that load time to finish and be undone.
        Host.Step(30);
        Settle(false);
    }

    [Fact]
    public void Integration_tests_keep_the_reception_and_a_destroyed_lobby_manager_reacts_no_more()
    {
        _platform.IsIntegrationTest.Set(true);
        _user.ConnectionState.Set(NetworkState.Joined);
        Host.Step(30);
        Assert.True(ReceptionLoaded);
        // The room is left while the flag is still set, so clearing the flag does not meet a
        // joined user and the second half starts with the reception in place.
        _user.ConnectionState.Set(NetworkState.Connected);
        _platform.IsIntegrationTest.Set(false);

        EngineObject.Destroy(EngineObject.FindFirstObjectByType<LobbyManager>()!.SceneObject);
        Host.Step(2);
        _user.ConnectionState.Set(NetworkState.Joined);
        // Nothing is expected to happen, so there is no condition to wait for; 30 steps give a
        // wrong unload time to show.
        Host.Step(30);
        Assert.True(ReceptionLoaded);
        Assert.Equal(1, Things);
    }

    [Fact]
    public void Setting_up_an_AR_space_takes_the_reception_away_until_the_set_up_ends()
    {
        // Outside the AR space flow the sub-state changes nothing.
        _user.UserCreateArSpaceSubState.Set(TalvenUserState.CreateArSpaceSubState.RunningARSetup);
        Host.Step(5);
        Assert.True(ReceptionLoaded);
        // Back to None, so that the next RunningARSetup is a real change and comes with the flow
        // already set.
        _user.UserCreateArSpaceSubState.Set(TalvenUserState.CreateArSpaceSubState.None);

        _user.UserFlowState.Set(TalvenUserState.FlowState.CreateARSpace);
        _user.UserCreateArSpaceSubState.Set(TalvenUserState.CreateArSpaceSubState.RunningARSetup);
        Settle(false);
        _user.UserCreateArSpaceSubState.Set(TalvenUserState.CreateArSpaceSubState.FinishedARSetup);
        Host.Step(5);
        // FinishedARSetup is not yet the end: the reception stays away until the sub-state returns
        // to None.
        Assert.False(ReceptionLoaded);
        _user.UserCreateArSpaceSubState.Set(TalvenUserState.CreateArSpaceSubState.None);
        Settle(true);
    }
}
