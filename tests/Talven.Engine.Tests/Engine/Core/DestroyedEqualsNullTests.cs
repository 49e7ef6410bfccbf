/*
 * Checks that a destroyed engine object compares equal to null while the C# reference to it still
 * exists. Destroy takes effect only once a frame step or its delay has passed, whereas
 * DestroyImmediate acts within the call. The tests read the result through the operators, Equals,
 * the bool conversion and the scene lookups.
 */
using Talven.Engine;

namespace Talven.Tests.Engine.Core;

public class DestroyedEqualsNullTests : EngineTestBase
{
    private sealed class Dummy : Component
    {
    }

    [Fact]
    public void DeferredDestroyTakesEffectAtEndOfFrame()
    {
        var go = new SceneObject("A");
        var c = go.AddComponent<Dummy>();
        EngineObject.Destroy(c);
        Assert.False(c == null);
        Assert.Same(c, go.GetComponent<Dummy>());

        Host.Step();
        Assert.True(c == null);
        Assert.False(c);
        Assert.True(c!.Equals(null));
        Assert.Null(go.GetComponent<Dummy>());
        Assert.False(go == null);
    }

    [Fact]
    public void DestroyAfterDelayUsesScaledTime()
    {
        var go = new SceneObject("A");
        EngineObject.Destroy(go, 0.5f);
        // 20 steps must stay under 0.5 s and 35 must reach it, which holds for a step between
        // about 14.3 and 25 ms.
        Host.Step(20);
        Assert.False(go == null);
        Host.Step(15);
        Assert.True(go == null);
    }

    [Fact]
    public void DestroyImmediateRemovesFromSceneAndFinds()
    {
        var go = new SceneObject("Gone");
        var scene = go.Scene!;
        EngineObject.DestroyImmediate(go);
        Assert.True(go == null);
        Assert.DoesNotContain(go, scene.GetRootObjects());
        Assert.Null(SceneObject.Find("Gone"));
        // Destroying an object that is already gone must do nothing; an exception here would fail
        // the test.
        EngineObject.Destroy(go);
        EngineObject.DestroyImmediate(go);
    }

    [Fact]
    public void DestroyedObjectsAreNoneInCollectionsAndNullChecks()
    {
        SceneObject? none = null;
        var a = new SceneObject("A");
        EngineObject.DestroyImmediate(a);
        Assert.True(a == none);
        Assert.True(none == a);
        Assert.True(EngineObject.IsNone(a));
        Assert.False(a != null);
        var b = new SceneObject("B");
        Assert.True(b != null);
        Assert.True(b);
    }
}
