using System.Numerics;
using Talven.Content.Viewers;
using Talven.Content.Viewers.Frame;
using Talven.Engine;
using Talven.Tests.Foundation.Runtime;

namespace Talven.Tests.Content.Viewers;

public class ViewerUIPlacementTests : RuntimeTestBase
{
    private static readonly Vector2 Start = new(100f, 40f);

    private static ViewerUIPlacement.Placement Flat(Vector3 camera, bool flip = true, float yaw = 0f) =>
        ViewerUIPlacement.Place(new Vector3(1f, 0.5625f, 1f), new Vector3(2f), Vector3.Zero, Mathx.FromEuler(0f, yaw, 0f), camera, false, false, flip, Start);

    [Fact]
    public void AFlatItemGetsAUiAsWideAsItAtItsPosition()
    {
        var placement = Flat(new Vector3(0f, 1f, -4f));

        Assert.Equal(Vector3.Zero, placement.Position);
        Assert.Equal(200f, placement.Size.X, 3);
        Assert.Equal(45f, placement.Size.Y, 3);
    }

    [Theory]
    [InlineData(-4f)]
    [InlineData(4f)]
    public void FlippingTurnsAFlatItemsUiToTheViewersSide(float cameraZ)
    {
        var camera = new Vector3(0.5f, 0f, cameraZ);

        var flipped = Mathx.Forward(Flat(camera).Rotation);
        var fixedSide = Mathx.Forward(Flat(camera, flip: false).Rotation);

        Assert.True(Vector3.Dot(flipped, camera) > 0f);
        Assert.Equal(1f, fixedSide.Z, 3);
    }

    [Fact]
    public void AModelSeenFromItsRightHasItsUiOffsetByHalfItsWidthAndAsWideAsItsDepth()
    {
        var placement = ViewerUIPlacement.Place(new Vector3(2f, 1f, 3f), Vector3.One, Vector3.Zero, Quaternion.Identity,
            new Vector3(10f, 0.5f, 0.2f), true, false, true, Start);

        Assert.True(Vector3.Distance(new Vector3(1f, 0.5f, 0f), placement.Position) < 1e-4f);
        Assert.Equal(new Vector2(300f, 40f), placement.Size);
        Assert.Equal(-1f, Mathx.Forward(placement.Rotation).X, 3);
    }

    [Fact]
    public void AModelLyingOnItsSideDropsItsMostVerticalAxis()
    {
        // Turned 90 degrees about Z: its right axis points up, so the up and forward axes are the candidates.
        var placement = ViewerUIPlacement.Place(new Vector3(2f, 1f, 3f), Vector3.One, Vector3.Zero, Mathx.FromEuler(0f, 0f, 90f),
            new Vector3(0f, 0f, -10f), true, false, true, Start);

        Assert.True(Vector2.Distance(new Vector2(100f, 80f), placement.Size) < 1e-3f);
        Assert.True(Vector3.Distance(new Vector3(-0.5f, 0f, -1.5f), placement.Position) < 1e-4f);
    }

    [Fact]
    public void AFlatProcedureStillGetsAFullUnitOfHeight()
    {
        var placement = ViewerUIPlacement.Place(new Vector3(1f, 0.3f, 0f), Vector3.One, Vector3.Zero, Quaternion.Identity,
            new Vector3(0f, 0f, -3f), false, true, true, Start);

        Assert.Equal(40f, placement.Size.Y, 3);
    }

    [Fact]
    public void ATiltedItemsUiSpansItsWholeHeight()
    {
        var placement = ViewerUIPlacement.Place(new Vector3(1f, 1f, 0f), Vector3.One, Vector3.Zero, Mathx.FromEuler(0f, 0f, 45f),
            new Vector3(0f, 0f, -3f), false, false, true, Start);

        Assert.Equal(MathF.Sqrt(2f) * 40f, placement.Size.Y, 2);
    }

    [Theory]
    [InlineData(0.9848f, -0.1736f, 90f)]
    [InlineData(1f, -1f, 180f)]
    [InlineData(1f, 1f, 0f)]
    [InlineData(-0.866f, 0.5f, 270f)]
    public void TheRotationToAViewerIsTheNearestQuarterTurn(float x, float z, float expected)
    {
        var frame = new SceneObject("Frame").Transform;
        frame.Rotation = Mathx.FromEuler(0f, 77f, 0f);
        var observer = new Vector3(x, 0.7f, z);

        Assert.Equal(expected, ViewerRoot.CalculateRotationToViewer(frame, observer, true));
        Assert.Equal(0f, ViewerRoot.CalculateRotationToViewer(frame, observer, false));
    }

    [Fact]
    public void AnObserverStraightAboveGivesNoTurn() =>
        Assert.Equal(0f, ViewerRoot.CalculateRotationToViewer(new SceneObject("Frame").Transform, new Vector3(0f, 3f, 0f), true));

    [Fact]
    public void ResettingFacesTheUserOnAQuarterTurnAtUnitScale()
    {
        var camera = new SceneObject("Camera").Transform;
        camera.Position = new Vector3(0.4f, 1.6f, 0f);
        MRPlatformReferences.SetCameraPositionDelegate(() => camera);
        try
        {
            var frame = new SceneObject("Frame").AddComponent<ViewerRoot>();
            frame.Transform.Position = new Vector3(0f, 1f, 5f);
            frame.Transform.LocalScale = new Vector3(3f);
            frame.Transform.Rotation = Mathx.FromEuler(20f, 200f, 5f);

            frame.ResetLocalTransform();

            Assert.Equal(Vector3.One, frame.Transform.LocalScale);
            Assert.Equal(new Vector3(0f, 1f, 5f), frame.Transform.Position);
            Assert.True(Vector3.Distance(Vector3.UnitZ, Mathx.Forward(frame.Transform.Rotation)) < 1e-3f);
        }
        finally
        {
            MRPlatformReferences.ResetCameraPositionDelegate();
        }
    }

    [Fact]
    public void ANullCameraCallbackIsRefused() =>
        Assert.Equal("Method Delegate 'null' not allowed. (Parameter 'method')",
            Assert.Throws<ArgumentException>(() => MRPlatformReferences.SetCameraPositionDelegate(null!)).Message);
}
