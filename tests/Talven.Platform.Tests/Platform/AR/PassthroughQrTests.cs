/*
 * Checks QR reading end to end in a simulated room: a poster carrying a code is hung or laid, the
 * head is aimed, and the headset's passthrough picture is decoded. A test builds the room and sets
 * the head before calling Headset, which steps the host until a picture exists. CheckRead then
 * compares the decoded finder centres with their projection through the lens, and casts a ray
 * through their middle to see that it meets the poster.
 */
using System.Numerics;
using Talven.Engine;
using Talven.Platform.AR;
using Talven.Platform.XR.Simulation;
using Talven.Tests.Engine.Core;

namespace Talven.Tests.Platform.AR;

public class PassthroughQrTests : EngineTestBase
{
    /// <summary>
    /// The clamp is needed because rounding can push the dot product of two unit vectors just past
    /// 1, where Acos gives NaN and the comparison with the tolerance would fail.
    /// </summary>
    private static float AngleBetween(Vector3 a, Vector3 b) =>
        MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(a), Vector3.Normalize(b)), -1f, 1f)) * 180f / MathF.PI;

    private (PassthroughCameraAccess Access, EnvironmentRaycastManager Env) Headset(ArRoomFixture room)
    {
        var kit = new SceneObject("Headset Kit");
        var access = kit.AddComponent<PassthroughCameraAccess>();
        var env = kit.AddComponent<EnvironmentRaycastManager>();
        Host.RunUntil(() => access.CurrentTexture is not null, what: "a passthrough picture");
        return (access, env);
    }

    // The next picture taken after the head moved.
    private void NextPicture(PassthroughCameraAccess access)
    {
        long seen = access.FrameCount;
        // Waits for two more pictures, not one: the first to arrive could have been under way when
        // the head moved.
        Host.RunUntil(() => access.FrameCount >= seen + 2, what: "a newer passthrough picture");
    }

    private static QrReadResult? Read(PassthroughCameraAccess access)
    {
        var texture = access.CurrentTexture!;
        return new QrCodeReader().Decode(texture.GetRawTextureData(), texture.Width, texture.Height);
    }

    private static void CheckRead(ArRoomFixture room, RoomPoster poster, PassthroughCameraAccess access, EnvironmentRaycastManager env,
        float pointTolerance, float hitTolerance, float normalTolerance)
    {
        var result = Read(access);
        Assert.NotNull(result);
        Assert.Equal(QrFixture.Text, result.Text);
        var lens = access.Intrinsics;
        var finders = room.FinderCentresInWorld(poster);
        for (int i = 0; i < 3; i++)
        {
            // FramePose belongs to the picture, so the expected pixel is worked out from where the
            // lens was when it was taken.
            var expected = lens.Project(finders[i], access.FramePose);
            var got = result.ResultPoints[i];
            Assert.True(Vector2.Distance(new Vector2(expected.X, expected.Y), got) <= pointTolerance, $"finder {i}: expected {expected}, got {got}");
        }
        var centre = ArRoomFixture.Centre(result.ResultPoints) / new Vector2(lens.Width, lens.Height);
        // Picture rows count downwards and viewport Y upwards, hence 1 - Y: a centre a quarter of
        // the way down becomes 0.75. The lens pose comes from the room camera here, so the head
        // must not have moved since the picture.
        var ray = access.ViewportPointToRay(new Vector2(centre.X, 1f - centre.Y), PassthroughCameraAccess.LensPoseFor(ArRoomFixture.PoseOf(room.Camera)));
        Assert.True(env.Raycast(ray, out var hit, 10f));
        Assert.True(Vector3.Distance(poster.Center, hit.Point) <= hitTolerance, $"hit {hit.Point}, code at {poster.Center}");
        Assert.True(AngleBetween(poster.Normal, hit.Normal) <= normalTolerance, $"normal {hit.Normal}, code faces {poster.Normal}");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_code_on_the_wall_ahead_reads_with_its_finder_centres_and_its_centre_ray_hits_it(bool inverted)
    {
        var room = new ArRoomFixture();
        var poster = room.HangOnWallAhead(inverted);
        var (access, env) = Headset(room);

        CheckRead(room, poster, access, env, pointTolerance: 2f, hitTolerance: 0.01f, normalTolerance: 2f);
    }

    [Fact]
    public void A_code_seen_from_30_degrees_at_2_5_m_reads_within_2_cm_and_2_degrees()
    {
        var room = new ArRoomFixture();
        var poster = room.HangOnWallAhead();
        // Turning the 2.5 m offset by 30 degrees keeps its length: the head ends up 1.25 m to the
        // side and about 2.17 m back along Z.
        var head = poster.Center + Vector3.Transform(new Vector3(0f, 0f, -2.5f), Mathx.FromEuler(0f, 30f, 0f));
        room.LookAt(head, poster.Center);
        var (access, env) = Headset(room);

        CheckRead(room, poster, access, env, pointTolerance: 2f, hitTolerance: 0.02f, normalTolerance: 2f);
    }

    [Fact]
    public void A_code_on_the_floor_reads_from_above()
    {
        var room = new ArRoomFixture();
        var poster = room.LayOnFloor(0.9f);
        room.LookAt(new Vector3(0f, ArRoomFixture.EyeHeight, 0f), poster.Center);
        var (access, env) = Headset(room);

        CheckRead(room, poster, access, env, pointTolerance: 2f, hitTolerance: 0.01f, normalTolerance: 2f);
    }

    [Fact]
    public void A_code_out_of_view_reads_nothing_until_the_head_turns_back()
    {
        var room = new ArRoomFixture();
        room.HangOnWallAhead();
        room.SetHead(new Vector3(0f, ArRoomFixture.EyeHeight, 0f), Mathx.FromEuler(0f, 180f, 0f));
        var (access, _) = Headset(room);
        // Headset has already waited for a picture, so null here means that no code was found in
        // it.
        Assert.Null(Read(access));

        room.SetHead(new Vector3(0f, ArRoomFixture.EyeHeight, 0f), Quaternion.Identity);
        // Without this wait Read would decode the picture taken while the head was turned away.
        NextPicture(access);
        Assert.Equal(QrFixture.Text, Read(access)?.Text);
    }
}
