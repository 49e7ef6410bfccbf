/*
 * Checks the order in which the engine calls component callbacks. Tests build scene objects with
 * Recorder components, move frames on with Host.Step, and compare the "name.Callback" lines
 * gathered in Recorder.Journal. That list is static and shared by the recorders, so a test clears
 * it when earlier lines would blur the next check. Small nested components supply behaviour such
 * as throwing or adding objects in Update, and BuildTree supplies a three-level hierarchy.
 * CapturingHandler, at the end, stands in for the log so that reported exceptions can be counted.
 */
using Talven.Engine;

namespace Talven.Tests.Engine.Core;

public class LifecycleTests : EngineTestBase
{
    [Fact]
    public void AwakeAndOnEnableRunAtAddStartBeforeFirstUpdate()
    {
        var go = new SceneObject("A");
        go.AddComponent<Recorder>();
        Assert.Equal(new[] { "A.Awake", "A.OnEnable" }, Recorder.Journal);

        Host.Step();
        // FixedUpdate lines are dropped so the expected list does not depend on how many fixed
        // steps fell into this frame.
        Assert.Equal(new[] { "A.Awake", "A.OnEnable", "A.Start", "A.Update", "A.LateUpdate" },
            Recorder.Journal.Where(j => !j.EndsWith("FixedUpdate")));

        Recorder.Journal.Clear();
        Host.Step();
        Assert.DoesNotContain("A.Start", Recorder.Journal);
        Assert.Contains("A.Update", Recorder.Journal);
    }

    [Fact]
    public void InactiveObjectDefersAwakeUntilActivated()
    {
        var go = new SceneObject("A");
        // Deactivation has to come before AddComponent: on an active object Awake and OnEnable run
        // inside AddComponent itself.
        go.SetActive(false);
        var r = go.AddComponent<Recorder>();
        Host.Step(2);
        Assert.Empty(Recorder.Journal);

        go.SetActive(true);
        Assert.Equal(new[] { "A.Awake", "A.OnEnable" }, Recorder.Journal);
        Assert.True(r.IsActiveAndEnabled);
    }

    [Fact]
    public void TheAwakingEventComesOnceJustBeforeAwakeWhenTheObjectFirstBecomesActive()
    {
        // The handler writes into the same journal as the callbacks, so the list shows where the
        // event falls relative to Awake.
        ComponentEvents.Awaking += c => Recorder.Journal.Add(c.Name + ".Awaking");
        var go = new SceneObject("A");
        go.SetActive(false);
        go.AddComponent<Recorder>();
        Assert.Empty(Recorder.Journal);
        go.SetActive(true);
        // Switching off and on again must add OnDisable and OnEnable lines but no second Awaking
        // or Awake.
        go.SetActive(false);
        go.SetActive(true);
        Assert.Equal(new[] { "A.Awaking", "A.Awake", "A.OnEnable", "A.OnDisable", "A.OnEnable" }, Recorder.Journal);
    }

    [Fact]
    public void DisabledComponentIsAwokenButNeverStartedOrUpdated()
    {
        var go = new SceneObject("A");
        go.SetActive(false);
        var r = go.AddComponent<Recorder>();
        // Cleared while the object is still inactive, so the component is already disabled when
        // activation wakes it. Otherwise OnEnable would have run first.
        r.Enabled = false;
        go.SetActive(true);
        Host.Step(2);
        Assert.Equal(new[] { "A.Awake" }, Recorder.Journal);

        r.Enabled = true;
        Host.Step();
        Assert.Equal(new[] { "A.Awake", "A.OnEnable", "A.Start", "A.Update" }, Recorder.Journal.Where(j => !j.Contains("Late") && !j.Contains("Fixed")).Take(4));
    }

    [Fact]
    public void ComponentAddedDuringUpdateStartsNextFrame()
    {
        var go = new SceneObject("A");
        var adder = go.AddComponent<AddsOnUpdate>();
        Host.Step();
        // AddsOnUpdate itself writes nothing, so the journal holds B's lines alone. B wakes at
        // once inside the Update that adds it, but gets neither Start nor LateUpdate in that
        // frame.
        Assert.Equal(new[] { "B.Awake", "B.OnEnable" }, Recorder.Journal);
        Host.Step();
        // Index 2 is the first line after B.Awake and B.OnEnable, so Start must precede whatever
        // else B receives in the second frame.
        Assert.Equal("B.Start", Recorder.Journal[2]);
        Assert.Contains("B.Update", Recorder.Journal);
    }

    [Fact]
    public void DeactivatingTreeDisablesParentThenChildrenAndSkipsInactiveChild()
    {
        var (root, _, _) = BuildTree();
        Host.Step();
        Recorder.Journal.Clear();

        root.SetActive(false);
        Assert.Equal(new[] { "root.OnDisable", "child.OnDisable", "grandchild.OnDisable" }, Recorder.Journal);
        // Passing true is essential: a search that skips inactive objects would return an empty
        // list here, and Assert.All passes on an empty list.
        Assert.All(root.GetComponentsInChildren<Recorder>(true), r => Assert.False(r.IsActiveAndEnabled));

        Recorder.Journal.Clear();
        Host.Step();
        Assert.Empty(Recorder.Journal);
    }

    [Fact]
    public void DestroyingTreeDisablesAllThenDestroysAllAtEndOfFrame()
    {
        var (root, child, grandchild) = BuildTree();
        Host.Step();
        Recorder.Journal.Clear();

        EngineObject.Destroy(root);
        // Destroy only marks the tree; the object stays usable until the frame ends. Once it is
        // destroyed, comparing it with null gives true although the variable still holds a
        // reference.
        Assert.False(root == null);
        Assert.False(root.IsDestroyed);

        Host.Step();
        // The tree still runs its updates during this frame, so those lines are filtered out. What
        // remains shows two passes, parent first in each: three OnDisable calls, then three
        // OnDestroy calls.
        var calls = Recorder.Journal.Where(j => j.EndsWith("OnDisable") || j.EndsWith("OnDestroy")).ToArray();
        Assert.Equal(new[]
        {
            "root.OnDisable", "child.OnDisable", "grandchild.OnDisable",
            "root.OnDestroy", "child.OnDestroy", "grandchild.OnDestroy",
        }, calls);
        Assert.True(root == null);
        Assert.True(child == null);
        Assert.True(grandchild == null);
    }

    [Fact]
    public void ObjectNeverActivatedGetsNoOnDestroy()
    {
        var go = new SceneObject("A");
        go.SetActive(false);
        go.AddComponent<Recorder>();
        // DestroyImmediate takes effect without a step. The recorder was never awoken, so it gets
        // no OnDisable or OnDestroy either.
        EngineObject.DestroyImmediate(go);
        Assert.Empty(Recorder.Journal);
        Assert.True(go == null);
    }

    [Fact]
    public void ExceptionInOneUpdateDoesNotStopOthers()
    {
        var captured = new List<Exception>();
        Log.Handler = new CapturingHandler(captured);
        new SceneObject("bad").AddComponent<Throws>();
        new SceneObject("good").AddComponent<Recorder>();
        Host.Step();
        // One frame with one throwing component must report exactly one exception, and Host.Step
        // must return normally instead of passing it on.
        Assert.Single(captured);
        Assert.Contains("good.Update", Recorder.Journal);
    }

    [Fact]
    public void ExecutionOrderRunsLowerFirst()
    {
        // The component with order 100 is created first, so running in creation order would give
        // the opposite result.
        new SceneObject("late").AddComponent<LateOrder>();
        new SceneObject("early").AddComponent<EarlyOrder>();
        Host.Step();
        // The dot in ".Update" matters: it keeps out FixedUpdate and LateUpdate, which also end in
        // "Update".
        var updates = Recorder.Journal.Where(j => j.EndsWith(".Update")).ToArray();
        Assert.Equal(new[] { "early.Update", "late.Update" }, updates);
    }

    [Fact]
    public void QuitCallsOnApplicationQuitAndSetsQuitting()
    {
        new SceneObject("A").AddComponent<Recorder>();
        bool raised = false;
        // Copies IsQuitting at the moment the event fires, so raised becomes true only if the flag
        // was set before the handlers ran.
        EngineLoop.Quitting += () => raised = Application.IsQuitting;
        Application.Quit();
        Assert.Contains("A.OnApplicationQuit", Recorder.Journal);
        Assert.True(raised);
        Assert.True(EngineLoop.ShouldExit);
    }

    [Fact]
    public void QuitSavesChangedPreferences()
    {
        Prefs.SetInt("launches", 3);
        Application.Quit();
        // Reloading before the read makes the check depend on what Quit saved, not on the value
        // SetInt left in memory.
        Prefs.Reload();
        Assert.Equal(3, Prefs.GetInt("launches"));
        Assert.True(File.Exists(Prefs.FilePath));
    }

    [Fact]
    public void GetComponentLookupsFollowHierarchyAndActivity()
    {
        var (root, child, grandchild) = BuildTree();
        var marker = child.AddComponent<Marker>();
        Assert.Same(marker, root.GetComponentInChildren<Marker>());
        // Searches upwards from the grandchild and by interface, so a lookup must match on
        // assignable types and not just the exact component class.
        Assert.Same(marker, grandchild.GetComponentInParent<IMarker>());
        child.SetActive(false);
        Assert.Null(root.GetComponentInChildren<Marker>());
        Assert.Same(marker, root.GetComponentInChildren<Marker>(includeInactive: true));
        Assert.Equal(3, root.GetComponentsInChildren<Recorder>(true).Count);
        // With child inactive, grandchild counts as inactive too, though its own flag is
        // untouched. Of the three recorders only root's is left.
        Assert.Single(root.GetComponentsInChildren<Recorder>());
        Assert.Same(marker, EngineObject.FindFirstObjectByType<Marker>(includeInactive: true));
        Assert.Null(EngineObject.FindFirstObjectByType<Marker>());
    }

    /// <summary>
    /// Builds root &gt; child &gt; grandchild, one Recorder on each. Adding them already writes
    /// Awake and OnEnable lines, so callers that compare the journal clear it first.
    /// </summary>
    private static (SceneObject Root, SceneObject Child, SceneObject Grandchild) BuildTree()
    {
        var root = new SceneObject("root");
        root.AddComponent<Recorder>();
        var child = new SceneObject("child");
        child.Transform.SetParent(root.Transform);
        child.AddComponent<Recorder>();
        var grandchild = new SceneObject("grandchild");
        grandchild.Transform.SetParent(child.Transform);
        grandchild.AddComponent<Recorder>();
        return (root, child, grandchild);
    }

    private sealed class AddsOnUpdate : Component
    {
        /// <summary>
        /// Update runs again in the second frame; without this flag each frame would add another B.
        /// </summary>
        private bool _done;

        protected override void Update()
        {
            if (_done) return;
            _done = true;
            new SceneObject("B").AddComponent<Recorder>();
        }
    }

    private sealed class Throws : Component
    {
        protected override void Update() => throw new InvalidOperationException("boom");
    }

    private sealed class EarlyOrder : Recorder
    {
        public override int ExecutionOrder => -100;
    }

    private sealed class LateOrder : Recorder
    {
        public override int ExecutionOrder => 100;
    }

    private interface IMarker
    {
    }

    private sealed class Marker : Component, IMarker
    {
    }
}

/// <summary>
/// Log handler that keeps what it is given instead of printing it. Exceptions go into the list
/// passed in by the test, which can therefore inspect it directly; formatted messages go into
/// Lines.
/// </summary>
internal sealed class CapturingHandler : ILogHandler
{
    private readonly List<Exception> _exceptions;
    public readonly List<(LogType Type, string Text)> Lines = new();

    public CapturingHandler(List<Exception> exceptions) => _exceptions = exceptions;

    /// <summary>
    /// Formats at once, so "{0} left" with 3 is stored as "3 left". string.Format throws if the
    /// text names a placeholder that has no argument.
    /// </summary>
    public void LogFormat(LogType type, object? context, string format, params object?[] args) =>
        Lines.Add((type, string.Format(format, args)));

    public void LogException(Exception exception, object? context) => _exceptions.Add(exception);
}
