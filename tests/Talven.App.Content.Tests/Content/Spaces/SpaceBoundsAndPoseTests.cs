/*
 * Covers the geometry of a space: where a player is placed to see the content, whether a model
 * fits a room, how content bounds are found, and how poses convert between world and space
 * coordinates. The spawn pose tests feed hand-made bounds to the helper, so they need no viewers.
 * The bounds and conversion tests first show the result without a space and then create one. A
 * last test covers the count of procedures kept in shared state.
 */
using System.Numerics;
using Talven.Content.Spaces;
using Talven.Engine;
using Talven.Tests.Foundation.Runtime;

namespace Talven.Tests.Content.Spaces;

public class SpaceBoundsAndPoseTests : RuntimeTestBase
{
    public SpaceBoundsAndPoseTests() => _ = new SpaceHolders();

    /// <summary>
    /// The two-dimensional vectors hold world X and Z, so Vector2.UnitY as forward means world +Z.
    /// </summary>
    private static ContentBoundsInfo Cube(Vector3 centre, float size, Vector2 forward) => new()
    {
        Bounds = new Bounds(centre, new Vector3(size)),
        CenterXZ = new Vector2(centre.X, centre.Z),
        Forward = forward,
    };

    [Fact]
    public void OneCubeFacingForwardIsSeenFromItsFrontAtTheHeightOfItsBottom()
    {
        // Centred at 0.5 with size 1, the cube has its bottom at height 0, which is the expected
        // Y.
        var infos = new List<ContentBoundsInfo> { Cube(new Vector3(0f, 0.5f, 0f), 1f, Vector2.UnitY) };
        var (position, yaw) = PlayerSpawnPositionHelper.FindSpawnPose(infos);

        Assert.Equal(0f, yaw);
        Assert.Equal(0f, position.X, 4);
        Assert.Equal(0f, position.Y, 4);
        // The distance is the half diagonal of the 1 x 1 footprint, about 0.707, plus 1.5. It is
        // negative because the player stands on the -Z side looking along +Z with yaw 0.
        Assert.Equal(-(MathF.Sqrt(0.5f) + 1.5f), position.Z, 4);
        Assert.Equal(4.25f, PlayerSpawnPositionHelper.ScoreCandidate(new Vector2(position.X, position.Z), Vector2.UnitY, infos), 4);
    }

    [Fact]
    public void ACandidateNearOtherContentIsPassedOverForAClearOne()
    {
        // The second cube stands where the first one's best candidate would be.
        var infos = new List<ContentBoundsInfo>
        {
            Cube(new Vector3(0f, 0.5f, 0f), 1f, Vector2.UnitY),
            Cube(new Vector3(0f, 0.3f, -2.2f), 1f, Vector2.UnitY),
        };
        var (position, yaw) = PlayerSpawnPositionHelper.FindSpawnPose(infos);

        // This is the bottom of the second cube, 0.3 - 0.5; the first cube's bottom is at 0.
        Assert.Equal(-0.2f, position.Y, 4);
        var spot = new Vector2(position.X, position.Z);
        foreach (var info in infos)
        {
            // Clamping the spot to the square footprint gives the nearest point on it, so the
            // clearance is measured from the edge and not from the centre.
            var nearest = Vector2.Clamp(spot, info.CenterXZ - new Vector2(0.5f), info.CenterXZ + new Vector2(0.5f));
            Assert.True(Vector2.Distance(spot, nearest) >= PlayerSpawnPositionHelper.SweetSpotDistanceFromBounds - 1e-4f);
        }
        // It still faces content: its forward points at one of the cubes' centres.
        float radians = yaw * MathF.PI / 180f;
        var forward = new Vector2(MathF.Sin(radians), MathF.Cos(radians));
        // For unit vectors a dot product above 0.999 means that they are less than about 2.6
        // degrees apart.
        Assert.Contains(infos, i => Vector2.Dot(Vector2.Normalize(i.CenterXZ - spot), forward) > 0.999f);
    }

    [Fact]
    public void NoContentGivesTheOrigin() =>
        Assert.Equal((Vector3.Zero, 0f), PlayerSpawnPositionHelper.FindSpawnPose(new List<ContentBoundsInfo>()));

    /// <summary>
    /// The room is 2 wide, 3 high and 5 deep. A 4 x 1 x 2 model fits only after a quarter turn, as
    /// 2 by 4, and touching the limit of 2 is allowed. The second case is too tall, and the third
    /// is 3 on both sides and so too wide either way.
    /// </summary>
    [Theory]
    [InlineData(4f, 1f, 2f, true, null)]
    [InlineData(1f, 4f, 1f, false, "Model dimensions 1.0 x 4.0 x 1.0 m too big for room. (Max 2.0 x 3.0 x 5.0 m)")]
    [InlineData(3f, 1f, 3f, false, "Model dimensions 3.0 x 1.0 x 3.0 m too big for room. (Max 2.0 x 3.0 x 5.0 m)")]
    public void AModelFitsWhenItIsNotTallerAndFitsTurnedOrNot(float x, float y, float z, bool fits, string? message)
    {
        var room = new Bounds(Vector3.Zero, new Vector3(2f, 3f, 5f));
        Assert.Equal(fits, ContentSpace.CanModelFitInRoom(new Bounds(Vector3.Zero, new Vector3(x, y, z)), room, out var text));
        Assert.Equal(message, text);
    }

    [Fact]
    public void ContentBoundsNeedASpace()
    {
        // Before a space exists, reading the bounds returns false with a default value, and
        // setting them only logs a message.
        Assert.False(ContentSpace.GetContentBounds(out var none));
        Assert.Equal(default, none);
        ContentSpace.SetContentBounds(new Bounds(Vector3.One, Vector3.One));
        Assert.Contains("[Spaces] Cannot set contentbounds on not yet loaded contentspace", Texts);

        var space = new SceneObject("Space").AddComponent<ContentSpace>();
        space.CreateNewContentSpace("Space", null);
        var marker = new SceneObject("MaxContentSizeBounds");
        marker.Transform.Position = new Vector3(0f, 1.5f, 0f);
        // The marker's scale is the full size, so the extents are half of it: 3, 1.5 and 4.
        marker.Transform.LocalScale = new Vector3(6f, 3f, 8f);
        marker.AddComponent<MaxContentSizeBounds>();
        Host.Step(2);
        Assert.True(ContentSpace.GetContentBounds(out var bounds));
        Assert.Equal(new Vector3(3f, 1.5f, 4f), bounds.Extents);
    }

    [Fact]
    public void WorldAndSpaceCoordinatesRoundTripThroughTheActiveSpace()
    {
        var manager = ContentSpaceManager.Instance;
        var position = new Vector3(1f, 2f, 3f);
        var rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.3f);
        // With no active space the conversion returns false and hands the position back as it
        // came.
        Assert.False(ContentSpaceManager.ToContentSpaceSpace(position, rotation, 2f, out var unchanged, out _, out _));
        Assert.Equal(position, unchanged);

        var space = new SceneObject("Space").AddComponent<ContentSpace>();
        space.Transform.Position = new Vector3(-4f, 1f, 7f);
        space.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1.1f);
        space.Transform.LocalScale = new Vector3(2f);
        manager.ActiveContentSpace = space;

        Assert.True(ContentSpaceManager.ToContentSpaceSpace(position, rotation, 2f, out var csPosition, out var csRotation, out var csScale));
        // The world scale of 2 is divided by the space's scale of 2; the way back multiplies it
        // again.
        Assert.Equal(1f, csScale, 5);
        Assert.True(ContentSpaceManager.FromContentSpaceSpace(csPosition, csRotation, csScale, out var back, out var backRotation, out var backScale));
        Assert.True(Vector3.Distance(position, back) < 1e-4f);
        // The absolute value is needed because a quaternion and its negative describe the same
        // rotation.
        Assert.True(MathF.Abs(Quaternion.Dot(rotation, backRotation)) > 0.9999f);
        Assert.Equal(2f, backScale, 5);
    }

    [Fact]
    public void AProcedureRemovedWithoutAnAddLeavesTheCountAtMinusOne()
    {
        var manager = ContentSpaceManager.Instance;
        manager.Init();
        // The count is not held at zero, and a negative count still reads as no procedures in the
        // space.
        manager.ProcedureViewerRemoved();
        var state = Talven.Foundation.State.TalvenStateManager.GetSingleton<Talven.AppState.ProcedureActiveState>()!;
        Assert.Equal(-1, state.ProceduresInSpaceCount.Value);
        Assert.False(state.AnyProceduresInSpace.Value);
    }
}
