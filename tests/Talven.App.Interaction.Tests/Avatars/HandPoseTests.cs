/*
 * Checks how focus, presses and leaving a room decide the pose of each hand, and how the pose
 * configurations and a near-click pointer answer. Most trigger tests build objects with
 * Configured, move a pointer onto them with Focus, step the engine host and read what the trigger
 * sent from the recorded list. Focus changes take effect only when the host steps, while presses
 * and leaving the room send their pose at once, so the place of each step is part of what is
 * tested. The configuration tests ask the component directly and need no step.
 */
using System.Numerics;
using Talven.Avatars;
using Talven.Avatars.Hands;
using Talven.Engine;
using Talven.Engine.Testing;
using Talven.Platform.InputToolkit;
using Talven.Tests.Xr;

namespace Talven.Tests.Avatars;

public sealed class HandPoseTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the engine host exists by the time
    /// the trigger's scene object is created.
    /// </summary>
    private readonly EngineTestHost _host = new();
    private readonly List<(HandPose Pose, bool Left)> _poses = new();
    private readonly XrKit_HandPoseTrigger _trigger;

    public HandPoseTests()
    {
        _trigger = new SceneObject("Pose trigger").AddComponent<XrKit_HandPoseTrigger>();
        // Poses are appended in the order they arrive, so the last entry for a hand is its current
        // pose, and an unchanged count proves that nothing was sent.
        XrKit_HandPoseTrigger.OnSetPose += (pose, left) => _poses.Add((pose, left));
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The down pose is registered for the Select action alone; a press with another action finds
    /// none. Without a down pose the list stays empty and the object has only its focus pose.
    /// </summary>
    private static SceneObject Configured(string name, int priority, HandPose focus, Handedness hand = Handedness.Both, HandPose? down = null)
    {
        var so = new SceneObject(name);
        var c = so.AddComponent<XrKit_ObjectHandPoseConfiguration>();
        c._handedness = hand;
        c._handPoseConfiguration = new HandPoseConfiguration { _priority = priority, _focusStayPose = focus };
        if (down is { } d) c._handPoseConfiguration._pointerDownHandPoses.Add(new PointerDownHandPoseConfiguration(ToolkitActions.Select, d));
        return so;
    }

    /// <summary>
    /// Plays a focus change as the input system would report it. The old target is read before
    /// Details is replaced, so the event carries both the object left and the one entered. A null
    /// target means the pointer now points at nothing.
    /// </summary>
    private void Focus(Pointer pointer, SceneObject? target)
    {
        var old = pointer.Result.CurrentPointerTarget;
        pointer.Result.Details = new FocusDetails { Object = target };
        _trigger.OnFocusChanged(new FocusEventData(pointer, old, target));
    }

    /// <summary>
    /// Throws when no pose has been recorded for the right hand yet, so a test that reads it too
    /// early fails instead of seeing a default.
    /// </summary>
    private HandPose LastRight => _poses.Last(p => !p.Left).Pose;

    [Fact]
    public void The_later_of_equal_priorities_decides_and_leaving_for_nothing_returns_to_idle_at_the_end_of_the_frame()
    {
        var pointer = TestHands.Pointer<SpherePointer>(Handedness.Right);
        Focus(pointer, Configured("A", 1, HandPose.PinchSuggest));
        Focus(pointer, Configured("B", 1, HandPose.GrabSuggest));
        // Two focus changes have been raised and still nothing is sent: the choice waits for the
        // end of the frame, so one step yields the pose of the final state.
        Assert.Empty(_poses);
        _host.Step();
        Assert.Equal(HandPose.GrabSuggest, LastRight);
        // Moving from A to B keeps A as a candidate. Both have priority 1, so it is the later
        // arrival that makes B win.
        Assert.Equal(2, _trigger.RightCandidates.Count);

        Focus(pointer, null);
        _host.Step();
        Assert.Equal(HandPose.Idle, LastRight);
        Assert.Empty(_trigger.RightCandidates);
    }

    [Fact]
    public void A_press_with_a_pose_locks_the_hand_until_its_release_which_restores_the_focus_pose_in_the_frame()
    {
        var pointer = TestHands.Pointer<SpherePointer>(Handedness.Right);
        Focus(pointer, Configured("Handle", 2, HandPose.GrabSuggest, down: HandPose.Grab));
        _host.Step();
        _trigger.OnPointerDown(TestHands.Event(pointer));
        Assert.Equal(HandPose.Grab, LastRight);
        Assert.Equal(XrKit_HandPoseTrigger.FocusChangedUpdate.Locked, _trigger.RightState);

        // The new object has priority 5 against the handle's 2 and would win at once on a free
        // hand. The lock holds Grab through the step, but the candidate is still taken in, which
        // is why Point appears after the release.
        Focus(pointer, Configured("Other", 5, HandPose.Point));
        _host.Step();
        Assert.Equal(HandPose.Grab, LastRight);

        _trigger.OnPointerUp(TestHands.Event(pointer));
        _host.Step();
        Assert.Equal(HandPose.Point, LastRight);
    }

    [Fact]
    public void A_press_whose_action_has_no_pose_changes_nothing()
    {
        var pointer = TestHands.Pointer<SpherePointer>(Handedness.Left);
        Focus(pointer, Configured("Handle", 1, HandPose.GrabSuggest, down: HandPose.Grab));
        _host.Step();
        int count = _poses.Count;
        // The handle has a down pose for Select only, so GripPress finds nothing. The state must
        // stay Done: a lock without a pose would freeze the hand on its focus pose.
        _trigger.OnPointerDown(TestHands.Event(pointer, ToolkitActions.GripPress));
        Assert.Equal(count, _poses.Count);
        Assert.Equal(XrKit_HandPoseTrigger.FocusChangedUpdate.Done, _trigger.LeftState);
    }

    [Fact]
    public void Leaving_the_room_idles_both_hands_at_once_and_lifts_a_press_lock()
    {
        var rooms = new SceneObject("Rooms").AddComponent<LeavingMatchMaker>();
        // The trigger has to be given the match maker before the room is left, as this is how it
        // learns of the leaving.
        _trigger.Initialize(null, rooms);
        var right = TestHands.Pointer<SpherePointer>(Handedness.Right);
        var left = TestHands.Pointer<SpherePointer>(Handedness.Left);
        Focus(right, Configured("Handle", 2, HandPose.GrabSuggest, down: HandPose.Grab));
        Focus(left, Configured("Button", 1, HandPose.Point));
        _host.Step();
        _trigger.OnPointerDown(TestHands.Event(right));
        Assert.Equal(HandPose.Grab, LastRight);

        // There is no step between this call and the checks: both hands go idle inside the call,
        // and the right hand's lock is lifted with them.
        rooms.Leave();
        Assert.Equal(HandPose.Idle, LastRight);
        Assert.Equal(HandPose.Idle, _poses.Last(p => p.Left).Pose);
        Assert.Equal(XrKit_HandPoseTrigger.FocusChangedUpdate.Done, _trigger.RightState);
        Assert.Equal(XrKit_HandPoseTrigger.FocusChangedUpdate.Done, _trigger.LeftState);
        // The candidates stay, and the hand that was pressing follows its focus again.
        Assert.Single(_trigger.RightCandidates);
        // The lever has priority 1 and the handle, still a candidate, has 2. The result is
        // therefore the handle's GrabSuggest and not the lever's PinchSuggest, which proves that
        // leaving the room did not clear the candidates.
        Focus(right, Configured("Lever", 1, HandPose.PinchSuggest));
        _host.Step();
        Assert.Equal(HandPose.GrabSuggest, LastRight);
    }

    /// <summary>
    /// Lets a test raise the left-room event on demand, without a connection or a room.
    /// </summary>
    private sealed class LeavingMatchMaker : Talven.Multiplayer.Matchmaking.BaseMatchMaker
    {
        public void Leave() => FireLeftRoom();
    }

    /// <summary>
    /// Both and Any each accept a single hand, None accepts neither, and a single hand accepts only
    /// itself. A refusal shows as a null configuration.
    /// </summary>
    [Theory]
    [InlineData(Handedness.Left, Handedness.Left, true)]
    [InlineData(Handedness.Left, Handedness.Right, false)]
    [InlineData(Handedness.Both, Handedness.Right, true)]
    [InlineData(Handedness.Any, Handedness.Left, true)]
    [InlineData(Handedness.None, Handedness.Left, false)]
    public void An_object_configuration_answers_the_hands_it_is_for(Handedness configured, Handedness hand, bool answers)
    {
        var c = Configured("Thing", 1, HandPose.Point, configured).GetComponent<XrKit_ObjectHandPoseConfiguration>()!;
        Assert.Equal(answers, c.GetConfiguration(TestHands.Pointer<SpherePointer>(hand)) is not null);
    }

    /// <summary>
    /// Entries are added in the order given, and that order matters because it breaks ties between
    /// equal priorities. Mask is a bit mask, so layer 3 is written 1 &lt;&lt; 3.
    /// </summary>
    private static XrKit_PointerHandPoseConfigurations PointerConfigurations(SpherePointer pointer, params (int Mask, int Priority, HandPose Pose)[] entries)
    {
        var c = pointer.SceneObject.AddComponent<XrKit_PointerHandPoseConfigurations>();
        foreach (var (mask, priority, pose) in entries)
            c._data.Add(new XrKit_PointerHandPoseConfigurations.Data
            {
                _layerMask = new LayerMask(mask),
                _handPoseConfiguration = new HandPoseConfiguration { _priority = priority, _focusStayPose = pose },
            });
        return c;
    }

    [Fact]
    public void A_pointers_layer_entries_match_by_layer_the_earlier_of_equal_priorities_wins_and_an_empty_mask_matches_no_object()
    {
        var pointer = TestHands.Pointer<SpherePointer>(Handedness.Right);
        // For a target on layer 3 the first entry is passed over despite its priority of 9, since
        // mask 0 contains no layer. The two entries for layer 3 tie at 2 and the earlier, Point,
        // wins; the last one is for layer 4.
        var c = PointerConfigurations(pointer, (0, 9, HandPose.Idle), (1 << 3, 2, HandPose.Point), (1 << 3, 2, HandPose.Pinch), (1 << 4, 1, HandPose.Grab));
        var target = new SceneObject("On layer 3") { Layer = 3 };
        pointer.Result.Details = new FocusDetails { Object = target };
        Assert.Equal(HandPose.Point, c.GetConfiguration()!.focusStayPose);

        // With no target at all, the entry with the empty mask is the one that answers.
        pointer.Result.Details = default;
        Assert.Equal(HandPose.Idle, c.GetConfiguration()!.focusStayPose);
        // A pose block silences the component altogether, even though an entry matched a moment
        // ago.
        c.OnPoseBlockUpdated(true);
        Assert.Null(c.GetConfiguration());
    }

    [Fact]
    public void A_left_near_click_pointer_mirrors_its_setup_once_and_falls_back_to_the_default_sphere()
    {
        var setups = new SceneObject("Pose setups");
        foreach (var (name, x, radius) in new[] { ("Point", 0.02f, 0.01f), ("Default", 0.05f, 0.03f) })
        {
            var so = new SceneObject(name);
            so.Transform.SetParent(setups.Transform, false);
            so.Transform.LocalPosition = new Vector3(x, 0f, 0f);
            so.AddComponent<SphereCollider>().Radius = radius;
        }
        var so2 = new SceneObject("Near click");
        // The object stays inactive until the setups and the controller are assigned, so the
        // pointer wakes knowing its setups and that it belongs to the left hand.
        so2.SetActive(false);
        var pointer = so2.AddComponent<XrKit_SpherePointer_NearClick>();
        pointer._poseSetups = setups.Transform;
        pointer.Controller = new TestHands.Hand(Handedness.Left);
        so2.SetActive(true);

        // A pose for the right hand must leave this left pointer untouched, so it still has no
        // origin.
        pointer.SetPose(HandPose.Point, isLeft: false);
        Assert.Null(pointer.RaycastOrigin);
        // This time the pose comes by way of the trigger, not by a direct call, which also proves
        // that the pointer listens to it. The setup at x = 0.02 is mirrored to -0.02 for the left
        // hand.
        _trigger.SetLeftPose(HandPose.Point);
        Assert.Equal("Point", pointer.RaycastOrigin!.SceneObject.Name);
        Assert.Equal(-0.02f, pointer.RaycastOrigin.LocalPosition.X);
        Assert.Equal(0.01f, pointer.SphereCastRadius, 5);

        // No setup is named Grab, so Default is used. Its x of 0.05 must read -0.05 after this
        // second pose change; mirroring all setups again on each change would have turned it back
        // to 0.05.
        pointer.SetPose(HandPose.Grab, isLeft: true);
        Assert.Equal("Default", pointer.RaycastOrigin!.SceneObject.Name);
        Assert.Equal(-0.05f, pointer.RaycastOrigin.LocalPosition.X);
        Assert.Equal(0.03f, pointer.SphereCastRadius, 5);
    }
}
