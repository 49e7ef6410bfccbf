using System.Numerics;
using Talven.Engine;
using Talven.Tests.Engine.Core;
using P = Talven.Engine.Physics;

namespace Talven.Tests.Engine.Physics;

/// <summary>The tree and the ray grid must find exactly what testing every collider finds.</summary>
public class BroadPhaseTests : EngineTestBase
{
    private readonly List<Collider> _all = new();

    public BroadPhaseTests()
    {
        var random = new Random(11);
        for (int i = 0; i < 300; i++)
        {
            var so = new SceneObject("B" + i);
            so.Transform.Position = new Vector3(random.NextSingle() * 40f, random.NextSingle() * 40f, random.NextSingle() * 40f);
            so.Transform.Rotation = Mathx.FromEuler(random.NextSingle() * 360f, random.NextSingle() * 360f, 0f);
            Collider c = (i % 3) switch
            {
                0 => so.AddComponent<BoxCollider>(),
                1 => so.AddComponent<SphereCollider>(),
                _ => so.AddComponent<CapsuleCollider>(),
            };
            so.Transform.LocalScale = new Vector3(0.5f + random.NextSingle() * 2f);
            _all.Add(c);
        }
        // One collider far larger than the rest (a floor) and one far away.
        var floor = new SceneObject("Floor");
        floor.Transform.Position = new Vector3(20, -1, 20);
        floor.AddComponent<BoxCollider>().Size = new Vector3(500, 1, 500);
        _all.Add(floor.GetComponent<BoxCollider>()!);
        var far = new SceneObject("Far");
        far.Transform.Position = new Vector3(900, 5, 900);
        _all.Add(far.AddComponent<SphereCollider>());
    }

    private (string? Name, float Distance) BruteForce(Vector3 o, Vector3 d, float max)
    {
        string? best = null;
        float bestD = max;
        foreach (var c in _all)
            if (c.Enabled && c.SceneObject.ActiveInHierarchy && c.Raycast(new Ray(o, d), out var h, bestD) && (best is null || h.Distance < bestD))
            {
                best = c.Name;
                bestD = h.Distance;
            }
        return (best, bestD);
    }

    [Fact]
    public void RaysAgreeWithTestingEveryCollider()
    {
        var random = new Random(5);
        for (int i = 0; i < 400; i++)
        {
            if (i == 200)
            {
                // Move some colliders and switch some off; the structures follow.
                for (int k = 0; k < 60; k++) _all[k].Transform.Position += new Vector3(3, 0, -2);
                for (int k = 60; k < 80; k++) _all[k].Enabled = false;
            }
            CheckRay(random, throughFar: i % 50 == 0);
        }
    }

    private void CheckRay(Random random, bool throughFar = false)
    {
        var o = new Vector3(random.NextSingle() * 60f - 10f, random.NextSingle() * 50f, random.NextSingle() * 60f - 10f);
        var d = Vector3.Normalize(new Vector3(random.NextSingle() - 0.5f, random.NextSingle() - 0.5f, random.NextSingle() - 0.5f));
        if (throughFar) d = Vector3.Normalize(new Vector3(900, 5, 900) - o);
        var expected = BruteForce(o, d, 2000f);
        bool hit = P.Raycast(o, d, out var h, 2000f);
        Assert.Equal(expected.Name, hit ? h.Collider!.Name : null);
        if (hit) MathAssert.Near(expected.Distance, h.Distance, 1e-3f);

        var all = P.RaycastAll(o, d, 2000f);
        int count = _all.Count(c => c.Enabled && c.Raycast(new Ray(o, d), out _, 2000f));
        Assert.Equal(count, all.Length);
    }

    private void CheckOverlap(Random random)
    {
        var p = new Vector3(random.NextSingle() * 40f, random.NextSingle() * 40f, random.NextSingle() * 40f);
        float r = 0.5f + random.NextSingle() * 3f;
        var expected = _all.Where(c => c.Enabled && Vector3.Distance(c.ClosestPoint(p), p) <= r).Select(c => c.Name).OrderBy(n => n);
        Assert.Equal(expected, P.OverlapSphere(p, r).Select(c => c.Name).OrderBy(n => n));
    }

    [Fact]
    public void OverlapsAgreeWithTestingEveryCollider()
    {
        var random = new Random(3);
        for (int i = 0; i < 100; i++) CheckOverlap(random);
    }

    /// <summary>
    /// A few colliders moved between queries (as a drag does) are refitted in place rather than rebuilt, many at
    /// once are rebuilt; either way rays and overlaps still find what testing every collider finds, also after a
    /// collider moved far across the others, out of the region the ray grid was built over, and back.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(40)]
    public void Colliders_moved_a_few_at_a_time_are_still_found_where_they_are(int movedPerRound)
    {
        var random = new Random(17);
        CheckRay(random);
        for (int round = 0; round < 12; round++)
        {
            for (int k = 0; k < movedPerRound; k++)
            {
                var moved = _all[random.Next(300)];
                moved.Transform.Position = round == 5
                    ? new Vector3(-80f, 20f, 20f)
                    : new Vector3(random.NextSingle() * 40f, random.NextSingle() * 40f, random.NextSingle() * 40f);
            }
            for (int i = 0; i < 25; i++) CheckRay(random);
            for (int i = 0; i < 10; i++) CheckOverlap(random);
        }
    }
}
