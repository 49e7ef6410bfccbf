/*
 * Tests the clean-up that runs in the reception scene once the user starts leaving a room. The
 * helper loads a start scene and the reception side by side, places objects of the same name in
 * both and creates the cleaner with a short delay. The tests then set the connection state, step
 * the host through the passes and count what is left in each scene.
 */
using Talven.AppState;
using Talven.Engine;
using Talven.Foundation.State;
using Talven.Tests.Foundation.Runtime;
using Talven.Xr.Rig;
using NetworkState = Talven.AppState.TalvenUserState.NetworkState;

namespace Talven.Tests.Xr.Rig;

/// <summary>After a room is left the reception loses the named leftovers of the space, in a few passes.</summary>
public class LobbyContentCleanerTests : RuntimeTestBase
{
    private readonly TalvenUserState _user = new();

    /// <summary>
    /// Build index 0 is the start scene and 3 the reception, loaded additively so that both stay
    /// open. The cleaner's delay and name list are set before the steps that start it.
    /// </summary>
    private LobbyContentCleaner Cleaner(PlatformState.Type platform, params string[] names)
    {
        new PlatformState(platform, PlatformState.SubState.Virtual, false).Publish(true);
        _user.Publish(true);
        SceneManager.Register("Start", 0, _ => new SceneObject("Start thing"));
        SceneManager.Register("Reception", 3, _ =>
        {
            // The reception gets three leftovers: one below the desk, one active root and one
            // inactive root. They show whether the search reaches children and how it treats
            // inactive objects.
            var desk = new SceneObject("Reception Desk");
            var leftover = new SceneObject("Leftover");
            leftover.Transform.SetParent(desk.Transform);
            new SceneObject("Leftover");
            new SceneObject("Leftover").SetActive(false);
        });
        SceneManager.LoadScene(0);
        SceneManager.LoadScene(3, LoadSceneMode.Additive);
        Host.Step(2);
        // The same name outside the reception stays.
        SceneManager.SetActiveScene(SceneManager.GetSceneByBuildIndex(0)!);
        new SceneObject("Leftover");
        var cleaner = new SceneObject("Cleaner").AddComponent<LobbyContentCleaner>();
        cleaner._timeInSecondsBeforeCleanup = 0.1f;
        cleaner._gameObjectsToDeleteOnLobbyCleanup.AddRange(names);
        Host.Step(2);
        return cleaner;
    }

    /// <summary>
    /// Passing true includes inactive objects, so the inactive leftover is counted too: three
    /// before a clean-up and one after it.
    /// </summary>
    private static IEnumerable<SceneObject> Leftovers(int buildIndex) =>
        SceneManager.GetSceneByBuildIndex(buildIndex)!.GetRootObjects()
            .SelectMany(r => r.GetComponentsInChildren<Transform>(true)).Select(t => t.SceneObject).Where(o => o.Name == "Leftover");

    [Fact]
    public void Leaving_a_room_removes_the_active_listed_objects_of_the_reception_in_each_pass()
    {
        var cleaner = Cleaner(PlatformState.Type.VR, "Leftover");
        Assert.Equal(3, Leftovers(3).Count());
        _user.ConnectionState.Set(NetworkState.Leaving);
        Host.RunUntil(() => !cleaner.IsCleaning, 120, "the clean-ups");
        // The child and the active root are gone. The inactive one survives both passes, because
        // the clean-up removes active objects.
        var left = Assert.Single(Leftovers(3));
        Assert.False(left.ActiveSelf);
        Assert.Single(Leftovers(0));
        Assert.Equal(new[]
        {
            "[LobbyContentCleaner] Performing Reception scene cleanup iteration 1...", "[LobbyContentCleaner] Finished Reception scene cleanup iteration 1",
            "[LobbyContentCleaner] Performing Reception scene cleanup iteration 2...", "[LobbyContentCleaner] Finished Reception scene cleanup iteration 2",
            "[LobbyContentCleaner] Finished all Reception scene cleanups",
        }, Texts.Where(t => t.Contains("cleanup", StringComparison.Ordinal)));
    }

    [Fact]
    public void Creating_a_room_stops_the_clean_up_and_leaving_again_starts_it_afresh()
    {
        var cleaner = Cleaner(PlatformState.Type.VR, "Leftover");
        // The longer delay keeps the clean-up waiting when the state changes three frames later,
        // before the first pass could remove anything.
        cleaner._timeInSecondsBeforeCleanup = 1f;
        _user.ConnectionState.Set(NetworkState.Leaving);
        Host.Step(3);
        _user.ConnectionState.Set(NetworkState.TryingToCreate);
        Assert.False(cleaner.IsCleaning);
        // 90 frames are 1.5 seconds, past the one-second delay, so a clean-up that had merely been
        // flagged as stopped would show here.
        Host.Step(90);
        Assert.Equal(3, Leftovers(3).Count());
        _user.ConnectionState.Set(NetworkState.Leaving);
        Host.Step(3);
        // Leaving is set a second time while the clean-up is under way. The closing log line must
        // still appear once, so two runs never finish side by side.
        _user.ConnectionState.Set(NetworkState.Leaving);
        Host.RunUntil(() => !cleaner.IsCleaning, 300, "the clean-ups");
        Assert.Single(Texts, t => t == "[LobbyContentCleaner] Finished all Reception scene cleanups");
    }

    [Fact]
    public void Flat_screens_keep_their_reception_as_it_is()
    {
        var cleaner = Cleaner(PlatformState.Type.PC, "Leftover");
        _user.ConnectionState.Set(NetworkState.Leaving);
        Assert.False(cleaner.IsCleaning);
        // Half a second is five times the helper's delay of 0.1 seconds, enough for a first pass
        // to have shown itself.
        Host.Step(30);
        Assert.Equal(3, Leftovers(3).Count());
    }
}
