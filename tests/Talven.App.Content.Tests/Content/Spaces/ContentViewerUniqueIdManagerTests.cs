/*
 * Checks the static registry that maps ids to scene objects and the callbacks that wait for an id
 * to appear. Register files an object under an id, moves it if it had another, and calls the
 * waiters; GetGameObject calls back at once for a known id and otherwise queues the callback.
 * Because the registry is static, the first test's check for a single entry holds only if no
 * earlier test has left one behind.
 */
using Talven.Content.Spaces;
using Talven.Engine;
using Talven.Tests.Foundation.Runtime;

namespace Talven.Tests.Content.Spaces;

public class ContentViewerUniqueIdManagerTests : RuntimeTestBase
{
    [Fact]
    public void RegisteringUnderNoIdKeepsTheObjectsIdAndCallsItsWaiters()
    {
        var obj = new SceneObject("Viewer");
        ContentViewerUniqueIdManager.Register("X", obj);
        int called = 0;
        // The waiter is put straight into the cache, because GetGameObject would call it at once
        // for an id that is already registered.
        ContentViewerUniqueIdManager.GetCache["X"] = new List<Action<SceneObject>> { _ => called++ };

        ContentViewerUniqueIdManager.Register("-1", obj);

        Assert.Equal("X", Assert.Single(ContentViewerUniqueIdManager.UniqueLookup).Key);
        Assert.Equal(1, called);
    }

    [Fact]
    public void RegisteringUnderAnotherIdMovesTheObject()
    {
        var obj = new SceneObject("Viewer");
        ContentViewerUniqueIdManager.Register("A", obj);
        ContentViewerUniqueIdManager.Register("B", obj);

        Assert.False(ContentViewerUniqueIdManager.ObjectExists("A"));
        Assert.Same(obj, ContentViewerUniqueIdManager.GetGameObjectImmediately("B"));
    }

    [Fact]
    public void ADuplicateOfALiveObjectGoesUnderANewGuidUntilTheFirstIsDestroyed()
    {
        var first = new SceneObject("First");
        var second = new SceneObject("Second");
        ContentViewerUniqueIdManager.Register("A", first);
        // The first object is still alive and keeps A, so the second is filed under a new GUID and
        // an error names both.
        ContentViewerUniqueIdManager.Register("A", second);

        Assert.Contains(Lines, l => l.Type == LogType.Error && l.Text == "[ViewerIdRegistry] Duplicate ID found for Second=A. Existing duplicate is First");
        // The new key is random, so the entry is found by its object.
        var fresh = ContentViewerUniqueIdManager.UniqueLookup.Single(e => ReferenceEquals(e.Value, second)).Key;
        Assert.True(Guid.TryParseExact(fresh, "D", out _));

        // Once the holder of A is destroyed, the second object can take the id, and its GUID entry
        // disappears.
        EngineObject.DestroyImmediate(first);
        ContentViewerUniqueIdManager.Register("A", second);
        Assert.Same(second, ContentViewerUniqueIdManager.UniqueLookup["A"]);
        Assert.False(ContentViewerUniqueIdManager.ObjectExists(fresh));
    }

    [Fact]
    public void AWaiterIsCalledOnceWhenTheIdComesAndAFailingOneStopsNoOther()
    {
        int calls = 0;
        ContentViewerUniqueIdManager.GetGameObject("A", _ => throw new InvalidOperationException("boom"));
        ContentViewerUniqueIdManager.GetGameObject("A", _ => calls++);
        var obj = new SceneObject("Viewer");
        ContentViewerUniqueIdManager.Register("A", obj);
        // Registering the same pair again must not repeat the callback, since the waiters were
        // used up the first time.
        ContentViewerUniqueIdManager.Register("A", obj);

        Assert.Equal(1, calls);
        ContentViewerUniqueIdManager.GetGameObject("A", _ => calls++);
        Assert.Equal(2, calls);
    }

    [Fact]
    public void AnUnregisteredObjectGetsAGuidOnceAndKeepsIt()
    {
        var obj = new SceneObject("Viewer");
        var id = ContentViewerUniqueIdManager.GetUniqueId(obj);
        // A hyphenated GUID has 32 hex digits and 4 hyphens.
        Assert.Equal(36, id.Length);
        Assert.Equal(id, ContentViewerUniqueIdManager.GetUniqueId(obj));
        Assert.Null(ContentViewerUniqueIdManager.GetGameObjectImmediately("missing"));
        Assert.Contains("[ViewerIdRegistry] Can't find registered ContentViewer for ID missing", Texts);
    }
}
