/*
 * Covers two places where engine systems share data: a physics ray cast against a collider made
 * from a render mesh, and an animation clip that writes to a renderer's material.
 */
using System.Numerics;
using Talven.Engine;
using Talven.Tests.Engine.Core;

namespace Talven.Tests.Engine.Integration;

/// <summary>Where rendering meets physics and animation: mesh colliders from render meshes, clips on materials.</summary>
public class RenderingPhysicsAnimationTests : EngineTestBase
{
    [Fact]
    public void MeshColliderBuiltFromACubeMeshIsHitOnItsFace()
    {
        var go = new SceneObject("cube");
        go.Transform.Position = new Vector3(0, 0, 5);
        go.AddComponent<MeshCollider>().SetMesh(Primitives.GetMesh(PrimitiveType.Cube));

        // The cube is centred at z = 5 and reaches 0.5 each way, so the ray meets its near face at
        // 4.5, with the normal pointing back along the ray.
        Assert.True(Talven.Engine.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Assert.Equal(4.5f, hit.Distance, 3);
        Assert.True(Vector3.Distance(-Vector3.UnitZ, hit.Normal) < 1e-4f);
    }

    [Fact]
    public void ClipOnAMaterialColourChangesTheRenderersOwnCopyOnly()
    {
        var shared = new Material(Shader.Find("Lit")!);
        shared.SetColor("_Color", Color.White);
        var go = new SceneObject("lamp");
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = shared;
        var clip = new AnimationClip("fade");
        // The empty path targets the sampled object itself. Red falls from 1 to 0 over one second,
        // so 0.75 gives 0.25.
        clip.SetCurve("", typeof(MeshRenderer), "material._Color.r", AnimationCurve.Linear(0, 1, 1, 0));

        clip.SampleAnimation(go, 0.75f);

        Assert.Equal(0.25f, renderer.Material!.GetColor("_Color").R, 3);
        Assert.Equal(1f, shared.GetColor("_Color").R);
    }
}
