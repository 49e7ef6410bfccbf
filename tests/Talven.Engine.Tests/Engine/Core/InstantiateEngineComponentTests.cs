/*
 * Clones objects that carry the engine's own components and compares the copy with its source.
 * Assets such as meshes, clips and controllers must be the same object on both sides, while
 * settings must be equal but independent. Most tests therefore first read the clone, then change
 * it or look back at the source to prove that nothing is shared by accident. The sources are
 * mainly templates, built with CreateTemplate and then passed to Instantiate.
 */
using System.Numerics;
using Talven.Engine;

namespace Talven.Tests.Engine.Core;

/// <summary>The engine's own components keep what they draw, collide and play with through Instantiate.</summary>
public class InstantiateEngineComponentTests : EngineTestBase
{
    [Fact]
    public void MeshesAndMaterialsSurviveAndTheCopyOwnsNoInstanceOfTheTemplates()
    {
        var template = SceneObject.CreateTemplate("T");
        // The mesh is a shared primitive, so a rename that reached it would show up outside this
        // object too; the last assertion below guards against that.
        var mesh = Primitives.GetMesh(PrimitiveType.Cube);
        var a = new Material(Shader.Find("Unlit/Color")!) { Name = "a" };
        var b = new Material(Shader.Find("Unlit/Color")!) { Name = "b" };
        template.AddComponent<MeshFilter>().SharedMesh = mesh;
        var renderer = template.AddComponent<MeshRenderer>();
        renderer.SharedMaterials = new[] { a, b };

        var clone = EngineObject.Instantiate(template);
        var filter = clone.GetComponent<MeshFilter>()!;
        var copy = clone.GetComponent<MeshRenderer>()!;
        Assert.Same(mesh, filter.SharedMesh);
        Assert.Equal(new[] { a, b }, copy.SharedMaterials);

        // The copy's own instances are its own: the template and the shared assets stay untouched.
        copy.Material!.Color = Color.Red;
        // Reading Mesh, unlike SharedMesh, gives the filter a mesh of its own, so the new name
        // stays on the copy.
        filter.Mesh!.Name = "changed";
        Assert.NotSame(a, copy.SharedMaterial);
        Assert.Same(a, renderer.SharedMaterial);
        Assert.Same(mesh, template.GetComponent<MeshFilter>()!.SharedMesh);
        Assert.NotEqual("changed", mesh.Name);
    }

    [Fact]
    public void AnInstancedMaterialOnTheSourceIsNotSharedWithTheCopy()
    {
        var source = new SceneObject("S");
        var renderer = source.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = new Material(Shader.Find("Unlit/Color")!);
        // Reading Material replaces the shared material with an instance that belongs to this
        // renderer.
        var own = renderer.Material!;

        var copy = EngineObject.Instantiate(source).GetComponent<MeshRenderer>()!;
        // The copy starts out pointing at the source's instance but must not count as its owner.
        // Its first read of Material then makes a separate instance; if ownership were copied too,
        // the green would land on own.
        Assert.Same(own, copy.SharedMaterial);
        copy.Material!.Color = Color.Green;
        Assert.NotEqual(Color.Green, own.Color);
    }

    [Fact]
    public void CollidersLinesSoundsAndBodiesKeepTheirSettings()
    {
        var template = SceneObject.CreateTemplate("T");
        var box = template.AddComponent<BoxCollider>();
        // Each axis has a different value, so swapped or dropped components would show in the
        // comparison.
        box.Size = new Vector3(1, 2, 3);
        box.Center = new Vector3(0, 1, 0);
        box.IsTrigger = true;
        // A child with two colliders shows that settings are kept below the root as well, and for
        // several components on one object.
        var child = SceneObject.CreateTemplate("child");
        child.Transform.SetParent(template.Transform, false);
        var sphere = child.AddComponent<SphereCollider>();
        sphere.Radius = 0.25f;
        var capsule = child.AddComponent<CapsuleCollider>();
        capsule.Height = 4f;
        capsule.Direction = 2;
        var line = template.AddComponent<LineRenderer>();
        line.SetPositions(new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitY });
        var clip = AudioClip.Create("beep", 100, 1, 8000);
        template.AddComponent<AudioSource>().Clip = clip;
        template.AddComponent<RigidBody>().Mass = 3f;

        var clone = EngineObject.Instantiate(template);
        var cbox = clone.GetComponent<BoxCollider>()!;
        Assert.Equal(new Vector3(1, 2, 3), cbox.Size);
        Assert.Equal(new Vector3(0, 1, 0), cbox.Center);
        Assert.True(cbox.IsTrigger);
        var cchild = clone.Transform.Find("child")!.SceneObject;
        Assert.Equal(0.25f, cchild.GetComponent<SphereCollider>()!.Radius);
        Assert.Equal(4f, cchild.GetComponent<CapsuleCollider>()!.Height);
        Assert.Equal(2, cchild.GetComponent<CapsuleCollider>()!.Direction);
        var cline = clone.GetComponent<LineRenderer>()!;
        Assert.Equal(3, cline.PositionCount);
        Assert.Equal(Vector3.UnitY, cline.GetPosition(2));
        // Moving a point on the copy must leave the source line at UnitY, which proves that the
        // position array was duplicated and not shared.
        cline.SetPosition(2, Vector3.UnitZ);
        Assert.Equal(Vector3.UnitY, line.GetPosition(2));
        Assert.Same(clip, clone.GetComponent<AudioSource>()!.Clip);
        Assert.Equal(3f, clone.GetComponent<RigidBody>()!.Mass);
        // The copy's collider is live in the world at its own place.
        clone.Transform.Position = new Vector3(10, 0, 0);
        // The clone sits at x = 10 and its box is centred 1 up with depth 3, so it spans z from
        // -1.5 to 1.5. The ray starts at z = -5 and meets it after 3.5, well within 20. The box is
        // a trigger and is still reported.
        Assert.True(global::Talven.Engine.Physics.Raycast(new Vector3(10, 1, -5), Vector3.UnitZ, out var hit, 20f));
        Assert.Same(cbox, hit.Collider);
    }

    [Fact]
    public void AnimatorsAndAnimationsKeepTheirControllerAndClips()
    {
        var template = SceneObject.CreateTemplate("T");
        var ctl = new AnimatorController();
        ctl.AddParameter("Speed", AnimatorControllerParameterType.Float);
        ctl.AddState("Idle", new AnimationClip("idle"));
        var animator = template.AddComponent<Animator>();
        animator.Controller = ctl;
        // A run-time parameter value, set to show that it stays behind: the clone below shares the
        // controller but reads 0, not 3.
        animator.SetFloat("Speed", 3f);
        var animation = template.AddComponent<global::Talven.Engine.Animation>();
        var wave = new AnimationClip("Wave");
        animation.Clip = wave;
        // Speed and WrapMode are set on the state that AddClip returns, so the clone has to carry
        // over each state's settings besides the clip itself.
        animation.AddClip(wave, "Wave").Speed = 2f;
        animation.AddClip(new AnimationClip("Bow"), "Bow").WrapMode = WrapMode.Loop;

        var clone = EngineObject.Instantiate(template);
        var canimator = clone.GetComponent<Animator>()!;
        Assert.Same(ctl, canimator.Controller);
        Assert.Equal(0f, canimator.GetFloat("Speed"));
        var canimation = clone.GetComponent<global::Talven.Engine.Animation>()!;
        // The states must also keep the order in which they were added.
        Assert.Equal(new[] { "Wave", "Bow" }, canimation.States.Select(st => st.Name));
        Assert.Equal(2f, canimation["Wave"]!.Speed);
        Assert.Equal(WrapMode.Loop, canimation["Bow"]!.WrapMode);
        Assert.Same(wave, canimation["Wave"]!.Clip);
        // Cloning must not add states to the source, which still holds Wave and Bow.
        Assert.Equal(2, animation.GetClipCount());
    }
}
