/*
 * Checks the values that the feathered mesh component writes into its renderer's material on a
 * host step. The constructor publishes the interaction state and builds a wall with a disabled
 * renderer. The tests then change the state or the component, step the host and read the material
 * back through Current.
 */
using System.Numerics;
using Talven.AppState;
using Talven.Ar;
using Talven.Assets;
using Talven.Engine;
using Talven.Tests.Engine.Core;

namespace Talven.Tests.Ar;

public class FeatheredMeshTests : EngineTestBase
{
    private readonly ObjectInteractionState _interaction = new();
    private readonly Material _original = new(Shader.Find("Standard")!) { Name = "Wall" };
    private readonly MeshRenderer _renderer;
    private readonly FeatheredMesh _mesh;

    public FeatheredMeshTests()
    {
        _interaction.Publish(true);
        var wall = new SceneObject("Wall");
        wall.AddComponent<MeshFilter>();
        _renderer = wall.AddComponent<MeshRenderer>();
        _renderer.SharedMaterial = _original;
        // The renderer is switched off before the component is added, so a test can see that the
        // component does not switch it on.
        _renderer.Enabled = false;
        _mesh = wall.AddComponent<FeatheredMesh>();
        _mesh.MeshMaterial = ArManagerAssets.FeatheredMaterial();
        Host.Step();
    }

    /// <summary>
    /// Reads the first slot anew at each use, so it follows a material that was swapped in after
    /// setup.
    /// </summary>
    private Material Current => _renderer.SharedMaterials[0]!;

    [Fact]
    public void Without_a_gizmo_the_renderer_stays_as_the_environment_left_it_and_gets_the_far_values()
    {
        // An object is selected but no gizmo is there, which must count as nothing to show:
        // positions go to the far value and scales to one.
        _interaction.ActiveObject.Set(new SceneObject("Selected"));
        Host.Step(2);

        Assert.False(_mesh.Shown);
        Assert.False(_renderer.Enabled);
        Assert.Equal(new Vector4(FeatheredMesh.Far, 0f), Current.GetVector("_ObjectPosition"));
        Assert.Equal(new Vector4(FeatheredMesh.Far, 0f), Current.GetVector("_GizmoPosition"));
        Assert.Equal(new Vector4(1f, 1f, 1f, 0f), Current.GetVector("_ObjectScale"));
        Assert.Equal(new Vector4(1f, 1f, 1f, 0f), Current.GetVector("_GizmoScale"));
        Assert.Equal(_mesh.NormalColor, Current.GetColor("_ObjectColor"));
        Assert.Equal(_mesh.NormalColor, Current.GetColor("_GizmoColor"));
        Assert.Equal(0, Current.GetInt("_IsPlane"));
        Assert.Equal(1, Current.GetInt("_FeatherEdges"));
    }

    [Fact]
    public void The_flags_follow_the_component()
    {
        _mesh.IsPlane = true;
        _mesh.FeatherEdges = false;
        // The flags reach the shader as integers, 1 for true and 0 for false, on the step after
        // the change.
        Host.Step();

        Assert.Equal(1, Current.GetInt("_IsPlane"));
        Assert.Equal(0, Current.GetInt("_FeatherEdges"));
    }
}
