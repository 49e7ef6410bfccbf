using System.Numerics;
using Talven.Assets;
using Talven.Drawing;
using Talven.Engine;
using Talven.Foundation.Runtime;
using Talven.Tests.Foundation.Runtime;

namespace Talven.Tests.Drawing;

/// <summary>The desktop pen on the mouse ray, over a frame 1.5 m straight ahead of the camera.</summary>
public class DesktopPenDriverTests : RuntimeTestBase
{
    private readonly Camera _camera;
    private Vector2 _pointer;
    private bool _pressed;

    public DesktopPenDriverTests()
    {
        new SceneObject("Engine").AddComponent<EngineSystem>();
        ProjectLayers.Get(ProjectLayers.Drawing);
        _camera = new SceneObject("Camera").AddComponent<Camera>();
        _camera.Transform.LookAt(Vector3.UnitZ);
    }

    private Vector2 ScreenPoint(Vector3 world)
    {
        var p = _camera.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    private TalvenDrawingImplementor Pen()
    {
        var pen = DrawingAssets.BuildPen(asTemplate: false);
        var drawer = pen.GetComponent<TalvenDrawingImplementor>()!;
        drawer.Allow3D = true; // as the desktop pen takes it: a press away from every surface draws in the air
        var synchronizer = pen.GetComponent<DrawingSynchronizer>()!;
        Host.RunUntil(() => synchronizer.IsInitialized, 60, "the pen being ready");
        var driver = pen.AddComponent<DesktopPenDriver>();
        driver._tip = pen.GetComponent<DrawingPenTip>();
        driver._camera = _camera;
        driver._surfaceMask = new LayerMask(-1);
        driver.PointerSource = () => _pointer;
        driver.PressSource = () => _pressed;
        return drawer;
    }

    // The frame 1.5 m ahead and the pen pressed at 0.3 left of its middle: the pen and the stroke it began.
    private (TalvenDrawingImplementor Pen, PointExtruder Stroke) PressOnTheFrameAtItsLeft()
    {
        PenTests.Frame(new Vector3(0, 0, 1.5f));
        var pen = Pen();
        _pointer = ScreenPoint(new Vector3(-0.3f, 0, 1.5f));
        Host.Step(2);
        _pressed = true;
        Host.Step();
        return (pen, pen.Drawer!.CurrentExtruder!);
    }

    private static List<Vector3> Drawn(PointExtruder stroke) =>
        stroke.GetDrawingContainer()!.GetComponentsInChildren<MeshFilter>(true)
            .SelectMany(f => f.SharedMesh is { } mesh ? mesh.Triangles.Select(i => mesh.Vertices[i]) : []).ToList();

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_press_draws_on_the_frame_along_the_drag_even_when_one_slow_frame_read_the_move_onto_it_with_the_press(bool sameFrame)
    {
        var (_, surface) = PenTests.Frame(new Vector3(0, 0, 1.5f));
        var pen = Pen();
        // The mouse rests in the air beside the frame, as after the menu's button.
        _pointer = ScreenPoint(new Vector3(-3, 1, 1.5f));
        Host.Step(3);

        // A slow frame reads the move onto the frame and the press together; a quick one reads the move first.
        _pointer = ScreenPoint(new Vector3(-0.3f, 0, 1.5f));
        if (!sameFrame) Host.Step();
        _pressed = true;
        Host.Step();
        // A hand's drag wavers a little, so each step turns and adds its points.
        foreach (var (x, y) in new[] { (-0.1f, 0.005f), (0.1f, 0f), (0.3f, 0.005f) })
        {
            _pointer = ScreenPoint(new Vector3(x, y, 1.5f));
            Host.Step();
        }

        Assert.False(pen.Drawer!.Is3DMode);
        Assert.Same(surface, pen.Drawer.CurrentSurface);
        var points = pen.Drawer.GetAllPoints()!.SelectMany(l => l).Select(p => p.Position).ToList();
        Assert.NotEmpty(points);
        // On the frame's plane, from the press to the drag's last step.
        Assert.All(points, p => Assert.InRange(p.Z, 1.49f, 1.51f));
        Assert.All(points, p => Assert.InRange(p.Y, -0.01f, 0.01f));
        Assert.InRange(points.Min(p => p.X), -0.31f, -0.29f);
        Assert.InRange(points.Max(p => p.X), 0.29f, 0.31f);
    }

    [Theory]
    [InlineData(-0.45f, 0.3f)] // on the frame, as behind the menu's button the pen was taken with
    [InlineData(-3f, 1f)] // in the air beside it
    public void The_colour_the_pen_takes_draws_nothing_and_its_first_stroke_starts_at_the_press(float restX, float restY)
    {
        PenTests.Frame(new Vector3(0, 0, 1.5f));
        var pen = Pen();
        var added = new List<Vector3>();
        pen.Drawer!.OnPointsAdded += points => added.AddRange(points.Select(p => p.Position));
        _pointer = ScreenPoint(new Vector3(restX, restY, 1.5f));
        Host.Step();
        // As the pen is taken: its ink, which starts a new stroke.
        pen.GetComponent<DrawingSynchronizer>()!.SetColor(new Color(0.1f, 0.1f, 0.1f, 1f), true);
        Host.Step(2);
        // The mouse crosses the frame to where the drag begins, the button up.
        foreach (var (x, y) in new[] { (-0.4f, 0.2f), (-0.35f, 0.1f), (-0.3f, 0f) })
        {
            _pointer = ScreenPoint(new Vector3(x, y, 1.5f));
            Host.Step();
        }
        Assert.Empty(added);

        _pressed = true;
        Host.Step();
        var stroke = pen.Drawer.CurrentExtruder!;
        foreach (var (x, y) in new[] { (-0.1f, 0.005f), (0.1f, 0f), (0.3f, 0.005f) })
        {
            _pointer = ScreenPoint(new Vector3(x, y, 1.5f));
            Host.Step();
        }
        _pressed = false;
        Host.Step();

        // What the others hear and what shows: from the press along the drag, nothing back to where the mouse rested.
        Assert.NotEmpty(added);
        Assert.All(added, p => Assert.InRange(p.Y, -0.01f, 0.01f));
        Assert.InRange(added.Min(p => p.X), -0.31f, -0.29f);
        var drawn = Drawn(stroke);
        Assert.NotEmpty(drawn);
        Assert.InRange(drawn.Min(v => v.X), -0.31f, -0.29f);
        Assert.All(drawn, v => Assert.InRange(v.Y, -0.02f, 0.02f));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void A_drag_that_one_slow_frame_read_whole_draws_the_stroke_from_the_press_to_the_release(int framesBeforeRelease)
    {
        var (pen, stroke) = PressOnTheFrameAtItsLeft();
        // The machine stalls while the hand drags: the next frame finds the mouse at the drag's end, then (at once, or a
        // frame later) it lets go.
        _pointer = ScreenPoint(new Vector3(0.3f, 0.05f, 1.5f));
        Host.Step(framesBeforeRelease);
        _pressed = false;
        Host.Step();

        var drawn = Drawn(stroke);
        Assert.NotEmpty(drawn);
        Assert.InRange(drawn.Min(v => v.X), -0.31f, -0.29f);
        Assert.InRange(drawn.Max(v => v.X), 0.29f, 0.31f);
    }

    [Theory]
    [InlineData(2)]
    [InlineData(6)]
    public void A_perfectly_straight_drag_draws_and_sends_the_stroke_to_where_the_pen_let_go(int steps)
    {
        var (pen, stroke) = PressOnTheFrameAtItsLeft();
        // What the others hear of this stroke: its points as they were when added.
        var sent = new List<Vector3>();
        stroke.OnPointsAdded += points => sent.AddRange(points.Select(p => p.Position));
        // A level drag along one screen row, every step in the same direction.
        for (int i = 1; i <= steps; i++)
        {
            _pointer = ScreenPoint(new Vector3(-0.3f + 0.6f * i / steps, 0, 1.5f)) with { Y = _pointer.Y };
            Host.Step();
        }
        _pressed = false;
        Host.Step();

        var drawn = Drawn(stroke);
        Assert.InRange(drawn.Min(v => v.X), -0.31f, -0.29f);
        Assert.InRange(drawn.Max(v => v.X), 0.29f, 0.31f);
        Assert.NotEmpty(sent);
        Assert.InRange(sent.Max(p => p.X), 0.29f, 0.31f);
        // Nothing strays into the next stroke.
        Assert.True(pen.Drawer!.CurrentExtruder!.IsEmpty());
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void A_stroke_split_as_its_surface_changes_under_a_straight_drag_goes_on_from_the_split_to_where_the_pen_let_go(int stepsBefore)
    {
        var (pen, first) = PressOnTheFrameAtItsLeft();
        var sent = new List<Vector3>();
        pen.Drawer!.OnPointsAdded += points => sent.AddRange(points.Select(p => p.Position));
        float y = _pointer.Y;
        // One step only adds the stroke's first direction; more move its straight run along.
        for (int i = 1; i <= stepsBefore; i++)
        {
            _pointer = ScreenPoint(new Vector3(-0.3f + 0.2f * i / stepsBefore, 0, 1.5f)) with { Y = y };
            Host.Step();
        }
        // The surface changes under the pen (its frame's drawing arrives, its permission is answered): a new stroke begins.
        pen.Drawer.CurrentSurface!.MarkDirty();
        foreach (var x in new[] { 0f, 0.1f, 0.3f })
        {
            _pointer = ScreenPoint(new Vector3(x, 0, 1.5f)) with { Y = y };
            Host.Step();
        }
        var second = pen.Drawer.CurrentExtruder!;
        _pressed = false;
        Host.Step();

        Assert.NotSame(first, second);
        var before = Drawn(first);
        var after = Drawn(second);
        Assert.NotEmpty(before);
        Assert.InRange(before.Min(v => v.X), -0.31f, -0.29f);
        Assert.InRange(before.Max(v => v.X), -0.11f, -0.09f);
        // The second stroke starts where the first ended, not as a dot where the pen let go.
        Assert.InRange(after.Min(v => v.X), -0.11f, -0.09f);
        Assert.InRange(after.Max(v => v.X), 0.29f, 0.31f);
        Assert.InRange(sent.Max(p => p.X), 0.29f, 0.31f);
    }
}
