using Talven.Content.Viewers.Media;
using Talven.Engine;
using Talven.Engine.Testing;
using Talven.Engine.UI;
using Talven.Procedures.Editor;

namespace Talven.Tests.Procedures.Editor.AnimationPreview;

/// <summary>The builder's animation preview over a model with a two-second clip "Lift" and a one-second clip "Spin".</summary>
public sealed class ProcedureAnimControllerTests : IDisposable
{
    private readonly EngineTestHost _host = new();

    public void Dispose() => _host.Dispose();

    private static AnimationClip Clip(string name, float seconds)
    {
        var clip = new AnimationClip(name);
        clip.SetCurve("", typeof(Transform), "localPosition.x", AnimationCurve.Linear(0, 0, seconds, 1));
        return clip;
    }

    private static Button NewButton(string name) => new SceneObject(name).AddComponent<Button>();

    private static (ProcedureAnimController Bar, Animation Animation) Rig(params (string State, string Clip, float Seconds)[] clips)
    {
        var model = new SceneObject("Model");
        var animation = model.AddComponent<Animation>();
        animation.PlayAutomatically = false;
        foreach (var (state, clip, seconds) in clips) animation.AddClip(Clip(clip, seconds), state);

        var so = new SceneObject("Anim Bar");
        so.SetActive(false);
        var bar = so.AddComponent<ProcedureAnimController>();
        bar._playButton = NewButton("Play");
        bar._pauseButton = NewButton("Pause");
        bar._loopButton = NewButton("Loop");
        bar._playOnceButton = NewButton("Once");
        bar._totalTimeText = new SceneObject("Time").AddComponent<Label>();
        bar._progressBar = new SceneObject("Progress").AddComponent<MouseEventsSlider>();
        bar._animSelectDropdown = new SceneObject("Clips").AddComponent<Dropdown>();
        so.SetActive(true);
        bar.SetupAnimControl([animation], false);
        return (bar, animation);
    }

    private static (ProcedureAnimController, Animation) Standard() => Rig(("Lift", "Lift", 2f), ("Spin", "Spin", 1f));

    [Theory]
    [InlineData(75.4f, "1:15")]
    [InlineData(9.5f, "0:09")]
    [InlineData(-3f, "0:00")]
    [InlineData(600f, "10:00")]
    public void Times_read_as_minutes_and_whole_seconds(float seconds, string text) =>
        Assert.Equal(text, ProcedureAnimController.FormatTimeString(seconds));

    [Fact]
    public void Clips_are_listed_under_their_names_or_their_states_and_the_first_plays()
    {
        var (bar, animation) = Rig(("Lift", "Lift", 2f), ("Spin State", " ", 1f));
        Assert.Equal(["Lift", "Spin State"], bar._animSelectDropdown!.Options.Select(o => o.Text));
        Assert.Equal("Lift", bar.CurrentState!.Name);
        Assert.Equal(2000f, bar._progressBar!.MaxValue);
        Assert.True(animation.IsStatePlaying("Lift"));

        bar._animSelectDropdown.Value = 1;
        Assert.Equal("Spin State", bar.CurrentState!.Name);
        Assert.Equal(1000f, bar._progressBar.MaxValue);
        _host.Step();
        Assert.Equal("0:00 / 0:01", bar._totalTimeText!.Text);
        Assert.True(bar._pauseButton!.SceneObject.ActiveSelf);
        Assert.False(bar._playButton!.SceneObject.ActiveSelf);
        Assert.True(bar._playOnceButton!.SceneObject.ActiveSelf);
        Assert.False(bar._loopButton!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Dragging_pauses_and_releasing_keeps_the_dragged_time()
    {
        var (bar, _) = Standard();
        var slider = bar._progressBar!;
        _host.Step(3);
        bar.OnSliderDragBegin(slider.Value);
        Assert.True(bar.IsPaused);
        slider.Value = 1500f;
        _host.Step();
        Assert.Equal(1.5f, bar.CurrentState!.Time, 3);
        bar.OnSliderDragEnd(slider.Value);
        _host.Step(5);
        Assert.True(bar.IsPaused);
        Assert.Equal(1.5f, bar.CurrentState.Time, 3);
        Assert.Equal(1500f, slider.Value, 1);
        Assert.True(bar._playButton!.SceneObject.ActiveSelf);
        Assert.False(bar._pauseButton!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Play_once_pauses_near_the_end_and_play_starts_again_from_zero()
    {
        var (bar, _) = Standard();
        bar._playOnceButton!.OnClick.Invoke();
        Assert.False(bar.IsLooping);
        _host.RunUntil(() => bar.IsPaused, 400, "the pause near the end");
        var slider = bar._progressBar!;
        Assert.True(slider.Value / slider.MaxValue >= 0.99f);
        Assert.True(bar.NearEndNotLooping());

        bar._playButton!.OnClick.Invoke();
        Assert.False(bar.IsPaused);
        Assert.Equal(0f, bar.CurrentState!.Time);
        _host.Step(3);
        Assert.False(bar.IsPaused);
        Assert.InRange(slider.Value, 0f, 500f);
    }

    [Fact]
    public void Looping_wraps_the_slider_while_the_state_time_keeps_growing()
    {
        var (bar, _) = Rig(("Spin", "Spin", 1f));
        bar.CurrentState!.WrapMode = WrapMode.Loop;
        var slider = bar._progressBar!;
        _host.RunUntil(() => bar.CurrentState.Time > 1.2f, 400, "a second pass");
        Assert.InRange(slider.Value, 0f, 500f);
        Assert.False(bar.IsPaused);
    }

    [Fact]
    public void A_refresh_resumes_the_clip_time_and_modes_and_clamps_a_lost_index()
    {
        var (bar, animation) = Standard();
        bar._animSelectDropdown!.Value = 1;
        bar.OnPlayOnceBtn();
        bar.OnPauseBtn();
        bar.CurrentState!.Time = 0.4f;
        _host.Step();

        // The content came back with only its first clip.
        animation.RemoveClip("Spin");
        bar.SetupAnimControl([animation, null], true);
        Assert.Equal("Lift", bar.CurrentState!.Name);
        Assert.Equal(0, bar._animSelectDropdown.Value);
        Assert.Equal(0.4f, bar.CurrentState.Time, 3);
        Assert.Equal(400f, bar._progressBar!.Value, 1);
        Assert.Equal(0f, bar.CurrentState.Speed);
        Assert.True(bar.IsPaused);
        Assert.False(bar.IsLooping);
    }

    [Fact]
    public void Disabling_unbinds_the_controls_and_enabling_starts_in_loop_mode()
    {
        var (bar, _) = Standard();
        bar.OnPlayOnceBtn();
        bar.SceneObject.SetActive(false);
        Assert.Equal(0, bar._playButton!.OnClick.ListenerCount);
        Assert.Equal(0, bar._animSelectDropdown!.OnValueChanged.ListenerCount);
        bar.SceneObject.SetActive(true);
        Assert.True(bar.IsLooping);
        Assert.Equal(1, bar._playButton.OnClick.ListenerCount);
        bar.SetupAnimControl([], false);
        Assert.Equal(2, bar.Options.Count);
    }
}
