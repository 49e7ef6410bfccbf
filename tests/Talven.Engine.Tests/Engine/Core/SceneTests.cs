/*
 * Checks loading, unloading and searching of scenes. SceneManager.Register ties a name and build
 * index to a builder that creates the scene's objects when it is loaded, so the tests need no
 * scene files. The constructor registers three such scenes before each test; the tests then load
 * them, step frames where work is spread out, and look at the scene list, events and surviving
 * objects.
 */
using Talven.Engine;

namespace Talven.Tests.Engine.Core;

public class SceneTests : EngineTestBase
{
    /// <summary>
    /// xUnit creates a new instance for each test, so these registrations are repeated each time.
    /// Indices 0 to 2 are taken; a test that adds a scene needs another one.
    /// </summary>
    public SceneTests()
    {
        SceneManager.Register("Start", 0, s => new SceneObject("StartRoot"));
        SceneManager.Register("Reception", 1, s =>
        {
            new SceneObject("ReceptionRoot").AddComponent<Recorder>();
            new SceneObject("Second");
        });
        SceneManager.Register("Overlay", 2, s => new SceneObject("OverlayRoot"));
    }

    [Fact]
    public void AdditiveLoadKeepsBothScenesAndActiveScene()
    {
        var start = SceneManager.LoadScene("Start");
        var events = new List<string>();
        // Subscribed after Start has loaded, so its event is not in the list.
        SceneManager.SceneLoaded += (s, m) => events.Add($"loaded {s.Name} {m}");
        var overlay = SceneManager.LoadScene("Overlay", LoadSceneMode.Additive);

        Assert.Equal(2, SceneManager.SceneCount);
        Assert.Same(start, SceneManager.ActiveScene);
        Assert.Equal(new[] { "OverlayRoot" }, overlay.GetRootObjects().Select(o => o.Name));
        Assert.Equal(new[] { "StartRoot" }, start.GetRootObjects().Select(o => o.Name));
        Assert.Equal(new[] { "loaded Overlay Additive" }, events);
        Assert.NotNull(SceneObject.Find("OverlayRoot"));
    }

    [Fact]
    public void SingleLoadUnloadsOthersButKeepsPersistentObjects()
    {
        SceneManager.LoadScene("Start");
        var keeper = new SceneObject("Keeper");
        keeper.AddComponent<Recorder>();
        // Moves the object into a separate scene that a single load leaves alone. SceneCount
        // leaves that scene out, which is why it is 1 below.
        EngineObject.DontDestroyOnLoad(keeper);
        var doomed = new SceneObject("Doomed");
        var unloaded = new List<string>();
        SceneManager.SceneUnloaded += s => unloaded.Add(s.Name);

        SceneManager.LoadScene("Reception");

        Assert.True(doomed == null);
        Assert.False(keeper == null);
        Assert.Equal("DontDestroyOnLoad", keeper.Scene!.Name);
        Assert.Equal(new[] { "Start" }, unloaded);
        Assert.Equal("Reception", SceneManager.ActiveScene.Name);
        Assert.Equal(1, SceneManager.SceneCount);
        // The two are Keeper's recorder and the one on ReceptionRoot, so the search covers
        // persistent objects as well.
        Assert.Equal(2, EngineObject.FindObjectsByType<Recorder>().Count);
        Assert.NotNull(SceneObject.Find("Keeper"));
    }

    [Fact]
    public void AsyncLoadReportsProgressWaitsForActivationAndCanBeAwaited()
    {
        SceneManager.LoadScene("Start");
        var op = SceneManager.LoadSceneAsync("Reception", LoadSceneMode.Additive);
        // Must be cleared before frames run. Loading then holds at 0.9 and the builder does not
        // run, so ReceptionRoot cannot be found yet.
        op.AllowSceneActivation = false;
        Assert.False(op.IsDone);
        Host.Step(3);
        Assert.Equal(0.9f, op.Progress);
        Assert.Null(SceneObject.Find("ReceptionRoot"));

        op.AllowSceneActivation = true;
        // Awaiting the operation yields the loaded scene; Host.Run steps the frames that let it
        // finish.
        var scene = Host.Run(async () => await op);
        Assert.True(op.IsDone);
        Assert.Equal(1f, op.Progress);
        Assert.Equal("Reception", scene!.Name);
        Assert.NotNull(SceneObject.Find("ReceptionRoot"));
        Assert.Equal("Start", SceneManager.ActiveScene.Name);
    }

    [Fact]
    public void UnloadDestroysObjectsAndMovesActiveScene()
    {
        var start = SceneManager.LoadScene("Start");
        var rec = SceneManager.LoadScene("Reception", LoadSceneMode.Additive);
        // Reception is made active first, so that unloading it forces the manager to pick another
        // active scene.
        Assert.True(SceneManager.SetActiveScene(rec));
        var root = SceneObject.Find("ReceptionRoot")!;
        var op = SceneManager.UnloadSceneAsync(rec);
        Host.RunUntil(() => op.IsDone);
        Assert.True(root == null);
        Assert.False(rec.IsLoaded);
        Assert.Same(start, SceneManager.ActiveScene);
        Assert.Contains("ReceptionRoot.OnDestroy", Recorder.Journal);

        // The last loaded scene cannot be unloaded. The refusal comes through the operation, done
        // at once with a faulted task, and not as an exception from the call.
        var last = SceneManager.UnloadSceneAsync(start);
        Assert.True(last.IsDone);
        Assert.True(last.Task.IsFaulted);
    }

    [Fact]
    public void BeforeFirstSceneLoadHooksRunOnceBeforeTheFirstBuild()
    {
        var order = new List<string>();
        // Has to be registered before the first load. The second load adds just "build", since the
        // hook is spent.
        Application.RegisterBeforeFirstSceneLoad(() => order.Add("hook"));
        SceneManager.Register("Probe", 3, _ => order.Add("build"));
        SceneManager.LoadScene("Probe");
        SceneManager.LoadScene("Probe");
        Assert.Equal(new[] { "hook", "build", "build" }, order);
    }

    [Fact]
    public void UnknownSceneIsAClearError()
    {
        var e = Assert.Throws<ArgumentException>(() => SceneManager.LoadScene("Nowhere"));
        Assert.Contains("Nowhere", e.Message);
        Assert.Equal("Reception", SceneManager.GetSceneNameByBuildIndex(1));
        // Loads by build index: 2 is Overlay's index from the constructor, not a count of loaded
        // scenes.
        Assert.Equal("Overlay", SceneManager.LoadScene(2).Name);
    }

    [Fact]
    public void FindByNameAndPathAndTimeSinceLoad()
    {
        SceneManager.LoadScene("Start");
        var a = new SceneObject("A");
        var b = new SceneObject("B");
        b.Transform.SetParent(a.Transform);
        var c = new SceneObject("C");
        c.Transform.SetParent(b.Transform);
        Assert.Same(c, SceneObject.Find("A/B/C"));
        Assert.Same(c, SceneObject.Find("/A/B/C"));
        // A leading slash ties the path to a root object, and B is not one. Without the slash the
        // path may start at any depth, so "B/C" does match.
        Assert.Null(SceneObject.Find("/B/C"));
        Assert.Same(c, SceneObject.Find("B/C"));
        Assert.Same(c, SceneObject.Find("C"));
        Assert.Equal("A/B/C", c.Transform.GetPath());
        b.SetActive(false);
        // C is hidden from the global search because its parent is inactive. Transform.Find, used
        // next, still walks through inactive children.
        Assert.Null(SceneObject.Find("C"));
        Assert.Same(c.Transform, a.Transform.Find("B/C"));

        // Half a second passes first, so a value of 0 proves that the load reset the clock.
        Host.Step(30);
        SceneManager.LoadScene("Reception");
        Assert.Equal(0f, Time.TimeSinceLevelLoad);
    }

    [Fact]
    public void A_search_finds_components_in_scene_and_tree_order_skipping_inactive_subtrees_with_one_stack_for_the_whole_search()
    {
        SceneManager.LoadScene("Reception");
        Host.Step(1);
        var nested = new SceneObject("Nested");
        var child = new SceneObject("Child");
        child.Transform.SetParent(nested.Transform, false);
        child.AddComponent<Recorder>();
        var hidden = new SceneObject("Hidden");
        hidden.Transform.SetParent(nested.Transform, false);
        hidden.AddComponent<Recorder>();
        // Hidden sits between Child and Last in tree order, so the default search must skip it
        // without losing Last. Including inactive objects gives four.
        hidden.SetActive(false);
        var last = new SceneObject("Last").AddComponent<Recorder>();
        // Many roots make waste visible: with 8-byte references a copy of some 300 roots takes
        // about 2.4 KB, so a stack of that size fits the 4 KB limit below but a stack and a copy
        // do not.
        for (int i = 0; i < 300; i++) new SceneObject("Filler " + i);
        Host.Step(1);

        Assert.Equal(new[] { "ReceptionRoot", "Child", "Last" }, EngineObject.FindObjectsByType<Recorder>().Select(r => r.SceneObject.Name));
        Assert.Equal(4, EngineObject.FindObjectsByType<Recorder>(includeInactive: true).Count);
        Assert.Same(last, EngineObject.FindObjectsByType<Recorder>()[^1]);

        // The first call takes one-time allocations out of the count. No Camera exists, so both
        // searches have to walk the whole scene.
        EngineObject.FindFirstObjectByType<Camera>();
        long before = GC.GetAllocatedBytesForCurrentThread();
        Assert.Null(EngineObject.FindFirstObjectByType<Camera>());
        // The search's iterator and one stack of about the roots' count, not a copy of the roots and a walker per root.
        Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - before, 0, 4 * 1024);
    }
}
