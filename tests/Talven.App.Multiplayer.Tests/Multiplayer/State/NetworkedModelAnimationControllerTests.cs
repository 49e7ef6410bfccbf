/*
 * Checks when a model's animation state is sent, how a received state is applied, and what happens
 * to an unusable one. Model loads an animated model with a probe controller; tests then either
 * change the observable fields of its state, to produce traffic, or hand JSON straight to the
 * probe, as if a peer had sent it. The probe keeps each received JSON in Arrived and counts
 * requests apart from it, before the base class acts. Settle gives any unwanted echo time to show
 * up.
 */
using Talven.AppState;
using Talven.Common.Multiplayer;
using Talven.Content.Spaces;
using Talven.Content.Viewers.Model;
using Talven.Engine;
using Talven.Foundation.Serialization;
using Talven.Foundation.State;
using Talven.Tests.Content.Viewers.Model;
using Talven.Tests.Platform.Rooms;

namespace Talven.Tests.Multiplayer.State;

/// <summary>A model's animation on the real relay; one model object stands for the shared one.</summary>
public sealed class NetworkedModelAnimationControllerTests : ViewerControllerTestBase
{
    public NetworkedModelAnimationControllerTests(RoomServerFixture fixture) : base(fixture) { }

    private static string Room() => Room("animation");

    public sealed class ProbeAnimation : NetworkedModelAnimationController
    {
        public readonly List<string> Arrived = new();
        public int Requests;

        /// <summary>
        /// Reads the newest arrival and throws when there is none, so wait for an arrival before
        /// using it.
        /// </summary>
        public ModelAnimationSerializationClass Last => JsonHelper.FromJson<ModelAnimationSerializationClass>(Arrived[^1]);

        public override void SetAnimationControllerState(string animationUiState)
        {
            Arrived.Add(animationUiState);
            base.SetAnimationControllerState(animationUiState);
        }

        public override void OnRequestAnimationControllerState()
        {
            Requests++;
            base.OnRequestAnimationControllerState();
        }
    }

    /// <summary>
    /// The model gets two clips, Turn and Push, so that a test has another clip to switch to.
    /// </summary>
    private (ModelAnimationState State, ProbeAnimation Controller) Model(Participant on)
    {
        var record = Record<ModelViewerSetup>(ContentType.Model, "Dial", c => c.Model = TestModels.Animated("Turn", "Push"));
        record.AnimationState = false;
        var frame = LoadedFrame(on, "model-" + on.Label, record, so => so.AddComponent<ProbeAnimation>());
        return (((ModelViewer)frame.Viewer!).ModelAnimationState!, frame.GetComponent<ProbeAnimation>()!);
    }

    /// <summary>
    /// Each row holds a label for the wait, the change to make, and whether that change is sent
    /// without a call to BroadcastProgress.
    /// </summary>
    public static TheoryData<string, Action<ModelAnimationState>, bool> Changes => new()
    {
        { "play", s => s.PlayState.Set(true), true },
        { "clip", s => s.Clip.Set("Push"), true },
        { "wrap mode", s => s.WrapMode.Set(WrapMode.PingPong), true },
        { "progress", s => s.Progress.Set(0.5f), false },
        { "direction", s => s.Reverse.Set(true), false },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void Play_state_clip_and_wrap_mode_are_sent_at_once_progress_and_direction_only_with_BroadcastProgress(
        string what, Action<ModelAnimationState> change, bool sent)
    {
        var people = Session(Room(), 2);
        var (state, controller) = Model(people[0]);
        Settle(people);
        // Loading on the host sends no state, so whatever arrives later comes from the change
        // under test.
        Assert.Empty(controller.Arrived);

        change(state);
        if (!sent)
        {
            Settle(people);
            // Progress and direction have had time to travel and did not; only the explicit
            // broadcast below sends them.
            Assert.Empty(controller.Arrived);
            controller.BroadcastProgress();
        }
        // A new clip also stops and rewinds the model, which travels as play-state changes of its own.
        Until(() => controller.Arrived.Count >= 1, what);
        Settle(people);
        // Taken after settling because one change may send several messages. The last of them must
        // match the final state, and the count must not grow afterwards.
        int count = controller.Arrived.Count;
        var arrived = controller.Last;
        Assert.Equal((state.PlayState.Value, state.Reverse.Value, state.WrapMode.Value, state.Clip.Value),
            (arrived.PlayState, arrived.Reverse, arrived.WrapMode, arrived.Clip));
        // A playing model moves on after sending; a paused one sent exactly its progress.
        if (!state.PlayState.Value) Assert.Equal(state.Progress.Value, arrived.Progress);

        // Applying what arrived sends nothing back.
        Settle(people);
        Assert.Equal(count, controller.Arrived.Count);
    }

    [Fact]
    public void A_received_state_sets_all_five_fields_in_one_batch_and_nothing_goes_back_out()
    {
        var people = Session(Room(), 2);
        var (state, controller) = Model(people[0]);
        // Each entry is a snapshot of all five fields at the moment of a notification, which shows
        // whether any subscriber could see a half-applied state.
        var seen = new List<(bool, float, bool, WrapMode, string?)>();
        TalvenStateManager.Subscribe(this, () => seen.Add(Fields(state)), state.PlayState, state.Clip, state.WrapMode, state.Progress);
        // Discards anything recorded while subscribing, so only notifications caused by the
        // received state are judged.
        seen.Clear();
        controller.SetAnimationControllerState(JsonHelper.ToJson(new ModelAnimationSerializationClass
        {
            PlayState = false, Progress = 0.25f, Reverse = true, WrapMode = WrapMode.PingPong, Clip = state.Clip.Value,
        }));
        Assert.Equal((false, 0.25f, true, WrapMode.PingPong, state.Clip.Value), Fields(state));
        // Each notification saw all five already set.
        Assert.NotEmpty(seen);
        // Fields(state) is now the final state, so a notification raised between two assignments
        // would have left a differing snapshot.
        Assert.All(seen, s => Assert.Equal(Fields(state), s));
        controller.Arrived.Clear();
        Settle(people);
        Assert.Empty(controller.Arrived);
        // Subscriptions are kept by the static manager under this test object, so they are removed
        // here instead of being left behind.
        TalvenStateManager.ClearAllSubscriptions(this);
    }

    [Fact]
    public void A_received_pause_puts_the_model_at_the_senders_position_even_when_the_field_already_holds_it()
    {
        var people = Session(Room(), 2);
        var (state, controller) = Model(people[0]);
        // Varies only play state and progress; wrap mode and clip are copied from the current
        // state, so they bring no change of their own.
        string Received(bool playing, float progress) => JsonHelper.ToJson(new ModelAnimationSerializationClass
        {
            PlayState = playing, Progress = progress, Reverse = false, WrapMode = state.WrapMode.Value, Clip = state.Clip.Value,
        });
        controller.SetAnimationControllerState(Received(true, 0f));
        Until(() => state.Progress.Value > 0f, "the model playing");
        // The field is read back from the model each frame, so it may trail where the model now is.
        float there = state.Progress.Value;
        // Sends exactly the value the field holds, so the progress field alone shows no difference
        // to react to.
        controller.SetAnimationControllerState(Received(false, there));
        Settle(people);
        Assert.False(state.PlayState.Value);
        // Checked after further frames: as the field is read back from the model, it would have
        // drifted from this value had the model itself not been moved there.
        Assert.Equal(there, state.Progress.Value);
    }

    private static (bool, float, bool, WrapMode, string?) Fields(ModelAnimationState s) =>
        (s.PlayState.Value, s.Progress.Value, s.Reverse.Value, s.WrapMode.Value, s.Clip.Value);

    [Fact]
    public void A_joiner_asks_the_host_on_load_and_the_host_answers_with_its_state()
    {
        var people = Session(Room(), 2);
        var (state, controller) = Model(people[1]);
        // The model is loaded on the second participant, who is not the host; both the request and
        // the answer reach the one shared object.
        Until(() => controller.Requests == 1 && controller.Arrived.Count == 1, "the request and the answer");
        Assert.Equal(state.Clip.Value, controller.Last.Clip);
    }

    [Theory]
    [InlineData("not json")]
    [InlineData("{\"Progress\":\"NaN\"}")]
    [InlineData("{\"WrapMode\":99}")]
    public void A_peers_state_that_is_not_one_is_logged_and_dropped(string json)
    {
        var people = Session(Room(), 2);
        var (state, controller) = Model(people[0]);
        // A JSON snapshot lets one comparison cover the whole serialized state, so a partly
        // applied message would show up too.
        var before = JsonHelper.ToJson(state.ToSerializationClass());
        controller.SetAnimationControllerState(json);
        Assert.Equal(before, JsonHelper.ToJson(state.ToSerializationClass()));
        Assert.Contains(Logs.Lines, l => l.Text.Contains("[Animation] dropped"));
    }

    [Fact]
    public void A_controller_on_an_item_that_is_no_model_disables_itself()
    {
        var people = Session(Room(), 2);
        // A text record gives the frame a viewer that is not a ModelViewer, so the controller has
        // no animation state to work with.
        var frame = LoadedFrame(people[0], "note-" + people[0].Label, Record<TextViewerSetup>(ContentType.Text, "Note"),
            so => so.AddComponent<ProbeAnimation>());
        Assert.False(frame.GetComponent<ProbeAnimation>()!.Enabled);
    }
}
