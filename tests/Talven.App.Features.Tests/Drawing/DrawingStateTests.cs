/*
 * Checks the state that holds a drawing's strokes: its revisions, loading, deletes alone and in a
 * room, the viewer that fills it from unsaved bytes or a file, and the materials its strokes
 * receive. Viewer builds the root inactive, adds the network view and services, activates it, and
 * only then loads strokes. Many tests compare the Drawings list with the children under Keeper,
 * because deletes go by index and the two have to stay aligned. The last tests cover how a request
 * for a new drawing is answered when no viewer can be made.
 */
using System.Numerics;
using Talven.Content.Spaces;
using Talven.Content.Viewers;
using Talven.Drawing;
using Talven.Engine;
using Talven.Foundation.Runtime;
using Talven.Platform.Rooms;
using Talven.Tests.Foundation.Runtime;
using Talven.Tests.Platform.Rooms;

namespace Talven.Tests.Drawing;

public sealed class DrawingStateTests : RuntimeTestBase
{
    /// <summary>
    /// Each client's copy carries the same id, which ties the copies together so that a delete on
    /// one reaches the other.
    /// </summary>
    private const int ViewId = 733;
    private InProcessRooms? _rooms;

    /// <summary>
    /// The rooms were built on the host, so they are closed before the base class tears down. Tests
    /// that use no room leave the field null.
    /// </summary>
    public override void Dispose()
    {
        _rooms?.Dispose();
        base.Dispose();
    }

    private static DrawingItem Stroke(int points, float x = 0f)
    {
        var item = new DrawingItem { SimpleRootViewerId = "v1", AccumulatedPoints = new List<OrientedPoint>() };
        for (int i = 0; i < points; i++) item.AccumulatedPoints.Add(new OrientedPoint(new Vector3(x + i * 0.01f, 0, 0), Quaternion.Identity, true));
        return item;
    }

    /// <summary>
    /// The stroke's index serves as its X offset, so stroke 1 has points at 1.00, 1.01 and 1.02 and
    /// no two strokes coincide. Zero strokes give a valid file with an empty list.
    /// </summary>
    private static byte[] File(int strokes, long revision = 1) =>
        SavedDrawingState.Serialize(Enumerable.Range(0, strokes).Select(i => Stroke(3, i)).ToList(), revision);

    /// <summary>A drawing viewer's root with its state; with a client, a networked copy of it.</summary>
    private static DrawingState Viewer(RoomClient? client = null, int strokes = 0, IServices? services = null)
    {
        // Without a client the object is called Drawing of me, a name the test of the vertex bound
        // expects in its log line.
        var so = new SceneObject("Drawing of " + (client?.NickName ?? "me"));
        so.SetActive(false);
        if (client is not null)
        {
            var view = so.AddComponent<NetworkView>();
            view.Client = client;
            view.ViewId = ViewId;
        }
        so.AddComponent<SimpleViewerRoot>();
        var state = so.AddComponent<DrawingState>();
        state.Services = services;
        so.SetActive(true);
        if (strokes > 0) state.SetState(SavedDrawingState.Deserialize(File(strokes))!);
        return state;
    }

    /// <summary>
    /// Inactive objects are searched too. The transform found here has one child for each stroke.
    /// </summary>
    private static Transform Keeper(DrawingState state) => state.SceneObject.GetComponentInChildren<DrawingObject>(true)!.Transform;

    [Fact]
    public void AStrokeAndTwoBatchesRaiseTheRevisionByThreeAndDeletesDoNot()
    {
        var state = Viewer();
        var stroke = Stroke(2);
        state.AddDrawingItem(stroke);
        // The batches go to the stroke and not to the state. The state counts them because the
        // stroke was added to it first: one for the stroke and one for each batch makes three.
        stroke.AddPoints(new List<OrientedPoint> { new(Vector3.One, Quaternion.Identity, true) });
        stroke.AddPoints(new List<OrientedPoint> { new(Vector3.One, Quaternion.Identity, true) });
        Assert.Equal(3, state.Revision);
        Assert.Contains("[DrawingState] Added drawing rev 1", Texts);

        var loaded = Viewer(strokes: 2);
        long revision = loaded.Revision;
        loaded.DeleteDrawing(0);
        Assert.Equal((revision, 1), (loaded.Revision, loaded.Drawings.Count));
        // No host step runs after the delete, so the container must leave the keeper within the
        // call.
        Assert.Equal(1, Keeper(loaded).ChildCount);
    }

    [Fact]
    public void AFileOfWideStrokesBuildsNoMoreThanTheDrawingsBoundAndKeepsEveryStrokeAndPoint()
    {
        // Six strokes of 1,000 points on the widest shape: 1.5 million vertices unbounded, from under 1 MB of file.
        var strokes = Enumerable.Range(0, 6).Select(i =>
        {
            var stroke = Stroke(1000, i);
            stroke.shape = StrokeBoundTests.Wide(ExtrudeShape.MaxVertices);
            return stroke;
        }).ToList();
        var file = SavedDrawingState.Serialize(strokes, 1);
        Assert.InRange(file.Length, 1, 1024 * 1024);
        var state = Viewer();
        // The limit has to be set before SetState, which builds the meshes.
        state.MaxFileVertices = 300_000;

        state.SetState(SavedDrawingState.Deserialize(file)!);

        // Filters without a mesh are left out of the sum. The lower end of the range, 250,000,
        // catches a limit that cuts strokes off far too early.
        var meshes = state.SceneObject.GetComponentsInChildren<MeshFilter>(true).Where(f => f.SharedMesh is not null).ToList();
        // A mesh past the first repeats the last points of the one before it.
        Assert.InRange(meshes.Sum(f => f.SharedMesh!.VertexCount), 250_000, 300_000 + PointExtruder.Buffer * ExtrudeShape.MaxVertices * meshes.Count);
        // Every stroke keeps its container, so a delete by index still finds its stroke, and its record, so a save loses nothing.
        Assert.Equal((6, 6), (state.Drawings.Count, Keeper(state).ChildCount));
        Assert.All(SavedDrawingState.Deserialize(state.GetStateAsBytes())!.GetState(), s => Assert.Equal(1000, s.AccumulatedPoints!.Count));
        // The warning appears once for the whole file, not once for each stroke that was cut
        // short.
        Assert.Single(Lines, l => l.Text == "[drawing] Strokes from the drawing file of Drawing of me reached 300000 vertices; further points are not shown");
    }

    [Fact]
    public void LoadingAStateReplacesTheOldStrokesObjectsSoIndicesStayAligned()
    {
        var state = Viewer(strokes: 3);
        state.SetState(SavedDrawingState.Deserialize(File(2, 7))!);
        // The step lets the destruction of the three old containers finish before the children are
        // counted.
        Host.Step();
        Assert.Equal((2, 2, 7L), (state.Drawings.Count, Keeper(state).ChildCount, state.Revision));

        int runs = 0;
        // The state is already initialized, so subscribing runs the handler at once. That is why
        // the count is 1 before anything else is loaded.
        state.OnInitialized += () => runs++;
        Assert.Equal(1, runs);
        state.SetState(SavedDrawingState.Deserialize(File(0))!);
        Assert.Equal(2, runs); // a drawing without strokes is ready at once
    }

    [Theory]
    [InlineData(3, "[DrawingState] Attempt to delete drawing 3 from 3 drawings")]
    [InlineData(-1, "[DrawingState] Attempt to delete drawing -1 from 3 drawings")]
    public void DeletesOutsideTheStrokesAreRefusedWithTheirError(int index, string error)
    {
        var state = Viewer(strokes: 3);
        // The local call and the handler for remote calls each check the index and log their own
        // error. Valid indices for three strokes are 0 to 2, so 3 and -1 fall just outside either
        // end.
        state.DeleteDrawing(index);
        state.RpcDeleteDrawing(index);
        Assert.Contains(Lines, l => l.Type == LogType.Error && l.Text == error);
        Assert.Contains(Lines, l => l.Type == LogType.Error && l.Text == "[DrawingState] Attempt to remote delete drawing " + index + " from 3 drawings");
        Assert.Equal((3, 3), (state.Drawings.Count, Keeper(state).ChildCount));
    }

    [Fact]
    public void InARoomDeletesReachEveryCopyAndErasingTheOnlyStrokeHasTheMasterRemoveTheViewer()
    {
        _rooms = new InProcessRooms(Host);
        // The random suffix gives each run a room name of its own.
        var clients = _rooms.InRoom("draw-" + Guid.NewGuid().ToString("N")[..8], 2);
        var master = Viewer(clients[0].Client, 2);
        var other = Viewer(clients[1].Client, 2);
        Host.Step(2);

        // The delete is made on the copy that is not the master, and both copies must lose the
        // stroke.
        other.DeleteDrawing(0);
        Host.RunUntil(() => master.Drawings.Count == 1 && other.Drawings.Count == 1, 600, "the delete reaching both");
        Assert.Equal(1, Keeper(master).ChildCount);

        // Erasing the last stroke does not empty the list. The master removes its whole viewer
        // instead, while the copy that asked keeps its stroke and waits.
        other.DeleteDrawing(0);
        // A scene object converts to false once it has been destroyed.
        Host.RunUntil(() => !master.SceneObject, 600, "the master removing the viewer");
        Assert.True(other.SceneObject);
        Assert.Single(other.Drawings); // a non-master only waits for the removal
    }

    [Fact]
    public void ALockToggledViewerRefusesDeletesAndClears()
    {
        var frame = new SceneObject("Frame").AddComponent<ViewerRoot>();
        var so = new SceneObject("Drawing");
        so.SetActive(false);
        // Parenting happens while the object is inactive, so the state can find the outer frame
        // when it wakes and report itself as nested.
        so.Transform.SetParent(frame.Transform, false);
        so.AddComponent<SimpleViewerRoot>();
        var state = so.AddComponent<DrawingState>();
        so.SetActive(true);
        state.SetState(SavedDrawingState.Deserialize(File(2))!);
        Assert.True(state.IsNested);
        // The lock is set on the outer frame, not on the drawing, and still has to protect the
        // nested strokes.
        frame.LockViewer(true);

        // The handlers are called directly, as if another client had sent the request, so the
        // refusal has to happen on the receiving side.
        state.RpcDeleteDrawing(0);
        state.RpcClearDrawings();

        Assert.Equal(2, state.Drawings.Count);
        Assert.True(so);
    }

    [Fact]
    public void TheViewerUsesItsUnsavedBytesWhenTheyAreNewerAndPacksOnceAChange()
    {
        var state = Viewer();
        var viewer = state.SceneObject.AddComponent<DrawingViewer>();
        // Unsaved revision 2 is above saved revision 1, so the bytes in memory are used. The path
        // leads to no file, which means the two strokes cannot have come from disk.
        var setup = new ContentSetup { ContentType = ContentType.Drawing, SavedRevision = 1, UnsavedRevision = 2, UnsavedBytes = File(2, 2), CachePath = "/no/such/file" };
        var frame = state.SceneObject.GetComponent<SimpleViewerRoot>()!;
        var record = new DrawingViewerSetup();
        record.ContentSetups.Add(setup);
        frame.Initialize(record, new SceneObject("Spawner").AddComponent<ContentViewerSpawner>(), null!);
        viewer.Setup(frame.Transform, frame, setup, out _);

        Assert.Equal((2, 2L), (state.Drawings.Count, state.Revision));
        // After loading, the unsaved revision is back at the saved one. The next pack therefore
        // sees revision 2 as newer and writes it, and the pack after that finds nothing to do,
        // which gives one log line for two calls.
        Assert.Equal(1, setup.UnsavedRevision);

        viewer.GetSpecificContentViewerSetup();
        viewer.GetSpecificContentViewerSetup();
        Assert.Single(Texts, t => t == "[DrawingViewer] Setup updated to 2");
        Assert.Equal(2, SavedDrawingState.Deserialize(setup.UnsavedBytes)!.GetState().Count);
    }

    [Fact]
    public void AMissingDrawingFileIsANoContentError()
    {
        var state = Viewer();
        var viewer = state.SceneObject.AddComponent<DrawingViewer>();
        Talven.Backend.Http.TalvenHttpError? error = null;
        // The saved revision is the newer one here, so the viewer has to read the file. The error
        // arrives before LoadContent returns, as no host step runs in between.
        viewer.LoadContent(new ContentSetup { SavedRevision = 2, UnsavedRevision = 0, CachePath = Path.Combine(Host.DataFolder, "gone.draw") }, null, e => error = e);
        Assert.Equal(Talven.Backend.Http.TalvenErrorStatus.NoContent, error!.StatusCode);
        Assert.Contains(Lines, l => l.Type == LogType.Error && l.Text.StartsWith("Could not read drawing data from "));
    }

    [Fact]
    public void StoredStrokesOfADrawingInTheAirTakeCopiesOfTheHandedSystemsAirMaterial()
    {
        var system = new SceneObject("Drawing").AddComponent<DrawingSystem>();
        system._2dMaterial = new Material(Shader.Find("Unlit")!) { Name = "Flat" };
        system._3dMaterial = new Material(Shader.Find("Lit")!) { Name = "Air" };
        var state = Viewer(strokes: 2, services: new ServiceContainer().Cache(system));
        var renderers = Keeper(state).SceneObject.GetComponentsInChildren<MeshRenderer>(true);
        Assert.Equal(2, renderers.Count);
        Assert.All(renderers, r => Assert.Equal("Air", r.SharedMaterial!.Name));
        // Each stroke has its own copy of the material, so recolouring one cannot change another
        // or the system's own.
        Assert.NotSame(renderers[0].SharedMaterial, renderers[1].SharedMaterial);
        Assert.DoesNotContain(renderers, r => ReferenceEquals(r.SharedMaterial, system.Material3D));
    }

    [Fact]
    public void StoredStrokesLoadedIntoAViewerNotYetAwakeTakeTheSystemHandedAtItsWakeAndKeepTheirColour()
    {
        // A space loading for a joiner fills its viewers before they are shown: the services come with the first wake.
        var system = new SceneObject("Drawing").AddComponent<DrawingSystem>();
        system._3dMaterial = new Material(Shader.Find("Lit")!) { Name = "Air" };
        var so = new SceneObject("Drawing of a joiner");
        so.SetActive(false);
        so.AddComponent<SimpleViewerRoot>();
        var state = so.AddComponent<DrawingState>();
        var red = new Color(0.8f, 0.1f, 0.1f, 1f);
        var stroke = Stroke(3);
        stroke.DrawingColor = red;
        // The strokes are loaded while the object is still inactive and has no services. The
        // system is handed over afterwards, and activation must then give the existing strokes the
        // air material without losing their red.
        state.SetState(SavedDrawingState.Deserialize(SavedDrawingState.Serialize(new List<DrawingItem> { stroke }, 1))!);
        state.Services = new ServiceContainer().Cache(system);
        so.SetActive(true);

        var renderer = Assert.Single(Keeper(state).SceneObject.GetComponentsInChildren<MeshRenderer>(true));
        Assert.Equal("Air", renderer.SharedMaterial!.Name);
        Assert.Equal(red, renderer.SharedMaterial.GetColor(DrawingCollection.BaseColorName));
        Assert.True(state.IsInitialized);
    }

    [Fact]
    public void TheBuiltSystemAsksTheSpawnerBuiltBesideItForANewDrawing()
    {
        var system = Talven.Assets.DrawingAssets.AddDrawingSystem(new SceneObject("Drawing"));
        bool called = false;
        // The flag turns true only if the callback runs and receives null. A callback that never
        // runs and one that is given a viewer both leave it false.
        system.SpawnDrawing(Vector3.Zero, Quaternion.Identity, "", v => called = v is null);
        // No session spawner here: the spawner answers with none, after it was asked.
        Assert.True(called);
        Assert.Contains(Lines, l => l.Text.StartsWith("[DrawingSpawner] SpawnDrawing ", StringComparison.Ordinal));
        Assert.DoesNotContain(Lines, l => l.Text == "[DrawingSystem] No Drawing Spawner callback set");
    }

    [Fact]
    public void WithoutASpawnerTheSystemAnswersAtOnceWithNoViewer()
    {
        var system = new SceneObject("Drawing").AddComponent<DrawingSystem>();
        system.Init();
        bool called = false;
        // With no spawner set the callback still runs, before SpawnDrawing returns, so a caller is
        // not left waiting.
        system.SpawnDrawing(Vector3.Zero, Quaternion.Identity, "", v => called = v is null);
        Assert.True(called);
        Assert.Contains(Lines, l => l.Type == LogType.Error && l.Text == "[DrawingSystem] No Drawing Spawner callback set");
        Assert.NotNull(LegacyDrawings.Converter);
    }
}
