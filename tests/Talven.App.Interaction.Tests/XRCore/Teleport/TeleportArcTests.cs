/*
 * Throws a TeleportArc at floors and boxes and checks both its answer, whether and when it lands,
 * and the dashes it draws. Arc() puts a pointer at a given height, shows the arc and then hands it
 * start and velocity; the tests step the host before their first DrawArc. Level throws make the
 * expected numbers simple: z is ten times the flight time, and the height lost is Drop(t). DrawArc
 * decides the landing from two layer masks, and its result is independent of how many dashes are
 * visible.
 */
using System.Numerics;
using Talven.Engine;
using Talven.Tests.Engine.Core;
using Talven.XRCore.Teleport;
using static Talven.Tests.Xr.RigFixture;

namespace Talven.Tests.Xr;

public class TeleportArcTests : EngineTestBase
{
    private const float Speed = 10f;

    /// <summary>A level pointer at the height, throwing along +z; the floor (teleport layer) at 0.</summary>
    private TeleportArc Arc(float height, Vector3? direction = null, bool badAngle = false)
    {
        var pointer = new SceneObject("Pointer");
        pointer.Transform.Position = new Vector3(0f, height, 0f);
        var dir = Vector3.Normalize(direction ?? Vector3.UnitZ);
        pointer.Transform.Rotation = Mathx.LookRotation(dir, Vector3.UnitY);
        var arc = pointer.AddComponent<TeleportArc>();
        arc.Show(false);
        arc.SetArcData(pointer.Transform.Position, dir * Speed, true, badAngle);
        return arc;
    }

    /// <summary>
    /// Free fall from rest, valid as a height only for level throws: Drop(0.3) is 0.5 × 9.81 ×
    /// 0.09, about 0.44, so an arc starting there meets the floor after 0.3 seconds.
    /// </summary>
    private static float Drop(float t) => 0.5f * 9.81f * t * t;

    [Fact]
    public void An_arc_landing_after_0_3_flight_seconds_reports_the_landing_and_draws_no_dash_beyond_it()
    {
        Floor();
        var arc = Arc(Drop(0.3f));
        Host.Step();

        // Forty frames are about 0.67 seconds, longer than one dash cycle of 0.375, so the limit
        // of 3 units is checked with the dashes at many offsets and across a restart.
        for (int frame = 0; frame < 40; frame++)
        {
            Assert.True(arc.DrawArc(out var hit, TeleportMask, BlockingMask));
            Assert.Equal(TeleportLayer, hit.SceneObject!.Layer);
            foreach (var line in arc.Segments.Where(s => s.Enabled))
                Assert.True(line.GetPosition(1).Z <= Speed * 0.3f + 0.01f, $"a dash reaches {line.GetPosition(1).Z}");
            Host.Step();
        }
        Assert.Equal(0.3f, arc.FindProjectileCollision(out _, TeleportMask, BlockingMask), 3);
        Assert.Equal(60, arc.Segments.Count);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // a layer in both masks blocks
    public void A_blocking_surface_first_means_no_landing_even_with_a_floor_behind_it(bool sameLayerInBoth)
    {
        Floor();
        var wallLayer = sameLayerInBoth ? TeleportLayer : BlockingLayer;
        // The size adds up to (4, 2.1, 0.1), a panel reaching from just below the floor to about
        // 2.05. The arc arrives at z = 2 after 0.2 seconds at a height near 1.0, so it hits the
        // panel before the floor.
        Box("Railing", new Vector3(0f, 1f, 2f), new Vector3(4f, 0.1f, 0.1f) + new Vector3(0f, 2f, 0f), wallLayer);
        var arc = Arc(1.2f);
        Host.Step();
        // In the shared case the blocking mask also contains the teleport layer, so the same
        // surface matches both masks and blocking has to win.
        int blocking = sameLayerInBoth ? TeleportMask.Value | BlockingMask.Value : BlockingMask.Value;

        Assert.False(arc.DrawArc(out var hit, TeleportMask, new LayerMask(blocking)));
        Assert.Equal("Railing", hit.SceneObject!.Name);
        // No landing is reported as float.MaxValue, not as zero or a negative time, so callers
        // must test for it before using the time.
        Assert.Equal(float.MaxValue, arc.FindProjectileCollision(out _, TeleportMask, new LayerMask(blocking)));
    }

    [Fact]
    public void Without_any_surface_the_dashes_cover_the_whole_flight()
    {
        var arc = Arc(1.2f);
        Host.Step();
        Assert.False(arc.DrawArc(out _, TeleportMask, BlockingMask));
        float far = arc.Segments.Where(s => s.Enabled).Max(s => s.GetPosition(1).Z);
        // The last dash has to end beyond 29 units, which means more than 2.9 seconds of flight
        // are covered.
        Assert.True(far > Speed * 2.9f, $"the dashes end at {far}");
    }

    [Fact]
    public void The_dashes_restart_from_the_controller_every_0_375_seconds()
    {
        var arc = Arc(1.2f);
        Host.Step();
        var restarts = new List<float>();
        float previous = float.MaxValue;
        for (int frame = 0; frame < 90; frame++)
        {
            arc.DrawArc(out _, TeleportMask, BlockingMask);
            float start = arc.Segments[1].GetPosition(0).Z;
            // A dash start drifts outwards, so a jump back of more than 0.1 marks a restart. The
            // first frame always counts as one, because previous begins at float.MaxValue.
            if (start < previous - 0.1f) restarts.Add(Time.CurrentTime);
            previous = start;
            Host.Step();
        }
        Assert.True(restarts.Count >= 3, $"{restarts.Count} restarts");
        // Starting at 2 leaves out the interval that begins with the false restart of the first
        // frame. The tolerance of 1.5 frames, 0.025 seconds, covers restarts being noticed only on
        // whole frames.
        for (int i = 2; i < restarts.Count; i++)
            Assert.InRange(restarts[i] - restarts[i - 1], 0.375f - 1.5f / 60f, 0.375f + 1.5f / 60f);
    }

    [Fact]
    public void A_bad_angle_shows_only_a_stub_while_the_landing_still_counts()
    {
        Floor();
        var arc = Arc(1.5f, new Vector3(0f, 1f, 0.3f), badAngle: true);
        Host.Step();

        bool landed = arc.DrawArc(out _, TeleportMask, BlockingMask);

        Assert.True(landed);
        var shown = arc.Segments.Where(s => s.Enabled).ToList();
        var stub = Assert.Single(shown);
        Assert.Same(arc.Segments[0], stub);
        // The stub covers at most 0.05 flight seconds, 0.5 units at this speed, plus a small
        // tolerance.
        Assert.True(Vector3.Distance(stub.GetPosition(0), stub.GetPosition(1)) <= Speed * 0.05f + 0.01f);
    }

    [Fact]
    public void Changing_the_segment_count_rebuilds_the_segments_in_the_next_frame_and_hide_disables_them()
    {
        var arc = Arc(1.2f);
        Host.Step();
        var container = arc.ArcObjects;
        arc.SegmentCount = 20;
        Host.Step();
        Assert.Equal(20, arc.Segments.Count);
        Assert.Equal(20, arc.ArcObjects!.ChildCount);
        // The old container converts to false once it has been replaced, so a reference to
        // ArcObjects must not be kept across a change of the count.
        Assert.False(container);
        Assert.Equal("LineRenderer_19", arc.ArcObjects.GetChild(19).SceneObject.Name);

        // Drawing first gives Hide enabled segments to switch off.
        arc.DrawArc(out _, TeleportMask, BlockingMask);
        arc.Hide();
        Assert.All(arc.Segments, s => Assert.False(s.Enabled));
        Assert.False(arc.IsShown);
    }

    [Fact]
    public void A_forced_invisible_arc_still_finds_its_landing()
    {
        Floor();
        var arc = Arc(1.2f);
        // Overrides the Show(false) made in Arc(): the collision search still runs, but no dash
        // may be enabled.
        arc.Show(true);
        Host.Step();
        Assert.True(arc.DrawArc(out _, TeleportMask, BlockingMask));
        Assert.All(arc.Segments, s => Assert.False(s.Enabled));
    }
}
