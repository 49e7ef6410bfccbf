/*
 * Checks how a bounds control treats thin boxes: which axis it flattens along, where the corner
 * handles then lie, and how a corner drag scales the object. The first two tests build a panel
 * through one helper inside a bare engine host and read the result without stepping a frame. The
 * drag test needs simulated hands, so it uses the XR rig and steps frames between hand poses. Two
 * helpers at the end collect handle positions from the control's rig and count those that differ,
 * which is how coinciding handles are told from spread ones.
 */
using System.Numerics;
using Talven.Engine;
using Talven.Engine.Testing;
using Talven.Platform.InputToolkit;

namespace Talven.Tests.Platform.InputToolkit;

public class BoundsFlattenTests
{
    /// <summary>
    /// Needs a running engine host, because it creates scene objects. The mode is set before
    /// Active, so the control is switched on with the mode under test already in place.
    /// </summary>
    private static BoundsControl Panel(Vector3 boxSize, Vector3 scale, FlattenMode mode)
    {
        var o = new SceneObject("Panel");
        o.Transform.Position = new Vector3(0.5f, 1.2f, 2f);
        o.Transform.LocalScale = scale;
        o.AddComponent<BoxCollider>().Size = boxSize;
        var bounds = o.AddComponent<BoundsControl>();
        bounds.FlattenMode = mode;
        bounds.Active = true;
        return bounds;
    }

    /// <summary>
    /// Auto picks an axis only when one extent is far smaller than the others: 0.01 or 0.02 against
    /// 1 flattens, 0.5 against 1 does not. Always flattens regardless, and on a cube, where the
    /// three extents tie, the result is Z.
    /// </summary>
    public static TheoryData<Vector3, Vector3, FlattenMode, HandleAxis> Cases => new()
    {
        { new(1f, 1f, 0.01f), Vector3.One, FlattenMode.Auto, HandleAxis.Z },
        { new(1f, 0.02f, 1f), Vector3.One, FlattenMode.Auto, HandleAxis.Y },
        { new(0.01f, 1f, 2f), Vector3.One, FlattenMode.Auto, HandleAxis.X },
        // The world extents decide: a unit box squashed by its object's scale is a panel.
        { Vector3.One, new(1f, 1f, 0.01f), FlattenMode.Auto, HandleAxis.Z },
        { new(1f, 1f, 0.01f), Vector3.One, FlattenMode.Never, HandleAxis.None },
        { Vector3.One, Vector3.One, FlattenMode.Auto, HandleAxis.None },
        { new(1f, 1f, 0.5f), Vector3.One, FlattenMode.Auto, HandleAxis.None },
        { new(1f, 1f, 0.5f), Vector3.One, FlattenMode.Always, HandleAxis.Z },
        { Vector3.One, Vector3.One, FlattenMode.Always, HandleAxis.Z },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void TheBoxFlattensAlongItsThinnestAxisByMode(Vector3 boxSize, Vector3 scale, FlattenMode mode, HandleAxis expected)
    {
        using var host = new EngineTestHost();
        var bounds = Panel(boxSize, scale, mode);
        Assert.Equal(expected, bounds.FlattenAxis);
    }

    [Fact]
    public void AFlattenedPanelsHandlesMeetInItsPlaneAndUnflatteningSpreadsThemAgain()
    {
        using var host = new EngineTestHost();
        var bounds = Panel(new Vector3(1f, 0.6f, 0.02f), Vector3.One, FlattenMode.Auto);
        var panel = bounds.SceneObject.Transform;

        var corners = Handles(bounds, HandleType.Scale);
        Assert.Equal(8, corners.Count);
        Assert.All(corners, c => Assert.Equal(panel.Position.Z, c.Z, 4));
        // Eight handles at four places: each front corner coincides with the back corner behind it
        // once the depth is gone.
        Assert.Equal(4, Distinct(corners));
        // The corners still span the panel's face.
        Assert.Contains(corners, c => Vector3.Distance(c, panel.Position + new Vector3(0.5f, 0.3f, 0f)) < 1e-4f);

        // No frame is stepped after this change, so the handles must already have spread by the
        // time they are collected again.
        bounds.FlattenMode = FlattenMode.Never;
        corners = Handles(bounds, HandleType.Scale);
        Assert.Equal(8, Distinct(corners));
        // The box is 0.02 deep, so an unflattened front corner lies half of that, 0.01, before the
        // panel's centre.
        Assert.Contains(corners, c => MathF.Abs(c.Z - (panel.Position.Z - 0.01f)) < 1e-4f);
    }

    [Fact]
    public void DraggingAFlattenedCornerScalesAboutTheOppositeCornerInThePlane()
    {
        using var rig = new XrTestRig();
        var at = new Vector3(0f, 1.3f, 0.6f);
        var o = new SceneObject("Panel");
        o.Transform.Position = at;
        o.AddComponent<BoxCollider>().Size = new Vector3(0.2f, 0.2f, 0.002f);
        var bounds = o.AddComponent<BoundsControl>();
        bounds.RotationHandlesConfig.ShowHandleForX = bounds.RotationHandlesConfig.ShowHandleForY = bounds.RotationHandlesConfig.ShowHandleForZ = false;
        bounds.Active = true;
        bounds.UpdateBounds();
        Assert.Equal(HandleAxis.Z, bounds.FlattenAxis);
        var corner = at + new Vector3(0.1f, 0.1f, 0f);
        var opposite = at - new Vector3(0.1f, 0.1f, 0f);
        rig.PinchAt(false, corner);
        rig.Step(2);
        rig.Pinch(false, true);
        rig.Step(2);
        Assert.NotNull(bounds.CurrentPointer);
        // The diagonal from the opposite corner is (0.2, 0.2, 0). Stretched 1.5 times it becomes
        // (0.3, 0.3, 0), so the hand ends at the panel's centre plus (0.2, 0.2, 0) and the
        // expected scale is 1.5.
        rig.PinchAt(false, opposite + (corner - opposite) * 1.5f);
        rig.Step(2);
        Assert.Equal(1.5f, o.Transform.LocalScale.X, 2);
        // The local corner is mapped through the new scale and position. Scaling about the centre
        // instead would put it 0.05 off in both x and y, about 0.07 in all, and fail the 0.01
        // limit.
        var nowOpposite = o.Transform.TransformPoint(new Vector3(-0.1f, -0.1f, 0f));
        Assert.True(Vector3.Distance(opposite, nowOpposite) < 0.01f, $"{opposite} moved to {nowOpposite}");
    }

    /// <summary>
    /// World positions of the handles of one type, found by their cursor info below the rig root.
    /// The rig must exist, so the control has to be active before this is called.
    /// </summary>
    private static List<Vector3> Handles(BoundsControl bounds, HandleType type)
    {
        var found = new List<Vector3>();
        foreach (var info in bounds.RigRoot!.SceneObject.GetComponentsInChildren<HandleCursorInfo>(true))
            if (info.Type == type) found.Add(info.Transform.Position);
        return found;
    }

    /// <summary>
    /// Keeps the first point of each cluster and skips later ones within 0.0001 of a kept point.
    /// That is far below the 0.02 between unflattened front and back corners, so those count
    /// separately.
    /// </summary>
    private static int Distinct(List<Vector3> points)
    {
        var kept = new List<Vector3>();
        foreach (var p in points)
            if (!kept.Exists(k => Vector3.Distance(k, p) < 1e-4f)) kept.Add(p);
        return kept.Count;
    }
}
