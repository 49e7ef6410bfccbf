/*
 * Runs the collider display against a headless engine host and judges it by the cube meshes the
 * null render backend recorded. The scene holds an active model with a box collider and, beneath
 * it, an inactive object with another. After each change the host must step before the draws are
 * counted, since the count reads what the backend has recorded.
 */
using System.Numerics;
using Talven.Engine;
using Talven.Engine.Testing;
using Talven.Procedures.Inspector;

namespace Talven.Tests.Procedures.Inspector.Picking;

/// <summary>The collider display: drawn only while the switch is on, and only the enabled colliders of active objects.</summary>
public sealed class ColliderRendererTests : IDisposable
{
    private readonly EngineTestHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Counts by mesh identity: a draw matches only if it uses the shared cube mesh that Primitives
    /// hands out, which is how a box collider shows up here.
    /// </summary>
    private static int CubeDraws() =>
        ((NullRenderBackend)RenderSystem.Backend).AllDraws.Count(d => d.Mesh == Primitives.GetMesh(PrimitiveType.Cube));

    [Fact]
    public void Colliders_are_drawn_while_shown_and_the_switch_tells_once_per_change()
    {
        var camera = new SceneObject("Camera").AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0f, 0f, -5f);
        var model = new SceneObject("Model");
        model.AddComponent<BoxCollider>();
        var hidden = new SceneObject("Hidden");
        hidden.Transform.SetParent(model.Transform, false);
        hidden.AddComponent<BoxCollider>();
        hidden.SetActive(false);
        var display = new SceneObject("Display").AddComponent<ColliderRenderer>();
        display.TrackObject = model.Transform;
        var changes = new List<bool>();
        ColliderRenderer.OnShowCollidersChanged += changes.Add;

        _host.Step(2);
        Assert.Equal(0, CubeDraws());
        ColliderRenderer.ShowColliders = true;
        // The repeated assignment must raise no second event, so the list of changes ends as a
        // single true.
        ColliderRenderer.ShowColliders = true;
        _host.Step(2);
        Assert.Equal(1, CubeDraws());
        Assert.Equal(new[] { true }, changes);

        model.GetComponent<BoxCollider>()!.Enabled = false;
        _host.Step(2);
        Assert.Equal(0, CubeDraws());
    }
}
