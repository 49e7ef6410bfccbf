using System.Globalization;
using System.Numerics;
using Talven.Common.Multiplayer;
using Talven.Content.Spaces;
using Talven.Content.Viewers;
using Talven.Content.Viewers.Flat;
using Talven.Content.Viewers.Frame;
using Talven.Engine;
using Talven.Platform.Rooms;
using Talven.Tests.Engine.Core;
using Talven.Tests.Platform.Rooms;

namespace Talven.Tests.Multiplayer.State;

/// <summary>
/// A peer that ignores an item's locks (a modified client speaking the wire form) moves or edits only its own copy:
/// every receiver asks the locks again with the sender the relay stamped. A is the room's master and the user
/// whose copy is watched, B the lying peer; each has its own copy of the item under one view id.
/// </summary>
public sealed class LockedItemChangeTests : ViewerControllerTestBase
{
    private const int ItemViewId = 614;
    private static readonly Vector3 Start = new(0f, 0f, 2f);
    private static readonly Vector3 Moved = new(3f, 1f, 2f);

    public LockedItemChangeTests(RoomServerFixture fixture) : base(fixture) { }

    private static string Actor(Participant p) => p.Client.LocalPlayer.ActorNumber.ToString(CultureInfo.InvariantCulture);

    /// <summary>Each participant's copy of the item, in a viewer-id registry of its own, so a state sent by id reaches the other's copy.</summary>
    private ViewerRoot Copy(Participant on, ContentViewerSetup? record = null)
    {
        var ids = new ViewerIdRegistry();
        on.Services.Cache(ids);
        var frame = LoadedFrame(on, "item", record, so => AddView(so, on.Client, ItemViewId), ids);
        frame.Transform.Position = Start;
        return frame;
    }

    private (Participant[] People, ViewerRoot Watched, ViewerRoot Liar) Item()
    {
        var people = Session(Room("locked"), 2);
        ContentSpaceManager.Instance.ActiveContentSpace = new SceneObject("Space").AddComponent<ContentSpace>();
        var watched = Copy(people[0]);
        // The master's copy declares that the view may be taken over; the liar's copy comes after that.
        Settle(people);
        var liar = Copy(people[1]);
        return (people, watched, liar);
    }

    // The liar takes the view over, as the relay lets anyone under Takeover, and streams a pose of its choice.
    private void MoveAsLiar(Participant[] people, ViewerRoot liar, Vector3 to) => TakeAndMove(people, people[1], liar, to);

    private void TakeAndMove(Participant[] people, Participant by, ViewerRoot byCopy, Vector3 to)
    {
        var view = byCopy.GetComponent<NetworkView>()!;
        if (!view.IsMine)
        {
            Assert.True(view.TransferOwnership(by.Client.LocalPlayer.ActorNumber));
            Until(() => view.IsMine, by.Label + "'s takeover");
        }
        byCopy.Transform.Position = to;
        by.Client.SerializeOwnedViews();
        by.Client.Flush();
        Settle(people);
    }

    [Fact]
    public void A_mover_whose_item_another_takes_right_after_never_shows_it_where_it_was_before_the_move()
    {
        var (people, watched, other) = Item();
        // The other places the item first, so the user's copy holds a pose received from it.
        TakeAndMove(people, people[1], other, Moved);
        Until(() => Vector3.Distance(watched.Transform.Position, Moved) < 1e-3f, "the other's move");
        var later = new Vector3(-2f, 0f, 1f);
        TakeAndMove(people, people[0], watched, later);
        Until(() => Vector3.Distance(other.Transform.Position, later) < 1e-3f, "the user's move");

        // The other grabs it at once: the user's copy stays where the user let go until the other's own frames move it.
        var view = watched.GetComponent<NetworkView>()!;
        Assert.True(other.GetComponent<NetworkView>()!.TransferOwnership(people[1].Client.LocalPlayer.ActorNumber));
        // The takeover crosses the real relay: bounded by time, as a loaded machine makes frames faster than answers.
        var deadline = DateTime.UtcNow + MachineLoad.Scale(TimeSpan.FromSeconds(30));
        while (view.IsMine && DateTime.UtcNow < deadline)
        {
            Host.Step();
            AssertStaysAt(later, watched);
        }
        Assert.False(view.IsMine);
        for (int frame = 0; frame < 30; frame++)
        {
            Host.Step();
            AssertStaysAt(later, watched);
        }
        other.Transform.Position = Start;
        Until(() => Vector3.Distance(watched.Transform.Position, Start) < 1e-3f, "the other's move after the grab");
    }

    private static void AssertStaysAt(Vector3 expected, ViewerRoot copy) =>
        Assert.True(Vector3.Distance(expected, copy.Transform.Position) < 1e-3f, "the item stood at " + copy.Transform.Position + ", not " + expected);

    // The grab lock as the master grants it: the request goes from the grabber's copy to the master, its answer to all.
    private void Grab(Participant[] people, Participant by, ViewerRoot byCopy, ViewerRoot watched)
    {
        var grabber = watched.GetComponent<Talven.Xr.Interaction.Manipulation.XrKitNetworkGrabber>()!;
        Talven.Multiplayer.Matchmaking.NetworkMessageManager.DoSendMessage(byCopy.GetComponent<NetworkView>(), nameof(grabber.RpcXrKitRequestGrab),
            RemoteCallTarget.MasterClient, by.Client.LocalPlayer.ActorNumber);
        Until(() => grabber.LockingPlayer == by.Client.LocalPlayer.ActorNumber, "the grab");
        Settle(people);
    }

    /// <summary>What keeps the item: a hold is the grab lock for a move and the edit lock for a note's text.</summary>
    public enum Hold { None, ToggleLock, OwnedByUser, OwnedByLiar, HeldByUser, HeldByLiar }

    /// <summary>Each hold, and whether the liar's change is taken under it: moves and note edits answer alike.</summary>
    public static TheoryData<Hold, bool> Holds => new()
    {
        { Hold.None, true },
        { Hold.ToggleLock, false },
        { Hold.OwnedByUser, false },
        { Hold.OwnedByLiar, true },
        { Hold.HeldByUser, false },
        { Hold.HeldByLiar, true },
    };

    [Theory]
    [MemberData(nameof(Holds))]
    public void A_peers_move_is_taken_only_where_no_lock_of_another_keeps_the_item_from_it(Hold hold, bool taken)
    {
        var (people, watched, liar) = Item();
        switch (hold)
        {
            case Hold.ToggleLock: watched.SetToggleLock(true, false); break;
            case Hold.OwnedByUser: watched.NetworkReceiveState(new ViewerState(Actor(people[0]), ViewerState.State.Owned, ViewerState.State.Default)); break;
            case Hold.OwnedByLiar: watched.NetworkReceiveState(new ViewerState(Actor(people[1]), ViewerState.State.Owned, ViewerState.State.Default)); break;
            case Hold.HeldByUser: Grab(people, people[0], watched, watched); break;
            case Hold.HeldByLiar: Grab(people, people[1], liar, watched); break;
        }

        MoveAsLiar(people, liar, Moved);
        if (taken)
        {
            Until(() => Vector3.Distance(watched.Transform.Position, Moved) < 1e-3f, "the peer's move");
            return;
        }
        Host.Step(30);
        Assert.Equal(Start, watched.Transform.Position);
        Assert.Contains(Logs.Lines, l => l.Text.Contains("[NetworkTransformController] Refused the pose of") && l.Text.Contains("from actor " + Actor(people[1])));
    }

    [Fact]
    public void Once_the_lock_is_released_the_next_move_is_taken()
    {
        var (people, watched, liar) = Item();
        watched.SetToggleLock(true, false);
        MoveAsLiar(people, liar, Moved);
        Host.Step(10);
        Assert.Equal(Start, watched.Transform.Position);

        watched.SetToggleLock(false, false);
        var later = new Vector3(-2f, 0f, 1f);
        MoveAsLiar(people, liar, later);
        Until(() => Vector3.Distance(watched.Transform.Position, later) < 1e-3f, "the move after the release");
    }

    /// <summary>A grab lock of the test's own, held by whoever it names.</summary>
    private sealed class HeldBy : Component, IGrabLock
    {
        public int LockingPlayer { get; set; } = -1;
    }

    [Fact]
    public void A_grab_lock_that_comes_or_goes_after_the_item_woke_is_the_one_asked()
    {
        var (people, watched, liar) = Item();
        // The item's own grabber goes, and another comes that the user holds.
        EngineObject.DestroyImmediate(watched.GetComponent<Talven.Xr.Interaction.Manipulation.XrKitNetworkGrabber>()!);
        var held = watched.SceneObject.AddComponent<HeldBy>();
        held.LockingPlayer = people[0].Client.LocalPlayer.ActorNumber;
        MoveAsLiar(people, liar, Moved);
        Host.Step(10);
        Assert.Equal(Start, watched.Transform.Position);

        // With no grabber left, nobody holds the item.
        EngineObject.DestroyImmediate(held);
        var later = new Vector3(-2f, 0f, 1f);
        MoveAsLiar(people, liar, later);
        Until(() => Vector3.Distance(watched.Transform.Position, later) < 1e-3f, "the move once the grabber is gone");
    }

    [Fact]
    public void An_item_moved_and_locked_in_one_frame_reaches_the_others_where_it_was_locked()
    {
        var people = Session(Room("locked"), 2);
        ContentSpaceManager.Instance.ActiveContentSpace = new SceneObject("Space").AddComponent<ContentSpace>();
        var mover = Copy(people[0], Record<TextViewerSetup>(ContentType.Text, "Note"));
        Settle(people);
        var other = Copy(people[1], Record<TextViewerSetup>(ContentType.Text, "Note"));
        var controllers = new[] { mover, other }.Select(f => f.GetComponent<NetworkedViewerController>()!).ToArray();
        foreach (var c in controllers) c.OnContentSpaceLoaded(null!);
        Until(() => controllers.All(c => c.IsSynced) && Vector3.Distance(other.Transform.Position, Start) < 1e-3f, "both copies in step");

        mover.Transform.Position = Moved;
        mover.SetToggleLock(true, true);
        Until(() => other.IsToggleLocked, "the lock");
        Until(() => Vector3.Distance(other.Transform.Position, Moved) < 1e-3f, "the pose the item was locked at");
    }

    private (TextViewer Note, NetworkedTextViewerController Controller) Note(Participant on, string text)
    {
        var record = Record<TextViewerSetup>(ContentType.Text, "Note");
        record.TextContent = text;
        record.TextSize = 50f;
        var frame = Copy(on, record);
        return ((TextViewer)frame.Viewer!, frame.GetComponentInChildren<NetworkedTextViewerController>(true)!);
    }

    // The edit lock as the master grants it: the request goes from the editor's copy to the master, its answer to all.
    private void Edit(Participant[] people, Participant by, TextViewer byNote, TextViewer note)
    {
        var edits = note.GetComponentInParent<TextViewerNetworkLock>()!;
        Talven.Multiplayer.Matchmaking.NetworkMessageManager.DoSendMessage(byNote.GetComponentInParent<NetworkView>(), nameof(edits.RpcTextViewerRequestEdit),
            RemoteCallTarget.MasterClient, by.Client.LocalPlayer.ActorNumber);
        Until(() => edits.LockingPlayer == by.Client.LocalPlayer.ActorNumber, "the edit lock");
        Settle(people);
    }

    [Theory]
    [MemberData(nameof(Holds))]
    public void A_peers_note_text_is_taken_only_where_no_lock_of_another_keeps_the_note_from_it(Hold hold, bool taken)
    {
        var people = Session(Room("notes-locked"), 2);
        var (note, _) = Note(people[0], "Mine");
        Settle(people);
        var (liarNote, _) = Note(people[1], "Mine");
        var frame = note.GetComponentInParent<ViewerRoot>()!;
        switch (hold)
        {
            case Hold.ToggleLock: frame.SetToggleLock(true, false); break;
            case Hold.OwnedByUser: frame.NetworkReceiveState(new ViewerState(Actor(people[0]), ViewerState.State.Owned, ViewerState.State.Default)); break;
            case Hold.OwnedByLiar: frame.NetworkReceiveState(new ViewerState(Actor(people[1]), ViewerState.State.Owned, ViewerState.State.Default)); break;
            case Hold.HeldByUser: Edit(people, people[0], note, note); break;
            case Hold.HeldByLiar: Edit(people, people[1], liarNote, note); break;
        }

        people[1].Hub.SendUpdateTextViewerMessage("item", new object?[] { "Theirs", 72f });
        Settle(people);
        Assert.Equal(taken ? "Theirs" : "Mine", note.TextContentInputField!.Text);
        if (!taken) Assert.Contains(Logs.Lines, l => l.Text.Contains("[Text] refused a note edit from actor " + Actor(people[1])));
    }

    [Fact]
    public void The_masters_answer_reaches_a_joiner_whose_note_is_locked()
    {
        var people = Session(Room("notes-locked"), 2);
        Note(people[0], "From the host");
        Settle(people);
        var (note, _) = Note(people[1], "Old");
        // The joiner's own request and the master's answer to it are through.
        Settle(people);
        note.GetComponentInParent<ViewerRoot>()!.SetToggleLock(true, false);
        people[0].Hub.SendUpdateTextViewerMessage("item", new object?[] { "Changed by the host", 50f });
        Until(() => note.TextContentInputField!.Text == "Changed by the host", "the master's answer");
    }
}
