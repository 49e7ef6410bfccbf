/*
 * Runs pens through a simulated room and checks that strokes drawn or sent on one participant's
 * copy arrive on another's complete, once and in the right drawing. TwoWithPen sets up the copies;
 * a test then either sends RpcUpdateDrawData by hand, to control order and revision, or draws with
 * PressInTheAir. The receiving copy looks the viewer id up in the registry it was given through
 * Services or in the content space. Frames move everything on, so a test waits with RunUntil
 * before it asserts, and often steps a few more frames to catch late duplicates.
 */
using System.Numerics;
using Talven.Assets;
using Talven.Content.Spaces;
using Talven.Content.Viewers;
using Talven.Drawing;
using Talven.Engine;
using Talven.Foundation.Runtime;
using Talven.Multiplayer.Matchmaking;
using Talven.Platform.Rooms;
using Talven.Tests.Foundation.Runtime;
using Talven.Tests.Platform.Rooms;

namespace Talven.Tests.Drawing;

/// <summary>One pen seen by two participants of an in-process room.</summary>
public sealed class StrokeSyncTests : RuntimeTestBase
{
    private readonly InProcessRooms _rooms;
    /// <summary>
    /// Templates are registered under a name outside this instance, so a fresh name keeps tests
    /// from meeting each other's pen.
    /// </summary>
    private readonly string _template = "Pen-" + Guid.NewGuid().ToString("N")[..8];

    public StrokeSyncTests()
    {
        new SceneObject("Engine").AddComponent<EngineSystem>();
        ProjectLayers.Get(ProjectLayers.Drawing);
        RoomTemplates.Register(_template, DrawingAssets.BuildPen(asTemplate: true));
        _rooms = new InProcessRooms(Host);
    }

    public override void Dispose()
    {
        // The rooms were built on the base class's Host, so they are closed before the base is
        // disposed.
        _rooms.Dispose();
        base.Dispose();
    }

    private static byte[] Shape(DrawShapeType type) => ExtrudeShape.GetShape(type, 0.004f).ToBytes();

    /// <summary>
    /// Two participants; the first (the master) spawns the pen for the given one and hands it over, as the object
    /// spawner does. Both copies are woken once their view is bound, the other's unless it is to stay asleep.
    /// </summary>
    private (RoomClient[] Clients, DrawingSynchronizer[] Pens) TwoWithPen(int owner = 0, bool wakeOther = true)
    {
        var clients = _rooms.InRoom("sync-" + Guid.NewGuid().ToString("N")[..8], 2).Select(c => c.Client).ToArray();
        int actor = clients[owner].LocalPlayer.ActorNumber;
        // The master spawns the pen even when another participant is to own it. That matters when
        // the owner leaves, since the room keeps what the master spawned.
        var spawned = clients[0].Instantiate(_template, Vector3.Zero, Quaternion.Identity, ["pen", actor])!;
        var view = spawned.GetComponent<NetworkView>()!;
        spawned.SetActive(true);
        if (owner != 0) Assert.True(view.TransferOwnership(actor));
        Host.RunUntil(() => clients[1].GetView(view.ViewId) is not null, 600, "the pen reaching the other participant");
        if (wakeOther) clients[1].GetView(view.ViewId)!.SceneObject.SetActive(true);
        // Both arrays have the same order: pens[i] is the copy that clients[i] sees, so pens[0] is
        // the master's copy whoever owns the pen.
        var pens = clients.Select(c => c.GetView(view.ViewId)!.SceneObject.GetComponent<DrawingSynchronizer>()!).ToArray();
        return (clients, pens);
    }

    private static NetworkView View(DrawingSynchronizer pen) => pen.SceneObject.GetComponent<NetworkView>()!;

    [Fact]
    public void AJoinersCallsBeforeItsInitialisationStateAreAppliedAfterItInOrder()
    {
        var (_, pens) = TwoWithPen();
        // In the calls below, the arguments after the target are the points' bytes, the shape's
        // bytes, the viewer id, the colour, the revision and a flag. A shape begins a stroke; null
        // for shape and colour goes on with the current one.
        var owner = View(pens[0]);
        // Sent at once, these reach the other copy before the owner's answer to its request.
        NetworkMessageManager.DoSendMessage(owner, nameof(DrawingSynchronizer.RpcUpdateDrawData), RemoteCallTarget.Others,
            Array.Empty<byte>(), Shape(DrawShapeType.LineTwoSided), "", new[] { 1f, 0f, 0f }, 1L, false);
        NetworkMessageManager.DoSendMessage(owner, nameof(DrawingSynchronizer.RpcUpdateDrawData), RemoteCallTarget.Others,
            Array.Empty<byte>(), Shape(DrawShapeType.Pipe), "", new[] { 0f, 0f, 1f, 0.5f }, 2L, true);
        // No frame has run since the calls were sent, so the other copy is still waiting for its
        // initialisation state.
        Assert.False(pens[1].IsInitialized);

        var seen = new List<DrawShapeType?>();
        Host.RunUntil(() =>
        {
            // Sampled once per check and before the ready test, so the list shows which shape was
            // in place at each check, null meaning none yet.
            seen.Add(pens[1].RemoteExtruder?.Shape.Type);
            return pens[1].IsInitialized;
        }, 600, "the other copy being ready");

        // The initialisation state (no stroke in progress) comes first, then one cached call per frame.
        Assert.Equal([DrawShapeType.LineTwoSided, DrawShapeType.Pipe], seen.Where(s => s is not null).Distinct());
        // The second shape first shows up one sample after the first. Had both calls been applied
        // in the same frame, the two-sided line would not have been seen at all.
        Assert.Equal(seen.IndexOf(DrawShapeType.Pipe) - 1, seen.IndexOf(DrawShapeType.LineTwoSided));
        Assert.Equal(new Color(0f, 0f, 1f, 0.5f), pens[1].CurrentStroke!.DrawingColor);
    }

    [Fact]
    public void StrokeCallsFromAParticipantWhoDoesNotOwnThePenAreRefused()
    {
        var (_, pens) = TwoWithPen();
        Host.RunUntil(() => pens.All(p => p.IsInitialized), 600, "both copies being ready");
        var other = View(pens[1]);
        // The same two calls an owner could send, here from the copy that does not own the pen: a
        // stroke update and an initialisation state.
        NetworkMessageManager.DoSendMessage(other, nameof(DrawingSynchronizer.RpcUpdateDrawData), RemoteCallTarget.Others,
            Array.Empty<byte>(), Shape(DrawShapeType.LineTwoSided), "", new[] { 1f, 0f, 0f }, 1L, false);
        NetworkMessageManager.DoSendMessage(other, nameof(DrawingSynchronizer.RpcInitializationState), View(pens[0]).Owner!,
            Shape(DrawShapeType.Pipe), "", new[] { 1f, 0f, 0f }, 1L);
        // Waits for both refusals to be logged, so the check below cannot pass merely because the
        // calls have not arrived.
        Host.RunUntil(() => Texts.Count(t => t.Contains("ignored: not the pen's owner")) == 2, 600, "both refusals");
        Assert.Null(pens[0].RemoteExtruder);
    }

    [Fact]
    public void WhenTheOwnerLeavesTheMasterDestroysThePenForEveryone()
    {
        // The pen belongs to the second participant but was spawned by the first, who stays behind
        // as master and has to clean up.
        var (clients, pens) = TwoWithPen(owner: 1);
        Host.RunUntil(() => pens.All(p => p.IsInitialized), 600, "both copies being ready");
        Assert.True(clients[0].IsMasterClient);
        Assert.True(View(pens[1]).IsMine);
        clients[1].LeaveRoom(); // the pen was spawned by the master, so the room keeps it
        Host.RunUntil(() => !pens[0].SceneObject, 600, "the master removing the pen");
    }

    /// <summary>
    /// The other participant's copy of a drawing viewer, found by id through the content-space manager, its surface
    /// owned by its root; loaded at the given revision.
    /// </summary>
    private static DrawingState ViewerHere(string id, long revision) => ViewerHere(id, TestDrawings.Empty(revision));

    /// <summary>
    /// Null gives a new drawing that has loaded no file, which differs from an empty drawing saved
    /// at some revision.
    /// </summary>
    private static DrawingState ViewerHere(string id, byte[]? saved)
    {
        var spaces = new SceneObject("Spaces");
        var spawner = spaces.AddComponent<ContentViewerSpawner>();
        var manager = spaces.AddComponent<ContentSpaceManager>();
        manager.Init();
        manager.CurrentContentSpace = new SceneObject("Space").AddComponent<ContentSpace>(); // pens woken now start at once
        return saved is null ? TestDrawings.New(id, spawner) : TestDrawings.Viewer(id, saved, spawner);
    }

    /// <summary>A drawing viewer at the given revision, its surface owned by its root, found by nobody yet.</summary>
    private static DrawingState Drawing(string id, long revision) => TestDrawings.Viewer(id, TestDrawings.Empty(revision));

    /// <summary>
    /// Each batch starts again at x = 0, so the tests tell batches apart by their number of points
    /// and not by position. Batches of 2, 3 and 4 add up to 9 only if each arrives exactly once.
    /// </summary>
    private static byte[] Points(int count) => OrientedPoint.ToBytes(Enumerable.Range(0, count)
        .Select(i => new OrientedPoint(new Vector3(i * 0.01f, 0, 0), Quaternion.Identity, true)).ToList())!;

    [Fact]
    public void PointsAtOrBelowTheLoadedRevisionAreSkippedAndOnesFurtherAheadAppliedWithAWarning()
    {
        var (_, pens) = TwoWithPen();
        Host.RunUntil(() => pens.All(p => p.IsInitialized), 600, "both copies being ready");
        var state = ViewerHere("board", 6);
        var owner = View(pens[0]);
        // The drawing was loaded at revision 6, so points stamped 6 are in it already.
        NetworkMessageManager.DoSendMessage(owner, nameof(DrawingSynchronizer.RpcUpdateDrawData), RemoteCallTarget.Others,
            Points(2), Shape(DrawShapeType.LineTwoSided), "board", new[] { 1f, 0f, 0f, 1f }, 6L, false);
        // From revision 6 the next expected stamp is 7, so 9 leaves a gap. The points are still
        // applied, with a warning, because leaving them out would lose part of the stroke.
        NetworkMessageManager.DoSendMessage(owner, nameof(DrawingSynchronizer.RpcUpdateDrawData), RemoteCallTarget.Others,
            Points(3), null, "board", null, 9L, false);
        Host.RunUntil(() => pens[1].CurrentStroke?.AccumulatedPoints?.Count == 3, 600, "the points stamped 9");

        Assert.Contains(Lines, l => l.Type == LogType.Error && l.Text == "[DrawingSynchronizer] RECIEVED REVISION IS LESS THAN OR EQUAL TO SERIALIZED REVISION, SKIPPING");
        Assert.Contains(Lines, l => l.Type == LogType.Warning && l.Text == "[DrawingSynchronizer] RECIEVED REVISION IS FURTHER AHEAD OF SERIALIZED REVISION");
        Assert.Same(state, pens[1].CurrentState);
        Assert.Same(pens[1].CurrentStroke, Assert.Single(state.Drawings));
        // The revision counts the changes made here and does not copy the stamp: starting the
        // stroke makes 7 and adding its points makes 8, although the call said 9.
        Assert.Equal(8, state.Revision);
        // The colour came with the call whose points were skipped, so skipping drops the points
        // only; the shape and colour of that call still start the stroke.
        Assert.Equal(new Color(1f, 0f, 0f, 1f), pens[1].CurrentStroke!.DrawingColor);
        // The stroke's container lies two levels below the drawing, not directly under it.
        Assert.Equal(state.Transform, pens[1].RemoteExtruder!.GetDrawingContainer()!.Transform.Parent!.Parent);
    }

    [Fact]
    public void ACopyHandedItsParticipantsOwnViewerIdsFilesTheStrokeIntoThatParticipantsViewer()
    {
        var (_, pens) = TwoWithPen();
        Host.RunUntil(() => pens.All(p => p.IsInitialized), 600, "both copies being ready");
        // Both participants in one process: the space knows the owner's copy of the board, the other has its own.
        var owners = ViewerHere("board", 0);
        var theirs = Drawing("board", 0);
        var ids = new ViewerIdRegistry();
        ids.Register("board", theirs.SceneObject);
        // Given before the calls are sent, so the copy looks "board" up in its own registry first.
        // The content space would answer with the owner's drawing.
        pens[1].Services = new ServiceContainer().Cache(ids);
        NetworkMessageManager.DoSendMessage(View(pens[0]), nameof(DrawingSynchronizer.RpcUpdateDrawData), RemoteCallTarget.Others,
            Array.Empty<byte>(), Shape(DrawShapeType.LineTwoSided), "board", new[] { 1f, 0f, 0f, 1f }, 1L, false);
        NetworkMessageManager.DoSendMessage(View(pens[0]), nameof(DrawingSynchronizer.RpcUpdateDrawData), RemoteCallTarget.Others,
            Points(3), null, "board", null, 2L, false);
        Host.RunUntil(() => theirs.Drawings.Count == 1 && theirs.Drawings[0].AccumulatedPoints?.Count == 3, 600, "the stroke in the other participant's board");
        Assert.Same(theirs, pens[1].CurrentState);
        // Guards against the stroke landing in the drawing that the shared space knows under the
        // same id.
        Assert.Empty(owners.Drawings);
    }

    [Fact]
    public void AStrokeOnAViewerTheOtherParticipantHasNotLoadedYetWaitsForItAndArrivesWhole()
    {
        var (_, pens) = TwoWithPen();
        Host.RunUntil(() => pens.All(p => p.IsInitialized), 600, "both copies being ready");
        // A joiner still filling its space: the board is not among its viewers yet.
        var ids = new ViewerIdRegistry();
        // The registry knows no viewer yet, so the id in the first two calls leads nowhere and the
        // copy has to hold them.
        pens[1].Services = new ServiceContainer().Cache(ids);
        var owner = View(pens[0]);
        NetworkMessageManager.DoSendMessage(owner, nameof(DrawingSynchronizer.RpcUpdateDrawData), RemoteCallTarget.Others,
            Points(2), Shape(DrawShapeType.LineTwoSided), "board", new[] { 1f, 0f, 0f, 1f }, 1L, false);
        NetworkMessageManager.DoSendMessage(owner, nameof(DrawingSynchronizer.RpcUpdateDrawData), RemoteCallTarget.Others,
            Points(3), null, "board", null, 2L, false);
        // Gives the two calls time to arrive and fail to find their viewer before it is
        // registered.
        Host.Step(10);

        var theirs = Drawing("board", 0);
        ids.Register("board", theirs.SceneObject);
        // Sent once the board is known, while earlier calls may still be held: the order has to
        // survive the change from waiting to applying.
        NetworkMessageManager.DoSendMessage(owner, nameof(DrawingSynchronizer.RpcUpdateDrawData), RemoteCallTarget.Others,
            Points(4), null, "board", null, 3L, false);
        Host.RunUntil(() => theirs.Drawings.Count == 1 && theirs.Drawings[0].AccumulatedPoints?.Count >= 4, 600, "the stroke in the board once it is here");
        // More frames after the points have arrived, so a batch applied a second time would show
        // in the count below.
        Host.Step(5);

        var stroke = Assert.Single(theirs.Drawings);
        // The three batches in full: none was lost while the viewer was missing, and none was
        // filed twice.
        Assert.Equal(2 + 3 + 4, stroke.AccumulatedPoints!.Count);
        Assert.Equal(new Color(1f, 0f, 0f, 1f), stroke.DrawingColor);
        Assert.Equal(theirs.Transform, pens[1].RemoteExtruder!.GetDrawingContainer()!.Transform.Parent!.Parent);
    }

    [Fact]
    public void AStrokeWhoseOwnerRemovedThePenBeforeAnsweringTheCopyIsStillFiledIntoTheCopysBoard()
    {
        var (clients, pens) = TwoWithPen();
        var theirs = Drawing("board", 0);
        var ids = new ViewerIdRegistry();
        ids.Register("board", theirs.SceneObject);
        // Handed over before a frame runs, because the copy is gone soon after and has to know its
        // board by then.
        pens[1].Services = new ServiceContainer().Cache(ids);
        var owner = View(pens[0]);
        NetworkMessageManager.DoSendMessage(owner, nameof(DrawingSynchronizer.RpcUpdateDrawData), RemoteCallTarget.Others,
            Array.Empty<byte>(), Shape(DrawShapeType.LineTwoSided), "board", new[] { 1f, 0f, 0f, 1f }, 1L, false);
        NetworkMessageManager.DoSendMessage(owner, nameof(DrawingSynchronizer.RpcUpdateDrawData), RemoteCallTarget.Others,
            Points(3), null, "board", null, 2L, false);
        // Gone in the same frame (its owner left): the copy's request for the pen's state is never answered.
        Assert.True(clients[0].Destroy(owner));
        Host.RunUntil(() => !pens[1].SceneObject, 600, "the pen gone on the other participant");

        // The copy never got its initialisation state, so the held calls must be filed before it
        // is destroyed. What is checked is the board, which outlives the pen.
        var stroke = Assert.Single(theirs.Drawings);
        Assert.Equal(3, stroke.AccumulatedPoints!.Count);
        Assert.Equal(new Color(1f, 0f, 0f, 1f), stroke.DrawingColor);
    }

    /// <summary>
    /// The owner draws and leaves a room that keeps a leaver's objects (as the matchmaker's rooms do): the master's
    /// copy, started while the owner was there (its request never answered) or only once the owner had gone, files
    /// the stroke, and the master then removes the pen.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AStrokeDrawnJustBeforeItsOwnerLeftIsFiledByTheMastersCopyWhichThenRemovesThePen(bool startedBeforeTheLeave)
    {
        string room = "left-" + Guid.NewGuid().ToString("N")[..8];
        var clients = new[] { _rooms.Client("P1").Client, _rooms.Client("P2").Client };
        // Without this option the room would remove the leaver's objects itself, and the master's
        // copy could not file the stroke first.
        Assert.True(clients[0].CreateRoom(room, new RoomOptions { CleanupCacheOnLeave = false }));
        Host.RunUntil(() => clients[0].InRoom, 600, "creating the room");
        Assert.True(clients[1].JoinRoom(room));
        Host.RunUntil(() => clients.All(c => c.CurrentRoom?.PlayerCount == 2), 600, "both in the room");
        // The owner's own copy stays asleep, so it answers no request: an owner that leaves before it answers.
        var spawned = clients[1].Instantiate(_template, Vector3.Zero, Quaternion.Identity, ["pen", clients[1].LocalPlayer.ActorNumber])!;
        var owner = spawned.GetComponent<NetworkView>()!;
        Host.RunUntil(() => clients[0].GetView(owner.ViewId) is not null, 600, "the pen reaching the master");
        var copy = clients[0].GetView(owner.ViewId)!.SceneObject.GetComponent<DrawingSynchronizer>()!;
        var board = Drawing("board", 0);
        var ids = new ViewerIdRegistry();
        ids.Register("board", board.SceneObject);
        // Set while the copy may still be asleep, so it finds the board whether it starts before
        // or after the owner leaves.
        copy.Services = new ServiceContainer().Cache(ids);
        if (startedBeforeTheLeave)
        {
            copy.SceneObject.SetActive(true);
            Host.Step(); // its request for the pen's state goes out
        }

        NetworkMessageManager.DoSendMessage(owner, nameof(DrawingSynchronizer.RpcUpdateDrawData), RemoteCallTarget.Others,
            Array.Empty<byte>(), Shape(DrawShapeType.LineTwoSided), "board", new[] { 1f, 0f, 0f, 1f }, 1L, false);
        NetworkMessageManager.DoSendMessage(owner, nameof(DrawingSynchronizer.RpcUpdateDrawData), RemoteCallTarget.Others,
            Points(3), null, "board", null, 2L, false);
        Assert.True(clients[1].LeaveRoom());
        Host.RunUntil(() => clients[0].CurrentRoom!.PlayerCount == 1, 600, "the master seeing the owner leave");
        // Does nothing if the copy was woken above. In the other case it starts only now, with the
        // stroke's calls already sent and nobody left to answer its request.
        copy.SceneObject.SetActive(true);
        Host.RunUntil(() => !copy.SceneObject, 600, "the master removing the departed owner's pen");

        var stroke = Assert.Single(board.Drawings);
        Assert.Equal(3, stroke.AccumulatedPoints!.Count);
        Assert.Equal(new Color(1f, 0f, 0f, 1f), stroke.DrawingColor);
        // The stroke's root has to hang under the board by now; left under the pen, it would have
        // been destroyed along with it.
        Assert.True(stroke.DrawingObjectRoot, "the stroke's object went with the pen");
    }

    [Fact]
    public void StrokesFromTwoParticipantsPensDrawnAtOnceIntoOneBoardAllReachAThirdParticipant()
    {
        var clients = _rooms.InRoom("two-pens-" + Guid.NewGuid().ToString("N")[..8], 3).Select(c => c.Client).ToArray();
        // Each of the first two draws with its own pen; the third watches one board. No other copy finds a board.
        var pens = Enumerable.Range(0, 2).Select(owner =>
        {
            int actor = clients[owner].LocalPlayer.ActorNumber;
            var spawned = clients[0].Instantiate(_template, Vector3.Zero, Quaternion.Identity, ["pen", actor])!;
            var view = spawned.GetComponent<NetworkView>()!;
            spawned.SetActive(true);
            // The first participant spawned both pens, so only the second pen has to be handed
            // over.
            if (owner != 0) Assert.True(view.TransferOwnership(actor));
            Host.RunUntil(() => clients.All(c => c.GetView(view.ViewId) is not null), 600, "the pen reaching everyone");
            var copies = clients.Select(c => c.GetView(view.ViewId)!.SceneObject.GetComponent<DrawingSynchronizer>()!).ToArray();
            foreach (var copy in copies.Skip(1)) copy.SceneObject.SetActive(true);
            return copies;
        }).ToArray();
        Host.RunUntil(() => pens.All(copies => copies.All(p => p.IsInitialized)), 600, "every copy being ready");
        var watched = Drawing("board", 0);
        var ids = new ViewerIdRegistry();
        ids.Register("board", watched.SceneObject);
        // The arrays are indexed by pen and then by client. Only client 2 gets the registry with
        // the board; the others get empty ones, so strokes can be filed in the watched drawing
        // alone.
        foreach (var copies in pens)
            for (int c = 0; c < clients.Length; c++)
                copies[c].Services = new ServiceContainer().Cache(c == 2 ? ids : new ViewerIdRegistry());

        // Both start a stroke on their own copy of the empty board in the same moment (its revision 1, the first
        // points 2, the next 3), so the two pens' revisions interleave on the way.
        var colours = new[] { new[] { 1f, 0f, 0f, 1f }, new[] { 0f, 0f, 1f, 1f } };
        // The pens take turns within each batch and use the same stamps, 2, 3 and 4. The board's
        // own revision counts both strokes and so overtakes either pen's stamps; a plain
        // comparison with it would throw away points that are new.
        for (int batch = 0; batch < 3; batch++)
            for (int pen = 0; pen < 2; pen++)
                NetworkMessageManager.DoSendMessage(View(pens[pen][pen]), nameof(DrawingSynchronizer.RpcUpdateDrawData), RemoteCallTarget.Others,
                    Points(batch + 2), batch == 0 ? Shape(DrawShapeType.LineTwoSided) : null, "board", batch == 0 ? colours[pen] : null, batch + 2L, false);
        Host.RunUntil(() => watched.Drawings.Count == 2, 600, "both strokes in the watched board");
        Host.Step(20);

        // Which pen's stroke is filed first is not fixed, so the strokes are sorted by blue: red
        // first, then blue.
        var strokes = watched.Drawings.OrderBy(d => d.DrawingColor.B).ToList();
        Assert.Equal([new Color(1f, 0f, 0f, 1f), new Color(0f, 0f, 1f, 1f)], strokes.Select(d => d.DrawingColor));
        // Each stroke gets its own three batches: nothing is lost to the other pen's revisions,
        // and no points are mixed between the strokes.
        Assert.All(strokes, d => Assert.Equal(2 + 3 + 4, d.AccumulatedPoints!.Count));
        Assert.DoesNotContain(Lines, l => l.Text.StartsWith("[DrawingSynchronizer] RECIEVED REVISION IS LESS"));
    }

    /// <summary>
    /// Adds up the vertices of the meshes that exist below a drawing. The number of meshes is
    /// needed as well, because each further mesh of a stroke repeats points and raises the allowed
    /// total.
    /// </summary>
    private static (int Meshes, int Vertices) MeshesUnder(DrawingState state)
    {
        var meshes = state.SceneObject.GetComponentsInChildren<MeshFilter>(true).Where(f => f.SharedMesh is not null).ToList();
        return (meshes.Count, meshes.Sum(f => f.SharedMesh!.VertexCount));
    }

    [Fact]
    public void AFloodOfCallsEachStartingAWideStrokeBuildsNoMoreThanThePensBound()
    {
        var (_, pens) = TwoWithPen();
        Host.RunUntil(() => pens.All(p => p.IsInitialized), 600, "both copies being ready");
        var there = ViewerHere("board", 0);
        // The stroke limit of 100 is far above the 12 sent, so it is the vertex limit that has to
        // stop the flood.
        var budget = pens[1].RemoteBudget = new StrokeBudget(maxVertices: 200_000, maxStrokes: 100);
        // Large enough to cost a lot, small enough to be sent: 850 points take 21,250 bytes and
        // this shape 256 × 28 + 512 × 4 + 24 = 9,240, together 30,490 of the 32,768 allowed.
        var wide = StrokeBoundTests.Wide(ExtrudeShape.MaxVertices).ToBytes();
        var owner = View(pens[0]);
        // Counts everything this thread allocates, including what is collected later, so building
        // meshes and throwing them away would show too.
        long before = GC.GetAllocatedBytesForCurrentThread();

        // Twelve calls under the relay's 32 KiB, each a new stroke of 850 points on the widest shape: 2.6 million vertices unbounded.
        for (int call = 0; call < 12; call++)
            NetworkMessageManager.DoSendMessage(owner, nameof(DrawingSynchronizer.RpcUpdateDrawData), RemoteCallTarget.Others,
                Points(850), wide, "board", new[] { 1f, 0f, 0f }, 1000L * (call + 1), false);
        // Strokes are still counted after the vertices run out, which makes this a sign that all
        // twelve calls have been handled.
        Host.RunUntil(() => budget.Strokes == 12, 600, "every call");

        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        var (meshes, vertices) = MeshesUnder(there);
        // A mesh past the first repeats the last points of the one before it.
        Assert.InRange(vertices, 150_000, 200_000 + PointExtruder.Buffer * ExtrudeShape.MaxVertices * meshes);
        // At 256 vertices a point the budget covers 781 points, fewer than the 850 of a single
        // call. The records are cut along with the meshes.
        Assert.InRange(there.Drawings.Sum(d => d.AccumulatedPoints!.Count), 1, 200_000 / ExtrudeShape.MaxVertices);
        // Building the bound's vertices allocates about 70 MB here; the unbounded flood allocated some 900 MB.
        Assert.InRange(allocated, 0, 160L * 1024 * 1024);
        // The warning must come once, not with each further call that exceeds the budget.
        Assert.Single(Lines, l => l.Text == "[drawing] Strokes from another participant's pen reached 200000 vertices; further points are not shown");
    }

    // One participant spreads its strokes over three pens: together they build no more here than one pen may.
    [Fact]
    public void ThePensOfOneParticipantDrawFromOneBudgetOnEveryOtherClient()
    {
        var clients = _rooms.InRoom("sync-" + Guid.NewGuid().ToString("N")[..8], 2).Select(c => c.Client).ToArray();
        int actor = clients[0].LocalPlayer.ActorNumber;
        var system = new SceneObject("Drawing").AddComponent<DrawingSystem>();
        // Lowered before a pen is woken, so the participant's budget is created with this limit.
        system.RemoteBudgets.MaxVertices = 200_000;
        var services = new ServiceContainer().Cache(system);
        var pens = new List<(NetworkView Owner, DrawingSynchronizer Copy)>();
        for (int i = 0; i < 3; i++)
        {
            var spawned = clients[0].Instantiate(_template, Vector3.Zero, Quaternion.Identity, ["pen", actor])!;
            spawned.SetActive(true);
            var view = spawned.GetComponent<NetworkView>()!;
            Host.RunUntil(() => clients[1].GetView(view.ViewId) is not null, 600, "the pen reaching the other participant");
            var copy = clients[1].GetView(view.ViewId)!.SceneObject;
            // Set before the copy wakes, so that it takes its budget from the shared system when
            // it starts.
            copy.GetComponent<DrawingSynchronizer>()!.Services = services;
            copy.SetActive(true);
            pens.Add((view, copy.GetComponent<DrawingSynchronizer>()!));
        }
        Host.RunUntil(() => pens.All(p => p.Copy.IsInitialized), 600, "every copy being ready");
        var there = ViewerHere("board", 0);
        var wide = StrokeBoundTests.Wide(ExtrudeShape.MaxVertices).ToBytes();

        // Two strokes of 200 points on the widest shape from each pen: 102,400 vertices a pen, 307,200 in all.
        long revision = 0;
        // The revision keeps rising across the pens, so a later pen's points are not taken for
        // ones the board already has.
        foreach (var (owner, _) in pens)
            for (int call = 0; call < 2; call++)
                NetworkMessageManager.DoSendMessage(owner, nameof(DrawingSynchronizer.RpcUpdateDrawData), RemoteCallTarget.Others,
                    Points(200), wide, "board", new[] { 1f, 0f, 0f }, revision += 1000, false);
        // The budget belongs to the participant as the receiving client sees it, hence the lookup
        // through the second client's room.
        var budget = system.RemoteBudgets.For(clients[1].CurrentRoom!.GetPlayer(actor)!);
        string spent = "[drawing] Strokes from the pens of participant " + actor + " reached 200000 vertices; further points are not shown";
        Host.RunUntil(() => Lines.Any(l => l.Text == spent), 600, "the shared bound");
        // Lets the remaining calls come in, so that a second warning or further vertices would be
        // caught below.
        Host.Step(30);

        // The three copies hold the same budget object, which is what makes their strokes add up
        // to one limit.
        Assert.All(pens, p => Assert.Same(budget, p.Copy.RemoteBudget));
        var (meshes, vertices) = MeshesUnder(there);
        Assert.InRange(vertices, 150_000, 200_000 + PointExtruder.Buffer * ExtrudeShape.MaxVertices * meshes);
        Assert.Single(Lines, l => l.Text == spent);
    }

    [Fact]
    public void StrokesPastThePensBoundAreNotStartedAndTheirPointsAreDroppedQuietly()
    {
        var (_, pens) = TwoWithPen();
        Host.RunUntil(() => pens.All(p => p.IsInitialized), 600, "both copies being ready");
        var there = ViewerHere("board", 0);
        // The opposite of the flood test: vertices are plentiful and only the number of strokes
        // runs out.
        var budget = pens[1].RemoteBudget = new StrokeBudget(maxVertices: 1_000_000, maxStrokes: 3);
        var owner = View(pens[0]);
        long revision = 0;
        void Send(byte[]? shape) => NetworkMessageManager.DoSendMessage(owner, nameof(DrawingSynchronizer.RpcUpdateDrawData), RemoteCallTarget.Others,
            Points(4), shape, "board", new[] { 0f, 1f, 0f }, revision += 100, false);

        // Each round starts a stroke with 4 points and adds 4 more without a shape. The first
        // three rounds give strokes of 8 points; the rest are past the limit.
        for (int stroke = 0; stroke < 6; stroke++)
        {
            Send(Shape(DrawShapeType.LineOneSided));
            Send(null);
        }
        Host.RunUntil(() => Lines.Any(l => l.Text == "[drawing] More than 3 strokes came from another participant's pen; later ones are not shown"), 600, "the refusal");
        Host.Step(30);

        Assert.Equal(3, there.Drawings.Count);
        Assert.All(there.Drawings, d => Assert.Equal(8, d.AccumulatedPoints!.Count));
        // A refused stroke leaves no extruder behind. Were the third stroke's still in place, the
        // later points without a shape would be added to it, and it would have more than 8.
        Assert.Null(pens[1].RemoteExtruder);
        Assert.Single(Lines, l => l.Text.StartsWith("[drawing] More than 3 strokes"));
        // The points that follow a refused stroke are expected, so they must not be reported as
        // points that belong to no stroke.
        Assert.DoesNotContain(Lines, l => l.Text == "[DrawLog] points for no stroke, skipping");
    }

    /// <summary>
    /// The owner's copy of the "board" viewer, and its pen pressed in the air; the returned step moves the tip by hand
    /// (the pen tip's ray would otherwise place it) one frame per value.
    /// </summary>
    private (DrawingState Mine, BaseTransformDrawBehaviour Drawer, Action<float[]> Move) PressInTheAir(DrawingSynchronizer pen, Color colour)
    {
        var here = new SceneObject("Drawing board (owner's)");
        // Inactive until the id is set, so the viewer wakes up already known as "board".
        here.SetActive(false);
        here.AddComponent<SimpleViewerRoot>().UniqueID = "board";
        var mine = here.AddComponent<DrawingState>();
        here.SetActive(true);
        pen.SetColor(colour, false);
        var drawer = pen.SceneObject.GetComponent<TalvenDrawingImplementor>()!;
        drawer.Drawer!.SetAllow3D(true);
        var tip = drawer.DrawOriginPoint!.Transform;
        EngineObject.Destroy(pen.SceneObject.GetComponent<DrawingPenTip>()!);
        // Lets the removal of the pen tip take effect before drawing begins, so it cannot move the
        // tip again.
        Host.Step();
        drawer.Activate();
        Assert.True(drawer.Drawer.SetForcedDrawingState(true));
        return (mine, drawer.Drawer, ys =>
        {
            foreach (float y in ys)
            {
                // A parabola, so each step bends and its point is kept: value 4 puts the tip at x
                // 0.4 and y 0.8. One frame per value lets the drawer sample each position.
                tip.Position = new Vector3(0.1f * y, y * y * 0.05f, 0);
                Host.Step();
            }
        });
    }

    [Fact]
    public void AStrokeDrawnBeforeItHasAViewerReachesTheOtherCopyInOneCallItsShapeOnceAndANewColourStartsTheNext()
    {
        var (_, pens) = TwoWithPen();
        Host.RunUntil(() => pens.All(p => p.IsInitialized), 600, "both copies being ready");
        var there = ViewerHere("board", 0);
        var (mine, drawer, move) = PressInTheAir(pens[0], new Color(1f, 0f, 0f, 1f));
        // Wraps the returned step so that the values can be passed as a plain argument list.
        void Move(params float[] ys) => move(ys);
        Move(1, 2, 3, 4);
        int drawn = drawer.GetAllPoints()!.Sum(l => l.Count);
        Assert.True(drawn > 2, drawn + " points drawn");
        Host.Step(5);
        // Nothing leaves before the stroke belongs to a viewer.
        Assert.Empty(there.Drawings);
        Assert.Empty(pens[1].CurrentStroke?.AccumulatedPoints ?? new List<OrientedPoint>());

        // Gives the stroke its viewer, which is what releases the points held back so far.
        drawer.ReparentDrawingTo(mine.Transform);
        // Starting the stroke makes revision 1 and one batch of points makes 2, so this also shows
        // that the held-back points came in a single call.
        Host.RunUntil(() => there.Drawings.Count == 1 && there.Revision == 2, 600, "the held-back points");
        var remote = pens[1].RemoteExtruder;
        Assert.Equal(new Color(1f, 0f, 0f, 1f), pens[1].CurrentStroke!.DrawingColor);

        Move(5, 6, 7);
        Host.RunUntil(() => there.Revision == mine.Revision, 600, "the later batches");
        Assert.Same(remote, pens[1].RemoteExtruder); // no second shape: the same stroke goes on
        Assert.Equal(mine.Drawings[0].AccumulatedPoints!.Count, there.Drawings[0].AccumulatedPoints!.Count);

        // A colour change with reset restarts the stroke everywhere; the next stroke carries the colour once.
        pens[0].SetColor(new Color(0f, 0f, 1f, 1f), true);
        Host.RunUntil(() => !ReferenceEquals(remote, pens[1].RemoteExtruder), 600, "the reset reaching the other copy");
        // Part of the second stroke is drawn before it has a viewer and part after, so both the
        // held-back and the direct path have to carry it.
        Move(8, 9, 10);
        drawer.ReparentDrawingTo(mine.Transform);
        Move(11, 12);
        Host.RunUntil(() => there.Drawings.Count == 2 && there.Revision == mine.Revision, 600, "the second stroke");
        Assert.Equal(new Color(0f, 0f, 1f, 1f), there.Drawings[1].DrawingColor);
        Assert.Equal(new Color(1f, 0f, 0f, 1f), there.Drawings[0].DrawingColor);
        Assert.Equal(mine.Drawings[1].AccumulatedPoints!.Count, there.Drawings[1].AccumulatedPoints!.Count);
        // Held-back and direct batches must be stamped without a gap or a repeat; either would log
        // a revision message here.
        Assert.DoesNotContain(Lines, l => l.Text.StartsWith("[DrawingSynchronizer] RECIEVED REVISION"));
    }

    [Fact]
    public void AStrokeLetGoBeforeItsViewerCameIsFiledThereWithItsOwnContainerAndPointsAndTheNextStrokeStaysApart()
    {
        var (_, pens) = TwoWithPen();
        Host.RunUntil(() => pens.All(p => p.IsInitialized), 600, "both copies being ready");
        var there = ViewerHere("board", 0);
        var (mine, drawer, move) = PressInTheAir(pens[0], new Color(1f, 0f, 0f, 1f));
        move([1, 2, 3, 4]);
        // Kept because the drawer moves on to a new container with the next stroke, and this is
        // then the only way to name the first one.
        var first = drawer.GetDrawingContainer()!;
        // The master is slow to make the stroke's viewer: the stroke is let go and the next one drawn before it comes.
        drawer.StartNewExtruder();
        move([5, 6, 7]);
        Host.Step(5);
        Assert.Empty(there.Drawings);

        // Files the released stroke by its container while the drawer is busy with the next, which
        // must stay unfiled.
        drawer.ReparentDrawingToSpecific(mine.Transform, first);
        Host.RunUntil(() => there.Drawings.Count == 1 && there.Revision == mine.Revision, 600, "the first stroke");
        var filed = Assert.Single(mine.Drawings);
        Assert.Same(first, filed.DrawingObjectRoot);
        Assert.Equal(filed.AccumulatedPoints!.Count, there.Drawings[0].AccumulatedPoints!.Count);
        Assert.InRange(filed.AccumulatedPoints.Max(p => p.Position.X), 0.39f, 0.41f); // up to where it was let go, not beyond

        drawer.ReparentDrawingTo(mine.Transform);
        Host.RunUntil(() => there.Drawings.Count == 2 && there.Revision == mine.Revision, 600, "the second stroke");
        Assert.Equal(2, mine.Drawings.Count);
        Assert.Same(drawer.GetDrawingContainer(), mine.Drawings[1].DrawingObjectRoot);
        Assert.Equal(mine.Drawings[1].AccumulatedPoints!.Count, there.Drawings[1].AccumulatedPoints!.Count);
        // Filing the second stroke must not add points to the first on the other side.
        Assert.Equal(filed.AccumulatedPoints.Count, there.Drawings[0].AccumulatedPoints!.Count);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AStrokeWhoseFirstPointsReachAJoinerAfterItLoadedThemIsFiledOnceAndGoesOn(bool heldUntilWoken)
    {
        // When held, the other copy stays asleep, so the stroke's calls pile up and are applied
        // only after the drawing has been loaded.
        var (_, pens) = TwoWithPen(wakeOther: !heldUntilWoken);
        if (!heldUntilWoken) Host.RunUntil(() => pens.All(p => p.IsInitialized), 600, "both copies being ready");
        var (mine, drawer, move) = PressInTheAir(pens[0], new Color(1f, 0f, 0f, 1f));
        void Move(params float[] ys) => move(ys);
        Move(1, 2, 3);
        drawer.ReparentDrawingTo(mine.Transform);

        // The stroke's first points are on their way while the other participant loads the drawing saved with them.
        var there = ViewerHere("board", SavedDrawingState.Serialize(mine.Drawings.ToList(), mine.Revision));
        // The loaded drawing already contains the earlier points, while the calls that carried
        // them may still arrive. The copy has to skip those and add only what is drawn from here
        // on.
        Move(4, 5, 6);
        if (heldUntilWoken) pens[1].SceneObject.SetActive(true);
        // Compares with "at least", so a copy that files points twice ends the wait as well and is
        // then caught by the exact comparison below.
        Host.RunUntil(() => pens[1].IsInitialized && there.Drawings.Sum(d => d.PointCount) >= mine.Drawings[0].PointCount, 600, "the later points");
        Host.Step(10);

        var stroke = Assert.Single(there.Drawings);
        // The copy must go on with the stroke object the drawing loaded, not begin another beside
        // it.
        Assert.Same(stroke, pens[1].CurrentStroke);
        Assert.True(stroke.EqualsAllPoints(mine.Drawings[0]), stroke.PointCount + " points there, " + mine.Drawings[0].PointCount + " drawn");
    }

    [Fact]
    public void ACopyReadyOnlyOnceTheOwnerDrawsIntoANewDrawingGetsTheStrokeInProgress()
    {
        // The other copy asks for the pen's state only after the owner began a stroke in a drawing spawned for it, which
        // the other participant has, new, with no file to load.
        var (_, pens) = TwoWithPen(wakeOther: false);
        // With nothing loaded, this drawing holds no part of the stroke, so the points drawn so
        // far can reach it only through the pen.
        var there = ViewerHere("board", saved: null);
        var (mine, drawer, move) = PressInTheAir(pens[0], new Color(1f, 0f, 0f, 1f));
        void Move(params float[] ys) => move(ys);
        Move(1, 2, 3);
        drawer.ReparentDrawingTo(mine.Transform);
        Move(4, 5);
        // Woken in the middle of the stroke: the copy's request is answered with a stroke in
        // progress, and the calls sent while it slept are still to be applied.
        pens[1].SceneObject.SetActive(true);
        Host.RunUntil(() => pens[1].IsInitialized, 600, "the other copy being ready");
        // Drawn after the copy is ready, to show that the stroke it was given goes on growing.
        Move(6, 7);
        Host.RunUntil(() => there.Revision == mine.Revision, 600, "the later batches");

        var stroke = Assert.Single(there.Drawings);
        // Compares the points themselves and not just their number, so a wrong order or a repeated
        // batch would also fail.
        Assert.True(stroke.EqualsAllPoints(mine.Drawings[0]), stroke.PointCount + " points there, " + mine.Drawings[0].PointCount + " drawn");
    }

    [Fact]
    public void AJoinerContinuesTheStrokeInProgressFromItsDrawing()
    {
        string room = "late-" + Guid.NewGuid().ToString("N")[..8];
        // The owner is alone in the room at first, so the stroke's first calls have no receiver
        // and the joiner depends on the saved drawing.
        var first = _rooms.InRoom(room, 1)[0].Client;
        var spawned = first.Instantiate(_template, Vector3.Zero, Quaternion.Identity, ["pen", first.LocalPlayer.ActorNumber])!;
        spawned.SetActive(true);
        var pen = spawned.GetComponent<DrawingSynchronizer>()!;
        Host.RunUntil(() => pen.IsInitialized, 600, "the owner being ready");
        var (mine, drawer, move) = PressInTheAir(pen, new Color(0f, 1f, 0f, 1f));
        void Move(params float[] ys) => move(ys);
        Move(1, 2, 3);
        drawer.ReparentDrawingTo(mine.Transform);
        Move(4, 5);

        // The joiner has the drawing as saved so far, then gets the pen and asks for the stroke in progress.
        var there = ViewerHere("board", 0);
        // Replaces the empty state with the stroke as drawn up to now, so the joiner starts at the
        // same revision as the owner.
        there.SetState(SavedDrawingState.Deserialize(SavedDrawingState.Serialize(mine.Drawings.ToList(), mine.Revision))!);
        var late = _rooms.Client("late").Client;
        late.JoinRoom(room);
        // The view id is the same in each participant's client, so it finds the joiner's copy of
        // this pen.
        int id = spawned.GetComponent<NetworkView>()!.ViewId;
        Host.RunUntil(() => late.GetView(id) is not null, 600, "the pen reaching the joiner");
        late.GetView(id)!.SceneObject.SetActive(true);
        var pens = new[] { pen, late.GetView(id)!.SceneObject.GetComponent<DrawingSynchronizer>()! };
        Host.RunUntil(() => pens[1].IsInitialized, 600, "the joiner being ready");
        Assert.Same(there, pens[1].CurrentState);
        // The initialisation state must lead to the loaded stroke itself. The extruder checked
        // next has to be there before further points come, as those carry no shape.
        Assert.Same(there.Drawings[0], pens[1].CurrentStroke);
        Assert.NotNull(pens[1].RemoteExtruder);

        Move(6, 7, 8);
        Host.RunUntil(() => there.Revision == mine.Revision, 600, "the later batches");
        // Still one stroke after the later batches, with as many points as the owner's: the joiner
        // neither started a second one nor repeated what it had loaded.
        Assert.Single(there.Drawings);
        Assert.Equal(mine.Drawings[0].AccumulatedPoints!.Count, there.Drawings[0].AccumulatedPoints!.Count);
        Assert.Equal(new Color(0f, 1f, 0f, 1f), pens[1].CurrentStroke!.DrawingColor);
    }
}
