using System.Numerics;
using Talven.Engine;
using Talven.Tests.Engine.Core;

namespace Talven.Tests.Engine.Animation;

public class SkinnedMeshTests : EngineTestBase
{
    /// <summary>A bar along +Y: vertex 0 on the lower bone, 1 shared, 2 on the upper bone (which starts at y = 1).</summary>
    private static (SkinnedMesh Skin, Transform Lower, Transform Upper) Arm()
    {
        var so = new SceneObject("Arm");
        var lower = new SceneObject("Lower").Transform;
        lower.SetParent(so.Transform, false);
        var upper = new SceneObject("Upper").Transform;
        upper.SetParent(lower, false);
        upper.LocalPosition = new Vector3(0, 1, 0);
        var skin = so.AddComponent<SkinnedMesh>();
        skin.Bones = new[] { lower, upper };
        skin.RootBone = lower;
        skin.SetSkin(
            new[] { new Vector3(0, 0.5f, 0), new Vector3(0, 1, 0), new Vector3(0, 2, 0) },
            new[] { Vector3.UnitX, Vector3.UnitX, Vector3.UnitX },
            new[] { new BoneWeight(0, 1f), new BoneWeight(0, 0.5f, 1, 0.5f), new BoneWeight(1, 1f) },
            new[] { lower.WorldToLocalMatrix, upper.WorldToLocalMatrix });
        return (skin, lower, upper);
    }

    [Fact]
    public void BindPoseBakesToTheRestShape()
    {
        var (skin, _, _) = Arm();
        var (v, n) = skin.Bake();
        MathAssert.Near(new Vector3(0, 0.5f, 0), v[0]);
        MathAssert.Near(new Vector3(0, 2, 0), v[2]);
        MathAssert.Near(Vector3.UnitX, n[1]);
    }

    [Fact]
    public void BentBoneMovesItsVerticesAndSharesTheMiddleOne()
    {
        var (skin, _, upper) = Arm();
        upper.LocalRotation = Mathx.FromEuler(0, 0, 90); // +90° about Z turns up (+Y) into left (−X)
        var (v, n) = skin.Bake();
        MathAssert.Near(new Vector3(0, 0.5f, 0), v[0]);
        MathAssert.Near(new Vector3(0, 1, 0), v[1]); // on the joint: both bones agree
        MathAssert.Near(new Vector3(-1, 1, 0), v[2]);
        MathAssert.Near(Vector3.UnitY, n[2]);
        MathAssert.Near(Vector3.Normalize(new Vector3(1, 1, 0)), n[1]); // blended halfway
        MathAssert.Near(new Vector3(-1, 0.5f, 0), skin.LocalBounds.Min);
    }

    [Fact]
    public void BakeIsInTheObjectsFrameWithOrWithoutItsScale()
    {
        var (skin, lower, _) = Arm();
        skin.Transform.Position = new Vector3(10, 0, 0);
        skin.Transform.LocalScale = new Vector3(2, 2, 2);
        lower.LocalPosition = new Vector3(0, 1, 0); // the skeleton moves up one local unit (two world units)
        var (withoutScale, _) = skin.Bake();
        var (withScale, _) = skin.Bake(useScale: true);
        // Bind poses were taken at the identity pose, so the rest mesh scales with the object.
        MathAssert.Near(new Vector3(0, 6, 0), withoutScale[2]);
        MathAssert.Near(new Vector3(0, 3, 0), withScale[2]);
    }

    [Fact]
    public void DestroyedBonesLeaveTheirVerticesAtRestAndBadSkinsAreRefused()
    {
        var (skin, _, upper) = Arm();
        upper.LocalPosition = new Vector3(0, 5, 0);
        EngineObject.DestroyImmediate(upper.SceneObject);
        var (v, _) = skin.Bake();
        MathAssert.Near(new Vector3(0, 2, 0), v[2]);
        Assert.Throws<ArgumentException>(() => skin.SetSkin(new Vector3[2], null, new BoneWeight[1], new Matrix4x4[1]));
        Assert.Throws<ArgumentException>(() => skin.SetSkin(new Vector3[1], null, new[] { new BoneWeight(3, 1f) }, new Matrix4x4[1]));
        Assert.Throws<ArgumentException>(() => skin.Bake(new Vector3[1]));
    }

    [Fact]
    public void TheRendererDrawsADeformedCopyWhileTheSharedMeshStaysAtRest()
    {
        var (_, _, upper, filter) = DrawnArm();
        var shared = filter.SharedMesh!;

        upper.LocalPosition = new Vector3(0, 3, 0);
        Host.Step();

        Assert.NotSame(shared, filter.SharedMesh);
        MathAssert.Near(new Vector3(0, 4, 0), filter.SharedMesh!.Vertices[2]);
        MathAssert.Near(new Vector3(0, 2, 0), shared.Vertices[2]);
        Assert.True(filter.SharedMesh.Bounds.Max.Y >= 4f - 1e-4f);
    }

    private static (SkinnedMesh Skin, Transform Lower, Transform Upper, MeshFilter Filter) DrawnArm()
    {
        var (skin, lower, upper) = Arm();
        var shared = new Mesh();
        shared.Vertices = skin.Vertices.ToArray();
        shared.Normals = new[] { Vector3.UnitX, Vector3.UnitX, Vector3.UnitX };
        var filter = skin.SceneObject.AddComponent<MeshFilter>();
        filter.SharedMesh = shared;
        skin.SceneObject.AddComponent<MeshRenderer>();
        return (skin, lower, upper, filter);
    }

    [Fact]
    public void AFrameWhoseBonesDidNotMoveRelativeToTheMeshLeavesTheDrawnCopyAlone()
    {
        var (skin, _, upper, filter) = DrawnArm();
        upper.LocalPosition = new Vector3(0, 3, 0);
        Host.Step();
        int version = filter.SharedMesh!.Version;
        Host.Step();
        // The whole arm moving carries its bones along: the deformed shape is the same.
        skin.Transform.Position = new Vector3(4, 0, 0);
        Host.Step();
        Assert.Equal(version, filter.SharedMesh.Version);
        MathAssert.Near(new Vector3(0, 4, 0), filter.SharedMesh.Vertices[2]);
    }

    public static TheoryData<string> ChangesAfterASkippedFrame => new() { "bone moved", "bone turned", "bones replaced", "skin replaced", "copy overwritten" };

    [Theory]
    [MemberData(nameof(ChangesAfterASkippedFrame))]
    public void AChangeAfterASkippedFrameDeformsTheCopyAgain(string change)
    {
        var (skin, lower, upper, filter) = DrawnArm();
        Host.Step();
        Host.Step(); // nothing moved: this frame wrote nothing
        var expected = new Vector3(0, 2, 0);
        switch (change)
        {
            case "bone moved":
                upper.LocalPosition = new Vector3(0, 3, 0);
                expected = new Vector3(0, 4, 0);
                break;
            case "bone turned":
                upper.LocalRotation = Mathx.FromEuler(0, 0, 90);
                expected = new Vector3(-1, 1, 0);
                break;
            case "bones replaced":
                // The top vertex keeps the upper bone's bind pose but follows the lower bone: one unit down.
                skin.Bones = new[] { lower, lower };
                expected = new Vector3(0, 1, 0);
                break;
            case "skin replaced":
                skin.SetSkin(new[] { new Vector3(0, 0.5f, 0), new Vector3(0, 1, 0), new Vector3(0, 5, 0) }, null,
                    new[] { new BoneWeight(0, 1f), new BoneWeight(0, 1f), new BoneWeight(0, 1f) },
                    new[] { lower.WorldToLocalMatrix, upper.WorldToLocalMatrix });
                expected = new Vector3(0, 5, 0);
                break;
            case "copy overwritten":
                filter.SharedMesh!.Vertices = new[] { Vector3.Zero, Vector3.Zero, new Vector3(7, 7, 7) };
                break;
        }
        Host.Step();
        MathAssert.Near(expected, filter.SharedMesh!.Vertices[2]);
        Assert.True(filter.SharedMesh.Bounds.Max.Y >= expected.Y - 1e-4f);
    }
}
