/*
 * Checks that a raycast into a caller's array keeps the nearest hits in order when there are more
 * hits than slots, and that it agrees with RaycastAll. Small box posts along the x axis supply the
 * hits.
 */
using System.Numerics;
using Talven.Engine;
using Talven.Tests.Engine.Core;
using P = Talven.Engine.Physics;

namespace Talven.Tests.Engine.Physics;

/// <summary>Every hit of a ray into a caller's buffer: nearest first and cut at the buffer's length.</summary>
public class RaycastBufferTests : EngineTestBase
{
    /// <summary>
    /// Puts a 0.2 m cube on the x axis and names it after its position, so the hit order can be
    /// read from the names.
    /// </summary>
    private static void Post(float x)
    {
        var so = new SceneObject("Post " + x);
        so.Transform.Position = new Vector3(x, 0f, 0f);
        so.AddComponent<BoxCollider>().Size = new Vector3(0.2f);
    }

    [Fact]
    public void TheBufferHoldsTheNearestHitsInOrderAndTheSameAsAllHits()
    {
        // The posts are created out of order, so a result in creation order would fail. All four
        // are within the range of 10, one more than the buffer holds.
        foreach (float x in new[] { 5f, 2f, 8f, 3f }) Post(x);
        var ray = new Ray(Vector3.Zero, Vector3.UnitX);
        var buffer = new RaycastHit[3];
        int n = P.RaycastNonAlloc(ray, buffer, 10f);
        Assert.Equal(3, n);
        Assert.Equal(new[] { "Post 2", "Post 3", "Post 5" }, buffer.Select(h => h.Collider!.Name));
        Assert.Equal(P.RaycastAll(ray, 10f).Take(3).Select(h => h.Collider!.Name), buffer.Select(h => h.Collider!.Name));
        // A zero direction gives no hits and does not throw.
        Assert.Equal(0, P.RaycastNonAlloc(new Ray(Vector3.Zero, Vector3.Zero), buffer));

    }
}
