/*
 * Uploads files and whole spaces to a local test server, loads them through the space manager and
 * the loader's queue, and checks what the viewer frames end up with. Tests that need just the
 * outcome call LoadAndWait; those that watch the middle of a load start it themselves and step the
 * host. Failures reach the assertions through a recorder object that the constructor adds to the
 * spawner's UI prefabs before a load starts. A frame that fails before it builds UI objects
 * therefore leaves nothing in that list.
 */
using System.Numerics;
using System.Text;
using Talven.Assets;
using Talven.Backend.Http;
using Talven.Backend.Queue;
using Talven.Backend.Records;
using Talven.Content.Loading;
using Talven.Content.Spaces;
using Talven.Content.Viewers;
using Talven.Content.Viewers.Flat;
using Talven.Content.Viewers.Frame;
using Talven.Engine;
using Talven.Procedures.Player;
using Talven.Tests.Backend.Queue;
using Talven.Tests.Content.Spaces;

namespace Talven.Tests.Content.Viewers;

/// <summary>Frames against the local server: the demo space through its viewers, and real failures mapped to their kinds.</summary>
public class ViewerFrameLoadingTests : ContentSpaceLoadTestBase
{
    /// <summary>
    /// Static because the recorder components are cloned from a template and hold no reference to
    /// the test instance.
    /// </summary>
    private static readonly List<(string Title, FileLoadError Kind, TalvenHttpError Error)> Failures = new();
    /// <summary>
    /// The same list under an instance name, not a copy: clearing Failures empties this one too.
    /// </summary>
    private readonly List<(string Title, FileLoadError Kind, TalvenHttpError Error)> _failures = Failures;

    /// <summary>An extra item UI object that hears its frame's failures, as the error card does.</summary>
    private sealed class FailureRecorder : Component, IContentUI
    {
        /// <summary>
        /// Subscribes while the frame sets up its UI objects, so an error raised before that point
        /// goes unrecorded.
        /// </summary>
        public void Setup(IContentViewer rootViewer, SceneObject viewerRootObject, IViewer? viewer)
        {
            var frame = (ViewerRoot)rootViewer;
            // The title is read when the failure happens, which lets tests tell the items of one
            // space apart.
            frame.OnMediaLoadError += (_, error, kind) => Failures.Add((frame.CurrentTitle, kind, error));
        }
    }

    public ViewerFrameLoadingTests(BackendServerFixture server) : base(server)
    {
        // xUnit makes a new instance of the class for each test, so this drops what an earlier
        // test left in the static list.
        Failures.Clear();
        var recorder = SceneObject.CreateWithTransform<Talven.Engine.UI.RectTransform>("Failure Recorder", true);
        recorder.AddComponent<FailureRecorder>();
        // Appended to the end of the prefab list, which is why its clone comes last among the
        // picture's UI objects below.
        System.GetComponent<ContentViewerSpawner>()!.UiObjectPrefabs.Add(recorder);
    }

    /// <summary>
    /// Single throws on no match and on two matches, so the titles of the permanent items in a
    /// test's space must be unique.
    /// </summary>
    private ViewerRoot Item(string title) => (ViewerRoot)Spaces.ActiveContentSpace!.GetPermanentViewers().Single(v => v.CurrentTitle == title);

    private static string[] UINames(ViewerRoot frame) => frame.UIRoot!.Children.Select(c => c.SceneObject.Name).ToArray();

    private ContentSpaceSetup SpaceWith(params ContentViewerSetup[] items)
    {
        var space = new ContentSpaceSetup { Title = "Frames", DefaultSpawnPosition = Vector3.Zero };
        space.PermanentContentViewers.AddRange(items);
        return space;
    }

    /// <summary>
    /// A board has nothing to upload: its file info is made locally as unsaved. No content type is
    /// set here, so the kind has to come from that file info.
    /// </summary>
    private static ContentViewerSetup Whiteboard()
    {
        var board = new EmptyViewerSetup { Title = "Board", Position = new Vector3(0f, 1f, 2f) };
        board.ContentSetups.Add(new ContentSetup(ContentSpaceManager.GetUnsavedFileInfo("emptyviewer")) { Title = "Board" });
        return board;
    }

    [Fact]
    public void AModelLoadedAsTheEnvironmentBecomesGroundToTeleportOn()
    {
        SignIn(null);
        var space = DemoSpace(null);
        space.EnvironmentViewers.Add(Record<ModelViewerSetup>("Ground", UploadModel(), Vector3.Zero));
        LoadAndWait(UploadSpace(space));

        var ground = (ViewerRoot)Environment(Spaces.ActiveContentSpace!)!;
        int teleport = ProjectLayers.Get(ProjectLayers.TeleportSurface);
        var parts = ground.ContentParent!.GetComponentsInChildren<Transform>(true);
        // More than one transform proves that the layer reached the children of the model and not
        // just the content parent.
        Assert.True(parts.Count > 1);
        Assert.All(parts, t => Assert.Equal(teleport, t.SceneObject.Layer));
        // The items of the space keep theirs.
        Assert.NotEqual(teleport, Item("Crate").ContentParent!.SceneObject.Layer);
    }

    [Fact]
    public void TheDemoSpaceLoadsThroughItsFramesWithTheirViewersAndUI()
    {
        SignIn(null);
        var demo = DemoSpace(UploadEnvironment("Room"));
        demo.PermanentContentViewers.Add(Whiteboard());
        LoadAndWait(UploadSpace(demo));

        // Comparing the joined text with an empty string makes a failing test print the offending
        // log lines.
        Assert.Equal("", string.Join("\n", Lines.Where(l => l.Type is LogType.Error or LogType.Exception).Select(l => l.Text)));
        Assert.Empty(_failures);
        var room = (ViewerRoot)Environment(Spaces.ActiveContentSpace!)!;
        Assert.Null(room.UIRoot);
        Assert.IsType<Talven.Content.Viewers.Model.ModelViewer>(room.Viewer);
        Assert.StartsWith(ViewerRoot.EnvironmentViewerName, room.SceneObject.Name);

        var picture = Item("Picture");
        Assert.IsType<ImageViewer>(picture.Viewer);
        // The longer side keeps the length 1 and the other follows the aspect, so 0.5 belongs to a
        // picture twice as wide as high.
        Assert.Equal(new Vector3(1f, 0.5f, 1f), picture.ContentParent!.LocalScale);
        Assert.Same(ViewerUIParent.StaticInstance.Transform, picture.UIRoot!.Parent);
        Assert.Equal(new[] { "2D Background(Clone)", "Info Panel(Clone)", "Loading Indicator(Clone)", "Error Panel(Clone)", "General Viewer UI(Clone)", "DrawingUI(Clone)", "Failure Recorder(Clone)" },
            UINames(picture));

        var crate = Item("Crate");
        Assert.True(crate.Viewer!.Is3DViewer());
        Assert.DoesNotContain("2D Background(Clone)", UINames(crate));
        Assert.IsType<ProcedureViewer>(Item("Procedure").Viewer);
        Assert.IsType<TextViewer>(Item("Note").Viewer);
        Assert.IsType<EmptyViewer>(Item("Board").Viewer);
        // A failed item counts as ready as well, so this check means success just together with
        // the empty failure list above.
        Assert.All(Spaces.ActiveContentSpace!.GetPermanentViewers(), v => Assert.True(v.MediaReady));

        // A late subscriber hears the finished load once.
        var heard = new List<ContentType>();
        picture.OnMediaContentLoaded += heard.Add;
        Assert.Equal(new[] { ContentType.Image }, heard);
        // The UI root follows the item beside the content, as wide as the picture.
        Host.Step();
        Assert.Equal(ViewerUIAssets.UIRootUnits, picture.UIRoot.SizeDelta.X, 1);
    }

    [Fact]
    public void TheLoadingIndicatorShowsTheItemWhileTheQueueFetchesItAndGoesWhenItIsReady()
    {
        SignIn(null);
        var spaceFile = UploadSpace(SpaceWith(Record<MediaViewerSetup>("Slow picture", UploadPicture(), new Vector3(0f, 1f, 2f))));
        // Started without LoadAndWait, because the indicator is visible during the load and gone
        // afterwards.
        Spaces.LoadContentSpace(spaceFile);
        bool seen = false;
        // A wall-clock limit, since the load waits on real requests to the server and a number of
        // steps says little about time.
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (Spaces.State.LoadState.Value != ContentSpaceManagerState.SpaceLoadState.AnchorsSnapped)
        {
            Assert.True(DateTime.UtcNow < deadline, "The load did not finish");
            // Looked up again on each pass: the frame and its indicator do not exist yet when the
            // load begins, and the pattern below lets null through.
            var indicator = ViewerUIParent.StaticInstance.GetComponentInChildren<ContentLoadingIndicator>(true);
            if (indicator is { IsShown: true })
            {
                seen = true;
                // The file's own title, not the item's.
                Assert.Equal("picture", indicator._txtName!.Text);
            }
            Host.Step();
            Thread.Sleep(1);
        }
        // Without this flag the test would pass when the indicator stayed hidden, as the check
        // inside the loop would not have run.
        Assert.True(seen, "the indicator never showed");
        Host.Step();
        Assert.False(Item("Slow picture").UIRoot!.SceneObject.GetComponentInChildren<ContentLoadingIndicator>(true)!.IsShown);
    }

    [Fact]
    public void AFileDeletedOnTheServerShowsAsMissing()
    {
        SignIn(null);
        var file = UploadPicture();
        var record = Record<MediaViewerSetup>("Gone", file, new Vector3(0f, 1f, 2f));
        // The space is saved while the file still exists, so its record goes on pointing at the
        // file after the deletion.
        var spaceFile = UploadSpace(SpaceWith(record));
        bool deleted = false;
        // A refused deletion throws at once instead of letting the wait below run out.
        Storage.DeleteFile(file, Talven.Backend.Queue.OperationPriority.High, () => deleted = true, e => throw new InvalidOperationException(e.ToString()));
        Until(() => deleted);
        LoadAndWait(spaceFile);

        var (title, kind, _) = Assert.Single(_failures);
        Assert.Equal(("Gone", FileLoadError.FileMissing), (title, kind));
        Assert.True(Item("Gone").MediaReady);
    }

    [Fact]
    public void ASimulatedTimeoutResetsTheScaleAndARetryLoadsAgainAtHigh()
    {
        SignIn(null);
        var file = UploadProcedure("slow.tvqp");
        var record = Record<ProcedureViewerSetup>("Slow", file, new Vector3(0f, 1f, 2f));
        Spaces.Loader!.SimulateFileFail(true, 0, TalvenErrorStatus.Timeout);
        LoadAndWait(UploadSpace(SpaceWith(record)));

        var frame = Item("Slow");
        Until(() => _failures.Count > 0);
        Assert.Equal(FileLoadError.LoadingTimeout, Assert.Single(_failures).Kind);
        // A timeout puts the content parent back to scale one, so the error is not shown at the
        // size of the missing content.
        Assert.Equal(Vector3.One, frame.ContentParent!.LocalScale);

        Spaces.Loader!.SimulateFileFail(false, 0, TalvenErrorStatus.Timeout);
        var loaded = new List<ContentType>();
        frame.OnMediaContentLoaded += loaded.Add;
        // A failed load also counts as loaded, and a late subscriber hears that at once. Clearing
        // after subscribing leaves just the event of the retry to be counted.
        loaded.Clear();
        frame.RetryInitialize();
        Until(() => loaded.Count > 0);
        Assert.Equal(ContentType.Procedure, Assert.Single(loaded));
        Assert.Equal(7, ((ProcedureViewer)frame.Viewer!).FormatLevel);
        // Still the one failure from the first attempt: the retry has added none.
        Assert.Single(_failures);
    }

    [Fact]
    public void AProcedureGoesToTheQueueAtHigherAndAPictureBelowIt()
    {
        SignIn(null);
        var procedure = UploadProcedure("steps.tvqp");
        var spaceFile = UploadSpace(SpaceWith(Record<ProcedureViewerSetup>("Steps", procedure, new Vector3(0f, 1f, 2f)),
            Record<MediaViewerSetup>("Picture", UploadPicture(), new Vector3(1f, 1f, 2f))));
        var loaded = new List<string>();
        // Hooked before the load starts, so the threshold is raised as soon as the first item is
        // added and the order does not hang on timing.
        ContentSpace.OnCreated += space => space.OnContentViewerAdded += (viewer, _) =>
        {
            // From the first item on only requests at Higher or above are admitted: the procedure loads, the picture waits.
            Spaces.Loader!.SetMinimumPriority(OperationPriority.Higher);
            ((ViewerRoot)viewer).OnMediaContentLoaded += type => loaded.Add(viewer.CurrentTitle + " " + type);
        };
        Spaces.LoadContentSpace(spaceFile);

        Until(() => loaded.Count > 0);
        // Extra steps give the picture the chance to load wrongly past the threshold.
        for (int i = 0; i < 20; i++) Host.Step();
        Assert.Equal(new[] { "Steps Procedure" }, loaded);
        // The picture is still waiting in the queue, neither dropped nor failed.
        Assert.Equal(1, Spaces.Loader!.QueuedCount);

        Spaces.Loader.SetMinimumPriority(OperationPriority.Background);
        Until(() => loaded.Count == 2);
        Assert.Equal("Picture Image", loaded[1]);
    }

    [Fact]
    public void APictureWhoseJpegIsCutShortShowsTheErrorCardInsteadOfAPartlyGreyPicture()
    {
        SignIn(null);
        var picture = new Texture2D(64, 64, TextureFormat.RGB24, false);
        // Red runs from 0 at x = 0 to 255 at x = 63 and green does the same along y, which gives
        // the smooth gradient.
        for (int y = 0; y < 64; y++)
            for (int x = 0; x < 64; x++) picture.SetPixel(x, y, new Color32((byte)(x * 255 / 63), (byte)(y * 255 / 63), 77, 255));
        // A smooth picture: its decoder takes the missing rows for grey without a word.
        var jpeg = picture.EncodeToJPG(90);
        // Keeps the first six tenths of the bytes, 600 of 1000 for example: the header stays
        // readable while the later rows and the end marker are missing.
        var file = Upload("cut.jpg", jpeg[..(jpeg.Length * 6 / 10)]);
        LoadAndWait(UploadSpace(SpaceWith(Record<MediaViewerSetup>("Cut", file, new Vector3(0f, 1f, 2f)))));

        Until(() => _failures.Count > 0);
        Assert.Equal(("Cut", FileLoadError.Other), (Assert.Single(_failures).Title, _failures[0].Kind));
        var card = Item("Cut").UIRoot!.SceneObject.GetComponentInChildren<ContentErrorUI>(true)!;
        Assert.True(card._errorPanelRoot!.ActiveInHierarchy);
        Assert.Equal(ContentErrorUI.CardFor(FileLoadError.Other).Header, card._header!.Text);
    }

    [Fact]
    public void AMemoryRefusalShowsAsNotEnoughMemory()
    {
        SignIn(null);
        var record = Record<MediaViewerSetup>("Big", UploadPicture(), new Vector3(0f, 1f, 2f));
        var spaceFile = UploadSpace(SpaceWith(record));
        // Not even the small picture fits into this budget.
        MemoryManager.SetMemoryReader(new DefaultMemoryReader(1, () => 0));
        LoadAndWait(spaceFile);

        Until(() => _failures.Count > 0);
        Assert.Equal(FileLoadError.NotEnoughMemory, Assert.Single(_failures).Kind);
    }

    [Fact]
    public void AProcedureOfANewerFormatIsRefusedAsObsolete()
    {
        SignIn(null);
        // Well-formed JSON, so the refusal comes from the format number and not from a parsing
        // error.
        var file = Upload("future.tvqp", Encoding.UTF8.GetBytes("{\"ID\":\"p\",\"InternalFormatCount\":99}"));
        var record = Record<ProcedureViewerSetup>("Future", file, new Vector3(0f, 1f, 2f));
        LoadAndWait(UploadSpace(SpaceWith(record)));

        var (_, kind, error) = Assert.Single(_failures);
        Assert.Equal(FileLoadError.VersionObsolete, kind);
        Assert.Equal(TalvenErrorStatus.VersionObsolete, error.StatusCode);
    }

    [Fact]
    public void APortalItemFailsWithoutUIObjects()
    {
        SignIn(null);
        var portal = new MediaViewerSetup { Title = "Door", Position = new Vector3(0f, 1f, 2f) };
        // This type has no viewer template, so the frame fails while choosing a viewer.
        portal.ContentSetups.Add(new ContentSetup { Title = "Door", ContentType = ContentType.Portal });
        LoadAndWait(UploadSpace(SpaceWith(portal, Whiteboard())));

        // The failure comes before any UI object: the log and the frame's events carry it.
        Assert.Empty(_failures);
        Assert.Empty(UINames(Item("Door")));
        Assert.True(Item("Door").MediaReady);
        // A portal entry has no file: the space's pre-booking reads its kind from the missing extension.
        Assert.True(Lines.Any(l => l.Type == LogType.Exception && l.Text.Contains("Unknown Content Type '")),
            string.Join("\n", Lines.Where(l => l.Text.Contains("ContentError")).Select(l => l.Type + " " + l.Text)));
        // The failure of one item does not keep the next one from loading.
        Assert.IsType<EmptyViewer>(Item("Board").Viewer);
    }
}
