using System.Numerics;
using Talven.Common.Procedures;
using Talven.Engine;
using Talven.Engine.Testing;
using Talven.Procedures.EditorViews;

namespace Talven.Tests.Procedures.EditorViews;

public class ValueSetTests
{
    [Theory]
    [InlineData(350f, 10f, -20f)]
    [InlineData(10f, 350f, 20f)]
    [InlineData(190f, 10f, -180f)]
    [InlineData(540f, 0f, -180f)]
    [InlineData(-190f, 0f, 170f)]
    [InlineData(0f, 0f, 0f)]
    public void Relative_euler_angles_fall_into_minus_180_to_180(float end, float start, float expected)
    {
        var relative = new TransformValueSet { Euler = new Vector3(end, 0f, end) }.GetRelativeSet(new TransformValueSet { Euler = new Vector3(start, 0f, start) });

        Assert.Equal(expected, relative.Euler.X, 3);
        Assert.Equal(expected, relative.Euler.Z, 3);
        Assert.Equal(0f, relative.Euler.Y);
    }

    [Fact]
    public void The_relative_scale_divides_as_floats_do_and_the_useless_one_subtracts()
    {
        var end = new TransformValueSet { Pos = new Vector3(3f, 2f, 1f), Scale = new Vector3(2f, 3f, 4f), Rotation = Quaternion.CreateFromYawPitchRoll(0.5f, 0f, 0f) };
        var start = new TransformValueSet { Pos = Vector3.One, Scale = new Vector3(4f, 0f, 2f), Rotation = Quaternion.CreateFromYawPitchRoll(0.2f, 0f, 0f) };

        var ratio = end.GetRelativeSet(start);
        var difference = end.GetRelativeSetUselessScale(start);

        Assert.Equal(new Vector3(2f, 1f, 0f), ratio.Pos);
        Assert.Equal(0.5f, ratio.Scale.X);
        Assert.True(float.IsPositiveInfinity(ratio.Scale.Y));
        Assert.Equal(new Vector3(-2f, 3f, 2f), difference.Scale);
        var expectedRotation = Quaternion.CreateFromYawPitchRoll(0.3f, 0f, 0f);
        Assert.True(MathF.Abs(Quaternion.Dot(expectedRotation, ratio.Rotation)) > 0.9999f);
        Assert.Equal("TransformValueSet (0.00, 0.00, 0.00) Rot (0.00, 0.00, 0.00) Scale (1.00, 1.00, 1.00)", new TransformValueSet().ToString());
    }

    [Fact]
    public void Snapshots_read_local_or_world_values_and_colliders_their_kind()
    {
        using var host = new EngineTestHost();
        var parent = new SceneObject("parent");
        parent.Transform.LocalScale = new Vector3(2f, 2f, 2f);
        parent.Transform.LocalPosition = new Vector3(1f, 0f, 0f);
        var child = new SceneObject("child");
        child.Transform.SetParent(parent.Transform, false);
        child.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
        child.Transform.LocalScale = new Vector3(3f, 3f, 3f);

        var local = new TransformValueSet(child.Transform, false);
        var world = new TransformValueSet(child.Transform, true);
        Assert.Equal((new Vector3(0f, 1f, 0f), new Vector3(3f, 3f, 3f)), (local.Pos, local.Scale));
        Assert.Equal((new Vector3(1f, 2f, 0f), new Vector3(6f, 6f, 6f)), (world.Pos, world.Scale));

        var capsule = child.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.25f;
        capsule.Height = 2f;
        capsule.Direction = 2;
        var set = new ColliderValueSet(capsule);
        Assert.Equal((ColliderDescription.ColliderType.Capsule, 0.25f, 2f, 2, Vector3.One), (set.Type, set.SphereCapsuleRadius, set.CapsuleHeight, set.CapsuleDirection, set.BoxSize));
        var box = new ColliderValueSet(parent.AddComponent<BoxCollider>());
        Assert.Equal((ColliderDescription.ColliderType.Box, 1f), (box.Type, box.SphereCapsuleRadius));
        Assert.Equal("ColliderValueSet: Type=Sphere Center=(0.00, 0.00, 0.00) Size=(1.00, 1.00, 1.00) Radius=0.5 Height=1 Direction=0",
            new ColliderValueSet(new SceneObject("s").AddComponent<SphereCollider>()) { SphereCapsuleRadius = 0.5f }.ToString());
    }
}
