/*
 * Runs the example drawing components frame by frame and checks what they draw, show and leave
 * behind. Example creates a component, sets its draw type and steps one frame, after which the
 * panel and the drawer can be inspected; PanelButton presses the panel's buttons by name. Trace
 * then moves the component's own transform, one position per frame, and the tests count the points
 * that arrive in the drawer. The circling test moves nothing itself and only lets frames pass.
 */
using System.Numerics;
using Talven.Drawing;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Foundation.Runtime;
using Talven.Tests.Foundation.Runtime;

namespace Talven.Tests.Drawing;

/// <summary>The example components: the panel's drawing, replay and clearing, the circling tracer, and the automatic tracer.</summary>
public class ExampleDrawBehaviourTests : RuntimeTestBase
{
    public ExampleDrawBehaviourTests() => new SceneObject("Engine").AddComponent<EngineSystem>();

    private ExampleDrawBehaviour Example(ExampleDrawType type = ExampleDrawType._3D, string name = "DragToDraw")
    {
        var example = new SceneObject(name).AddComponent<ExampleDrawBehaviour>();
        // Set before the step, so that the component's first frame already runs with this draw
        // type.
        example._drawType = type;
        Host.Step();
        return example;
    }

    /// <summary>
    /// Finds the button by its scene object's name, such as "Begin Button", not by its label, which
    /// changes to "Stop" while tracing. Single fails if the name is missing or occurs twice.
    /// </summary>
    private static Button PanelButton(ExampleDrawBehaviour example, string name) =>
        example.Panel!.GetComponentsInChildren<Button>().Single(b => b.SceneObject.Name == name + " Button");

    // A bend, so the stroke keeps its points (a straight run only moves its end).
    private void Trace(Transform tracer, int steps, float dy = 0f)
    {
        for (int i = 1; i <= steps; i++)
        {
            // The height grows with the square of the step: with dy 0.01, step 1 is at 0.01 and
            // step 8 at 0.64. With dy left at 0 the path is straight.
            tracer.Position = new Vector3(i * 0.02f, i * i * dy, 0.1f);
            Host.Step();
        }
    }

    private static int PointCount(List<List<OrientedPoint>>? strokes) => strokes?.Sum(s => s.Count) ?? 0;

    [Fact]
    public void Only_the_first_instance_shows_the_panel_and_Begin_toggles_tracing_and_the_plane()
    {
        // Exists before the examples start, so the one drawing on the plane can find it by name
        // and hide it until Begin is pressed.
        var plane = new SceneObject(ExampleDrawBehaviour.PlaneObjectName);
        var first = Example(ExampleDrawType.OnPlane);
        var second = Example(name: "Other");
        Assert.NotNull(first.Panel);
        Assert.Null(second.Panel);
        Assert.Contains(first.Panel!.GetComponentsInChildren<Label>(), l => l.Text == ExampleDrawBehaviour.PanelText);
        Assert.False(plane.ActiveSelf);

        var begin = PanelButton(first, "Begin");
        begin.Press();
        Assert.True(first.Drawing);
        Assert.True(plane.ActiveSelf);
        Assert.Equal("Stop", begin.GetComponentInChildren<Label>()!.Text);
        begin.Press();
        Assert.False(first.Drawing);
        Assert.False(plane.ActiveSelf);
        Assert.Equal("Begin", begin.GetComponentInChildren<Label>()!.Text);
    }

    [Fact]
    public void Load_last_replays_the_last_stroke_and_clear_destroys_every_drawing_while_tracing_goes_on()
    {
        var example = Example();
        PanelButton(example, "Begin").Press();
        Trace(example.Transform, 8, dy: 0.01f);
        var drawn = example.Drawer!.GetAllPoints();
        int points = PointCount(drawn);
        Assert.True(points > 2);

        PanelButton(example, "Load last").Press();
        var replay = Assert.Single(example.Replays);
        Assert.Equal(drawn![^1].Count, PointCount(replay.GetAllPoints()));
        // Collected before Clear is pressed, since the list of replays is empty afterwards and no
        // longer leads to the replay's container.
        var containers = new[] { example.Drawer.GetDrawingContainer()!, replay.GetDrawingContainer()! };

        PanelButton(example, "Clear").Press();
        Host.Step();
        Assert.All(containers, c => Assert.True(c.IsDestroyed));
        Assert.Empty(example.Replays);
        Assert.Equal(0, PointCount(example.Drawer.GetAllPoints()));
        // Begin is not pressed again, so new points show that clearing left the tracing on.
        Trace(example.Transform, 8, dy: -0.01f);
        Assert.True(PointCount(example.Drawer.GetAllPoints()) > 2);
    }

    [Fact]
    public void The_circling_tracer_moves_on_a_growing_circle_and_starts_again_after_a_turn()
    {
        var example = new SceneObject("DragToDraw").AddComponent<ExampleDrawBehaviour>();
        example._moveInCircle = true;
        Host.Step(31);
        // Radius and angle grow together: radius = t · 2 · thickness at the angle 2π·t.
        var at = example.Transform.Position;
        float r = new Vector2(at.X, at.Z).Length(), t = r / (2f * example._lineThickness);
        Assert.Equal(0f, at.Y);
        Assert.InRange(t, 0.1f, 0.9f);
        // Atan2 gives angles up to π, so this comparison needs t to be at most 0.5; a step count
        // that goes past half a turn would break it.
        Assert.Equal(2f * MathF.PI * t, MathF.Atan2(at.Z, at.X), 3);
        // The rest of the turn, 1 - t, takes that share of 3 seconds, converted to frames and
        // rounded up. Two more frames carry the tracer past the restart, where its radius is small
        // again.
        Host.Step((int)MathF.Ceiling((1f - t) * 3f / Time.DeltaTime) + 2);
        Assert.True(example.Transform.Position.Length() < r, "the circle starts again from the centre");
    }

    [Fact]
    public void The_automatic_tracer_draws_from_its_start_and_stops_when_destroyed()
    {
        var auto = new SceneObject("Auto").AddComponent<AutoDrawBehaviour>();
        Host.Step();
        Assert.True(auto.Drawer!.IsTracing);
        Trace(auto.Transform, 6, dy: 0.01f);
        Assert.True(PointCount(auto.Drawer.GetAllPoints()) > 2);
        // Held on its own, because the component that leads to it is destroyed next.
        var drawer = auto.Drawer;
        EngineObject.Destroy(auto.SceneObject);
        Host.Step();
        Assert.False(drawer.IsTracing);
    }

    [Fact]
    public void Drawing_by_collider_in_a_scene_without_one_warns_and_draws_nothing()
    {
        var auto = new SceneObject("Auto").AddComponent<AutoDrawBehaviour>();
        // Chosen before the first frame, and with no collider in the scene, so start-up has to end
        // with a warning and no drawer.
        auto._drawType = AutoDrawType.ByCollider;
        Host.Step();
        Assert.Null(auto.Drawer);
        Assert.Contains(Lines, l => l.Type == LogType.Warning && l.Text.Contains("drawing by collider needs a collider"));
    }
}
