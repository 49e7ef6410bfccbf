/*
 * Runs small scene components in the test host and checks what they do to other objects or to
 * their own pose. Those that act on activation are added to an inactive object, configured and
 * then switched on, so they never run with unset fields. Time-based and per-frame behaviour is
 * then driven by stepping Host.
 */
using System.Numerics;
using Talven.Engine;
using Talven.Foundation.Util;
using Talven.Tests.Engine.Core;

namespace Talven.Tests.Foundation.Util;

public class SceneUtilityComponentsTests : EngineTestBase
{
    /// <summary>
    /// Compares by distance with a tolerance of 0.001, since rotations and raycasts leave rounding
    /// errors.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");

    [Fact]
    public void Two_copiers_keep_the_other_active_until_both_are_disabled()
    {
        var other = new SceneObject("Other");
        other.SetActive(false);
        var a = new SceneObject("A").AddComponent<CopyActivationToOther>();
        var b = new SceneObject("B").AddComponent<CopyActivationToOther>();
        // Both copiers are disabled before their target is assigned, so that each enabling below
        // happens with the target in place. The target must stay active until the last enabled
        // copier goes, not the first.
        a.Enabled = false;
        b.Enabled = false;
        a._other = b._other = other;
        a.Enabled = true;
        b.Enabled = true;
        Assert.True(other.ActiveSelf);
        a.Enabled = false;
        Assert.True(other.ActiveSelf);
        b.Enabled = false;
        Assert.False(other.ActiveSelf);
    }

    /// <summary>
    /// One frame is far less than the 0.5 s wait, so nothing has changed after the first step.
    /// Disabling the component during the wait must apply the end state at once instead of leaving
    /// both sets half switched.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Activate_after_seconds_swaps_the_sets_after_the_wait_and_an_early_disable_leaves_the_end_state(bool disableEarly)
    {
        var show = new SceneObject("Show");
        var hide = new SceneObject("Hide");
        var owner = new SceneObject("Owner");
        owner.SetActive(false);
        var swap = owner.AddComponent<ActivateAfterSeconds>();
        swap._seconds = 0.5f;
        swap._objectsToActivate.Add(show);
        swap._objectsToDeactivate.Add(hide);
        owner.SetActive(true);
        Host.Step();
        Assert.False(show.ActiveSelf);
        Assert.True(hide.ActiveSelf);
        if (disableEarly) swap.Enabled = false;
        else Host.RunUntil(() => show.ActiveSelf, 120, "the end state");
        Assert.True(show.ActiveSelf);
        Assert.False(hide.ActiveSelf);
    }

    [Fact]
    public void A_billboard_faces_away_from_its_target_about_y_and_keeps_its_rotation_when_the_target_is_above()
    {
        var target = new SceneObject("Target");
        target.Transform.Position = new Vector3(2f, 5f, 0f);
        var board = new SceneObject("Board").AddComponent<BillboardLocal>();
        board.TargetTransform = target.Transform;
        Host.Step();
        // The target's height is ignored: seen from the origin it lies towards +x, so facing away
        // means looking along -x.
        Near(new Vector3(-1f, 0f, 0f), board.Transform.Forward);

        // Straight above, no horizontal direction is left to turn by, so the previous rotation has
        // to remain.
        target.Transform.Position = new Vector3(0f, 3f, 0f);
        Host.Step();
        Near(new Vector3(-1f, 0f, 0f), board.Transform.Forward);
    }

    [Fact]
    public void The_change_reporter_sleeps_without_listeners_and_reports_once_per_frame_with_one()
    {
        var so = new SceneObject("Moved");
        var reporter = so.AddComponent<TransformPropertiesChanged>();
        Assert.False(reporter.Enabled);
        int calls = 0;
        void Count() => calls++;
        reporter.OnPropertiesChanged += Count;
        Assert.True(reporter.Enabled);
        Host.Step();
        // Discards any report from the first frame after subscribing, so that only the changes
        // below are counted.
        calls = 0;
        so.Transform.Position = new Vector3(1f, 0f, 0f);
        so.Transform.Rotation = Mathx.FromEuler(0f, 30f, 0f);
        // Position and rotation changed within one frame and must give one call; the second step
        // has no change to report and adds none.
        Host.Step();
        Host.Step();
        Assert.Equal(1, calls);
        reporter.OnPropertiesChanged -= Count;
        Assert.False(reporter.Enabled);
    }

    [Fact]
    public void Keep_distance_stands_before_what_its_ray_hits_whenever_the_parent_moves()
    {
        var wall = new SceneObject("Wall");
        wall.Transform.Position = new Vector3(0f, 0f, 5f);
        wall.Transform.LocalScale = new Vector3(10f, 10f, 0.1f);
        wall.AddComponent<BoxCollider>();
        var parent = new SceneObject("Parent");
        parent.AddComponent<TransformPropertiesChanged>();
        var child = new SceneObject("Child");
        child.Transform.SetParent(parent.Transform, false);
        child.SetActive(false);
        var keep = child.AddComponent<RaycastKeepDistance>();
        keep._layerMask = LayerMask.Everything;
        keep._distance = 0.5f;
        keep.Direction = new Vector3(0f, 0f, 2f);
        child.SetActive(true);
        // The wall's near face is at 5 - 0.05 = 4.95, and 0.5 less gives 4.45. The direction has
        // length 2, so it must be normalised before the distance is applied. Placement happens on
        // activation, without a frame step.
        Near(new Vector3(0f, 0f, 4.45f), child.Transform.Position);

        // The wall is 10 wide, so the ray still hits it from x = 1. The child follows once a frame
        // has passed, with the change reporter on its parent.
        parent.Transform.Position = new Vector3(1f, 0f, 0f);
        Host.Step();
        Near(new Vector3(1f, 0f, 4.45f), child.Transform.Position);
    }

    [Fact]
    public void Declared_bounds_scale_with_the_object_but_stay_at_its_pivot()
    {
        var so = new SceneObject("Window");
        so.Transform.Position = new Vector3(3f, 2f, 1f);
        so.Transform.LocalScale = new Vector3(2f, 1f, 0.5f);
        var b = so.AddComponent<GameObjectBounds>();
        // An object without declared bounds starts with a unit cube, half a unit in each
        // direction.
        Assert.Equal(new Vector3(0.5f), b.localBounds.Extents);
        b.localBounds = new Bounds(new Vector3(0f, 1f, 0f), new Vector3(1f, 2f, 4f));
        // The object's position (3, 2, 1) is not added to the centre. Only the size reflects the
        // scale: 1 * 2, 2 * 1 and 4 * 0.5.
        Assert.Equal(new Vector3(0f, 1f, 0f), b.bounds.Center);
        Assert.Equal(new Vector3(2f, 2f, 2f), b.bounds.Size);
    }
}
