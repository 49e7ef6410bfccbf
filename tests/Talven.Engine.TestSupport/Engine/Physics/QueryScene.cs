using System.Numerics;
using Talven.Engine;

namespace Talven.Tests.Engine.Physics;

/// <summary>
/// A small scene for query tables: ground (top at y = 0), a crate at z 4..6, a ball of radius 1 at
/// x = 5, an upright capsule at x = -5 (core y 0.5..2.5, radius 0.5), a box turned 45° about Y at z = -5,
/// a wall of triangles at x = 10 facing -X, a trigger zone at z 9..11, a box on "Ignore Raycast"
/// above the origin, and an inactive box and a disabled collider between the origin and the crate.
/// </summary>
internal static class QueryScene
{
    public static readonly float S = MathF.Sqrt(0.5f);

    public static void Build()
    {
        Box("Ground", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        var crate = Box("Crate", new Vector3(0, 1, 5), Vector3.One);
        crate.Transform.LocalScale = new Vector3(2, 2, 2);

        var ball = new SceneObject("Ball");
        ball.Transform.Position = new Vector3(5, 1, 0);
        ball.Transform.LocalScale = new Vector3(2, 2, 2);
        ball.AddComponent<SphereCollider>();

        var pillar = new SceneObject("Pillar");
        pillar.Transform.Position = new Vector3(-5, 1.5f, 0);
        var cap = pillar.AddComponent<CapsuleCollider>();
        cap.Height = 3f;
        cap.Radius = 0.5f;

        var wedge = Box("Wedge", new Vector3(0, 1, -5), new Vector3(1, 2, 1));
        wedge.Transform.Rotation = Mathx.FromEuler(0, 45, 0);

        var wall = new SceneObject("Wall");
        wall.AddComponent<MeshCollider>().SetMesh(
            new[] { new Vector3(10, 0, -1), new Vector3(10, 2, -1), new Vector3(10, 2, 1), new Vector3(10, 0, 1) },
            new[] { 0, 2, 1, 0, 3, 2 });

        Box("Zone", new Vector3(0, 1, 10), new Vector3(2, 2, 2)).GetComponent<BoxCollider>()!.IsTrigger = true;
        Box("Ghost", new Vector3(0, 5, 0), Vector3.One).Layer = Layers.IgnoreRaycast;
        Box("Hidden", new Vector3(0, 1, 2), new Vector3(1, 1, 0.2f)).SetActive(false);
        Box("Disabled", new Vector3(0, 1, 3), new Vector3(1, 1, 0.2f)).GetComponent<BoxCollider>()!.Enabled = false;
    }

    public static SceneObject Box(string name, Vector3 position, Vector3 size)
    {
        var so = new SceneObject(name);
        so.Transform.Position = position;
        so.AddComponent<BoxCollider>().Size = size;
        return so;
    }
}
