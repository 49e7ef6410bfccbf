/*
 * Tests how a viewer frame is shared between participants in one room: the master's ids and
 * introductions, titles, and the edit lock on a text note. BareFrame builds a frame with a
 * controller that records introductions, while NoteFrame builds a full note with its lock. Every
 * participant gets its own frame under FrameViewId, so a call sent on one client's view reaches
 * the same view on the others. A FrameProbe on each frame lists the calls that arrive, and tests
 * wait on those lists or on the frame's state before they assert.
 */
using System.Numerics;
using Talven.Assets;
using Talven.Common.Multiplayer;
using Talven.Content.Spaces;
using Talven.Content.Viewers;
using Talven.Content.Viewers.Flat;
using Talven.Engine;
using Talven.Platform.Rooms;
using Talven.Tests.Foundation;
using Talven.Tests.Platform.Rooms;

namespace Talven.Tests.Multiplayer.State;

/// <summary>
/// A shared viewer frame on the real relay: ids, introductions and titles from the master, and the note's edit
/// lock that the master arbitrates. Each participant has its own frame object under the same view id.
/// </summary>
public sealed class ViewerSharingTests : RoomTestBase
{
    /// <summary>
    /// Must be equal on all clients, because a call finds its target frame by this id.
    /// </summary>
    private const int FrameViewId = 611;
    private readonly LogCapture _logs;
    private readonly ContentViewerSpawner _spawner;

    public ViewerSharingTests(RoomServerFixture fixture) : base(fixture)
    {
        _logs = new LogCapture(reset: false);
        _spawner = new SceneObject("Spawner").AddComponent<ContentViewerSpawner>();
        ViewerUIAssets.FillSpawnerSlots(_spawner);
    }

    private static string Room() => "viewers-" + Guid.NewGuid().ToString("N")[..8];

    /// <summary>Hears the frame's calls beside the controllers, so a test sees what arrived and from whom.</summary>
    public sealed class FrameProbe : Component
    {
        /// <summary>
        /// Kept in arrival order, so comparing the whole list checks the sequence and also that
        /// nothing else came.
        /// </summary>
        public readonly List<string> Calls = new();
        /// <summary>
        /// The sender's number comes from the call info and not from an argument, so it shows who
        /// really sent the id.
        /// </summary>
        [RemoteCallable] public void RPCSetUniqueID(string id, RemoteCallInfo info) => Calls.Add($"id {id} from {info.Sender.ActorNumber}");
        [RemoteCallable] public void RPCIntroduceNewViewer(string json, string id, string parent) => Calls.Add($"introduce {id} '{parent}'");
        [RemoteCallable] public void RPCSetViewerTitle(string title) => Calls.Add("title " + title);
        /// <summary>
        /// A locker of -1 means that nobody is editing.
        /// </summary>
        [RemoteCallable] public void RpcOnTextViewerEdit(int locker) => Calls.Add("lock " + locker);
        [RemoteCallable] public void RpcTextViewerRequestEdit(int requester) => Calls.Add("request " + requester);
    }

    /// <summary>Records the introduction instead of loading it into a space.</summary>
    public sealed class RecordingController : ViewerMultiplayerController
    {
        public readonly List<(string Title, Vector3 Position, string Parent, string Id)> Introduced = new();

        /// <summary>
        /// Takes the place of loading into a space, so a test can read the title, pose position,
        /// parent and id the controller settled on. The rotation is not recorded.
        /// </summary>
        protected override void IntroduceToSpace(ContentViewerSetup record, Vector3 position, Quaternion rotation, string parentId, string uniqueId) =>
            Introduced.Add((record.Title ?? "", position, parentId, uniqueId));
    }

    private (ViewerRoot Frame, RecordingController Controller, FrameProbe Probe) BareFrame(RoomClient client, Vector3 position)
    {
        var so = new SceneObject("Frame " + client.NickName);
        // Kept inactive while it is put together, so the components become active only when the
        // view has its client and id and the probe is attached.
        so.SetActive(false);
        so.Transform.Position = position;
        var view = so.AddComponent<NetworkView>();
        view.Client = client;
        view.ViewId = FrameViewId;
        var frame = so.AddComponent<ViewerRoot>();
        var controller = so.AddComponent<RecordingController>();
        var probe = so.AddComponent<FrameProbe>();
        so.SetActive(true);
        return (frame, controller, probe);
    }

    private (ViewerRoot Frame, TextViewerNetworkLock Lock, FrameProbe Probe) NoteFrame(RoomClient client)
    {
        var so = EngineObject.Instantiate(ContentSystemAssets.BuildGeneralViewer());
        so.Name = "Note " + client.NickName;
        // Reuses the view the built viewer brings along and adds one only if it has none; a second
        // view on the object would compete for the same id.
        var view = so.GetComponent<NetworkView>() ?? so.AddComponent<NetworkView>();
        view.Client = client;
        view.ViewId = FrameViewId;
        var probe = so.AddComponent<FrameProbe>();
        var frame = so.GetComponent<ViewerRoot>()!;
        var record = new TextViewerSetup { Title = "Note", UniqueId = "shared-note", TextContent = "Hello" };
        record.ContentSetups.Add(new ContentSetup { Title = "Note", ContentType = ContentType.Text });
        // Client, view id and probe must be in place by now: loading the note makes a joiner ask
        // for the edit state over this view, and the probe has to hear the answer.
        frame.Initialize(record, _spawner, null!);
        return (frame, so.GetComponent<TextViewerNetworkLock>()!, probe);
    }

    /// <summary>
    /// The cast holds for frames from NoteFrame, whose record is a text note.
    /// </summary>
    private static TextViewer Note(ViewerRoot frame) => (TextViewer)frame.Viewer!;

    /// <summary>
    /// The number by which the lock names its holder and by which calls name their sender.
    /// </summary>
    private static int Actor(RoomClient client) => client.LocalPlayer.ActorNumber;

    [Fact]
    public void The_masters_new_item_gets_its_id_everywhere_before_its_introduction_and_loads_where_the_shared_object_stands()
    {
        var clients = InRoom(Room(), 2);
        var (master, other) = (clients[0].Client, clients[1].Client);
        var a = BareFrame(master, new Vector3(1f, 1.5f, 2f));
        var b = BareFrame(other, new Vector3(1f, 1.5f, 2f));
        Host.Step();
        a.Frame.UniqueID = "spawned-1";
        a.Controller.OnFileInfoAdded(new TextViewerSetup { Title = "Fresh note", UniqueId = "spawned-1" }, true);
        // Two calls are expected, and the comparison after this fixes their order: the id first,
        // then the introduction.
        Until(() => b.Probe.Calls.Count == 2, "the id and the introduction");
        Assert.Equal(new[] { $"id spawned-1 from {Actor(master)}", "introduce spawned-1 ''" }, b.Probe.Calls);
        Assert.Equal("spawned-1", b.Frame.UniqueID);

        // No space is active yet: the introduction waits for one, then loads at the object's pose under its id.
        Assert.Equal(1, b.Controller.QueuedActions);
        Assert.Empty(b.Controller.Introduced);
        // Stands for a space having loaded. Null is enough because RecordingController notes the
        // introduction and never touches a space.
        b.Controller.OnContentSpaceLoaded(null!);
        var introduced = Assert.Single(b.Controller.Introduced);
        Assert.Equal(("Fresh note", new Vector3(1f, 1.5f, 2f), "", "spawned-1"), introduced);
        // The master is left out of its own introduction: it neither loads the item again nor
        // hears the call.
        Assert.Empty(a.Controller.Introduced);
        Assert.DoesNotContain(a.Probe.Calls, c => c.StartsWith("introduce"));
    }

    [Fact]
    public void A_late_joiner_gets_only_the_buffered_id_and_a_new_master_sends_the_ids_again()
    {
        string room = Room();
        var clients = InRoom(room, 2);
        var (first, second) = (clients[0].Client, clients[1].Client);
        var a = BareFrame(first, Vector3.Zero);
        var b = BareFrame(second, Vector3.Zero);
        Host.Step();
        a.Frame.UniqueID = "item-7";
        // This record carries no id of its own, so the "item-7" seen later comes from the frame.
        a.Controller.OnFileInfoAdded(new TextViewerSetup { Title = "Item" }, true);
        Until(() => b.Probe.Calls.Count == 2, "the spawn reaching the second");

        var (late, _) = Connected("Late");
        // Built before the join, so the buffered id finds a view to land on when the late client
        // enters.
        var c = BareFrame(late, Vector3.Zero);
        Assert.True(late.JoinRoom(room));
        Until(() => c.Probe.Calls.Count >= 1, "the buffered id");
        // Leaves time for an introduction that should not come; the exact list after it would show
        // one.
        Host.Step(5);
        Assert.Equal(new[] { $"id item-7 from {Actor(first)}" }, c.Probe.Calls);
        Assert.Equal("item-7", c.Frame.UniqueID);

        b.Frame.UniqueID = "item-7";
        first.LeaveRoom();
        // With the first gone the second is master, and the same id arrives once more, now under
        // the second's actor number.
        Until(() => c.Probe.Calls.Count == 2, "the new master's id");
        Assert.Equal($"id item-7 from {Actor(second)}", c.Probe.Calls[1]);
    }

    [Fact]
    public void A_title_reaches_the_others_without_echoing_and_ids_or_introductions_from_a_non_master_are_refused()
    {
        var clients = InRoom(Room(), 2);
        var (master, other) = (clients[0].Client, clients[1].Client);
        var a = BareFrame(master, Vector3.Zero);
        var b = BareFrame(other, Vector3.Zero);
        Host.Step();
        a.Frame.SetCurrentTitle("Renamed", true);
        Until(() => b.Frame.CurrentTitle == "Renamed", "the title");
        // Ten more frames for an echo: had the receiver sent the applied title on, the master's
        // probe would list it.
        Host.Step(10);
        Assert.DoesNotContain(a.Probe.Calls, c => c.StartsWith("title"));

        // Gives the master's frame a known id, so that a forged one taking effect would be
        // visible.
        a.Frame.UniqueID = "kept";
        var view = b.Frame.GetComponent<NetworkView>()!;
        // True only says that the call was sent; whether it is accepted is decided where it
        // arrives.
        Assert.True(view.Rpc(nameof(ViewerMultiplayerController.RPCSetUniqueID), RemoteCallTarget.Others, "forged"));
        Assert.True(view.Rpc(nameof(ViewerMultiplayerController.RPCIntroduceNewViewer), RemoteCallTarget.Others, "[]", "forged", ""));
        // The probe hears calls that the controller refuses, so both entries prove arrival before
        // the state is checked.
        Until(() => a.Probe.Calls.Count(c => c.Contains("forged")) == 2, "the forged calls");
        Assert.Equal("kept", a.Frame.UniqueID);
        // With no active space an accepted introduction would be waiting in this queue, so zero
        // means it was dropped.
        Assert.Equal(0, a.Controller.QueuedActions);
        Assert.Contains(_logs.Lines, l => l.Text.Contains("RPCSetUniqueID from") && l.Text.Contains("is refused"));
    }

    [Fact]
    public void The_master_grants_the_note_lock_others_read_only_asking_gives_minus_one_and_release_frees_it()
    {
        var clients = InRoom(Room(), 2);
        var (master, other) = (clients[0].Client, clients[1].Client);
        var a = NoteFrame(master);
        var b = NoteFrame(other);
        // The joiner asks on load and hears that nobody edits.
        Until(() => b.Probe.Calls.Contains("lock -1"), "the edit state answer");
        Assert.False(Note(b.Frame).NetworkLocked);

        Note(a.Frame).TextFieldSelected();
        // Waits on the other participant's copy, which changes only after the master's grant has
        // crossed the relay.
        Until(() => b.Lock.LockingPlayer == Actor(master), "the master's lock");
        Assert.Equal(Actor(master), a.Lock.LockingPlayer);
        Assert.False(a.Lock.IsLockedForMe);
        Assert.True(Note(b.Frame).NetworkLocked);
        Assert.False(Note(b.Frame).TextContentInputField!.Interactable);
        // Selecting the field of a locked note must not open it for input.
        Note(b.Frame).TextFieldSelected();
        Assert.False(Note(b.Frame).IsTextInputFieldActive);

        // Another participant's request while the lock is held gets no answer; the holder's release frees it.
        b.Lock.OnEdited();
        Until(() => a.Probe.Calls.Contains("request " + Actor(other)), "the other's request reaching the master");
        Assert.Equal(Actor(master), a.Lock.LockingPlayer);
        // Losing focus is what releases the lock; both copies then have to return to -1.
        Note(a.Frame).TextFieldDeselected("");
        Until(() => b.Lock.LockingPlayer == -1 && a.Lock.LockingPlayer == -1, "the release");
        Assert.True(Note(b.Frame).TextContentInputField!.Interactable);

        Note(b.Frame).TextFieldSelected();
        Until(() => a.Lock.LockingPlayer == Actor(other), "the other's lock");
        // The roles are now swapped: the lock shuts the master's note as well, while the holder's
        // own stays open.
        Assert.True(Note(a.Frame).NetworkLocked);
        Assert.False(Note(b.Frame).NetworkLocked);
    }

    [Fact]
    public void A_holder_leaving_frees_the_lock_and_nobody_takes_or_frees_a_lock_in_anothers_name()
    {
        var clients = InRoom(Room(), 3);
        var (master, holder, third) = (clients[0].Client, clients[1].Client, clients[2].Client);
        var a = NoteFrame(master);
        var b = NoteFrame(holder);
        var c = NoteFrame(third);
        // Both joiners need their first answer before anyone locks, or a "lock -1" still under way
        // could be mistaken for a release.
        Until(() => c.Probe.Calls.Contains("lock -1") && b.Probe.Calls.Contains("lock -1"), "the edit state answers");

        // A release or a grant naming someone else is refused: the server stamps who sent it.
        var view = c.Frame.GetComponent<NetworkView>()!;
        Note(b.Frame).TextFieldSelected();
        Until(() => c.Lock.LockingPlayer == Actor(holder), "the holder's lock");
        // The third tries twice: first to release the holder's lock through the master, then to
        // announce itself as the holder to everyone else.
        Assert.True(view.Rpc(nameof(TextViewerNetworkLock.RpcOnTextViewerReleaseOwner), RemoteCallTarget.MasterClient, Actor(holder)));
        Assert.True(view.Rpc(nameof(TextViewerNetworkLock.RpcOnTextViewerEdit), RemoteCallTarget.Others, Actor(third)));
        // The probe's entry shows the forged grant has reached the master; the frames after it
        // give the holder's client time to receive it as well.
        Until(() => a.Probe.Calls.Contains("lock " + Actor(third)), "the forged grant reaching the master");
        Host.Step(5);
        Assert.Equal(Actor(holder), a.Lock.LockingPlayer);
        Assert.Equal(Actor(holder), b.Lock.LockingPlayer);
        Assert.Contains(_logs.Lines, l => l.Text.Contains("RpcOnTextViewerReleaseOwner for " + Actor(holder)) && l.Text.Contains("is refused"));
        Assert.Contains(_logs.Lines, l => l.Text.Contains("An edit lock from") && l.Text.Contains("is refused"));

        // No release is sent by the holder itself: its departure alone has to free the lock, for
        // the master and for the third.
        holder.LeaveRoom();
        Until(() => a.Lock.LockingPlayer == -1 && c.Lock.LockingPlayer == -1, "the lock freed for everyone");
        Assert.False(Note(c.Frame).NetworkLocked);
        Assert.True(Note(a.Frame).TextContentInputField!.Interactable);
    }

    [Fact]
    public void A_master_leaving_with_the_lock_frees_it_through_its_successor()
    {
        var clients = InRoom(Room(), 3);
        var (master, second, third) = (clients[0].Client, clients[1].Client, clients[2].Client);
        var a = NoteFrame(master);
        var b = NoteFrame(second);
        var c = NoteFrame(third);
        Until(() => c.Probe.Calls.Contains("lock -1") && b.Probe.Calls.Contains("lock -1"), "the edit state answers");
        Note(a.Frame).TextFieldSelected();
        // Both remaining clients must know the holder before it leaves, since either one's copy
        // would otherwise already read -1 and the later wait would prove nothing.
        Until(() => b.Lock.LockingPlayer == Actor(master) && c.Lock.LockingPlayer == Actor(master), "the master's lock");

        master.LeaveRoom();
        // The departed master can no longer announce anything, so the third's copy can only be
        // freed by what happens among those who stayed.
        Until(() => b.Lock.LockingPlayer == -1 && c.Lock.LockingPlayer == -1, "the lock freed by the new master");
        Assert.False(Note(c.Frame).NetworkLocked);
        Assert.True(Note(b.Frame).TextContentInputField!.Interactable);
    }
}
