/*
 * Checks which strokes an eraser picks up as its candidate, how many strokes each delete mode
 * takes per press, and how the line of a drawing indicator scales and is cleaned up. The eraser
 * tests share one path: Drawing loads strokes ahead of the origin, Eraser makes a puppeteered
 * eraser, a sweep sets the candidate, and Activate then acts on it. A sweep therefore has to come
 * before the Activate that should erase, and Deactivate ends a press. The indicator tests stand
 * apart and use scene objects of their own.
 */
using System.Numerics;
using Talven.Assets;
using Talven.Content.Viewers;
using Talven.Drawing;
using Talven.Engine;
using Talven.Tests.Foundation;
using Talven.Tests.Foundation.Runtime;

namespace Talven.Tests.Drawing;

public class EraserTests : RuntimeTestBase
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the drawing layer is looked up anew
    /// before each one.
    /// </summary>
    public EraserTests() => ProjectLayers.Get(ProjectLayers.Drawing);

    /// <summary>A drawing viewer with strokes across x at the given distances along +z from the origin.</summary>
    internal static DrawingState Drawing(params float[] distances)
    {
        var so = new SceneObject("Drawing");
        // Kept inactive until both components are on it, so that activation finds the viewer root
        // and the drawing state together.
        so.SetActive(false);
        so.AddComponent<SimpleViewerRoot>();
        var state = so.AddComponent<DrawingState>();
        so.SetActive(true);
        var strokes = distances.Select(z => new DrawingItem
        {
            SimpleRootViewerId = "v",
            AccumulatedPoints = new List<OrientedPoint>
            {
                new(new Vector3(-0.2f, 0, z), Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2), true),
                new(new Vector3(0.2f, 0, z), Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2), true),
            },
            shape = ExtrudeShape.GetShape(DrawShapeType.Pipe, 0.02f),
        }).ToList();
        // The strokes go through the saved form at revision 1, so the tests erase strokes as a
        // load produces them, not the items built above.
        state.SetState(SavedDrawingState.Deserialize(SavedDrawingState.Serialize(strokes, 1))!);
        return state;
    }

    private static DrawingEraser Eraser()
    {
        var so = new SceneObject("Eraser");
        so.AddComponent<BoxCollider>().Size = new Vector3(0.05f, 0.05f, 0.05f);
        var eraser = so.AddComponent<DrawingEraser>();
        eraser.Puppeteered = true; // swept by the test
        return eraser;
    }

    private static void Sweep(DrawingEraser eraser) => eraser.UpdateWithBoxCast(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 3f);

    /// <summary>
    /// The rows bracket both limits: 0.08 and 0.15 lie around 0.1, 1.5 and 2.5 around 2. The stroke
    /// at 2.5 is still within the sweep's length of 3, so it is the distance limit that rules it
    /// out.
    /// </summary>
    [Theory]
    [InlineData(0.15f, false, false)]
    [InlineData(0.08f, false, true)]
    [InlineData(1.5f, true, true)]
    [InlineData(2.5f, true, false)]
    public void AStrokeIsACandidateWithinThe3DOr2DDistance(float distance, bool puppeteered, bool candidate)
    {
        Drawing(distance);
        var eraser = Eraser();
        eraser.Puppeteered = puppeteered;
        // Without a drawable surface hit the 3D distance (0.1) holds; a puppeteered eraser uses the 2D one (2).
        eraser.UpdateWithBoxCast(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 3f);
        Assert.Equal(candidate, eraser.Candidate is not null);
    }

    [Fact]
    public void TouchBeginsErasesOnlyWhatIsThereAtThePress()
    {
        var state = Drawing(0.5f, 0.6f);
        var eraser = Eraser();
        // Starts 5 to the side of strokes that span x from -0.2 to 0.2, so the press below begins
        // with no candidate.
        eraser.UpdateWithBoxCast(new Vector3(5, 0, 0), Vector3.UnitZ, Vector3.UnitY, 3f);
        eraser.Activate(DrawingEraser.DrawingDeleteMode.DeleteOnlyWhenTouchBegins);
        Sweep(eraser);
        // Still the same press, as Deactivate has not been called: the candidate found meanwhile
        // is left alone and both strokes stay.
        eraser.Activate(DrawingEraser.DrawingDeleteMode.DeleteOnlyWhenTouchBegins);
        Assert.Equal(2, state.Drawings.Count);

        // Ends the press. The next Activate is a new one and has a candidate from the sweep, so it
        // takes one of the two strokes.
        eraser.Deactivate();
        Sweep(eraser);
        eraser.Activate(DrawingEraser.DrawingDeleteMode.DeleteOnlyWhenTouchBegins);
        Assert.Single(state.Drawings);
    }

    [Fact]
    public void AtMostOnePerClickWaitsForACandidateAndContinuouslyErasesEachCall()
    {
        var state = Drawing(0.5f, 0.6f, 0.7f);
        var eraser = Eraser();
        eraser.UpdateWithBoxCast(new Vector3(5, 0, 0), Vector3.UnitZ, Vector3.UnitY, 3f);
        eraser.Activate(DrawingEraser.DrawingDeleteMode.DeleteAtMostOnePerClick);
        Sweep(eraser);
        // The click began on nothing and has not erased yet, so it takes the first candidate it
        // meets: three strokes become two.
        eraser.Activate(DrawingEraser.DrawingDeleteMode.DeleteAtMostOnePerClick);
        Sweep(eraser);
        // The same click again, with a fresh candidate but its one erasure spent, so the count
        // stays at two.
        eraser.Activate(DrawingEraser.DrawingDeleteMode.DeleteAtMostOnePerClick);
        Assert.Equal(2, state.Drawings.Count);

        Host.Step(); // the erased stroke's objects go at the end of the frame
        eraser.Deactivate();
        Sweep(eraser);
        eraser.Activate(DrawingEraser.DrawingDeleteMode.Continuously);
        Assert.Single(state.Drawings);
        Host.Step();
        Sweep(eraser);
        // No Deactivate since the last erasure: in the continuous mode a held eraser takes a
        // further stroke with each call that finds a candidate.
        eraser.Activate(DrawingEraser.DrawingDeleteMode.Continuously);
        Host.Step();
        Assert.False(state.SceneObject); // the last stroke clears the drawing and its viewer
    }

    [Fact]
    public void AStrokeInALockToggledViewerIsNeverACandidate()
    {
        var frame = new SceneObject("Frame").AddComponent<ViewerRoot>();
        var state = Drawing(0.5f);
        state.Transform.SetParent(frame.Transform, true);
        // The lock is set on the enclosing viewer and not on the drawing itself, so the eraser has
        // to respect a parent's lock. Without it, the stroke at 0.5 is within the puppeteered
        // eraser's reach.
        frame.LockViewer(true);
        var eraser = Eraser();
        Sweep(eraser);
        Assert.Null(eraser.Candidate);
    }

    /// <summary>
    /// The checked widths fit 1 - distance / 0.6, which gives 0 at 0.6 and 0.5 at 0.3. The line's y
    /// scale is half the distance, so 0.3 gives 0.15. Init applies the first distance at once; a
    /// later move shows after a frame.
    /// </summary>
    [Fact]
    public void TheIndicatorsInnerLineVanishesFrom60cm()
    {
        var start = new SceneObject("Start").Transform;
        var end = new SceneObject("End").Transform;
        end.Position = new Vector3(0, 0.6f, 0);
        var indicator = new SceneObject("Indicator").AddComponent<TalvenDrawingIndicator>();
        indicator.Init(start, end, null, null, 0.005f);
        Assert.Equal(0f, indicator.SubLine!.LocalScale.X, 5);
        end.Position = new Vector3(0, 0.3f, 0);
        Host.Step();
        Assert.Equal(0.5f, indicator.SubLine.LocalScale.X, 4);
        Assert.Equal(0.15f, indicator.Line!.Transform.LocalScale.Y, 4);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void A_destroyed_indicator_speaks_up_only_when_its_line_was_left_up(bool cleanedUpFirst, bool warned)
    {
        using var log = new LogCapture(reset: false);
        var start = new SceneObject("Start").Transform;
        var indicator = new SceneObject("Indicator").AddComponent<TalvenDrawingIndicator>();
        indicator.Init(start, start, null, null, 0.005f);
        var line = indicator.Line!;
        if (cleanedUpFirst) indicator.CleanupBeforeDestroy();
        // Destroys the component alone and leaves its scene object. The line has to go in both
        // cases; only the warning depends on whether CleanupBeforeDestroy ran first.
        EngineObject.Destroy(indicator);
        Host.Step();
        Assert.True(line.IsDestroyed);
        Assert.DoesNotContain(log.Lines, l => l.Type == LogType.Error);
        Assert.Equal(warned, log.Lines.Any(l => l.Type == LogType.Warning && l.Text.StartsWith("[Drawing] indicator ", StringComparison.Ordinal)));
    }
}
