using System.Numerics;
using Talven.Engine;

namespace Talven.Tests.Engine.Core;

public class TransformTests : EngineTestBase
{
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void SetParentKeepsWorldPoseOrLocalPose()
    {
        var parent = new SceneObject("p").Transform;
        parent.Position = new Vector3(5, 0, 0);
        parent.LocalScale = new Vector3(2, 2, 2);
        parent.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);

        var kept = new SceneObject("kept").Transform;
        kept.Position = new Vector3(1, 1, 1);
        kept.SetParent(parent, worldPositionStays: true);
        Near(new Vector3(1, 1, 1), kept.Position);
        Near(Vector3.One, kept.LossyScale);

        var local = new SceneObject("local").Transform;
        local.LocalPosition = new Vector3(1, 0, 0);
        local.SetParent(parent, worldPositionStays: false);
        Near(new Vector3(1, 0, 0), local.LocalPosition);
        Near(parent.TransformPoint(new Vector3(1, 0, 0)), local.Position);
        Near(new Vector3(2, 2, 2), local.LossyScale);
    }

    [Fact]
    public void PointVectorAndDirectionTransformsInvert()
    {
        var t = new SceneObject("t").Transform;
        t.Position = new Vector3(1, 2, 3);
        t.Rotation = Quaternion.Normalize(new Quaternion(0.2f, 0.4f, 0.1f, 0.9f));
        t.LocalScale = new Vector3(2, 3, 4);
        var p = new Vector3(0.5f, -1, 2);
        Near(p, t.InverseTransformPoint(t.TransformPoint(p)));
        Near(p, t.InverseTransformVector(t.TransformVector(p)));
        Near(p, t.InverseTransformDirection(t.TransformDirection(p)));
        Assert.Equal(p.Length(), t.TransformDirection(p).Length(), 4);
        Near(t.TransformDirection(Vector3.UnitZ), t.Forward);
    }

    [Fact]
    public void SiblingIndexOrdersChildrenAndCyclesAreRefused()
    {
        var root = new SceneObject("root").Transform;
        var a = new SceneObject("a").Transform;
        var b = new SceneObject("b").Transform;
        var c = new SceneObject("c").Transform;
        foreach (var x in new[] { a, b, c }) x.SetParent(root);
        c.SetSiblingIndex(0);
        Assert.Equal(new[] { "c", "a", "b" }, root.Children.Select(x => x.Name));
        a.SetAsLastSibling();
        Assert.Equal(new[] { "c", "b", "a" }, root.Children.Select(x => x.Name));
        Assert.Equal(1, b.GetSiblingIndex());
        Assert.Throws<InvalidOperationException>(() => root.SetParent(a));
        Assert.Same(root, a.Root);
        Assert.True(a.IsChildOf(root));
    }

    [Fact]
    public void ParentChangeUpdatesActivityAndScene()
    {
        var activeParent = new SceneObject("on");
        var inactiveParent = new SceneObject("off");
        inactiveParent.SetActive(false);
        var child = new SceneObject("child");
        child.AddComponent<Recorder>();
        child.Transform.SetParent(inactiveParent.Transform);
        Assert.False(child.ActiveInHierarchy);
        Assert.Contains("child.OnDisable", Recorder.Journal);
        child.Transform.SetParent(activeParent.Transform);
        Assert.True(child.ActiveInHierarchy);
        Assert.Equal("child.OnEnable", Recorder.Journal.Last());
    }

    [Fact]
    public void MovingParentMovesChildAndFlagsChange()
    {
        var p = new SceneObject("p").Transform;
        var c = new SceneObject("c").Transform;
        c.SetParent(p);
        c.LocalPosition = new Vector3(0, 1, 0);
        c.HasChanged = false;
        int events = 0;
        c.Changed += _ => events++;
        p.Position = new Vector3(3, 0, 0);
        Near(new Vector3(3, 1, 0), c.Position);
        Assert.True(c.HasChanged);
        Assert.Equal(1, events);
    }

    public static TheoryData<string> SameValueSetters => new() { "LocalPosition", "LocalRotation", "LocalScale", "Position", "Rotation", "SetPositionAndRotation" };

    [Theory]
    [MemberData(nameof(SameValueSetters))]
    public void SettingThePoseATransformAlreadyHasChangesNothingBelowIt(string setter)
    {
        var p = new SceneObject("p").Transform;
        p.Position = new Vector3(1, 2, 3);
        p.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.7f);
        p.LocalScale = new Vector3(2, 2, 2);
        var c = new SceneObject("c").Transform;
        c.SetParent(p, false);
        var t = setter is "Position" or "Rotation" ? c : p;
        // World setters go through the parent's inverse: setting one value twice must be a no-op the second time.
        Action set = setter switch
        {
            "LocalPosition" => () => t.LocalPosition = new Vector3(1, 2, 3),
            "LocalRotation" => () => t.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.7f),
            "LocalScale" => () => t.LocalScale = new Vector3(2, 2, 2),
            "Position" => () => t.Position = new Vector3(-4, 0.5f, 9),
            "Rotation" => () => t.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.3f),
            _ => () => t.SetPositionAndRotation(new Vector3(1, 2, 3), Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.2f)),
        };
        set();
        _ = c.LocalToWorldMatrix;
        c.HasChanged = false;
        int events = 0;
        c.Changed += _ => events++;
        set();
        Assert.False(c.HasChanged);
        Assert.Equal(0, events);
    }

    [Fact]
    public void SetPositionAndRotationUnderARotatedParentEqualsBothSettersAndNotifiesOnce()
    {
        var p = new SceneObject("p").Transform;
        p.Position = new Vector3(5, 0, 0);
        p.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 3);
        p.LocalScale = new Vector3(2, 1, 2);
        var a = new SceneObject("a").Transform;
        var b = new SceneObject("b").Transform;
        a.SetParent(p, false);
        b.SetParent(p, false);
        var grandchild = new SceneObject("g").Transform;
        grandchild.SetParent(a, false);
        grandchild.LocalPosition = new Vector3(0, 1, 0);
        int events = 0;
        grandchild.Changed += _ => events++;
        var position = new Vector3(1, 2, 3);
        var rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.4f);

        a.SetPositionAndRotation(position, rotation);
        b.Position = position;
        b.Rotation = rotation;

        Near(b.Position, a.Position);
        Assert.True(Quaternion.Dot(b.Rotation, a.Rotation) > 0.99999f);
        Near(a.TransformPoint(new Vector3(0, 1, 0)), grandchild.Position);
        Assert.Equal(1, events);
    }
}
