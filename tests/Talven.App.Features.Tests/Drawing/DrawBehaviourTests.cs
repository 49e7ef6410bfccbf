/*
 * Drives the transform, plane and surface drawers through simulated host frames and checks the
 * points, extruders and containers they leave behind. Most tests build a tracer and perhaps some
 * surfaces, call StartTracing, and then pass a path to Move, which steps the host once per
 * position so that the drawer can sample it. Tracing has to begin before the moves, since
 * positions passed while a drawer is not tracing leave no points. The nearest-surface and
 * reparenting tests call static helpers directly and step no frames.
 */
using System.Numerics;
using Talven.Drawing;
using Talven.Engine;
using Talven.Foundation.Runtime;
using Talven.Foundation.Util;
using Talven.Tests.Foundation.Runtime;

namespace Talven.Tests.Drawing;

public class DrawBehaviourTests : RuntimeTestBase
{
    private static readonly ExtrudeShape Line = ExtrudeShape.GetShape(DrawShapeType.LineOneSided, 0.007f);

    /// <summary>
    /// xUnit constructs the class anew for each test, so an EngineSystem stands in the scene before
    /// a tracer or drawer is made.
    /// </summary>
    public DrawBehaviourTests() => new SceneObject("Engine").AddComponent<EngineSystem>();

    private static Transform Tracer(Vector3 at)
    {
        var tracer = new SceneObject("Tracer").Transform;
        tracer.Position = at;
        return tracer;
    }

    /// <summary>
    /// The collider is one unit square and 0.001 thick, so it reaches 0.5 to each side of its
    /// centre in X and Y. A tracer at Z 0.005 is therefore within the 0.01 range the surface tests
    /// use.
    /// </summary>
    private static Projection2DSurface Surface(string name, Vector3 at)
    {
        var so = new SceneObject(name);
        so.Transform.Position = at;
        so.AddComponent<BoxCollider>().Size = new Vector3(1, 1, 0.001f);
        var surface = so.AddComponent<Projection2DSurface>();
        surface.IsDrawingAllowed = true;
        return surface;
    }

    /// <summary>
    /// Steps the host after every single position. Setting several positions before one step would
    /// let the drawer see only the last of them.
    /// </summary>
    private void Move(Transform tracer, params Vector3[] path)
    {
        foreach (var p in path)
        {
            tracer.Position = p;
            Host.Step();
        }
    }

    /// <summary>
    /// Sums over all the point lists of the drawer, so a stroke broken into several lists still
    /// counts as a whole.
    /// </summary>
    private static int PointCount(BaseTransformDrawBehaviour drawer) => drawer.GetAllPoints()!.Sum(l => l.Count);

    [Fact]
    public void AStillTracerAddsNothingAndAStraightRunOnlyMovesItsEndPoint()
    {
        var tracer = Tracer(Vector3.Zero);
        var drawer = new TransformDrawer(tracer, Line, Color.White);
        drawer.StartTracing();
        Host.Step(5);
        Assert.Equal(0, PointCount(drawer));

        Move(tracer, new Vector3(0.01f, 0, 0), new Vector3(0.02f, 0, 0), new Vector3(0.03f, 0, 0));
        // Along one axis the direction never changes: no points are added and the last one follows the tracer.
        Assert.Equal(2, PointCount(drawer));
        Assert.Equal(0.03f, drawer.GetAllPoints()![0][1].Position.X, 5);

        // The direction turns from X to Y here, and the turn takes the count from two points to
        // four.
        Move(tracer, new Vector3(0.03f, 0.02f, 0));
        Assert.Equal(4, PointCount(drawer));
    }

    [Fact]
    public void APlaneDrawerProjectsAndYieldsOutsideItsRange()
    {
        var tracer = Tracer(new Vector3(0, 0, 0.1f));
        // The plane lies at Z 0 with a range of 0.25. The tracer at Z 0.1 is inside it, and its
        // points must land at Z 0.
        var drawer = new PlaneProjectionDrawer(tracer, Line, new ProjectionPlane(Vector3.Zero, Vector3.UnitZ), 0.25f, Color.White);
        drawer.StartTracing();
        Move(tracer, new Vector3(0, 0, 0.1f), new Vector3(0.1f, 0, 0.1f));
        Assert.All(drawer.GetAllPoints()![0], p => Assert.Equal(0f, p.Position.Z, 5));

        // At a distance of 1 the tracer is beyond the range of 0.25, so the drawer yields.
        Move(tracer, new Vector3(0.2f, 0, 1f));
        Assert.Equal(DrawState.Yielding, drawer.CurrentState);
        // The run before the pause left two points, at indices 0 and 1, so index 2 is the first
        // point after the tracer came back.
        Move(tracer, new Vector3(0.2f, 0.1f, 0.1f), new Vector3(0.2f, 0.2f, 0.1f), new Vector3(0.3f, 0.2f, 0.1f));
        var points = drawer.GetAllPoints()![0];
        Assert.False(points[2].ConnectToPrevious); // the run after the pause starts unconnected
    }

    [Fact]
    public void MovingToASecondSurfaceStartsASecondExtruderAndMarkDirtySplitsAStrokeReparentingBoth()
    {
        // The surfaces cover X from -0.5 to 0.5 and from 1.5 to 2.5. The gap between them leaves
        // no doubt about which one the tracer is on.
        var first = Surface("First", Vector3.Zero);
        var second = Surface("Second", new Vector3(2, 0, 0));
        var owner = new SceneObject("Owner").Transform;
        first.DrawingOwner = owner;
        second.DrawingOwner = owner;
        var tracer = Tracer(new Vector3(0, 0, 0.005f));
        var drawer = new SurfaceProjectionDrawer(tracer, Line, 0.01f, 0.01f, null, true, null, null);
        var extruders = new List<PointExtruder>();
        drawer.OnNewExtruderCreated += extruders.Add;
        drawer.StartTracing();

        Move(tracer, new Vector3(0, 0, 0.005f), new Vector3(0.1f, 0, 0.005f), new Vector3(0.1f, 0.1f, 0.005f));
        // Marking the surface dirty in mid-stroke splits the stroke but announces no further
        // extruder, so the list still holds one while the owner gains an extra container.
        first.MarkDirty();
        Move(tracer, new Vector3(0.2f, 0.1f, 0.005f), new Vector3(0.2f, 0.2f, 0.005f));
        Assert.Single(extruders);
        Assert.Same(first, drawer.CurrentSurface);

        Move(tracer, new Vector3(2, 0, 0.005f), new Vector3(2.1f, 0, 0.005f), new Vector3(2.1f, 0.1f, 0.005f));
        Assert.Equal(2, extruders.Count);
        Assert.Same(second, drawer.CurrentSurface);
        var keeper = owner.Find("DrawingContainerKeeper")!;
        // The parts before and after the dirtying and the stroke on the second surface are all under the owner.
        Assert.Equal(3, keeper.ChildCount);
        Assert.All(keeper.Children, c => Assert.NotEmpty(c.Children));
    }

    [Fact]
    public void NearestSurfaceKeepsTheHeldOneAndTheFirstFoundOnATie()
    {
        // A ends at X -0.005 and B begins at X 0.005, so the origin is equally far from both and
        // within the 0.01 range.
        var a = Surface("A", new Vector3(-0.5f - 0.005f, 0, 0));
        var b = Surface("B", new Vector3(0.5f + 0.005f, 0, 0));
        Assert.Same(a, SurfaceProjectionDrawer.FindNearestPlane(null, Vector3.Zero, 0.01f, false));
        // This point is 0.004 from A and 0.006 from B. B still wins because it is passed as the
        // held surface and remains in range.
        Assert.Same(b, SurfaceProjectionDrawer.FindNearestPlane(b, new Vector3(-0.001f, 0, 0), 0.01f, false));
        b.IsDrawingAllowed = false;
        Assert.Null(SurfaceProjectionDrawer.FindNearestPlane(null, new Vector3(0.5f, 0, 0.5f), 0.01f, true));
        // With the last argument true, a surface that forbids drawing is still found. The call
        // before it returns null only because its point is half a unit away.
        Assert.Same(b, SurfaceProjectionDrawer.FindNearestPlane(null, new Vector3(0.5f, 0, 0.005f), 0.01f, true));
    }

    [Fact]
    public void StoppingKeepsAnEmptyExtruderButStartsAFreshOneAfterAStroke()
    {
        var surface = Surface("S", Vector3.Zero);
        var tracer = Tracer(new Vector3(0, 0, 0.005f));
        var drawer = new SurfaceProjectionDrawer(tracer, Line, 0.01f, 0.01f, null, false, null, null);
        var empty = drawer.CurrentExtruder;
        drawer.StartTracing();
        Host.Step();
        // The tracer never moved, so this stroke has no points and its extruder can serve the next
        // one.
        drawer.StopTracing();
        Assert.Same(empty, drawer.CurrentExtruder);

        drawer.StartTracing();
        Move(tracer, new Vector3(0.1f, 0, 0.005f), new Vector3(0.2f, 0, 0.005f));
        drawer.StopTracing();
        Assert.NotSame(empty, drawer.CurrentExtruder);
        Assert.Null(drawer.CurrentSurface);
        _ = surface;
    }

    [Fact]
    public void ReparentingTwiceReusesOneKeeperAndKeepsWorldPoses()
    {
        var viewer = new SceneObject("Viewer").Transform;
        viewer.Position = new Vector3(3, 0, 0);
        var first = new SceneObject("C1");
        first.Transform.Position = new Vector3(1, 1, 1);
        var second = new SceneObject("C2");

        // The keeper takes the viewer's position, (3, 0, 0), while the first object stays at (1,
        // 1, 1) in the world, which makes its local position (-2, 1, 1).
        var keeper = BaseTransformDrawBehaviour.ReparentWithDrawingContainer(viewer, first);
        Assert.Same(keeper, BaseTransformDrawBehaviour.ReparentWithDrawingContainer(viewer, second));
        Assert.Equal((viewer, keeper.Transform), (keeper.Transform.Parent, first.Transform.Parent));
        Assert.Equal(new Vector3(1, 1, 1), first.Transform.Position);
        Assert.Equal(new Vector3(3, 0, 0), keeper.Transform.Position);
    }

    [Fact]
    public void PausingUnsubscribesAndAMissingTracerStopsTracing()
    {
        var tracer = Tracer(Vector3.Zero);
        var drawer = new TransformDrawer(tracer, Line, Color.White);
        drawer.StartTracing();
        // Setting the pause turns IsTracing false at once, before any frame runs, and the two
        // moves after it add no points.
        drawer.PauseUpdate = true;
        Assert.False(drawer.IsTracing);
        Move(tracer, new Vector3(0.1f, 0, 0), new Vector3(0.2f, 0.1f, 0));
        Assert.Equal(0, PointCount(drawer));
        drawer.PauseUpdate = false;
        EngineObject.Destroy(tracer.SceneObject);
        Host.Step(2);
        Assert.False(drawer.IsTracing);
    }
}
