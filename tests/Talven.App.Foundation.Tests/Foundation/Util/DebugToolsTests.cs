/*
 * Covers debugging and interaction helpers: box geometry and its line drawing, the frame rate
 * label, the interaction switch, the popout arrow and the per-run log file. The tests drive the
 * components by direct calls, such as Tick with a chosen duration and frame number, instead of
 * waiting for real frames. Line counts and the log file are shared beyond a single object, so
 * those tests compare against an earlier count or start from a known file.
 */
using System.Numerics;
using Talven.Engine;
using Talven.Engine.Testing;
using Talven.Engine.UI;
using Talven.Foundation.Util;

namespace Talven.Tests.Foundation.Util;

public class DebugToolsTests : IDisposable
{
    private readonly EngineTestHost _host = new();
    private readonly LogCapture _log = new(reset: false);

    /// <summary>
    /// Undone in reverse order of creation: the host field is initialised first, so it goes last.
    /// </summary>
    public void Dispose()
    {
        _log.Dispose();
        _host.Dispose();
    }

    [Fact]
    public void Box_corners_and_cast_centres()
    {
        var e = new Vector3(1, 2, 3);
        // The second argument holds half sizes, so corners lie at centre plus or minus e. Left is
        // -X, top is +Y and front is -Z: the front top left is (10 - 1, 2, -3).
        var box = new DebugBoxCast.Box(new Vector3(10, 0, 0), e);
        Assert.Equal(new Vector3(10, 0, 0) + new Vector3(-1, 2, 3), box.BackTopLeft);
        Assert.Equal(new Vector3(9, 2, -3), box.FrontTopLeft);
        Assert.Equal(new Vector3(11, -2, 3), box.BackBottomRight);

        // A quarter turn about Y maps (x, y, z) to (z, y, -x), taking (-1, 2, -3) to (-3, 2, 1).
        // The tolerance absorbs rounding in the rotation.
        var turned = new DebugBoxCast.Box(Vector3.Zero, e, Mathx.AngleAxis(90, Vector3.UnitY));
        Assert.True(Vector3.Distance(new Vector3(-3, 2, 1), turned.FrontTopLeft) < 1e-5f);

        // A zero direction returns the origin unchanged; any other is normalised first, so length
        // 0.5 over distance 5 still ends at 5.
        Assert.Equal(new Vector3(1, 2, 3), DebugBoxCast.CastCenterOnCollision(new Vector3(1, 2, 3), Vector3.Zero, 50));
        Assert.Equal(new Vector3(0, 0, 5), DebugBoxCast.CastCenterOnCollision(Vector3.Zero, new Vector3(0, 0, 0.5f), 5));
        Assert.Equal(new Vector3(1, 0, 1), DebugBoxCast.RotatePointAroundPivot(new Vector3(2, 0, 1), new Vector3(1, 0, 1), Quaternion.Identity) - new Vector3(1, 0, 0));

        // The counter is static, so only differences are meaningful: 12 edges for a box, then 32
        // for the cast, which equals two boxes plus eight joining lines.
        int before = DebugDraw.LineCount;
        DebugBoxCast.DrawBox(box, Color.Red);
        Assert.Equal(before + 12, DebugDraw.LineCount);
        DebugBoxCast.DrawBoxCastBox(Vector3.Zero, e, Quaternion.Identity, Vector3.UnitX, 4, Color.Red);
        Assert.Equal(before + 12 + 32, DebugDraw.LineCount);
    }

    [Fact]
    public void Frame_rate_text_waits_then_colours_by_rate()
    {
        var so = new SceneObject("Fps");
        var label = so.AddComponent<Label>();
        var display = so.AddComponent<FramerateDisplay>();
        display.fps = label;

        display.Tick(0.5f, 1);
        Assert.Equal(FramerateDisplay.WAIT, label.Text);
        // Many equal ticks let the averaged duration settle: 1 / 0.05 = 20 frames per second, or
        // 50 ms.
        for (int i = 0; i < 200; i++) display.Tick(0.05f, 3);
        Assert.Equal("<color=#FFB74D><b>FPS: 20</b> (50.0 ms)</color>", label.Text);
        for (int i = 0; i < 200; i++) display.Tick(0.1f, 4);
        Assert.Equal("<color=#FFB74D><b>FPS: 20</b> (50.0 ms)</color>", label.Text); // not a multiple of 3
        // One tick is enough to show 10, because the ticks at frame 4 fed the average without
        // rewriting the label.
        display.Tick(0.1f, 6);
        Assert.StartsWith("<color=#E57373><b>FPS: 10</b>", label.Text);
        for (int i = 0; i < 200; i++) display.Tick(1 / 60f, 9);
        Assert.StartsWith("<color=#000000><b>FPS: 60</b>", label.Text);
    }

    [Fact]
    public void Interaction_switch_tells_new_listeners_at_once()
    {
        var controller = new SceneObject("Item").AddComponent<InteractionController>();
        controller.InteractionAllowed = false;
        var heard = new List<bool>();
        // Subscribing calls the listener at once with the current value, hence one entry before
        // any change.
        controller.InteractionAllowedChanged += heard.Add;
        Assert.Equal(new[] { false }, heard);
        // Setting the same value again raises nothing.
        controller.InteractionAllowed = false;
        Assert.Equal(new[] { false }, heard);
        controller.InteractionAllowed = true;
        Assert.Equal(new[] { false, true }, heard);
        // Delegates with the same target and method compare equal, so this removes the earlier
        // subscription.
        controller.InteractionAllowedChanged -= heard.Add;
        controller.InteractionAllowed = false;
        Assert.Equal(2, heard.Count);
    }

    [Fact]
    public void Popout_arrow_shows_one_direction()
    {
        var root = new SceneObject("Arrow");
        var arrows = Enumerable.Range(0, 4).Select(i => { var a = new SceneObject("a" + i); a.AddComponent<Image>(); a.Transform.SetParent(root.Transform, false); return a; }).ToArray();
        var popout = root.AddComponent<PopoutArrow>();
        (popout._upArrow, popout._downArrow, popout._leftArrow, popout._rightArrow) = (arrows[0], arrows[1], arrows[2], arrows[3]);

        popout.Setup(PopoutArrow.Direction.Left);
        Assert.Equal(new[] { false, false, true, false }, arrows.Select(a => a.ActiveSelf));
        // None hides the arrows but leaves the root active, unlike Hide below.
        popout.Setup(PopoutArrow.Direction.None);
        Assert.All(arrows, a => Assert.False(a.ActiveSelf));
        popout.ChangeColor(Color.Green);
        // The colour reaches the images although their objects are inactive at this point.
        Assert.All(arrows, a => Assert.Equal(Color.Green, a.GetComponent<Image>()!.Color));
        popout.Hide();
        Assert.False(root.ActiveSelf);
        popout.Show();
        Assert.True(root.ActiveSelf);
    }

    [Fact]
    public void Log_file_is_written_per_run()
    {
        string path = Path.Combine(Application.PersistentDataPath, "Tvq-player-log.txt");
        File.WriteAllText(path, "left from the last run\n");
        // Reading the path has a side effect: the first read in a run deletes the file left by the
        // last one.
        Assert.Equal(path, DebugFileLogger.LogFilePath);
        Assert.False(File.Exists(path));

        DebugFileLogger.Log("first", false);
        DebugFileLogger.Log("second", true);
        var lines = File.ReadAllLines(path);
        Assert.Equal(2, lines.Length);
        Assert.Matches(@"^\[\d\d:\d\d:\d\d\] first$", lines[0]);
        Assert.EndsWith("] second", lines[1]);
        // The flag decides whether a message also goes to the normal log; the file receives both.
        Assert.Equal(new[] { "second" }, _log.Infos);

        // After the reset, the next write starts the file afresh, so it holds one line and not
        // three. The log handler is pointed back at the capture before that write.
        StaticResets.ResetAll(); // a new run
        Log.Handler = _log;
        DebugFileLogger.Log("third", false);
        Assert.Single(File.ReadAllLines(Path.Combine(Application.PersistentDataPath, "Tvq-player-log.txt")));
    }
}
