using System.Numerics;
using Talven.Engine;
using Talven.Engine.Testing;
using Talven.Platform.Gizmos;

namespace Talven.Tests.Platform.Gizmos;

/// <summary>A headless scene with a main camera 10 units in front of the origin, looking along +Z, and ray helpers.</summary>
internal sealed class GizmoScene : IDisposable
{
    public GizmoScene()
    {
        Host = new EngineTestHost();
        var camObj = new SceneObject("Main Camera") { Tag = "MainCamera" };
        Camera = camObj.AddComponent<Camera>();
        camObj.Transform.Position = new Vector3(0f, 0f, -10f);
        Host.Step();
    }

    public EngineTestHost Host { get; }

    public Camera Camera { get; }

    /// <summary>The world length of one handle size at a point.</summary>
    public float HandleSize(ObjectTransformGizmo gizmo, Vector3 at) => GizmoMath.WorldPerPixel(Camera, at) * gizmo.ScreenSize;

    /// <summary>A ray from the camera through a world point.</summary>
    public Ray RayTo(Vector3 point) => new(Camera.Transform.Position, point - Camera.Transform.Position);

    public static SceneObject Cube(Vector3 position, float turnAboutY = 0f)
    {
        var cube = Primitives.Create(PrimitiveType.Cube);
        cube.Transform.SetPositionAndRotation(position, Mathx.FromEuler(0f, turnAboutY, 0f));
        return cube;
    }

    /// <summary>Records the gizmo's events as "begin 3 Offset" lines, with what the target's position was when each came.</summary>
    public static List<string> Record(Gizmo gizmo)
    {
        var events = new List<string>();
        gizmo.DragBegin += (g, id) => events.Add($"begin {id} {g.DragChannel} dragged={g.IsDragged}");
        gizmo.DragUpdate += (g, id) => events.Add($"update {id} {g.DragChannel}");
        gizmo.DragEnd += (g, id) => events.Add($"end {id} {g.DragChannel} dragged={g.IsDragged}");
        return events;
    }

    public static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    public void Dispose() => Host.Dispose();
}
