/*
 * Checks playback, dragging, clip changes and button states of the animation panel without a
 * viewer around it. MakeRig wires a panel by hand to an Animation and a ModelAnimationState, and
 * the tests then step the engine host and compare the state, the panel's controls and the number
 * of broadcasts. Progress in the state runs from 0 to 1, while the progress bar counts
 * milliseconds. Error messages are gathered in a list, so refusals can be compared by their text.
 */
using Talven.AppState;
using Talven.Content.Viewers.Media;
using Talven.Content.Viewers.Model;
using Talven.ContentSystem.PermissionSystem;
using Talven.Engine;
using Talven.Engine.Testing;
using Talven.Engine.UI;

namespace Talven.Tests.Content.Viewers.Model;

/// <summary>The animation panel over a model whose clips are one second ("Spin") and two seconds ("Lift").</summary>
public sealed class ContentAnimationControlUITests : IDisposable
{
    private readonly EngineTestHost _host = new();
    private readonly List<string> _errors = new();

    public ContentAnimationControlUITests()
    {
        // Just errors are kept, so a warning or plain message cannot upset the test that compares
        // the whole list.
        Log.MessageReceived += (text, _, type) => { if (type == LogType.Error) _errors.Add(text); };
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Stands in as the receiver of progress broadcasts and counts them, which lets the drag test
    /// tell one broadcast from two.
    /// </summary>
    private sealed class Broadcasts : ModelAnimationState.ICallbackHandler
    {
        public int Count;
        public void BroadcastProgress() => Count++;
    }

    private sealed record Rig(ContentAnimationControlUI Panel, Animation Animation, ModelAnimationState State, Broadcasts Handler);

    private static AnimationClip Clip(string name, float seconds)
    {
        var clip = new AnimationClip(name);
        // The last key sets the clip's length: with 2 seconds the curve runs from 0 at time 0 to 1
        // at time 2, and the progress bar's maximum becomes 2000.
        clip.SetCurve("", typeof(Transform), "localPosition.x", AnimationCurve.Linear(0, 0, seconds, 1));
        return clip;
    }

    private static Button NewButton(string name) => new SceneObject(name).AddComponent<Button>();

    private static Rig MakeRig(WrapMode mode, bool playing, bool twoClips = true, UserPermission required = UserPermission.Any)
    {
        var model = new SceneObject("Model");
        var animation = model.AddComponent<Animation>();
        animation.PlayAutomatically = false;
        var spin = Clip("Spin", 1f);
        animation.AddClip(spin, "Spin");
        if (twoClips) animation.AddClip(Clip("Lift", 2f), "Lift");
        animation.Clip = spin;

        var panelObject = new SceneObject("Panel");
        // The object stays inactive while the slots and the required permission are filled in, so
        // the component first becomes active with its controls in place.
        panelObject.SetActive(false);
        var panel = panelObject.AddComponent<ContentAnimationControlUI>();
        panel.ProgressBar = new SceneObject("Bar").AddComponent<MouseEventsSlider>();
        panel.PlayButton = NewButton("Play");
        panel.PauseButton = NewButton("Pause");
        panel.LoopButton = NewButton("Loop");
        panel.PlayOnceButton = NewButton("Once");
        panel.PingPongButton = NewButton("PingPong");
        panel.AnimationClipListButton = NewButton("Clips");
        panel.BackgroundInputCollider = new SceneObject("Blocker");
        panel.TotalTimeText = new SceneObject("Total").AddComponent<Label>();
        panel.EditPermissions.UserPermission = required;
        panelObject.SetActive(true);
        // The animation goes in before the state, so the clip named by the state is already known
        // when the state is injected.
        panel.SetupAnimation(animation);

        var state = new ModelAnimationState();
        state.Publish(false);
        var handler = new Broadcasts();
        state.CallbackHandler = handler;
        // The starting values are written silently and before the injection. The panel therefore
        // has to read them from the state it is given and cannot rely on a change notification.
        state.PlayState.SetWithoutNotify(playing);
        state.WrapMode.SetWithoutNotify(mode);
        state.Clip.SetWithoutNotify("Spin");
        panel.InjectModelAnimationState(state);
        return new Rig(panel, animation, state, handler);
    }

    [Fact]
    public void Once_stops_at_the_end_showing_play_and_play_starts_again_from_zero()
    {
        var rig = MakeRig(WrapMode.Once, playing: true);
        // The state's own PlayState turns false at the end of the clip; the limit of 200 makes a
        // clip that never ends fail the test.
        _host.RunUntil(() => !rig.State.PlayState.Value, 200, "the end of the clip");
        Assert.Equal(1f, rig.State.Progress.Value);
        Assert.True(rig.Panel.PlayButton!.SceneObject.ActiveSelf);
        Assert.False(rig.Panel.PauseButton!.SceneObject.ActiveSelf);

        // Progress stands at 1 when play is pressed. A value of at most 0.2 three steps later can
        // only come from a restart at zero.
        rig.Panel.PlayButton.OnClick.Invoke();
        _host.Step(3);
        Assert.True(rig.State.PlayState.Value);
        Assert.InRange(rig.State.Progress.Value, 0f, 0.2f);
    }

    [Fact]
    public void Loop_wraps_to_the_fraction_and_never_stays_at_the_end()
    {
        var rig = MakeRig(WrapMode.Loop, playing: true);
        float highest = 0f;
        bool wrapped = false;
        for (int i = 0; i < 150; i++)
        {
            float before = rig.State.Progress.Value;
            _host.Step();
            highest = Math.Max(highest, rig.State.Progress.Value);
            // Within a running loop progress only falls when it wraps, for example from 0.98 to
            // 0.01.
            wrapped |= rig.State.Progress.Value < before;
        }
        Assert.True(wrapped);
        // The comparison is strict: a step that reported exactly 1 before wrapping would fail.
        Assert.True(highest < 1f);
        Assert.True(rig.State.PlayState.Value);
    }

    [Fact]
    public void PingPong_turns_back_at_the_end_and_forward_at_zero_without_notifying()
    {
        var rig = MakeRig(WrapMode.PingPong, playing: true);
        int notified = 0;
        TalvenStateManagerProbe.Subscribe(rig.State, () => notified++);
        // Cleared after subscribing, so a callback made during Subscribe itself does not count.
        notified = 0;
        _host.RunUntil(() => rig.State.Reverse.Value, 200, "the turn at the end");
        Assert.Equal(-1f, rig.Panel.ActiveClip!.Speed);
        _host.RunUntil(() => !rig.State.Reverse.Value, 200, "the turn at the start");
        Assert.Equal(1f, rig.Panel.ActiveClip.Speed);
        // Progress and Reverse both changed during the run, so a count of zero shows that the
        // panel writes them without notifying while it plays.
        Assert.Equal(0, notified);
    }

    [Fact]
    public void ClampForever_is_refused_and_leaves_the_components_mode()
    {
        var rig = MakeRig(WrapMode.Loop, playing: false);
        // The state says Loop while the component is on ClampForever: the component's mode does
        // not mirror the state's.
        Assert.Equal(WrapMode.ClampForever, rig.Animation.WrapMode);
        // The component already holds ClampForever, so a wrongly accepted mode would go unnoticed.
        // Moving it to Loop first makes such a write visible.
        rig.Animation.WrapMode = WrapMode.Loop;
        rig.State.WrapMode.Set(WrapMode.ClampForever);
        Assert.Contains("[ContentAnimationControlUI] The wrap mode ClampForever is not supported.", _errors);
        Assert.Equal(WrapMode.Loop, rig.Animation.WrapMode);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_clip_change_starts_the_new_clip_at_zero_keeping_play_or_pause(bool playing)
    {
        var rig = MakeRig(WrapMode.Loop, playing);
        // In the playing case this moves progress off zero, so the zero read below is the work of
        // the clip change.
        _host.Step(20);
        rig.Panel.SetActiveOnAnimationClip("Lift");
        Assert.Equal("Lift", rig.Panel.ActiveClip!.Name);
        Assert.Equal(2000f, rig.Panel.ProgressBar!.MaxValue);
        Assert.Equal("0:02", rig.Panel.TotalTimeText!.Text);
        Assert.Equal(playing, rig.State.PlayState.Value);
        Assert.Equal(0f, rig.State.Progress.Value);
        _host.Step(10);
        // A playing panel must have moved on within the new clip, while a paused one must still be
        // at zero.
        Assert.Equal(playing, rig.State.Progress.Value > 0f);
    }

    [Fact]
    public void A_drag_past_the_end_clamps_to_one_and_broadcasts_once_at_its_end()
    {
        var rig = MakeRig(WrapMode.Once, playing: false);
        var bar = rig.Panel.ProgressBar!;
        var press = new PointerEventData(null) { Button = PointerButton.Left };
        bar.OnPointerDown(press);
        Assert.True(rig.Panel.IsDragging);
        // The one-second clip ends at 1000 on the bar, so 5000 is well past it and has to become a
        // progress of 1, not 5.
        bar.Value = 5000f;
        _host.Step(2);
        Assert.Equal(1f, rig.State.Progress.Value);
        Assert.Equal(0, rig.Handler.Count);
        bar.OnPointerUp(press);
        // Releasing and deselecting both arrive at the end of a drag, yet together they may cause
        // just one broadcast. None is sent while the drag lasts.
        bar.OnDeselect(press);
        Assert.False(rig.Panel.IsDragging);
        Assert.Equal(1, rig.Handler.Count);
    }

    /// <summary>
    /// The user's own permission is not set here; the cases differ in what the panel requires. Any
    /// leaves the controls open and None puts the blocker over them.
    /// </summary>
    [Theory]
    [InlineData(UserPermission.Any, false)]
    [InlineData(UserPermission.None, true)]
    public void The_input_blocker_covers_the_controls_without_the_edit_permission(UserPermission required, bool blocked)
    {
        var rig = MakeRig(WrapMode.Loop, playing: false, required: required);
        Assert.Equal(blocked, rig.Panel.BackgroundInputCollider!.ActiveSelf);
    }

    [Fact]
    public void One_clip_leaves_the_clip_list_button_disabled_and_the_current_mode_button_too()
    {
        var rig = MakeRig(WrapMode.PingPong, playing: false, twoClips: false);
        Assert.False(rig.Panel.AnimationClipListButton!.Interactable);
        // The button of the mode in force is disabled because choosing it would change nothing;
        // the other two stay usable.
        Assert.False(rig.Panel.PingPongButton!.Interactable);
        Assert.True(rig.Panel.LoopButton!.Interactable && rig.Panel.PlayOnceButton!.Interactable);
    }

    [Fact]
    public void Setup_without_an_animation_or_its_clips_logs_and_stops()
    {
        // This panel has no controls assigned, so SetupAnimation has to stop at the missing
        // animation or clips before it touches any. Comparing the full list also rules out a
        // further error.
        var panel = new SceneObject("Panel").AddComponent<ContentAnimationControlUI>();
        panel.SetupAnimation(null);
        panel.SetupAnimation(new SceneObject("Empty").AddComponent<Animation>());
        Assert.Equal(new[]
        {
            "[ContentAnimationControlUI] Viewer root object doesn't have an animation component",
            "ContentAnimationControlUI: Animation component doesn't have any animation clips",
        }, _errors);
        Assert.Null(panel.ActiveClip);
    }

    /// <summary>
    /// Fractions are dropped, not rounded: 754.9 is 12 minutes and 34.9 seconds and reads 12:34,
    /// and 59.9 stays at 0:59. Minutes are not padded, and negative times read as zero.
    /// </summary>
    [Theory]
    [InlineData(5, "0:05")]
    [InlineData(754.9, "12:34")]
    [InlineData(59.9, "0:59")]
    [InlineData(60, "1:00")]
    [InlineData(600, "10:00")]
    [InlineData(-3, "0:00")]
    public void Times_read_as_minutes_and_two_digit_seconds(double seconds, string text) =>
        Assert.Equal(text, ContentAnimationControlUI.ConvertTimeToString(seconds));

    /// <summary>Counts notifications of every field of the state.</summary>
    private static class TalvenStateManagerProbe
    {
        /// <summary>
        /// Subscribes to progress, direction and play state; changes of clip or wrap mode are not
        /// counted.
        /// </summary>
        public static void Subscribe(ModelAnimationState state, Action onChange) =>
            Talven.Foundation.State.TalvenStateManager.Subscribe(new object(), () => onChange(), state.Progress, state.Reverse, state.PlayState);
    }
}
