/*
 * Exercises two singleton bases: MonoSingleton, whose instance is a component in the scene, and
 * PlainSingleton, which holds an ordinary object. Instance finds or creates, while SafeInstance
 * reports what is known without creating anything. The cached instance is static, so the tests
 * depend on starting without one left from an earlier test.
 */
using Talven.Engine;
using Talven.Foundation.Runtime;

namespace Talven.Tests.Foundation.Runtime;

public class SingletonTests : RuntimeTestBase
{
    public class Manager : MonoSingleton<Manager>
    {
        /// <summary>
        /// Records what SafeInstance gives while Awake runs. It must already be the new component,
        /// so code called from Awake can use the singleton.
        /// </summary>
        public static Manager? SeenInAwake;
        protected override void Awake() => SeenInAwake = SafeInstance;
    }

    public class Plain
    {
    }

    public class PlainHolder : PlainSingleton<Plain>
    {
    }

    [Fact]
    public void InstanceFindsTheFirstActiveComponentOrCreatesANamedObject()
    {
        Assert.Null(Manager.SafeInstance);
        var created = Manager.Instance;
        Assert.Equal("Manager", created.SceneObject.Name);
        Assert.Same(created, Manager.SeenInAwake);
        Assert.Same(created, Manager.Instance);

        // Destroying the created object empties the cache, so the next Instance has to search and
        // finds the placed component.
        EngineObject.DestroyImmediate(created.SceneObject);
        var placed = new SceneObject("Placed").AddComponent<Manager>();
        Assert.Same(placed, Manager.Instance);
    }

    [Fact]
    public void AComponentOnAnInactiveObjectIsNotFound()
    {
        var hidden = new SceneObject("Hidden");
        hidden.SetActive(false);
        var inactive = hidden.AddComponent<Manager>();

        var instance = Manager.Instance;
        Assert.NotSame(inactive, instance);
        Assert.Equal("Manager", instance.SceneObject.Name);
    }

    [Fact]
    public void DestroyingADuplicateClearsTheCacheAndTheNextAccessFindsTheRemainingOne()
    {
        var first = new SceneObject("First").AddComponent<Manager>();
        var second = new SceneObject("Second").AddComponent<Manager>();
        Assert.Same(first, Manager.Instance);

        EngineObject.DestroyImmediate(second);
        // Destroying the duplicate clears the cache although the first component was the cached
        // one. SafeInstance does not search, so it stays null until Instance finds the first
        // again.
        Assert.Null(Manager.SafeInstance);
        Assert.Same(first, Manager.Instance);
    }

    [Fact]
    public void DestroyInstanceRemovesTheComponentButKeepsItsObject()
    {
        var instance = Manager.Instance;
        var owner = instance.SceneObject;
        Manager.DestroyInstance();
        Host.Step();
        // The local still holds a reference, so this is true only through the engine's own ==
        // operator; Assert.Null would look at the bare reference and fail.
        Assert.True(instance == null);
        Assert.False(owner == null);
        Assert.Null(Manager.SafeInstance);
    }

    [Fact]
    public void PlainSingletonIsMadeOnceUntilDestroyed()
    {
        var a = PlainHolder.Instance;
        Assert.Same(a, PlainHolder.Instance);
        PlainHolder.DestroyInstance();
        Assert.NotSame(a, PlainHolder.Instance);
    }
}
