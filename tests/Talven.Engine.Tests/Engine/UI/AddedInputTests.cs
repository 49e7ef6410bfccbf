using System.Numerics;
using Talven.Engine;
using Talven.Engine.UI;

namespace Talven.Tests.Engine.UI;

/// <summary>A script's input read beside the user's: both reach the UI, neither takes the other's pointer.</summary>
public class AddedInputTests : UITestBase
{
    private EventRecorder Target(string name, float x, float y, float w, float h)
    {
        var img = UIObject.Create<Image>(name, Canvas.Transform);
        Place(img.Rect(), x, y, w, h);
        return img.SceneObject.AddComponent<EventRecorder>();
    }

    [Fact]
    public void The_users_mouse_and_a_scripts_mouse_each_click_their_own_target()
    {
        var mine = Target("Mine", 100, 100, 100, 100);
        var scripts = Target("Scripts", 400, 100, 100, 100);
        var script = new TestUIInput { MousePosition = new Vector2(450, 150) };
        Events.AddInput(script);
        Input.MousePosition = new Vector2(150, 150);
        Step();

        // The user holds the button down over one target while the script clicks the other.
        Input.SetMouseButton(0, true);
        Step();
        script.SetMouseButton(0, true);
        Step();
        script.SetMouseButton(0, false);
        Step();
        Input.SetMouseButton(0, false);
        Step();

        Assert.Equal(new[] { "enter", "down", "up", "click" }, mine.Events);
        Assert.Equal(new[] { "enter", "down", "up", "click" }, scripts.Events);
        Assert.Equal(-1, mine.Last!.PointerId);
        Assert.Equal(EventSystem.AddedMousePointerId(0), scripts.Last!.PointerId);
        // The script's pointer over its target is not the user's: the user's mouse is over its own.
        Assert.Same(mine.SceneObject, Events.GetPointer(-1)!.PointerEnter);
    }

    [Fact]
    public void Keys_of_both_reach_the_selected_field_and_a_source_added_twice_types_once()
    {
        var field = UIFactory.CreateInputField(Canvas.Transform);
        Place(field.Rect(), 100, 300, 300, 40);
        var script = new TestUIInput();
        Events.AddInput(script);
        Events.AddInput(script);
        Click(150, 320);

        Input.Type("ab");
        script.Type("c");
        Step();

        Assert.Equal("abc", field.Text);
        Assert.Single(Events.AddedInputs);
    }

    [Fact]
    public void A_removed_source_clicks_nothing_more()
    {
        var target = Target("Target", 100, 100, 100, 100);
        var script = new TestUIInput();
        Events.AddInput(script);
        script.Click(new Vector2(150, 150), () => Step());
        Events.RemoveInput(script);
        script.Click(new Vector2(150, 150), () => Step());

        Assert.Equal(1, target.Events.Count(e => e == "click"));
    }

    [Fact]
    public void Touches_of_an_added_source_keep_clear_of_the_users_fingers()
    {
        var left = Target("Left", 100, 100, 100, 100);
        var right = Target("Right", 400, 100, 100, 100);
        var script = new TestUIInput();
        Events.AddInput(script);
        Input.SetTouches(new UITouch(0, new Vector2(150, 150), TouchPhase.Began));
        script.SetTouches(new UITouch(0, new Vector2(450, 150), TouchPhase.Began));
        Step();
        Input.SetTouches(new UITouch(0, new Vector2(150, 150), TouchPhase.Ended));
        script.SetTouches(new UITouch(0, new Vector2(450, 150), TouchPhase.Ended));
        Step();

        Assert.Contains("click", left.Events);
        Assert.Contains("click", right.Events);
    }
}

/// <summary>Whether a press at a point is the UI's, so that what stands behind the UI does not take it too.</summary>
public class TakesPressTests : UITestBase
{
    [Fact]
    public void Any_screen_panel_takes_a_press_and_the_empty_screen_does_not()
    {
        var panel = UIObject.Create<Image>("Panel", Canvas.Transform);
        Place(panel.Rect(), 100, 100, 200, 200);
        Step();

        Assert.True(Events.TakesPress(new Vector2(150, 150)));
        Assert.False(Events.TakesPress(new Vector2(600, 600)));
        Events.Enabled = false;
        Assert.False(Events.TakesPress(new Vector2(150, 150)));
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void On_a_world_canvas_only_a_graphic_that_handles_presses_takes_one(bool button, bool taken)
    {
        new SceneObject("Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        var world = UIFactory.CreateWorldCanvas("Item", new Vector2(400, 300), 2f);
        world.Transform.Position = new Vector3(0, 0, 3);
        if (button) UIFactory.CreateButton(world.Transform, "Next").Rect().Stretch();
        else UIObject.Create<Image>("Page", world.Transform).Rect().Stretch();
        Step();

        Assert.Equal(taken, Events.TakesPress(new Vector2(640, 360)));
    }
}
