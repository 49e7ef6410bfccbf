/*
 * Follows a tooltip from pointer to screen: a trigger receives pointer enter and exit, reports to
 * the TooltipManager in its services, and the manager opens a TooltipDisplay on the canvas after a
 * delay and closes it again. The tests call the pointer handlers directly, advance frames, and
 * read the result from AllTriggers, keyed by trigger, and ActiveTriggers, keyed by pointer id.
 * Other tests cover the text a trigger composes, the size and placement of the box, and a display
 * made outside a canvas.
 */
using System.Numerics;
using Talven.Assets;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Tests.Engine.UI;
using Talven.UI.Tooltips;
using Talven.XRCore;

namespace Talven.Tests.UI.Tooltips;

public class TooltipTests : UITestBase
{
    private readonly TooltipManager _manager;

    public TooltipTests()
    {
        // Tests that are not about the one second delay set TriggerImmediately, so that a single
        // step opens the tip.
        _manager = TooltipAssets.AddManager(new SceneObject("Tooltips"), showAfterSeconds: 1f, showMaxTime: 10f);
        Step();
    }

    /// <summary>
    /// Builds a 120 by 40 element with its lower-left corner at x, y, which puts its upper-right
    /// corner at x + 120, y + 40; the placement test relies on these sizes.
    /// </summary>
    private TalvenTooltipTrigger Element(string tip, float x = 100f, float y = 100f, string name = "Element")
    {
        var so = UIObject.Create(name, Canvas.Transform);
        Place(so.Rect(), x, y, 120f, 40f);
        so.AddComponent<Image>();
        var trigger = Handed(so.AddComponent<TalvenTooltipTrigger>());
        trigger.SetTooltip(tip);
        return trigger;
    }

    // A trigger reports to the manager it is handed.
    private TalvenTooltipTrigger Handed(TalvenTooltipTrigger trigger)
    {
        trigger.Services = new Talven.Foundation.Runtime.ServiceContainer().Cache(_manager);
        return trigger;
    }

    private static PointerEventData Pointer(int id) => new(null) { PointerId = id };

    /// <summary>
    /// Gives null when the trigger has no entry and also when the entry's display tests false, so a
    /// wait on "is not null" ends only once there is a display to look at.
    /// </summary>
    private TooltipDisplay? Display(TalvenTooltipTrigger trigger) =>
        _manager.AllTriggers.TryGetValue(trigger, out var info) && info.Display ? info.Display : null;

    /// <summary>
    /// The expected times fit a quarter of a second per character with ten seconds as the least: 80
    /// characters give 20, 40 give 10, and 12 would give 3 but get 10. They count from the
    /// pointer's entry, so the opening delay is included.
    /// </summary>
    [Theory]
    [InlineData(40, 10f)]
    [InlineData(80, 20f)]
    [InlineData(12, 10f)]
    public void A_tip_opens_after_the_delay_and_times_out_by_its_length(int characters, float timeOut)
    {
        // The full stop replaces one x, so the total length is exactly the given number of
        // characters.
        var trigger = Element(new string('x', characters - 1) + ".");
        int shown = 0, hidden = 0;
        trigger.OnTooltipShown += () => shown++;
        trigger.OnTooltipHidden += () => hidden++;
        float start = Time.CurrentTime;
        trigger.OnPointerEnter(Pointer(1));

        Host.RunUntil(() => Display(trigger) is not null, 200);
        Assert.InRange(Time.CurrentTime - start, 1f, 1f + 2f / 60f);
        Assert.Equal(1, shown);

        // The limit of 60 * 25 frames is 25 seconds, enough for the longest case of 20.
        Host.RunUntil(() => !_manager.AllTriggers.ContainsKey(trigger), 60 * 25);
        Assert.InRange(Time.CurrentTime - start, timeOut, timeOut + 2f / 60f);
        Assert.Equal(0, hidden); // a time-out tells the trigger nothing
        // The entry is already gone at this point; the extra frames give the display itself time
        // to disappear, and the manager has switched itself off by then.
        Host.Step(30);
        Assert.Empty(Canvas.GetComponentsInChildren<TooltipDisplay>());
        Assert.False(_manager.Enabled);

        // A timed-out tip stays closed while the pointer stays; leaving and entering again opens it anew.
        Host.Step(90);
        // Ninety frames are 1.5 seconds, longer than the opening delay, so a tip that reopened by
        // itself would show up here.
        Assert.Empty(Canvas.GetComponentsInChildren<TooltipDisplay>());
        trigger.OnPointerExit(Pointer(1));
        trigger.OnPointerEnter(Pointer(1));
        Host.RunUntil(() => Display(trigger) is not null, 200);
    }

    [Fact]
    public void Pointers_over_one_element_share_one_display_that_closes_when_the_last_leaves()
    {
        var first = Element("Save the procedure");
        var second = Element("Open the library", 400f);
        first.TriggerImmediately = true;
        first.OnPointerEnter(Pointer(1));
        first.OnPointerEnter(Pointer(2));
        Step();
        var display = Display(first);
        Assert.NotNull(display);
        Assert.Single(Canvas.GetComponentsInChildren<TooltipDisplay>());

        second.OnPointerEnter(Pointer(2)); // pointer 2 moves on; the first tip stays for pointer 1
        // Pointer 2 never sent an exit to the first element. Entering the second replaces its
        // entry under id 2, and both dictionaries hold the same info object.
        Assert.Same(_manager.AllTriggers[second], _manager.ActiveTriggers[2]);
        Step();
        Assert.True(display!.open);

        first.OnPointerExit(Pointer(1));
        Assert.False(display.open);
        // Closing has two stages: the open flag drops at once on the last exit, while the display
        // object is destroyed some frames later.
        Host.RunUntil(() => display == null, 60);
        Assert.False(_manager.AllTriggers.ContainsKey(first));
    }

    [Fact]
    public void Empty_texts_never_open_and_an_immediate_trigger_opens_on_the_next_frame()
    {
        // Text of blanks alone counts as empty, and the trigger is not even registered with the
        // manager, although it is set to open immediately.
        var empty = Element("   ");
        empty.TriggerImmediately = true;
        empty.OnPointerEnter(Pointer(1));
        Step(3);
        Assert.Empty(_manager.AllTriggers);

        var now = Element("Now", name: "Now");
        now.TriggerImmediately = true;
        now.OnPointerEnter(Pointer(1));
        Step();
        Assert.NotNull(Display(now));
        Assert.Equal("Now", Display(now)!._text!.Text);
    }

    /// <summary>
    /// An explicit text replaces the scene's comment, a comment that already starts with a line
    /// break does not get a second one, and with neither text nothing is added.
    /// </summary>
    [Theory]
    [InlineData("Locked", null, "Save\nLocked")]
    [InlineData("\nLocked", null, "Save\nLocked")]
    [InlineData("Locked", "Ask the owner", "Save\nAsk the owner")]
    [InlineData(null, null, "Save")]
    public void A_disabled_control_adds_its_comment_on_a_line_of_its_own(string? sceneComment, string? explicitText, string expected)
    {
        // The trigger finds its control when it wakes.
        var so = UIObject.Create("With control", Canvas.Transform);
        so.AddComponent<Image>();
        so.AddComponent<Button>().Interactable = false;
        so.SetActive(false);
        var withControl = so.AddComponent<TalvenTooltipTrigger>();
        withControl._toolTip = "Save";
        withControl._disableComment = sceneComment;
        so.SetActive(true);
        if (explicitText is not null) withControl.SetDisableText(explicitText);

        Assert.Equal(expected, withControl.GetFullText());
        so.GetComponent<Button>()!.Interactable = true;
        Assert.Equal("Save", withControl.GetFullText());
    }

    [Fact]
    public void A_long_word_keeps_its_width_and_a_sentence_wraps_to_a_wide_box()
    {
        // Sixty letters without a space offer no place to break, so the box must take the label's
        // full preferred width.
        var label = UIFactory.CreateLabel(Canvas.Transform, new string('W', 60), 30f);
        var word = TooltipDisplay.ResizeToTextSize(label, true, 1280f);
        Assert.Equal(label.GetPreferredWidth(), word.X, 2);

        label.Text = string.Join(' ', Enumerable.Repeat("word", 40));
        var sentence = TooltipDisplay.ResizeToTextSize(label, true, 1280f);
        Assert.True(sentence.X < label.GetPreferredWidth());
        // The height must stay below three quarters of the width, with the width counted as at
        // least 256: a box 400 wide may be up to 300 high.
        Assert.True(sentence.Y < 0.5f * MathF.Max(sentence.X, 256f) * 1.5f, $"box {sentence}");
        Assert.True(sentence.X >= 256f * 0.5f);
    }

    [Theory]
    [InlineData(100f, 0f, 0f)]       // room on the right: the box's lower-left corner at the element's upper-right
    [InlineData(1160f, 1f, 0f)]      // at the right edge: it opens to the left
    public void The_default_pivot_puts_the_tip_beside_the_upper_right_corner_unless_the_canvas_ends(float x, float displayPivotX, float displayPivotY)
    {
        var trigger = Element("A tooltip for an element", x, 300f);
        trigger.TriggerImmediately = true;
        trigger.OnPointerEnter(Pointer(1));
        Step();
        var display = Display(trigger)!;
        var rect = (RectTransform)display.Transform;

        Assert.Same(Canvas.Transform, rect.Parent);
        Assert.Equal(new Vector2(displayPivotX, displayPivotY), rect.Pivot);
        // With pivot 0 the box grows rightwards from the element's right edge, 100 + 120 = 220.
        // With pivot 1 it grows leftwards from the left edge at 1160. Either way it sits on the
        // top edge, 300 + 40 = 340.
        float expectedX = displayPivotX == 0f ? x + 120f : x;
        Assert.Equal(new Vector2(expectedX, 340f), rect.AnchoredPosition);
    }

    [Fact]
    public void A_wrist_buttons_alternate_text_changes_the_open_tip_at_once_and_back()
    {
        var menu = EngineObject.Instantiate(WristMenuAssets.BuildMenu());
        Step();
        var voice = menu.GetComponentsInChildren<WristButton>(true).Single(b => b.SceneObject.Name == "Voice");
        voice._alternateText = "Unmute";
        var face = voice._content!;
        // The face is switched off so that the trigger has its services and text before it wakes.
        face.SetActive(false);
        var trigger = Handed(face.AddComponent<TalvenTooltipTrigger>());
        trigger._toolTip = "Mute";
        face.SetActive(true);
        trigger.TriggerImmediately = true;
        trigger.OnPointerEnter(Pointer(3));
        Step();
        // This one info object is kept through the changes below. No frame is stepped and no
        // pointer enters again, so the new text must reach both the entry and the open display
        // directly from SetUseAlternateText.
        var info = _manager.AllTriggers[trigger];
        Assert.Equal("Mute", info.Tip);

        voice.SetUseAlternateText(true);
        Assert.Equal("Unmute", info.Tip);
        Assert.Equal("Unmute", info.Display!._text!.Text);
        voice.SetUseAlternateText(false);
        Assert.Equal("Mute", info.Tip);
    }

    [Fact]
    public void A_display_outside_any_canvas_says_so_and_stays_where_it_was_made()
    {
        var lone = SceneObject.CreateWithTransform<RectTransform>("Lone");
        // The warning is written during Instantiate, so the capture has to start before it.
        using var capture = new Foundation.LogCapture(reset: false);
        var display = EngineObject.Instantiate(TooltipAssets.BuildDisplay(), lone.Transform, false);
        Assert.Contains("[TooltipDisplay] TipDisplay Tooltip(Clone) under Loneis not under a canvas ", capture.Warnings);
        Assert.Null(display.CanvasRect);
        Assert.Same(lone.Transform, display.Transform.Parent);
    }
}
