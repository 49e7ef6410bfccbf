using System.Numerics;
using Talven.Engine;
using Talven.Engine.Gltf;
using Talven.Tests.Engine.Core;
using EngineAnimation = Talven.Engine.Animation;

namespace Talven.Tests.Engine.Gltf;

public class GltfAnimationTests : EngineTestBase
{
    private GltfImport Import(byte[] data) => Host.Wait(GltfImporter.LoadAsync(data, new GltfImportSettings { TexturesReadable = true }));

    private static SceneObject Find(SceneObject parent, string path) => parent.Transform.Find(path)!.SceneObject;

    private static void CheckWave(SceneObject holder)
    {
        var clip = holder.GetComponent<EngineAnimation>()!.Clip!;
        Assert.Equal("Wave", clip.Name);
        MathAssert.Near(2f, clip.Length);
        var arm = Find(holder, "Root/Arm");
        var hand = Find(holder, "Root/Arm/Hand");
        var root = Find(holder, "Root");

        clip.SampleAnimation(holder, 0.5f);
        MathAssert.Near(new Vector3(0, 0, -1), arm.Transform.LocalPosition, 1e-4f);
        MathAssert.SameRotation(Quaternion.Identity, hand.Transform.LocalRotation);
        // Cubic with zero tangents: smooth step, 2 + 2 * (3s² - 2s³) with s = t / 2.
        MathAssert.Near(new Vector3(2 + 2 * (3 * 0.0625f - 2 * 0.015625f)), root.Transform.LocalScale, 1e-4f);

        clip.SampleAnimation(holder, 1.5f);
        MathAssert.Near(new Vector3(0, 2, -2), arm.Transform.LocalPosition, 1e-4f);
        // Mirrored: (x, y, z, w) -> (-x, -y, z, w).
        var q = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
        MathAssert.SameRotation(new Quaternion(-q.X, -q.Y, q.Z, q.W), hand.Transform.LocalRotation);
        MathAssert.Near(new Vector3(2 + 2 * (3 * 0.5625f - 2 * 0.421875f)), root.Transform.LocalScale, 1e-4f);
    }

    [Fact]
    public void Animations_become_clips_on_the_parent_with_linear_step_and_cubic_keys()
    {
        using var import = Import(SampleModels.Glb(SampleModels.Animated()));
        Assert.True(import.Success, import.Error);
        Assert.Equal("Wave", Assert.Single(import.AnimationClips).Name);

        var holder = new SceneObject("Gltf Imported Model");
        var instance = import.InstantiateScene(holder.Transform);
        Assert.Same(holder.GetComponent<EngineAnimation>(), instance.Animation);
        Assert.Equal(1, instance.Animation!.GetClipCount());
        CheckWave(holder);
    }

    [Theory]
    [InlineData(0.25f)]
    [InlineData(0.5f)]
    [InlineData(0.8f)]
    public void Linear_rotation_keys_turn_along_the_great_arc(float t)
    {
        const float turn = MathF.PI * 0.95f;
        var model = SampleModels.Hierarchy();
        var hand = model.LogicalNodes.Single(n => n.Name == "Hand");
        model.CreateAnimation("Flip").CreateRotationChannel(hand, new Dictionary<float, Quaternion>
        {
            [0f] = Quaternion.Identity, [1f] = Quaternion.CreateFromAxisAngle(Vector3.UnitY, turn),
        }, true);
        using var import = Import(SampleModels.Glb(model));
        var holder = new SceneObject("Holder");
        import.InstantiateScene(holder.Transform);

        holder.GetComponent<EngineAnimation>()!.Clip!.SampleAnimation(holder, t);

        // Mirrored into engine space: a turn about Y goes the other way.
        var expected = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -turn * t);
        var actual = Find(holder, "Root/Arm/Hand").Transform.LocalRotation;
        float degreesOff = 2f * MathF.Acos(MathF.Min(1f, MathF.Abs(Quaternion.Dot(expected, actual)))) * 180f / MathF.PI;
        Assert.True(degreesOff < 0.05f, $"{degreesOff}° off the great arc at {t}");
    }

    [Fact]
    public void Playing_the_default_clip_moves_the_nodes()
    {
        using var import = Import(SampleModels.Glb(SampleModels.Animated()));
        var holder = new SceneObject("Holder");
        var animation = import.InstantiateScene(holder.Transform).Animation!;
        var arm = Find(holder, "Root/Arm");
        Assert.True(animation.Play());
        Host.Step(30);
        Assert.True(arm.Transform.LocalPosition.Z < -0.1f, $"arm at {arm.Transform.LocalPosition}");
    }

    [Fact]
    public void Without_a_parent_or_with_animation_masked_out_no_animation_component_is_made()
    {
        using var import = Import(SampleModels.Glb(SampleModels.Animated()));
        Assert.Null(import.InstantiateScene(null).Animation);
        var holder = new SceneObject("Holder");
        var instance = import.InstantiateScene(holder.Transform, settings: new GltfInstantiationSettings { Mask = GltfComponentTypes.Mesh });
        Assert.Null(instance.Animation);
        Assert.Null(holder.GetComponent<EngineAnimation>());
    }

    [Fact]
    public void Export_then_import_keeps_the_animation()
    {
        using var first = Import(SampleModels.Glb(SampleModels.Animated()));
        var holder = new SceneObject("Gltf Imported Model");
        first.InstantiateScene(holder.Transform);

        using var exporter = new GltfExporter();
        exporter.AddScene("Gltf export", holder);
        var glb = Host.Wait(exporter.SaveToBytesAsync());

        using var second = Import(glb);
        Assert.True(second.Success, second.Error);
        var outer = new SceneObject("Outer");
        second.InstantiateScene(outer.Transform);
        // The exported root is the holder itself, so the clip now sits one level up.
        var copy = Find(outer, "Gltf Imported Model");
        var clip = outer.GetComponent<EngineAnimation>()!.Clip!;
        Assert.Equal("Wave", clip.Name);
        foreach (var b in first.AnimationClips[0].Bindings)
        {
            var other = clip.Bindings.Single(x => x.Path == "Gltf Imported Model/" + b.Path && x.PropertyName == b.PropertyName);
            foreach (float t in new[] { 0f, 0.3f, 0.5f, 1f, 1.25f, 1.9f, 2f })
            {
                float expected = b.Curve.Evaluate(t), actual = other.Curve.Evaluate(t);
                Assert.True(MathF.Abs(expected - actual) < 1e-4f, $"{b.Path} {b.PropertyName} at {t}: {expected} vs {actual}");
            }
        }
        Assert.NotNull(copy);
    }

    [Fact]
    public void Exporting_the_root_objects_of_an_imported_model_keeps_the_clip_of_their_parent()
    {
        using var first = Import(SampleModels.Glb(SampleModels.Animated()));
        var holder = new SceneObject("Holder");
        first.InstantiateScene(holder.Transform);
        var logger = new CollectingGltfLogger();

        using var exporter = new GltfExporter(logger: logger);
        exporter.AddScene("Roots only", holder.Transform.GetChild(0).SceneObject);
        using var second = Import(Host.Wait(exporter.SaveToBytesAsync()));

        Assert.True(second.Success, second.Error);
        var clip = Assert.Single(second.AnimationClips);
        Assert.Equal("Wave", clip.Name);
        Assert.Equal(first.AnimationClips[0].Bindings.Select(b => (b.Path, b.PropertyName)).OrderBy(x => x),
            clip.Bindings.Select(b => (b.Path, b.PropertyName)).OrderBy(x => x));
        Assert.Empty(logger.Items);
    }

    [Fact]
    public void Curves_of_objects_left_out_of_an_export_are_named_in_the_log()
    {
        using var first = Import(SampleModels.Glb(SampleModels.Animated()));
        var holder = new SceneObject("Holder");
        first.InstantiateScene(holder.Transform);
        var logger = new CollectingGltfLogger();

        using var exporter = new GltfExporter(logger: logger);
        exporter.AddScene("Hand only", Find(holder, "Root/Arm/Hand"));
        using var second = Import(Host.Wait(exporter.SaveToBytesAsync()));

        var clip = Assert.Single(second.AnimationClips);
        Assert.All(clip.Bindings, b => Assert.StartsWith("localRotation.", b.PropertyName));
        Assert.Contains(logger.Items, i => i.Type == LogType.Warning && i.Message.Contains("'Root/Arm'") && i.Message.Contains("left out"));
        Assert.Contains(logger.Items, i => i.Message.Contains("'Root'") && i.Message.Contains("left out"));
    }

    [Fact]
    public void A_skin_whose_weights_name_missing_joints_is_refused_with_the_reason()
    {
        var model = SampleModels.Skinned();
        // Joint index 5 on a two-joint skin.
        var joints = model.LogicalMeshes[0].Primitives[0].GetVertexAccessor("JOINTS_0");
        var content = joints.SourceBufferView.Content;
        content[joints.ByteOffset] = 5;
        using var import = Import(model.WriteGLB(new SharpGLTF.Schema2.WriteSettings { Validation = SharpGLTF.Validation.ValidationMode.Skip }).ToArray());
        Assert.False(import.Success);
        Assert.Contains("JOINTS_0", import.Error);
    }

    [Fact]
    public void Skins_become_skinned_meshes_bound_to_the_joint_objects()
    {
        using var import = Import(SampleModels.Glb(SampleModels.Skinned()));
        Assert.True(import.Success, import.Error);
        var holder = new SceneObject("Holder");
        var instance = import.InstantiateScene(holder.Transform);
        var skinNode = Find(holder, "Skin");
        var skinned = skinNode.GetComponent<SkinnedMesh>()!;
        var bone0 = Find(holder, "Bone0").Transform;
        var bone1 = Find(holder, "Bone0/Bone1").Transform;
        Assert.Equal(new[] { bone0, bone1 }, skinned.Bones);
        Assert.Same(bone0, skinned.RootBone);
        Assert.Equal(4, skinned.VertexCount);
        Assert.Equal(new[] { 0, 0, 1, 1 }, skinned.BoneWeights.Select(w => w.BoneIndex0));

        // In the bind pose the skin bakes to the mesh as stored.
        var mesh = skinNode.GetComponent<MeshFilter>()!.SharedMesh!;
        var (rest, _) = skinned.Bake();
        for (int i = 0; i < 4; i++) MathAssert.Near(mesh.Vertices[i], rest[i], 1e-4f);

        // Moving the upper bone moves only the upper vertices.
        bone1.LocalPosition += new Vector3(0, 0, 1);
        var (moved, _) = skinned.Bake();
        MathAssert.Near(rest[0], moved[0], 1e-4f);
        MathAssert.Near(rest[2] + new Vector3(0, 0, 1), moved[2], 1e-4f);
        Assert.Equal(2, instance.NodeObjects.Count(kv => kv.Value.Name.StartsWith("Bone")));
    }
}
