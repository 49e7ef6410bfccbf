/*
 * Drives several participants inside one test process against a real relay and then looks for the
 * first disagreement between their copies. Join builds a participant once, while Enter and Leave
 * run for each stay in the room and create or destroy its document, video, board and pen. Step
 * sends owned state and runs one frame for all participants, Until waits for a condition, and
 * Settle drains the traffic before anything is compared. The difference methods return null on
 * agreement or a text naming the first mismatch; they need everyone back in the room, because
 * Leave clears the viewers they read.
 */
using System.Globalization;
using System.Numerics;
using Microsoft.Extensions.DependencyInjection;
using Talven.Assets;
using Talven.Common.Multiplayer;
using Talven.Content.Spaces;
using Talven.Content.Viewers;
using Talven.Content.Viewers.Media;
using Talven.Content.Viewers.Pdf;
using Talven.Drawing;
using Talven.Engine;
using Talven.Foundation.Runtime;
using Talven.Multiplayer.Matchmaking;
using Talven.Platform.Rooms;
using Talven.Server.Rooms;
using Talven.Tests.Content.Viewers.Pdf;
using Talven.Tests.Drawing;
using Talven.Tests.Platform.Rooms;
using Talven.Tests.Platform.Video;
using Talven.Xr.Interaction.Manipulation;

namespace Talven.Tests.Multiplayer.State;

/// <summary>
/// Three participants on the real relay take turns at random: grabbing, moving, turning and scaling shared
/// items, letting go, deleting, duplicating, turning the shared document's pages, seeking in the shared video,
/// leaving and coming back. Once everyone is back and the room is quiet, every participant holds the same items
/// with the same pose, owner and grab lock, the same page and the same video position, and the server the same
/// items and owners. Each participant owns its copy of the document and the video, found through its own
/// services and viewer ids, as separate programs would.
/// </summary>
public sealed class SpaceConvergenceTests : ViewerControllerTestBase
{
    public SpaceConvergenceTests(RoomServerFixture fixture) : base(fixture)
    {
        PublishVideoStates();
        PenArrival.Arrived += OnPenArrived;
    }

    public override void Dispose()
    {
        // The event is static, so without this a finished test instance would stay referenced and
        // would still be called for pens of later tests.
        PenArrival.Arrived -= OnPenArrived;
        base.Dispose();
    }

    private const string DocumentId = "converge-document";
    private const string VideoId = "converge-video";
    private const int PageCount = 4;
    /// <summary>How far apart two paused copies of the video may rest.</summary>
    private const double VideoTolerance = 0.20;

    /// <summary>
    /// ServerDifference picks out items on the server by these two item template names, so a new
    /// kind of item has to be added to its filter as well.
    /// </summary>
    private const string ItemTemplate = "ConvergenceItem";
    private const string FixedItemTemplate = "ConvergenceFixedItem";
    private const string PenTemplate = "ConvergencePen";
    private const string BoardId = "converge-board";
    /// <summary>
    /// The same id in each participant's client, so that a marker sent through one beacon's view
    /// reaches the beacons of the others.
    /// </summary>
    private const int SpawnerViewId = 2;
    private const int SeededItems = 4;
    /// <summary>
    /// Counts passes through the loop, not completed actions: some passes find nothing to do.
    /// </summary>
    private const int Operations = 120;
    private const float Tolerance = 1e-3f;
    private const int SettleFrames = 120;
    private const int SettleRounds = 3;

    /// <summary>Hears the markers each participant sends through the server.</summary>
    public sealed class Beacon : Component
    {
        public readonly HashSet<string> Seen = new();
        public NetworkView View => GetComponent<NetworkView>()!;
        [RemoteCallable] public void Mark(string marker) => Seen.Add(marker);
    }

    /// <summary>
    /// Wakes a pen's copy with its participant's services as the room makes it, before any later message: the
    /// application's pens arrive awake with the root's services. A copy left asleep would be removed without filing
    /// what it held, should its owner leave before it woke.
    /// </summary>
    public sealed class PenArrival : Component, IRoomInstantiated
    {
        /// <summary>
        /// Static because the room creates the copies and nothing hands them a reference to the
        /// test; the client passed along tells the handler whose copy it is.
        /// </summary>
        public static event Action<DrawingSynchronizer, RoomClient>? Arrived;

        public void OnRoomInstantiate(RemoteCallInfo info)
        {
            if (info.View?.Client is { } client && GetComponent<DrawingSynchronizer>() is { } pen) Arrived?.Invoke(pen, client);
        }
    }

    private void OnPenArrived(DrawingSynchronizer pen, RoomClient client)
    {
        // All participants live in one process, so the receiving client is what identifies the
        // right one. The services are set before the pen wakes, so it wakes with its own
        // participant's and not with none.
        if (_everyone.FirstOrDefault(o => o.Client == client) is not { } p) return;
        pen.Services = p.Services;
        pen.SceneObject.SetActive(true);
    }

    /// <summary>
    /// Session, spawner, ids and services last for the whole test. The viewer fields belong to one
    /// stay in the room: Enter fills them, Leave sets Document, Video, Board and Pen to null, and
    /// Pages and Playback are replaced on the next Enter.
    /// </summary>
    private sealed class Person(Participant session, ObjectSpawner spawner, RoomEventLog log)
    {
        public RoomEventLog Log { get; } = log;
        public Participant Session { get; } = session;
        public string Label => Session.Label;
        public RoomClient Client => Session.Client;
        public ObjectSpawner Spawner { get; } = spawner;
        public Beacon Beacon => Spawner.GetComponent<Beacon>()!;
        /// <summary>
        /// Read from the client at each use and not stored, so it follows the number the client
        /// holds after coming back.
        /// </summary>
        public int Actor => Client.LocalPlayer.ActorNumber;
        public readonly ViewerIdRegistry Ids = new();
        public ServiceContainer Services { get; } = new();
        public PdfViewer? Document;
        public NetworkedPDFViewerController? Pages;
        public VideoViewer? Video;
        public NetworkedVideoPlayerController? Playback;
        public DrawingState? Board;
        public DrawingSynchronizer? Pen;
    }

    /// <summary>
    /// Takeover lets another participant take an item in order to delete it; the refused-transfer
    /// test passes Fixed to forbid just that. The grabber also marks the object as an item, since
    /// Items looks for it.
    /// </summary>
    private static SceneObject Template(string name = ItemTemplate, OwnershipOption option = OwnershipOption.Takeover)
    {
        var t = SceneObject.CreateTemplate(name);
        ContentSystemAssets.AddSharedPose(t);
        t.GetComponent<NetworkView>()!.OwnershipTransfer = option;
        t.AddComponent<XrKitNetworkGrabber>();
        return t;
    }

    private Person Join(string label, string room, bool create)
    {
        var (client, log) = Connected(label);
        var session = Hub(label, client);
        var so = new SceneObject("Spawner " + label);
        // Kept inactive until the view has its client and id, so that the spawner and beacon wake
        // on a view that is already addressed.
        so.SetActive(false);
        var view = so.AddComponent<NetworkView>();
        view.Client = client;
        view.ViewId = SpawnerViewId;
        var spawner = so.AddComponent<ObjectSpawner>();
        so.AddComponent<Beacon>();
        so.SetActive(true);
        var person = new Person(session, spawner, log);
        person.Services.Cache<MultiplayerStateManager>(session.Hub).Cache(person.Ids);
        session.Hub.Services = person.Services;
        // Must come before Enter: pens of those already in the room can arrive during entry, and
        // OnPenArrived ignores a client it cannot find here.
        _everyone.Add(person);
        Enter(person, room, create);
        return person;
    }

    // Entering loads the space: the participant's own copies of the shared document and video, which ask the host.
    private void Enter(Person p, string room, bool create)
    {
        // The assertion only says that the request was accepted. Being in the room and synced
        // comes later, and the document and video may load only after that, since they ask the
        // host for their state.
        Assert.True(create ? p.Client.CreateRoom(room, new RoomOptions { MaxPlayers = 8 }) : p.Client.JoinRoom(room));
        Until(() => p.Client.InRoom && p.Session.Hub.IsSynced, p.Label + " entering " + room);
        var document = Record<PdfViewerSetup>(ContentType.Document, "Manual", c => c.CachePath = _documentPath);
        var frame = LoadedFrame(p.Session, DocumentId, document, so => HandServices(so, p), p.Ids);
        p.Document = (PdfViewer)frame.Viewer!;
        p.Pages = frame.GetComponent<NetworkedPDFViewerController>()!;
        var video = Record<VideoViewerSetup>(ContentType.Video, "Clip", c => c.CachePath = TestMedia.ColourVideo);
        // Loaded paused, so the position stands still and two copies can be compared within
        // VideoTolerance.
        video.PlayState = false;
        frame = LoadedFrame(p.Session, VideoId, video, so => HandServices(so, p), p.Ids);
        p.Video = (VideoViewer)frame.Viewer!;
        p.Playback = frame.GetComponent<NetworkedVideoPlayerController>()!;
        Until(() => p.Document.PdfReady && p.Playback.IsBound && p.Video.Controller is { IsPrepared: true }, p.Label + "'s document and video");
        // Only the random test draws. In the others Board and Pen stay null.
        if (!_drawing) return;
        // The board as saved by whoever is in the room, then a pen of one's own. What was relayed before this
        // participant came in reaches it only through that board: the saver has seen it come in (so has had all of
        // that), and its copies of the pens have filed the strokes they held until their owners answered.
        var source = _people.FirstOrDefault(o => o is not null && o != p && o.Client.InRoom && o.Board is not null);
        if (source is not null)
        {
            Until(() => source.Client.CurrentRoom?.GetPlayer(p.Actor) is not null && PensFiled(source),
                source.Label + "'s board holding what reached it before " + p.Label + " came in");
        }
        // Taken only after the wait above; an earlier snapshot could miss strokes that were
        // relayed before this participant came in and that nobody will send it again.
        var saved = source?.Board!.GetStateAsBytes();
        _trace.Add($"{p.Label} loads the board from {source?.Label ?? "nobody"}: " + string.Join(", ", _people.Where(o => o?.Board is not null)
            .Select(o => $"{o.Label} {o.Board!.Drawings.Count} strokes rev {o.Board.Revision}")));
        p.Board = Board(p, saved);
        // Pens' copies wait for the loaded drawing before they take strokes.
        Until(() => p.Board.IsInitialized, p.Label + "'s drawing");
        var pen = p.Client.Instantiate(PenTemplate, Vector3.Zero, Quaternion.Identity, ["pen", p.Actor])!;
        pen.SetActive(true);
        p.Pen = pen.GetComponent<DrawingSynchronizer>()!;
        p.Pen.Services = p.Services;
        Until(() => p.Pen.IsInitialized, p.Label + "'s pen");
        var drawer = pen.GetComponent<TalvenDrawingImplementor>()!;
        drawer.Drawer!.SetAllow3D(true);
        pen.GetComponent<DrawingPenTip>()!.Puppeteered = true; // the test places the tip by hand
        Host.Step();
    }

    private bool _drawing;
    /// <summary>
    /// The random test's own array, shared by reference: as soon as slot 0 is filled, B's entry can
    /// find A as the source of the board. It stays empty in the other tests.
    /// </summary>
    private Person[] _people = [];
    private readonly List<Person> _everyone = new();
    /// <summary>
    /// What was done, in order; it goes into the failure message so that a failing seed can be
    /// followed step by step.
    /// </summary>
    private readonly List<string> _trace = new();

    // The loaded strokes are built once the space knows their viewer, as a space that spawned the board would.
    private static DrawingState Board(Person p, byte[]? saved)
    {
        // No saved bytes means an empty drawing. The board is registered under the same id for
        // each participant but in that participant's own registry, so the copies do not collide
        // within the process.
        var state = TestDrawings.Viewer(BoardId, saved ?? TestDrawings.Empty(), ContentSpaceManager.Instance.GetContentViewerSpawner());
        p.Ids.Register(BoardId, state.SceneObject);
        return state;
    }

    /// <summary>
    /// Destroyed views and views without a pen count as filed, so a room without pens passes at
    /// once.
    /// </summary>
    private static bool PensFiled(Person p) =>
        p.Client.Views.Values.All(v => !v || v.GetComponent<DrawingSynchronizer>() is not { } pen || pen.IsInitialized);

    // A stroke of a few points in one colour, drawn on the pen held in the air, filed into the board, let go.
    private void Draw(Person[] people, Person p, Random random)
    {
        var drawer = p.Pen!.SceneObject.GetComponent<TalvenDrawingImplementor>()!;
        // Each channel is 0, 1/3, 2/3 or 1, which gives 64 clearly different colours for telling
        // strokes apart in the comparison.
        var colour = new Color(random.Next(0, 4) / 3f, random.Next(0, 4) / 3f, random.Next(0, 4) / 3f, 1f);
        p.Pen.SetColor(colour, true);
        var tip = drawer.DrawOriginPoint!.Transform;
        drawer.Activate();
        // Three to six points. At least three are needed, because the stroke is handed to the
        // board at index 2 below and would otherwise never be filed there.
        int points = random.Next(3, 7);
        float x = random.Next(-10, 10) / 10f;
        _trace.Add($"{p.Label}{p.Actor} draws with {p.Pen.SceneObject.GetComponent<NetworkView>()!.ViewId}: {colour} from x {x}, {points} points");
        for (int i = 0; i < points; i++)
        {
            if (i == 2) drawer.Drawer!.ReparentDrawingTo(p.Board!.Transform);
            // The height grows with the square of i, so the points do not lie on a line: index 2
            // sits at x + 0.10, 0.08, 0.02 and index 3 at x + 0.15, 0.18, 0.03.
            tip.Position = new Vector3(x + 0.05f * i, 0.02f * i * i, 0.01f * i);
            // One frame per point, so the pen sees the tip at each position and the others receive
            // the stroke while it is still being drawn.
            Step(people, 1);
        }
        drawer.Deactivate();
    }

    private static void HandServices(SceneObject frame, Person p)
    {
        // Each frame carries both controllers whatever it shows, so both get the services.
        frame.GetComponent<NetworkedPDFViewerController>()!.Services = p.Services;
        frame.GetComponent<NetworkedVideoPlayerController>()!.Services = p.Services;
    }

    // Leaving the room leaves the space and its copies of the document and video.
    private void Leave(Person p)
    {
        p.Client.LeaveRoom();
        Until(() => !p.Client.InRoom && p.Client.State == RoomClientState.ConnectedToMaster, p.Label + " leaving");
        // Destroyed by hand because these copies are the participant's own and not room objects.
        // This waits until the client is out of the room, so the teardown happens outside the
        // session.
        foreach (var viewer in new Component?[] { p.Document, p.Video, p.Board })
            if (viewer is not null && viewer) EngineObject.Destroy(viewer.SceneObject);
        p.Document = null;
        p.Video = null;
        p.Board = null;
        p.Pen = null;
        // The destroyed viewers get a frame to go away before the ids are cleared; the next Enter
        // then registers the same ids afresh.
        Host.Step();
        p.Ids.Clear();
    }

    private string _documentPath = "";

    /// <summary>
    /// Sorted by view id because the comparisons pair items by index and the random pick should
    /// mean the same item for the same draw. Pens and spawners carry no grabber and drop out.
    /// </summary>
    private static List<NetworkView> Items(Person p) =>
        p.Client.Views.Values.Where(v => v && v.GetComponent<XrKitNetworkGrabber>() is not null).OrderBy(v => v.ViewId).ToList();

    private static XrKitNetworkGrabber Lock(NetworkView v) => v.GetComponent<XrKitNetworkGrabber>()!;

    /// <summary>
    /// Goes to the master client alone, with the asking actor as argument. The outcome comes back
    /// later, so the sender's copy may still show the old lock on the next pass.
    /// </summary>
    private static void Send(NetworkView item, string call, int actor) =>
        NetworkMessageManager.DoSendMessage(item, call, RemoteCallTarget.MasterClient, actor);

    /// <summary>
    /// A seed fixes the sequence of random draws but not when messages arrive, so a rerun of a
    /// failing seed can still take another course.
    /// </summary>
    public static TheoryData<int> Seeds => new() { 1, 7, 42, 99, 2024, 3, 13, 29 };

    [Theory]
    [MemberData(nameof(Seeds))]
    public void Convergence_after_random_moves_locks_deletes_duplicates_joins_and_leaves(int seed)
    {
        RoomTemplates.Register(ItemTemplate, Template());
        new SceneObject("Engine").AddComponent<EngineSystem>();
        ProjectLayers.Get(ProjectLayers.Drawing);
        var pen = DrawingAssets.BuildPen(asTemplate: true);
        // Added before the template is registered, so that the copies made from it carry the
        // component.
        pen.AddComponent<PenArrival>();
        RoomTemplates.Register(PenTemplate, pen);
        ContentSpaceManager.Instance.SceneObject.AddComponent<ContentViewerSpawner>();
        // Set before the first Join, because Enter reads it to decide whether to load a board and
        // a pen.
        _drawing = true;
        _documentPath = Path.Combine(Host.DataFolder, "document.pdf");
        File.WriteAllBytes(_documentPath, TestDocuments.Pages(PageCount));
        ContentSpaceManager.Instance.ActiveContentSpace = new SceneObject("Space").AddComponent<ContentSpace>();
        var random = new Random(seed);
        string room = "converge-" + seed.ToString(CultureInfo.InvariantCulture) + "-" + Guid.NewGuid().ToString("N")[..6];
        // Both names refer to one array; Enter sees participants through _people as they are
        // filled in here.
        var people = _people = new Person[3];
        people[0] = Join("A", room, create: true);
        people[1] = Join("B", room, create: false);
        people[2] = Join("C", room, create: false);
        Until(() => people.All(p => p.Client.CurrentRoom!.PlayerCount == 3), "everyone in");
        for (int i = 0; i < SeededItems; i++)
            Assert.NotNull(people[0].Client.InstantiateRoomObject(ItemTemplate, new Vector3(i, 0f, 0f), Quaternion.Identity));
        Until(() => people.All(p => Items(p).Count == SeededItems), "the seeded items everywhere");

        var trace = _trace;
        int drawn = 0;
        for (int op = 0; op < Operations; op++)
        {
            // Never empty: the leaving branch demands that more than one participant is inside, so
            // the last one stays.
            var inRoom = people.Where(p => p.Client.InRoom).ToArray();
            var p = inRoom[random.Next(inRoom.Length)];
            var items = Items(p);
            var item = items.Count > 0 ? items[random.Next(items.Count)] : null;
            // A branch whose extra condition fails passes the draw on to the next that fits. With
            // 10 and an item locked for p, the grab is skipped and the move branch runs; with 52
            // and a locked item, it is duplicated instead of deleted; with 85 and one participant
            // inside, someone comes back.
            int kind = random.Next(100);
            if (kind < 20 && item is not null && !Lock(item).IsLockedForMe)
            {
                trace.Add($"{p.Label}{p.Actor} grabs {item.ViewId}");
                Send(item, nameof(XrKitNetworkGrabber.RpcXrKitRequestGrab), p.Actor);
            }
            else if (kind < 40)
            {
                // A holder moves, turns and scales what it holds; nobody moves what is locked for them.
                foreach (var held in items.Where(v => Lock(v).LockingPlayer == p.Actor && v.IsMine))
                {
                    trace.Add($"{p.Label}{p.Actor} moves {held.ViewId}");
                    // Quarter steps: x and z run from -5 to 4.75 and y from 0 to 1.75. Turns are
                    // multiples of 45 degrees and scales lie between 1 and 1.75, so a missed
                    // update is far larger than the tolerance.
                    held.Transform.Position = new Vector3(random.Next(-20, 20) / 4f, random.Next(0, 8) / 4f, random.Next(-20, 20) / 4f);
                    held.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(random.Next(0, 8) * MathF.PI / 4f, 0f, 0f);
                    held.Transform.LocalScale = Vector3.One * (1f + random.Next(0, 4) / 4f);
                }
            }
            else if (kind < 50 && item is not null)
            {
                trace.Add($"{p.Label}{p.Actor} lets go of {item.ViewId}");
                // Sent for an item picked at random, whether or not p holds it, so releases by
                // someone who is not the holder are exercised too.
                Send(item, nameof(XrKitNetworkGrabber.RpcOnXrKitReleaseOwner), p.Actor);
            }
            else if (kind < 57 && item is not null && !Lock(item).IsLockedForMe)
            {
                trace.Add($"{p.Label}{p.Actor} deletes {item.ViewId}");
                // Not awaited: the takeover and the delete run on while later operations act on
                // the same item.
                item.TakeOwnershipAndDestroy(p.Spawner);
            }
            else if (kind < 65 && item is not null)
            {
                trace.Add($"{p.Label}{p.Actor} duplicates {item.ViewId}");
                p.Spawner.SpawnObjectWithLocalReference(ItemTemplate, item.Transform.Position + Vector3.UnitX, item.Transform.Rotation, null);
            }
            else if (kind < 70)
            {
                // A participant other than the host turns pages once the host's page reached it.
                int page = random.Next(PageCount);
                // Skips the rest of the pass, including the frames at its end.
                if (!p.Pages!.IsInitialized) continue;
                trace.Add($"{p.Label}{p.Actor} turns to page {page}");
                p.Document!.GoToPage(page);
            }
            else if (kind < 76 && p.Pen is not null)
            {
                Draw(people, p, random);
                // The expected total for StrokeDifference, which must find each stroke drawn here
                // on the boards at the end.
                drawn++;
            }
            else if (kind < 82)
            {
                // From 0 to 2.4 seconds in steps of a tenth.
                float at = random.Next(0, 25) / 10f;
                trace.Add($"{p.Label}{p.Actor} seeks to {at}");
                p.Video!.UserSetFrame(at);
            }
            else if (kind < 91 && inRoom.Length > 1)
            {
                trace.Add($"{p.Label}{p.Actor} leaves");
                Leave(p);
            }
            else
            {
                var outside = people.Where(o => !o.Client.InRoom).ToArray();
                if (outside.Length == 0) continue;
                var back = outside[random.Next(outside.Length)];
                trace.Add($"{back.Label} comes back");
                Enter(back, room, create: false);
            }
            // Zero to seven frames. With zero the next operation starts before this one has been
            // carried anywhere, which is how operations come to overlap.
            Step(people, random.Next(0, 8));
        }
        foreach (var p in people.Where(o => !o.Client.InRoom)) Enter(p, room, create: false);
        Until(() => people.All(p => p.Client.CurrentRoom!.PlayerCount == 3), "everyone back");

        Settle(people);
        // Stops at the first kind of difference found. The server is compared with one participant
        // only, which is enough because FirstDifference has by then shown that all hold the same
        // ids and owners.
        string? difference = FirstDifference(people) ?? MediaDifference(people) ?? StrokeDifference(people, drawn) ?? ServerDifference(room, people[0]);
        Assert.True(difference is null, "seed " + seed + ": " + difference + "\npens: " + string.Join(" | ", people.Select(o => o.Label + ": " + string.Join(", ",
                o.Client.Views.Values.Where(v => v && v.GetComponent<DrawingSynchronizer>() is not null)
                    .Select(v => v.ViewId + (v.SceneObject.ActiveSelf ? "" : " asleep") + (v.GetComponent<DrawingSynchronizer>()!.IsInitialized ? "" : " waiting")))))
            + "\nafter:\n" + string.Join("\n", trace)
            + "\nwarnings:\n" + string.Join("\n", Logs.Lines.Where(l => l.Type != LogType.Log || l.Text.Contains("DrawLog") || l.Text.Contains("drawing")).Select(l => l.Text).Distinct().Take(30)));
    }

    [Fact]
    public void Convergence_of_two_seeks_that_cross_on_the_way_at_the_hosts_position()
    {
        _documentPath = Path.Combine(Host.DataFolder, "document.pdf");
        File.WriteAllBytes(_documentPath, TestDocuments.Pages(PageCount));
        string room = "crossing-" + Guid.NewGuid().ToString("N")[..6];
        var people = new[] { Join("A", room, create: true), Join("B", room, create: false) };
        Step(people, 30);

        // Both seek in the same frame, so each state is on its way while the other's arrives.
        people[0].Video!.UserSetFrame(0.5f);
        people[1].Video!.UserSetFrame(2.0f);
        Until(() => people.All(p => !p.Video!.Controller!.IsSettling && !p.Video.Controller.IsSeeking), "both seeks");
        // The host's settling state is itself on its way: frames alone do not say it has landed on a loaded machine.
        Settle(people);
        Until(() => people.All(p => !p.Video!.Controller!.IsSettling && !p.Video.Controller.IsSeeking), "the settled seeks");
        Assert.Null(MediaDifference(people));
    }

    [Fact]
    public void Convergence_of_two_page_turns_that_cross_on_the_way_at_the_hosts_page()
    {
        _documentPath = Path.Combine(Host.DataFolder, "document.pdf");
        File.WriteAllBytes(_documentPath, TestDocuments.Pages(PageCount));
        string room = "crossing-pages-" + Guid.NewGuid().ToString("N")[..6];
        var people = new[] { Join("A", room, create: true), Join("B", room, create: false) };
        // B's page turns count only once the host's page has reached it, so turning earlier would
        // not produce the crossing.
        Until(() => people.All(p => p.Pages!.IsInitialized), "both take page turns");

        // Both turn in the same frame, so each page is on its way while the other's arrives.
        people[0].Document!.GoToPage(1);
        people[1].Document!.GoToPage(3);
        Settle(people);
        Assert.Null(MediaDifference(people));
    }

    /// <summary>
    /// Index 1 owns the item. Deleter 0 is the master, who created the room, and 2 is an ordinary
    /// participant.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public void A_refused_transfer_leaves_the_item_as_it_was_for_everyone(int deleter)
    {
        RoomTemplates.Register(FixedItemTemplate, Template(FixedItemTemplate, OwnershipOption.Fixed));
        _documentPath = Path.Combine(Host.DataFolder, "document.pdf");
        File.WriteAllBytes(_documentPath, TestDocuments.Pages(PageCount));
        string room = "refused-" + Guid.NewGuid().ToString("N")[..6];
        var people = new[] { Join("A", room, create: true), Join("B", room, create: false), Join("C", room, create: false) };
        Until(() => people.All(p => p.Client.CurrentRoom!.PlayerCount == 3), "everyone in");
        var owner = people[1];
        var at = new Vector3(1f, 0.5f, 2f);
        // Made by B's client and not as a room object, so B is its owner; with Fixed, ownership
        // cannot pass to the one who asks.
        Assert.NotNull(owner.Client.Instantiate(FixedItemTemplate, at, Quaternion.Identity));
        Until(() => people.All(p => Items(p).Count == 1), "the item everywhere");
        Settle(people);

        // Neither the master nor another participant may take over what its owner holds fixed.
        var asking = people[deleter];
        var routine = Items(asking)[0].TakeOwnershipAndDestroy(asking.Spawner);
        // The routine ends even though the transfer is refused; checking earlier could pass merely
        // because the delete had not been tried yet.
        Until(() => routine.IsDone, "the refused delete");
        Settle(people);
        foreach (var p in people)
        {
            var item = Assert.Single(Items(p));
            Assert.True(item.SceneObject.ActiveInHierarchy, p.Label + "'s copy hidden");
            Assert.Equal(owner.Actor, item.OwnerActorNr);
            Assert.True(Vector3.Distance(at, item.Transform.Position) < Tolerance, p.Label + " has the item at " + item.Transform.Position);
        }
        Assert.Null(FirstDifference(people) ?? ServerDifference(room, people[0]));
    }

    // Quiet now: a few rounds of markers through the server make sure what was in flight (and what it set off)
    // has landed everywhere; then the receivers' smoothing closes in on the streamed poses.
    private void Settle(Person[] people)
    {
        for (int round = 0; round < SettleRounds; round++)
        {
            Step(people, 2);
            var markers = people.Select(p => (p, Marker: p.Label + " " + round)).ToArray();
            // Sent through the server to everyone including the sender, so a participant's own
            // marker takes the same way as the others'. With three participants a round ends when
            // each beacon holds three markers, such as A 0, B 0 and C 0.
            foreach (var (p, marker) in markers) Assert.True(p.Beacon.View.Rpc(nameof(Beacon.Mark), RemoteCallTarget.AllViaServer, marker));
            Until(() => people.All(p => markers.All(m => p.Beacon.Seen.Contains(m.Marker))), "markers round " + round);
        }
        Step(people, SettleFrames);
    }

    // The streams' send rate runs on the wall clock, which headless frames outpace: every frame writes and sends.
    private void Step(Person[] people, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            // Evaluated again for each frame. Everybody in the room sends before the single
            // Host.Step, which runs the frame for all participants together.
            foreach (var p in people.Where(o => o.Client.InRoom))
            {
                p.Client.SerializeOwnedViews();
                p.Client.Flush();
            }
            Host.Step();
        }
    }

    /// <summary>
    /// Compares the others with people[0] and returns the first mismatch. Ids come first: only when
    /// both sorted lists match does the same index mean the same item in the loop below.
    /// </summary>
    private static string? FirstDifference(Person[] people)
    {
        var reference = people[0];
        var mine = Items(reference);
        foreach (var other in people.Skip(1))
        {
            var theirs = Items(other);
            string a = string.Join(",", mine.Select(v => v.ViewId)), b = string.Join(",", theirs.Select(v => v.ViewId));
            if (a != b) return $"item ids: {reference.Label} [{a}] but {other.Label} [{b}]";
            for (int i = 0; i < mine.Count; i++)
            {
                var (x, y) = (mine[i], theirs[i]);
                string at = $"item {x.ViewId} (owner {x.OwnerActorNr}, lock {Lock(x).LockingPlayer}, master {reference.Client.CurrentRoom!.MasterClientId})";
                if (x.OwnerActorNr != y.OwnerActorNr)
                    return $"{at} owner: {reference.Label} {x.OwnerActorNr} but {other.Label} {y.OwnerActorNr}; " + string.Join(" | ", people.Select(pp =>
                        pp.Label + ": " + string.Join(", ", pp.Log.Lines.Where(l => l.Contains($" {x.ViewId} ") || l.StartsWith("joined") || l.StartsWith("left") || l.StartsWith("master")))));
                int holder = Lock(x).LockingPlayer;
                // Negative numbers mean that nobody holds the item. This is checked apart from the
                // comparison because all copies could agree on a holder who is no longer in the
                // room.
                if (holder >= 0 && reference.Client.CurrentRoom!.GetPlayer(holder) is null) return $"{at} lock: held by {holder}, who left";
                if (Lock(x).LockingPlayer != Lock(y).LockingPlayer)
                    return $"{at} lock: {reference.Label} {Lock(x).LockingPlayer} but {other.Label} {Lock(y).LockingPlayer}";
                if (Vector3.Distance(x.Transform.Position, y.Transform.Position) > Tolerance)
                    return $"{at} position: {reference.Label} {x.Transform.Position} but {other.Label} {y.Transform.Position}";
                // A quaternion and its negative describe the same rotation, hence the absolute
                // value. The limit of 0.999 allows about 5 degrees, while two neighbouring 45
                // degree turns give about 0.924 and are reported.
                if (MathF.Abs(Quaternion.Dot(x.Transform.Rotation, y.Transform.Rotation)) < 1f - Tolerance)
                    return $"{at} rotation: {reference.Label} {x.Transform.Rotation} but {other.Label} {y.Transform.Rotation}";
                if (Vector3.Distance(x.Transform.LocalScale, y.Transform.LocalScale) > Tolerance)
                    return $"{at} scale: {reference.Label} {x.Transform.LocalScale} but {other.Label} {y.Transform.LocalScale}";
            }
        }
        return null;
    }

    private static string? MediaDifference(Person[] people)
    {
        var reference = people[0];
        foreach (var other in people.Skip(1))
        {
            int a = reference.Document!.CurrentPage, b = other.Document!.CurrentPage;
            if (a != b) return $"document page: {reference.Label} {a} but {other.Label} {b}";
            var (x, y) = (reference.Video!.Controller!, other.Video!.Controller!);
            if (x.IsPlaying != y.IsPlaying) return $"video playing: {reference.Label} {x.IsPlaying} but {other.Label} {y.IsPlaying}";
            if (Math.Abs(x.CurrentTimeInSeconds - y.CurrentTimeInSeconds) > VideoTolerance)
                return $"video position: {reference.Label} {x.CurrentTimeInSeconds:0.000} s but {other.Label} {y.CurrentTimeInSeconds:0.000} s";
        }
        return null;
    }

    // Strokes in the order each board filed them may differ between participants; as a set they agree.
    private static string? StrokeDifference(Person[] people, int drawn)
    {
        // Sorted by the x of the first point and then by colour, so the filing order does not
        // matter; a stroke without points sorts as x 0.
        static List<(Color Colour, List<Vector3> Points)> Strokes(Person p) => p.Board!.Drawings
            .Select(d => (d.DrawingColor, (d.AccumulatedPoints ?? []).Select(o => o.Position).ToList()))
            .OrderBy(s => s.Item2.Count > 0 ? s.Item2[0].X : 0f).ThenBy(s => s.DrawingColor.R).ThenBy(s => s.DrawingColor.G).ThenBy(s => s.DrawingColor.B).ToList();
        var reference = people[0];
        var mine = Strokes(reference);
        // Someone stays in the room through every leave, so no stroke is lost with its board.
        if (mine.Count != drawn) return $"stroke count: {drawn} drawn but {reference.Label} holds {mine.Count}";
        foreach (var other in people.Skip(1))
        {
            var theirs = Strokes(other);
            if (mine.Count != theirs.Count) return $"stroke count: {reference.Label} {mine.Count} but {other.Label} {theirs.Count}; "
                + string.Join(" | ", people.Select(pp => pp.Label + ": " + string.Join(",", Strokes(pp).Select(st => st.Colour + "x" + st.Points.Count))));
            for (int i = 0; i < mine.Count; i++)
            {
                var (x, y) = (mine[i], theirs[i]);
                if (x.Colour != y.Colour) return $"stroke {i} colour: {reference.Label} {x.Colour} but {other.Label} {y.Colour}";
                if (x.Points.Count != y.Points.Count) return $"stroke {i} point count: {reference.Label} {x.Points.Count} but {other.Label} {y.Points.Count}";
                for (int k = 0; k < x.Points.Count; k++)
                    if (Vector3.Distance(x.Points[k], y.Points[k]) > Tolerance)
                        return $"stroke {i} point {k}: {reference.Label} {x.Points[k]} but {other.Label} {y.Points[k]}";
            }
        }
        return null;
    }

    private string? ServerDifference(string roomName, Person reference)
    {
        var registry = Fixture.Server.Services.GetRequiredService<RoomRegistry>();
        // Lobbies are keyed by application id and game version joined with a line feed.
        var lobby = registry.FindLobby(RoomServerFixture.AppId + "\n" + RoomServerFixture.GameVersion);
        if (lobby is null || !lobby.Rooms.TryGetValue(roomName, out var room)) return "the server has no room " + roomName;
        // Held while the views are read, so the server cannot change them meanwhile. The list is
        // completed inside the try, and the finally releases the gate even on an exception, as the
        // room could not go on otherwise.
        room.Gate.Wait();
        List<(int Id, int Owner)> onServer;
        try
        {
            // Views without an instantiation record and those of other templates, such as pens, do
            // not match the pattern and are left out.
            onServer = room.Views.Where(v => v.Value.Instantiation is { Name: ItemTemplate or FixedItemTemplate }).Select(v => (v.Key, v.Value.Owner)).OrderBy(v => v.Key).ToList();
        }
        finally
        {
            room.Gate.Release();
        }
        // Ordered by id like the server's list, so both can be compared as text: tuples print
        // their values only, for instance (1001, 2), whatever their elements are called.
        var here = Items(reference).Select(v => (v.ViewId, v.OwnerActorNr)).ToList();
        string a = string.Join(",", onServer), b = string.Join(",", here);
        return a == b ? null : $"server items and owners [{a}] but {reference.Label} [{b}]";
    }
}
