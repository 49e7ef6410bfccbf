/*
 * Sets up several hubs on one relay and collects in Received, as text, what their events raise and
 * what a viewer's controllers are told. Session builds a Participant per client through Hub,
 * brings them into one room and waits until they are synchronised. Viewer registers an object
 * under an id, and Settle waits out the messages still in flight before a test reads the list. Hub
 * events carry the participant's label, while the lines of viewer controllers carry none and so do
 * not show which hub delivered them.
 */
using Talven.Common.Multiplayer;
using Talven.Content.Viewers.Frame;
using Talven.Engine;
using Talven.Foundation.Runtime;
using Talven.Platform.Rooms;
using Talven.Tests.Foundation;
using Talven.Tests.Platform.Rooms;

namespace Talven.Tests.Multiplayer.State;

/// <summary>
/// Participants on the real relay, each with the session's hub object (one view of a fixed id, the hub, a
/// multiplayer manager), and one viewer object whose controllers write what reaches them.
/// </summary>
public abstract class HubTestBase : RoomTestBase
{
    public const int HubViewId = 901;
    protected readonly LogCapture Logs;
    /// <summary>What reached the viewer's controllers and the hubs' events, in order ("B: ..." for an event on B's hub).</summary>
    protected readonly List<string> Received = new();

    protected HubTestBase(RoomServerFixture fixture) : base(fixture) => Logs = new LogCapture(reset: false);

    /// <summary>One participant; its services name its own hub, as a client's root would.</summary>
    public sealed record Participant(string Label, RoomClient Client, NetworkStateManager Hub, NetworkManager Manager, ServiceContainer Services);

    protected Participant Hub(string label, RoomClient client)
    {
        var so = new SceneObject("Hub " + label);
        // Holds back waking until the client, view id, manager and services are assigned; the
        // object is activated only after the last of them.
        so.SetActive(false);
        var view = so.AddComponent<NetworkView>();
        view.Client = client;
        view.ViewId = HubViewId;
        var manager = so.AddComponent<NetworkManager>();
        manager.Client = client;
        var hub = so.AddComponent<NetworkStateManager>();
        hub._multiplayerManager = manager;
        // Both are cached under the type arguments given here, not under the component types they
        // were added as.
        var services = new ServiceContainer().Cache<MultiplayerStateManager>(hub).Cache<MultiplayerManager>(manager);
        hub.Services = services;
        so.SetActive(true);
        // Subscribes after activation, so an event raised while the components wake does not
        // appear in Received.
        Record(label, hub);
        return new Participant(label, client, hub, manager, services);
    }

    /// <summary>Hubs for count participants; the first creates the room and is its master.</summary>
    protected Participant[] Session(string room, int count)
    {
        // The count must be 1 to 8: people[0] is used without a check, and the room is created for
        // eight at most.
        var people = new Participant[count];
        for (int i = 0; i < count; i++)
        {
            // Labels follow the index: 0 gives "A", 2 gives "C". The same text is passed to
            // Connected and used as the participant's label.
            var (client, _) = Connected(((char)('A' + i)).ToString());
            people[i] = Hub(((char)('A' + i)).ToString(), client);
        }
        Assert.True(people[0].Client.CreateRoom(room, new RoomOptions { MaxPlayers = 8 }));
        Until(() => people[0].Client.InRoom, "creating " + room);
        // The others join one at a time, and only once the room exists, so they enter in label
        // order.
        for (int i = 1; i < count; i++)
        {
            var p = people[i];
            Assert.True(p.Client.JoinRoom(room));
            Until(() => p.Client.InRoom, p.Label + " joining");
        }
        // Being in the room is not enough: each client must also see the full player count, and
        // its hub must report IsSynced. CurrentRoom can be read here because each client has
        // already passed its own InRoom wait.
        Until(() => people.All(p => p.Client.CurrentRoom!.PlayerCount == count && p.Hub.IsSynced), "everyone in and synchronised");
        return people;
    }

    private void Record(string label, NetworkStateManager hub)
    {
        hub.ContentSpaceStateReceivedEvent += j => Received.Add(label + ": state " + j);
        hub.ContentSpaceStateErrorEvent += () => Received.Add(label + ": state error");
        hub.ContentSpaceNameChangedEvent += n => Received.Add(label + ": name " + n);
        hub.RequestActiveBrowserRoleEvent += (o, r, p, u) => Received.Add($"{label}: browser role {o.Name} {r} {p} {u}");
        hub.UpdateActiveBrowserEvent += (id, r, p, u, t) => Received.Add($"{label}: browser state {id} {r} {p} {u} {t}");
        hub.RequestGetActiveBrowserStateEvent += p => Received.Add($"{label}: browser get {p}");
        hub.SynchronizeBrowserDataEvent += (id, u, t) => Received.Add($"{label}: browser data {id} {u} {t}");
        hub.SetActiveBrowserIdleEvent += () => Received.Add(label + ": browser idle");
        hub.SharedSessionStateChangedEvent += s => Received.Add(label + ": shared " + s);
        hub.SharedSessionStateRequestedEvent += () => Received.Add(label + ": shared requested");
        hub.PrepareToJumpToRoomEvent += s => Received.Add(label + ": jump " + s);
        // The second argument is left out of the line, here and for remote video.
        hub.StreamConnectionUpdatedEvent += (b, _) => Received.Add(label + ": stream " + Hex(b));
        hub.RemoteVideoUpdatedEvent += (b, _) => Received.Add(label + ": remote video " + Hex(b));
        hub.ArPlanesUpdated += j => Received.Add(label + ": planes " + j);
        hub.AnchorAligningStateChangedEvent += a => Received.Add(label + ": aligning " + a);
    }

    /// <summary>
    /// Upper-case digits without separators: the bytes 1 and 171 give "01AB". Expected lines in
    /// tests have to use the same form.
    /// </summary>
    protected static string Hex(byte[] b) => Convert.ToHexString(b);

    /// <summary>
    /// A viewer object registered under the id, carrying every controller the hub routes to; its controllers send
    /// through the owner's hub, handed in before they wake, and through none without an owner.
    /// </summary>
    protected SceneObject Viewer(string id, Participant? owner = null)
    {
        var so = new SceneObject("Viewer " + id);
        // The controllers must not wake before their Log and Services are set, because a callback
        // during waking would otherwise write to a null list.
        so.SetActive(false);
        so.AddComponent<RecordingViewer>().Log = Received;
        so.AddComponent<RecordingVideo>().Log = Received;
        so.AddComponent<RecordingAnimation>().Log = Received;
        so.AddComponent<RecordingVisibility>().Log = Received;
        so.AddComponent<RecordingInfoPanel>().Log = Received;
        so.AddComponent<RecordingPdf>().Log = Received;
        so.AddComponent<RecordingIot>().Log = Received;
        // The text controller sits on a child object, which is why the services loop below
        // searches the children too.
        var text = new SceneObject("Text");
        text.Transform.SetParent(so.Transform, false);
        text.AddComponent<RecordingText>().Log = Received;
        if (owner is not null)
            foreach (var user in so.GetComponentsInChildren<Component>(true).OfType<IUsesServices>()) user.Services = owner.Services;
        so.SetActive(true);
        // Registered last, so the id leads only to an object that is already active and recording.
        Talven.Content.Spaces.ContentViewerUniqueIdManager.Register(id, so);
        return so;
    }

    /// <summary>Each participant sends a marker to all; once every marker reached everyone, all sent before has arrived.</summary>
    protected void Settle(Participant[] people)
    {
        // A new marker for each call keeps lines left by an earlier Settle from satisfying this
        // wait.
        string marker = Guid.NewGuid().ToString("N");
        foreach (var p in people) p.Hub.SendSharedSessionStateChangedMessage(marker + p.Label);
        // Senders are awaited as receivers too: for A and B that makes four lines, from A to A, A
        // to B, B to A and B to B.
        Until(() => people.All(to => people.All(from => Received.Contains(to.Label + ": shared " + marker + from.Label))), "the marker round trip");
        // Takes the markers out again, so a test that compares the whole list sees only the lines
        // it caused.
        Received.RemoveAll(r => r.Contains("shared " + marker, StringComparison.Ordinal));
    }

    /// <summary>
    /// The overrides here and in the recorders below do not call the base method, so a call is
    /// written down and the base's own handling of it does not run.
    /// </summary>
    public sealed class RecordingViewer : NetworkedViewerController
    {
        /// <summary>
        /// Has to be assigned before the first callback; Viewer does so while the object is still
        /// inactive. The same holds for the other recorders.
        /// </summary>
        public List<string> Log = null!;
        /// <summary>
        /// The engine frame of each ForceSendState call, in call order, so a test can tell calls
        /// within one frame from calls spread over several.
        /// </summary>
        public readonly List<int> Frames = new();
        public override void ReceiveState(ViewerState state) => Log.Add("viewer state " + Hex(state.ToByteArray()));

        public override void ForceSendState()
        {
            Log.Add("viewer force send");
            Frames.Add(Talven.Engine.Time.FrameCount);
        }
    }

    public sealed class RecordingVideo : NetworkedVideoPlayerController
    {
        public List<string> Log = null!;
        public override void SetVideoPlayerState(byte[] videoViewerState) => Log.Add("video " + Hex(videoViewerState));
        public override void OnRequestVideoViewerState() => Log.Add("video request");
    }

    public sealed class RecordingAnimation : NetworkedModelAnimationController
    {
        public List<string> Log = null!;
        public override void SetAnimationControllerState(string animationUiState) => Log.Add("animation " + animationUiState);
        public override void OnRequestAnimationControllerState() => Log.Add("animation request");
    }

    public sealed class RecordingVisibility : NetworkVisibilityManagerController
    {
        public List<string> Log = null!;
        public override void UpdateVisibilityModelEntry(string entryId, bool toggled) => Log.Add($"visibility entry {entryId} {toggled}");
        public override void SetVisibilityModel(byte[] visibilityModel) => Log.Add("visibility model " + Hex(visibilityModel));
        public override void OnRequestVisibilityModelUpdate(int actorNumber) => Log.Add("visibility request " + actorNumber);
    }

    public sealed class RecordingInfoPanel : NetworkedInfoPanelUiController
    {
        public List<string> Log = null!;
        public override void OnRequestInfoPanelState() => Log.Add("info request");
        /// <summary>
        /// The bool is written as "True" or "False", with a capital, so the line reads "info True".
        /// </summary>
        public override void SetInfoPanelActiveState(bool state) => Log.Add("info " + state);
    }

    public sealed class RecordingText : NetworkedTextViewerController
    {
        public List<string> Log = null!;
        /// <summary>
        /// A null value leaves an empty place between the commas: "a", null and 3 give "text a,,3".
        /// </summary>
        public override void SetNewTextViewerContent(object?[] newValues) => Log.Add("text " + string.Join(",", newValues));
        public override void OnRequestTextViewerState() => Log.Add("text request");
    }

    public sealed class RecordingPdf : NetworkedPDFViewerController
    {
        public List<string> Log = null!;
        /// <summary>
        /// The action comes first, then the values: action 2 with 5 and 6 gives "pdf 2 5,6". An
        /// empty array leaves the space after the action at the end of the line.
        /// </summary>
        public override void SetPdfViewerState(int action, object?[] newValues) => Log.Add($"pdf {action} " + string.Join(",", newValues));
        public override void OnRequestPDFViewerState() => Log.Add("pdf request");
    }

    public sealed class RecordingIot : NetworkedIotDashboardViewerController
    {
        public List<string> Log = null!;
        public override void OnIotDashboardUpdated(string payload) => Log.Add("iot " + payload);
    }
}
