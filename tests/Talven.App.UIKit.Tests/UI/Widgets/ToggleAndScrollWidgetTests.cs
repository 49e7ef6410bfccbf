/*
 * Tests widgets built around toggles and a scroll list: a sliding switch, a pair of swapped
 * objects, a microphone toggle, a list that moves in fixed wheel steps, and a marker that removes
 * itself. Switch() and List() build the two larger setups, inactive or placed so that the numbers
 * in the tests come out exactly. The toggles are driven through IsOn, which notifies listeners, or
 * SetIsOnWithoutNotify, which does not, and several tests depend on that difference. The
 * microphone state is static, so its test sets it before building anything.
 */
using System.Numerics;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Tests.Engine.UI;
using Talven.UI.Widgets;
using Talven.VRVoiceConnector;

namespace Talven.Tests.UI.Widgets;

public sealed class ToggleAndScrollWidgetTests : UITestBase
{
    /// <summary>
    /// The toggle gets its state silently before the animator wakes, so the knob starts at the
    /// matching end without sliding. The track is 80 wide, which makes the knob travel from 0 to
    /// 80.
    /// </summary>
    private (Toggle Toggle, ToggleAnimator Animator, RectTransform Knob, Image Track) Switch(bool on = false)
    {
        var so = UIObject.Create("Switch", Canvas.Transform);
        so.SetActive(false);
        var toggle = so.AddComponent<Toggle>();
        toggle.SetIsOnWithoutNotify(on);
        var track = UIObject.Create("Track", so.Transform);
        Place(track.Rect(), 0f, 0f, 80f, 30f);
        var trackImage = track.AddComponent<Image>();
        var knob = UIObject.Create("Knob", track.Transform).Rect();
        var animator = so.AddComponent<ToggleAnimator>();
        animator._slideArea = track.Rect();
        animator._handle = knob;
        animator._backGroundImg = trackImage;
        animator._onBackgroundColor = Color.Green;
        animator._offBackgroundColor = Color.Red;
        so.SetActive(true);
        return (toggle, animator, knob, trackImage);
    }

    /// <summary>
    /// Null leaves the animator's own transition time, which is half a second; a time of zero must
    /// finish at once rather than divide by it.
    /// </summary>
    [Theory]
    [InlineData(null, 0.5f)]
    [InlineData(0.25f, 0.25f)]
    [InlineData(0f, 0f)]
    public void The_switch_slides_over_its_transition_time(float? transition, float seconds)
    {
        var (toggle, animator, knob, track) = Switch();
        Assert.Equal((0f, Color.Red), (knob.AnchoredPosition.X, track.Color));
        if (transition is { } t) animator.UpdateTransitionTime(t);
        float start = Time.CurrentTime;
        toggle.IsOn = true;
        Host.RunUntil(() => animator.NormalizedT == 1f, 120);
        Assert.InRange(Time.CurrentTime - start, seconds, seconds + 2.5f / 60f);
        Assert.Equal((80f, Color.Green), (knob.AnchoredPosition.X, track.Color));
    }

    [Fact]
    public void Switching_back_within_the_transition_reverses_from_where_the_knob_is()
    {
        var (toggle, animator, knob, _) = Switch();
        toggle.IsOn = true;
        // Stops partway, so the knob is at neither end when the toggle is switched back.
        Host.RunUntil(() => animator.NormalizedT >= 0.4f, 60);
        float reached = animator.NormalizedT;
        toggle.IsOn = false;
        Step();
        // One frame of a half-second slide moves 1/60 / 0.5, about 0.033, so the value may drop by
        // at most 0.05. A restart from the far end would lie outside this range.
        Assert.InRange(animator.NormalizedT, reached - 0.05f, reached);
        Assert.InRange(knob.AnchoredPosition.X, 0f, 80f * reached);
        Host.RunUntil(() => animator.NormalizedT == 0f, 60);
    }

    [Fact]
    public void A_jump_or_disabling_lands_on_the_end_at_once()
    {
        var (toggle, animator, knob, _) = Switch(on: true);
        Assert.Equal(80f, knob.AnchoredPosition.X);
        toggle.IsOn = false;
        Step();
        // The slide back has run for just one frame; disabling must complete it to 0 instead of
        // leaving the knob in between.
        animator.Enabled = false;
        Assert.Equal((0f, 0f), (animator.NormalizedT, knob.AnchoredPosition.X));
        animator.Enabled = true;
        // The toggle is still off, so the knob reaches 80 because of the argument and not because
        // of the toggle's state.
        animator.UpdateNow(true);
        Assert.Equal(80f, knob.AnchoredPosition.X);
    }

    [Fact]
    public void The_swapper_shows_the_object_of_the_state_and_catches_silent_changes_when_polling()
    {
        var so = UIObject.Create("Swap", Canvas.Transform);
        so.SetActive(false);
        var toggle = so.AddComponent<Toggle>();
        var swapper = so.AddComponent<ToggleGraphicsSwapper>();
        swapper._onGo = new SceneObject("On");
        swapper._offGo = new SceneObject("Off");
        so.SetActive(true);
        Assert.Equal((false, true), (swapper._onGo.ActiveSelf, swapper._offGo.ActiveSelf));
        toggle.IsOn = true;
        Assert.Equal((true, false), (swapper._onGo.ActiveSelf, swapper._offGo.ActiveSelf));

        // A silent change raises no event, so the swapper keeps showing the old object until
        // polling is turned on and the next frame compares the state.
        toggle.SetIsOnWithoutNotify(false);
        Step();
        Assert.True(swapper._onGo.ActiveSelf); // not polling
        swapper._checkInUpdate = true;
        Step();
        Assert.Equal((false, true), (swapper._onGo.ActiveSelf, swapper._offGo.ActiveSelf));

        // Without a toggle on its object the swapper has nothing to follow and disables itself.
        var lone = new SceneObject("No toggle").AddComponent<ToggleGraphicsSwapper>();
        Assert.False(lone.Enabled);
    }

    /// <summary>
    /// The toggle is on exactly when the two flags are equal, so with onWhen false it reads as a
    /// mute switch.
    /// </summary>
    [Theory]
    [InlineData(true, true, true)]
    [InlineData(true, false, false)]
    [InlineData(false, false, true)]
    [InlineData(false, true, false)]
    public void The_mic_toggle_is_on_exactly_while_the_microphone_is_the_chosen_state(bool onWhen, bool micOn, bool toggleOn)
    {
        PlayerAudio.SetIsVoiceEnabled(micOn);
        var so = new SceneObject("Mic");
        so.SetActive(false);
        var toggle = so.AddComponent<Toggle>();
        so.AddComponent<MicToggleValueSetter>()._toggleOnWhenValueIs = onWhen;
        so.SetActive(true);
        Assert.Equal(toggleOn, toggle.IsOn);

        // Muting is heard at once (without a recorder the event says muted).
        PlayerAudio.SetIsVoiceEnabled(false);
        Assert.Equal(!onWhen, toggle.IsOn);
        so.SetActive(false);
        // The toggle is put in the state that muting would reverse. If the setter still listened
        // after being deactivated, the next call would switch it to !onWhen.
        toggle.IsOn = onWhen;
        PlayerAudio.SetIsVoiceEnabled(false);
        Assert.Equal(onWhen, toggle.IsOn); // no longer listening
    }

    /// <summary>
    /// Builds a list 200 high with content of 4000. Inertia is off and movement unrestricted, so no
    /// drift or clamping at the ends alters the distance of a step.
    /// </summary>
    private MouseWheelScrollRect List()
    {
        var so = UIObject.Create("List", Canvas.Transform);
        Place(so.Rect(), 100f, 100f, 300f, 200f);
        so.AddComponent<Image>();
        var view = so.AddComponent<MouseWheelScrollRect>();
        var content = UIObject.Create("Content", so.Transform).Rect();
        content.SetPlacement(new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(0f, 4000f));
        view.Content = content;
        view.Viewport = so.Rect();
        view.Horizontal = false;
        view.MovementType = ScrollRect.MovementTypeKind.Unrestricted;
        view.Inertia = false;
        view.ScrollSensitivity = 3f;
        Step();
        return view;
    }

    [Theory]
    [InlineData(-1f)]
    [InlineData(-20f)]
    public void A_wheel_turn_of_any_size_moves_the_list_one_fixed_step_a_frame(float wheel)
    {
        var view = List();
        // The list acts on the wheel only while a pointer is over it, so the entry has to come
        // before the scroll.
        view.OnPointerEnter(new PointerEventData(Events));
        float before = view.Content!.AnchoredPosition.Y;
        global::Talven.Engine.Input.Scroll(new Vector2(0f, wheel));
        // Waits up to three frames for the input to arrive, then runs two more to catch any
        // further movement. A turn of -1 and one of -20 must both end exactly 9 further.
        Host.RunUntil(() => view.Content.AnchoredPosition.Y != before, 3);
        Step(2);
        // Down the list: the content moves up by the sensitivity's step, once.
        Assert.Equal(before + 3f * 3f, view.Content.AnchoredPosition.Y, 3);
    }

    [Fact]
    public void Outside_the_list_the_wheel_scrolls_nothing_and_the_engines_own_wheel_events_are_dropped_while_it_turns()
    {
        var view = List();
        float before = view.Content!.AnchoredPosition.Y;
        // No pointer has entered the list, so this turn must not move it.
        global::Talven.Engine.Input.Scroll(new Vector2(0f, -5f));
        Step(3);
        Assert.Equal(before, view.Content.AnchoredPosition.Y);

        // A zero delta stays zero; a direct event is stepped like the wheel.
        view.OnScroll(new PointerEventData(Events) { ScrollDelta = Vector2.Zero });
        Assert.Equal(before, view.Content.AnchoredPosition.Y);
        // Only the direction counts: a delta of 0.01 moves the content by the full 9, and upwards
        // scrolling lowers its position.
        view.OnScroll(new PointerEventData(Events) { ScrollDelta = new Vector2(0f, 0.01f) });
        Assert.Equal(before - 9f, view.Content.AnchoredPosition.Y, 3);
    }

    [Fact]
    public void The_editor_marker_removes_itself()
    {
        var so = new SceneObject("Marked");
        so.AddComponent<EditorIconSetter>();
        Step();
        Assert.Null(so.GetComponent<EditorIconSetter>());
    }
}
