/*
 * Drives the loading system through its requests: images, models and other files, broken content,
 * cancellation, priorities, memory limits, pre-booked entries and the refresh of file records.
 * Tests usually upload a file, wrap its record in a content setup, hand it to GetContent on a
 * fresh loader and run frames until a callback answers. They then check that the loader's counts
 * and memory reservation return to zero, since a leftover would keep a loading cycle open. The
 * model importer and the memory reader are set through shared statics, so a test that needs a
 * certain one sets it first.
 */
using System.Text;
using Talven.Backend.Http;
using Talven.Backend.Queue;
using Talven.Backend.Records;
using Talven.Content.Loading;
using Talven.ContentProcessingModule.Validation;
using Talven.Content.Spaces;
using Talven.Content.Viewers;
using Talven.Engine;
using Talven.Engine.Gltf;
using Talven.Foundation.Models;
using Talven.Tests.Backend.Queue;
using Talven.Tests.Engine.Gltf;

namespace Talven.Tests.Content;

public class LoadingSystemTests : BackendServerTestBase
{
    private const long MiB = 1024 * 1024;

    public LoadingSystemTests(BackendServerFixture server) : base(server)
    {
    }

    private LoadingSystem MakeLoader()
    {
        // Init returns a task that is not awaited; the tests make their requests straight after
        // it.
        var loader = new SceneObject("Loader").AddComponent<LoadingSystem>();
        _ = loader.Init(Storage);
        return loader;
    }

    private static ContentSetup Setup(BackendFileInfo record, string title, long memoryUsage = 0)
    {
        // The size is written into the record passed in, so setups that need different sizes must
        // not share one record. Zero leaves the record's metadata as it is.
        if (memoryUsage > 0) record.MetaData = new CustomMetaData { MemoryUsage = memoryUsage };
        return new ContentSetup(record) { Title = title };
    }

    private static void UseGltfImporter(Action<GltfImportSettings>? limits = null)
    {
        var importer = new SceneObject("ModelImporter");
        // The object stays inactive until the components, the limits and the singleton are in
        // place, so that activation finds them set.
        importer.SetActive(false);
        importer.AddComponent<GltfFrameBudget>();
        var gltf = importer.AddComponent<GltfImportExport>();
        gltf._applyLimits = limits;
        ModelImportExportSingleton.Instance._modelImporter = gltf;
        importer.SetActive(true);
    }

    /// <summary>
    /// Four bytes a pixel, all zero: an 8 x 4 picture is encoded from 128 bytes.
    /// </summary>
    private static byte[] Png(int width, int height) => ImageCodec.EncodePng(new byte[width * height * 4], width, height);

    [Theory]
    [InlineData("tile.png")]
    [InlineData("tile.jpg")]
    public void ImagesBecomeMippedTrilinearTextures(string name)
    {
        // The bytes are encoded to match the extension, so each row goes through its own decoder.
        var bytes = name.EndsWith("png") ? Png(8, 4) : ImageCodec.EncodeJpeg(new byte[8 * 4 * 4], 8, 4, 90);
        var setup = Setup(Upload(name, bytes), "tile");
        var loader = MakeLoader();
        ContentSetup? done = null;
        loader.GetContent(setup, OperationPriority.High, true, s => done = s, e => Assert.Fail(e.ToString()));
        Until(() => done is not null);

        var texture = setup.Image!;
        Assert.Equal((8, 4), (texture.Width, texture.Height));
        Assert.True(texture.HasMipmaps);
        Assert.False(texture.IsReadable);
        Assert.Equal((FilterMode.Trilinear, 3, -1f), (texture.FilterMode, texture.AnisoLevel, texture.MipMapBias));
        // A finished load must give back both its entry and its memory estimate.
        Assert.Equal(0, loader.RequestedCount);
        Assert.Equal(0, loader.EstimatedSizeOfCurrentlyLoading);
    }

    [Fact]
    public void AFailedImageIsStatus206()
    {
        // Four bytes that form no picture: the download succeeds and the failure comes from
        // decoding.
        var setup = Setup(Upload("broken.png", new byte[] { 1, 2, 3, 4 }), "broken");
        TalvenHttpError? error = null;
        MakeLoader().GetContent(setup, OperationPriority.High, true, _ => Assert.Fail("no image"), e => error = e);
        Until(() => error is not null);
        Assert.Equal(206, (int)error!.StatusCode);
        Assert.StartsWith("Could not load texture ", error.ErrorText);
    }

    /// <summary>
    /// Cutting a valid file in half keeps its correct beginning, so the damage shows only once the
    /// content is read further.
    /// </summary>
    private static byte[] Half(byte[] bytes) => bytes[..(bytes.Length / 2)];

    // What a user may find in the library: cut-off downloads, empty files and files whose extension lies.
    public static TheoryData<string, byte[]> HostileFiles => new()
    {
        { "half.glb", Half(SampleModels.Glb(SampleModels.Hierarchy())) },
        { "empty.glb", Array.Empty<byte>() },
        { "picture.glb", Png(8, 8) },
        { "model.fbx", Encoding.ASCII.GetBytes("; not a model at all\n") },
        { "half.png", Half(Png(64, 64)) },
        { "empty.png", Array.Empty<byte>() },
        { "notes.jpg", Encoding.ASCII.GetBytes("just some text, not a picture") },
    };

    // An extension that lies about content the decoders know is read as what the bytes are.
    [Theory]
    [InlineData("picture.ktx2")]
    [InlineData("model.zip")]
    public void Content_under_another_known_extension_loads_as_what_it_is(string name)
    {
        UseGltfImporter();
        var setup = Setup(Upload(name, name.EndsWith("zip") ? SampleModels.Glb(SampleModels.Hierarchy()) : Png(8, 8)), name);
        ContentSetup? done = null;
        MakeLoader().GetContent(setup, OperationPriority.High, true, s => done = s, e => Assert.Fail(e.ToString()));
        Until(() => done is not null, 30000);
        // The rows end in different kinds of content, a picture and a model, so either result is
        // accepted.
        Assert.True(setup.Image is not null || setup.Model is not null);
    }

    [Theory]
    [MemberData(nameof(HostileFiles))]
    public void A_file_that_is_not_what_its_name_says_ends_its_load_with_an_error(string name, byte[] bytes)
    {
        // The model rows need a real importer; without one they could fail for want of an importer
        // rather than because of their bytes.
        UseGltfImporter();
        var loader = MakeLoader();
        TalvenHttpError? error = null;
        bool loaded = false;
        loader.GetContent(Setup(Upload(name, bytes), name), OperationPriority.High, true, _ => loaded = true, e => error = e);
        // Also stops on a wrong success, so that the test fails with the file's name instead of
        // running into the time limit.
        Until(() => error is not null || loaded, 30000);

        Assert.False(loaded, name + " was taken for content");
        Assert.False(string.IsNullOrWhiteSpace(error!.ErrorText), "the error says nothing");
        // The error callback can come before the cycle has closed, so the count is read only after
        // loading has ended.
        Until(() => !loader.State!.IsLoading.Value);
        Assert.Equal(0, loader.RequestedCount);
    }

    // The application's importer with its content limits: a refusal from the file's counts is the item's error text.
    [Theory]
    [InlineData(1_000_000, "The model's meshes name 999999 vertices the file holds no data for; at most 250000 are allowed.")]
    [InlineData(4_500_001, "Model has 4500001 vertices. Reduce model to at most 4500000 vertices.")]
    public void A_model_past_a_bound_of_its_counts_ends_its_load_with_the_refusal(int vertices, string refusal)
    {
        // The two rows meet different bounds. 1,000,000 vertices lie below the total limit of
        // 4,500,000 but far above the 250,000 allowed without data; 4,500,001 is one more than the
        // total limit and is refused for that.
        UseGltfImporter(settings => settings.WithContentLimits());
        var loader = MakeLoader();
        TalvenHttpError? error = null;
        // The empty model's JSON is replaced as a whole by one that declares the vertex count
        // sparsely, so the file stays small although it names millions of vertices.
        var glb = SampleModels.EditGlb(SampleModels.Glb(SharpGLTF.Schema2.ModelRoot.CreateModel()),
            _ => System.Text.Json.Nodes.JsonNode.Parse(SampleModels.SparsePositions(vertices, 4, true))!.AsObject());
        loader.GetContent(Setup(Upload("sparse.glb", glb), "sparse"), OperationPriority.High, true,
            _ => Assert.Fail("no model"), e => error = e);
        Until(() => error is not null, 30000);

        Assert.Equal((TalvenErrorStatus.FileContentInconsistent, refusal), (error!.StatusCode, error.ErrorText));
    }

    [Fact]
    public void TwoRequestsForOneModelGiveTwoInstancesOfOneImport()
    {
        UseGltfImporter();
        // Both setups hold the same record, which lets the second request share the first one's
        // import.
        var record = Upload("pump.glb", SampleModels.Glb(SampleModels.Hierarchy()));
        var loader = MakeLoader();
        var first = Setup(record, "a");
        var second = Setup(record, "b");
        int done = 0;
        loader.GetContent(first, OperationPriority.High, true, _ => done++, e => Assert.Fail(e.ToString()));
        loader.GetContent(second, OperationPriority.High, true, _ => done++, e => Assert.Fail(e.ToString()));
        Until(() => done == 2);

        // The setups get separate objects, so changing or destroying one model does not touch the
        // other, yet the file is unpacked a single time.
        Assert.NotSame(first.Model, second.Model);
        Assert.Equal(ModelCleaner.CleanupMode.Destroy, first.Model!.GetComponent<ModelCleaner>()!._mode);
        Assert.Single(Texts, t => t.StartsWith("[BackendCache] BACKENDCACHE unpacking "));
    }

    /// <summary>An importer that fails by throwing, at once or from its task, in place of reporting the error.</summary>
    private sealed class ThrowingImporter : AbstractModelImportExport
    {
        /// <summary>
        /// True throws before a task exists, false returns a task that has already failed. A caller
        /// has to handle both, since catching only around the await of a stored task would miss the
        /// first.
        /// </summary>
        public bool Synchronous;

        public override Task<(bool Success, SceneObject? Root, Exception? Error)> LoadModelAsync(string inputPath, ProgressDelegate? onProgress,
            bool prioritizeFrameRate, CancellationToken cancellationToken)
        {
            var e = new InvalidDataException("the importer broke");
            if (Synchronous) throw e;
            return Task.FromException<(bool, SceneObject?, Exception?)>(e);
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AnImporterThatThrowsEndsTheLoadWithItsText(bool synchronous)
    {
        // The component is typed as the abstract importer once it is in the singleton, hence the
        // cast back to set the flag before the load starts.
        ModelImportExportSingleton.Instance._modelImporter = new SceneObject("ModelImporter").AddComponent<ThrowingImporter>();
        ((ThrowingImporter)ModelImportExportSingleton.Instance._modelImporter).Synchronous = synchronous;
        var loader = MakeLoader();
        TalvenHttpError? error = null;
        var broken = Upload("broken.glb", SampleModels.Glb(SampleModels.Hierarchy()));
        loader.GetContent(Setup(broken, "broken"), OperationPriority.High, true,
            _ => Assert.Fail("no model"), e => error = e);
        Until(() => error is not null);

        Assert.Equal(TalvenErrorStatus.FileContentInconsistent, error!.StatusCode);
        Assert.Equal("the importer broke", error.ErrorText);
        Assert.Contains(Texts, t => t.StartsWith("[LoadingSystem] Error spawning content: "));
        // The failure is reported with what it broke on.
        var report = QueuedEvents.OfType<Talven.Backend.Analytics.CustomAnalyticsEvent>().SelectMany(e => e.CustomEntries!)
            .Where(e => e.Key == "ContentSpawnedError").Select(e => (Dictionary<string, object?>)e.Value!).Last();
        // The last report is the one examined, as earlier ones may still be in the queue. It must
        // name the content type, the file and the exception's text.
        Assert.Equal(ContentType.Model, report["ContentType"]);
        Assert.Equal((broken.fileName, broken.fileExtension), (report["File"], report["FileExtension"]));
        Assert.Contains("the importer broke", (string)report["Exception"]!);
        Assert.True(report.ContainsKey("Memory") && report.ContainsKey("ContentMemoryMb"));
        // An exception must not leave the entry behind: the cycle still has to end with nothing
        // requested.
        Until(() => !loader.State!.IsLoading.Value);
        Assert.Equal(0, loader.RequestedCount);
    }

    [Fact]
    public void AnImageCancelledWhileItDecodesIsHandedBackAndNeverCompletes()
    {
        var setup = Setup(Upload("late.png", Png(64, 64)), "late");
        var loader = MakeLoader();
        bool completed = false;
        TalvenHttpError? error = null;
        loader.GetContent(setup, OperationPriority.High, true, _ => completed = true, e => error = e);
        // The image request is under way once the registry starts unpacking; it answers on a later frame.
        Until(() => Texts.Any(t => t.StartsWith("[BackendCache] BACKENDCACHE unpacking ")));
        // Called between the start of unpacking and the answer, which is the moment this test is
        // about; earlier or later it would check a different path.
        loader.ClearAllCallbacks();
        // The image step has no cancellation check after the registry's answer: the entry ends with an error.
        Until(() => error is not null);

        // The log line shows that the decoded picture was released to the cache instead of being
        // put into the setup.
        Assert.Contains(Texts, t => t.StartsWith("[BackendCache] No key found for released object "));
        Assert.False(completed);
        Assert.Null(setup.Image);
    }

    [Fact]
    public void ANewerTemporaryCopyIsLoadedInPlaceOfTheFile()
    {
        var record = Upload("notes.json", Encoding.UTF8.GetBytes("{\"saved\":1}"));
        var url = Do(() => Storage.TemporarilyStoreData(Encoding.UTF8.GetBytes("{\"unsaved\":2}"), null, OperationPriority.High, null));
        var setup = Setup(record, "notes");
        // The temporary copy wins because its revision, 3, is above the saved one, 1. With the
        // numbers the other way round the uploaded file would be the newer.
        setup.SavedRevision = 1;
        setup.TempCacheRevision = 3;
        setup.TempCacheURI = url;
        ContentSetup? done = null;
        MakeLoader().GetContent(setup, OperationPriority.High, true, s => done = s, e => Assert.Fail(e.ToString()));
        Until(() => done is not null);
        Assert.Equal("{\"unsaved\":2}", Encoding.UTF8.GetString(setup.UnsavedBytes!));
        // The setup takes over the temporary copy's revision and its bytes, and gets no cache path
        // because the file was not the source.
        Assert.Equal(3, setup.UnsavedRevision);
        Assert.Null(setup.CachePath);
    }

    [Fact]
    public void ALocalFileOfAnotherKindStandsForTheDownload()
    {
        var path = Path.Combine(Host.DataFolder, "local.json");
        File.WriteAllText(path, "{}");
        // The record has no address and its id was never uploaded, so success can come only from
        // the local path.
        var setup = new ContentSetup(new BackendFileInfo { id = "none", fileExtension = "json" }) { LocalFilePath = path };
        ContentSetup? done = null;
        var loader = MakeLoader();
        loader.GetContent(setup, OperationPriority.High, true, s => done = s, e => Assert.Fail(e.ToString()));
        Until(() => done is not null);
        Assert.Equal(path, setup.CachePath);
        Assert.Equal(0, loader.RunningCount);
        // The local path becomes the cache path without a request to the server or a running
        // download.
        Assert.Empty(SentRequests);
    }

    [Fact]
    public void AFileGoneFromTheBackendIsDeletedAndAMarkedOneFailsAtOnce()
    {
        // A new id that the server has no record of. The address is of no use either, so the load
        // can end only in an error.
        var missing = Setup(new BackendFileInfo { id = Guid.NewGuid().ToString(), uri = "http://127.0.0.1:9/x", fileExtension = "json" }, "gone");
        var loader = MakeLoader();
        TalvenHttpError? error = null;
        loader.GetContent(missing, OperationPriority.High, true, _ => Assert.Fail("gone"), e => error = e);
        Until(() => error is not null);
        Assert.Equal(TalvenErrorStatus.FileHasBeenDeleted, error!.StatusCode);
        Assert.True(loader.ContentLoadFailed);

        var marked = Setup(new BackendFileInfo { id = "x", fileExtension = "json" }, "marked");
        marked.FileDeletedFromBackend = true;
        TalvenHttpError? immediate = null;
        // A marked file fails inside the call itself, so the error is read without running a
        // frame. The null completion callback is accepted.
        loader.GetContent(marked, OperationPriority.High, true, null, e => immediate = e);
        Assert.Equal(TalvenErrorStatus.FileHasBeenDeleted, immediate!.StatusCode);
    }

    [Fact]
    public void ATimeOutFailsEveryEntryAndTheCycleEnds()
    {
        // Three loads of 10 MiB ask for 30 MiB where 15 are available, so they cannot all be
        // admitted together and the failures must also reach entries that are waiting.
        MemoryManager.SetMemoryReader(new DefaultMemoryReader(15 * MiB, () => 0));
        var loader = MakeLoader();
        // Makes the loads fail with a time-out without waiting for a real one.
        loader.SimulateFileFail(true, 0, TalvenErrorStatus.Timeout);
        var errors = new List<TalvenErrorStatus>();
        for (int i = 0; i < 3; i++)
        {
            var setup = Setup(new BackendFileInfo { id = "t" + i, uri = "http://127.0.0.1:9/x", fileExtension = "json" }, "t" + i, 10 * MiB);
            loader.GetContent(setup, OperationPriority.High, true, _ => Assert.Fail("timed out"), e => errors.Add(e.StatusCode));
        }
        Until(() => errors.Count == 3);
        Assert.All(errors, s => Assert.Equal(TalvenErrorStatus.Timeout, s));
        Assert.Equal((0, 0, 0), (loader.RequestedCount, loader.QueuedCount, loader.RunningCount));
        // Failed entries count as finished, so progress still reaches 1 and the cycle closes.
        Until(() => !loader.State!.IsLoading.Value && loader.State.Progress.Value == 1f);
    }

    [Fact]
    public void AdmissionFollowsPriorityThenSizeThenRequestOrderUnderTheFloor()
    {
        // 65 MiB holds one 30 MiB load (the own reservation counts twice), so loads run one at a time, in admission order.
        MemoryManager.SetMemoryReader(new DefaultMemoryReader(65 * MiB, () => 0));
        var loader = MakeLoader();
        // The floor holds back requests of lower priority, so the four below gather in the queue
        // and their order is decided only when it is lowered.
        loader.SetMinimumPriority(OperationPriority.LoadFirst);
        var order = new List<string>();
        var record = Upload("data.json", new byte[] { (byte)'{', (byte)'}' });
        // Each request copies the record because Setup writes the size into it; with a shared
        // record the last size would apply to them all.
        void Request(string title, OperationPriority priority, long size) =>
            loader.GetContent(Setup(record.GetCopy(), title, size), priority, true, s => order.Add(s.Title!), e => Assert.Fail(e.ToString()));
        Request("ten", OperationPriority.High, 10 * MiB);
        Request("thirtyA", OperationPriority.High, 30 * MiB);
        Request("thirtyB", OperationPriority.High, 30 * MiB);
        Request("medium", OperationPriority.Medium, 1 * MiB);
        Assert.Equal(4, loader.QueuedCount);

        Request("first", OperationPriority.LoadFirst, 1 * MiB);
        Until(() => order.Count == 1);
        // The first request passes the floor and finishes while the other four stay queued.
        Assert.Equal(4, loader.QueuedCount);

        loader.SetMinimumPriority(OperationPriority.Background);
        Until(() => order.Count == 5);
        // After the LoadFirst entry come the High ones by size, largest first: the two of 30 MiB
        // in the order they were requested, then the one of 10. Medium comes last although it is
        // small.
        Assert.Equal(new[] { "first", "thirtyA", "thirtyB", "ten", "medium" }, order);
        Assert.Contains(Texts, t => t == "[LoadingSystem] Wait for later");
    }

    [Fact]
    public void AFileThatCanNeverFitIsGivenUpWithAMemoryError()
    {
        // The file needs 20 MiB and the reader allows 10 in total, so waiting for other loads to
        // finish could never make room.
        MemoryManager.SetMemoryReader(new DefaultMemoryReader(10 * MiB, () => 0));
        var manager = ContentSpaceManager.Instance;
        MemoryError? raised = null;
        // Subscribed before the request because the error is raised while GetContent runs; the
        // assertions below follow without a frame between them.
        manager.OnMemoryError += e => raised = e;
        var loader = MakeLoader();
        TalvenHttpError? error = null;
        var setup = Setup(new BackendFileInfo { id = "big", originalFileName = "big.json", fileExtension = "json" }, "big", 20 * MiB);
        loader.GetContent(setup, OperationPriority.High, true, _ => Assert.Fail("too big"), e => error = e);
        Assert.Equal(TalvenErrorStatus.NotEnoughMemory, error!.StatusCode);
        Assert.Equal(MemoryError.StandardErrorMessage, error.ErrorText);
        Assert.Equal("big", raised!.MemoryInfo.BackendFileTitle);
        Assert.Equal(0, loader.RequestedCount);
        Assert.Contains(Texts, t => t == "[LoadingSystem] Give up on too big file");
    }

    [Fact]
    public void AProcedureKeepsItsReservationUntilItsViewerReleasesIt()
    {
        var record = Upload("steps.tvqp", Encoding.UTF8.GetBytes("{}"));
        var loader = MakeLoader();
        var viewer = new SceneObject("Viewer").AddComponent<InterimViewer>();
        var setup = Setup(record, "steps", 5 * MiB);
        // Nested content together with a viewer ties the reservation to that viewer, so memory
        // stays booked for what the procedure goes on to load.
        setup.HasNestedContent = true;
        setup.Viewer = viewer;
        bool done = false, allDone = false;
        loader.RegisterLoadingCompleteCallback(() => allDone = true, true);
        loader.GetContent(setup, OperationPriority.Higher, true, _ => done = true, e => Assert.Fail(e.ToString()));
        Until(() => done);
        // The frames show that the reservation does not lapse by itself once the file is loaded,
        // and that the completion callback is held back with it.
        Host.Step(15);
        Assert.True(loader.EstimatedSizeOfCurrentlyLoading > 5 * MiB);
        Assert.False(allDone);

        // The release gives back the whole estimate at once and lets the cycle complete on a later
        // frame.
        loader.ReleaseReservedMemory(viewer);
        Assert.Equal(0, loader.EstimatedSizeOfCurrentlyLoading);
        Until(() => allDone);

        // A second release only logs a warning.
        loader.ReleaseReservedMemory(viewer);
        Assert.Contains(Lines, l => l.Type == LogType.Warning && l.Text.EndsWith("NestedContent Tried to release reserved memory for viewer with no reserved memory."));
    }

    [Fact]
    public void AViewerReleasedBeforeItsProcedureFinishedKeepsNothing()
    {
        var record = Upload("early.tvqp", Encoding.UTF8.GetBytes("{}"));
        var loader = MakeLoader();
        var viewer = new SceneObject("Viewer").AddComponent<InterimViewer>();
        // The release comes before the request exists. The loader has to remember it, otherwise
        // the finished procedure would hold its memory for a viewer that will not release it
        // again, and the cycle would stay open.
        loader.ReleaseReservedMemory(viewer);
        var setup = Setup(record, "early", 5 * MiB);
        setup.HasNestedContent = true;
        setup.Viewer = viewer;
        bool allDone = false;
        loader.RegisterLoadingCompleteCallback(() => allDone = true, true);
        loader.GetContent(setup, OperationPriority.Higher, true, null, e => Assert.Fail(e.ToString()));
        Until(() => allDone);
        Assert.Equal(0, loader.EstimatedSizeOfCurrentlyLoading);
    }

    [Fact]
    public void PreBookedContentIsReusedAndHeldInTheOverallProgress()
    {
        var record = Upload("pre.json", Encoding.UTF8.GetBytes("{}"));
        var loader = MakeLoader();
        var a = Setup(record.GetCopy(), "a");
        var b = Setup(record.GetCopy(), "b");
        // Booking counts both entries towards the progress from the start, so the bar does not
        // jump back when the second is requested.
        loader.PreBookContent(new[] { a, b }, null);
        Assert.Equal(0f, loader.GetProgress());
        bool doneA = false;
        // Takes over the entry booked for this setup; a new third entry would make one done of
        // three, not one of two.
        loader.GetContent(a, OperationPriority.High, true, _ => doneA = true, e => Assert.Fail(e.ToString()));
        Until(() => doneA);
        // Both entries weigh the same, so one of two done is half the cycle.
        Assert.Equal(0.5f, loader.GetProgress(), 3);
        // The second entry is booked but has not been requested, so it weighs in the progress
        // without standing in the queue.
        Assert.Equal(0, loader.QueuedCount);
    }

    /// <summary>
    /// The same callback is registered twice. As once-only it is held a single time and runs once;
    /// otherwise both registrations count and it runs twice.
    /// </summary>
    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 2)]
    public void TheEmptyRequestRunsTheCompletionCallbacksAboutHalfASecondLater(bool onlyOnce, int expected)
    {
        var loader = MakeLoader();
        int calls = 0;
        Action callback = () => calls++;
        loader.RegisterLoadingCompleteCallback(callback, onlyOnce);
        loader.RegisterLoadingCompleteCallback(callback, onlyOnce);
        var started = DateTime.UtcNow;
        loader.StartEmptyRequestToEnsureCompleteIsCalled();
        // Read at once: the request lasts half a second of real time, which a few frames on a busy machine can pass.
        Assert.True(loader.State!.IsLoading.Value);
        Until(() => calls > 0);
        // The limit of 450 ms sits a little below the half second to allow for the clock's and the
        // timer's inaccuracy.
        Assert.True(DateTime.UtcNow - started >= TimeSpan.FromMilliseconds(450));
        // A few more frames would bring out a stray extra call before the count is compared.
        Host.Step(3);
        Assert.Equal(expected, calls);
        Assert.False(loader.State.IsLoading.Value);

        loader.StartEmptyRequestToEnsureCompleteIsCalled();
        // The count must not have grown when the second cycle's loading flag goes down, in either
        // row.
        Until(() => !loader.State.IsLoading.Value);
        Assert.Equal(expected, calls);
    }

    [Fact]
    public void ClearingCallbacksDuringADownloadIsRepairedAndItsResultDropped()
    {
        var record = Upload("late.json", Bytes(200_000));
        var loader = MakeLoader();
        bool completed = false;
        loader.GetContent(Setup(record, "late"), OperationPriority.High, true, _ => completed = true, null);
        // The load is admitted inside GetContent, so it is already running before the first frame.
        Assert.Equal(1, loader.RunningCount);
        loader.ClearAllCallbacks();
        // The request list is now empty while a load still counts as running. The progress update
        // notices the mismatch, logs it and sets the running count back to zero.
        loader.UpdateProgress();
        Assert.Contains(Texts, t => t.Contains("_requestedLoads empty mismatch code 2\n"));
        Assert.Equal(0, loader.RunningCount);
        // The download itself goes on after the repair; when it returns, its result is dropped
        // with this line, and the completion must not be called.
        Until(() => Texts.Any(t => t == "[LoadingSystem] Cancelling load of late"));
        Host.Step(3);
        Assert.False(completed);
    }

    private static ContentViewerSetup Viewer(BackendFileInfo file, ContentType type = ContentType.Undefined)
    {
        var viewer = new ModelViewerSetup();
        var setup = new ContentSetup(file);
        // Undefined leaves the type that the setup's constructor arrived at, so a test states a
        // type only where it matters.
        if (type != ContentType.Undefined) setup.ContentType = type;
        viewer.ContentSetups.Add(setup);
        return viewer;
    }

    /// <summary>
    /// Runs one of the refresh calls on a new loader and waits for its update callback; an error
    /// fails the test. The loader is returned for tests that go on to request content from it.
    /// </summary>
    private LoadingSystem Refreshed(Action<LoadingSystem, Action, Action<TalvenHttpError>> refresh)
    {
        var loader = MakeLoader();
        bool updated = false;
        refresh(loader, () => updated = true, e => Assert.Fail(e.ToString()));
        Until(() => updated);
        return loader;
    }

    /// <summary>
    /// A new id is unknown to the server, so a refresh that covers this viewer has to mark its file
    /// as deleted. That makes the mark a sign of which viewers were visited.
    /// </summary>
    private static ContentViewerSetup Gone(string extension, ContentType type = ContentType.Undefined) =>
        Viewer(new BackendFileInfo { id = Guid.NewGuid().ToString(), fileExtension = extension }, type);

    [Fact]
    public void RefreshingProcedureViewersTakesTheirChildViewersAndNoOtherViewer()
    {
        var kept = Upload("procedure.json", Encoding.UTF8.GetBytes("{}"));
        // The record is given its id alone; the eTag compared later can have come only from the
        // refresh.
        var procedure = Viewer(new BackendFileInfo { id = kept.id, fileExtension = "json" }, ContentType.Procedure);
        var child = Gone("glb");
        procedure.ChildViewerSetups.Add(child);
        var grandchild = Gone("glb");
        // Two levels deep, to check that the whole tree below a procedure is followed and not just
        // its direct children.
        child.ChildViewerSetups.Add(grandchild);
        var model = Gone("glb");
        // Typed as a procedure but placed among the environment viewers, which this refresh must
        // leave out.
        var environment = Gone("glb", ContentType.Procedure);
        var space = new ContentSpaceSetup();
        space.PermanentContentViewers.AddRange(new[] { procedure, model });
        space.EnvironmentViewers.Add(environment);
        Refreshed((loader, done, failed) => loader.RefreshProcedureViewers(space, done, failed));

        Assert.Equal(kept.eTag, procedure.ContentSetups[0].File!.eTag);
        // The procedure was visited but its file exists, so it is unmarked; its child and
        // grandchild are marked. The model and the environment stay unmarked although their files
        // are missing too, because they were not looked up.
        Assert.Equal(new[] { false, true, true, false, false },
            new[] { procedure, child, grandchild, model, environment }.Select(v => v.ContentSetups[0].FileDeletedFromBackend));
    }

    [Fact]
    public void RefreshMarksDeletedFilesAndLeavesGeneratedRecordsAlone()
    {
        var kept = Upload("kept.json", Encoding.UTF8.GetBytes("{}"));
        var space = new ContentSpaceSetup();
        var keptViewer = Viewer(new BackendFileInfo { id = kept.id, fileExtension = "json" });
        var goneA = Viewer(new BackendFileInfo { id = Guid.NewGuid().ToString(), fileExtension = "json" });
        var goneB = Viewer(new BackendFileInfo { id = Guid.NewGuid().ToString(), fileExtension = "glb" });
        // Neither this id nor the note's was uploaded. They belong to content made in the space,
        // so their absence on the server must not be read as a deletion.
        var unsaved = Viewer(new BackendFileInfo { id = ContentSetup.UnsavedViewerId, fileExtension = "draw" });
        var note = Viewer(new BackendFileInfo { id = "note-1", fileExtension = "text" }, ContentType.Text);
        // The missing file sits below a viewer whose own file exists, so the refresh has to go
        // into children whatever the parent's result.
        keptViewer.ChildViewerSetups.Add(goneB);
        // The empty viewer is added without a content setup of its own, to see that the refresh
        // still completes with one in the list.
        space.PermanentContentViewers.AddRange(new[] { keptViewer, goneA, unsaved, note, new EmptyViewerSetup() });
        var loader = Refreshed((loader, done, failed) => loader.RefreshContentSpaceFileInfo(space, done, failed));

        Assert.Equal(kept.eTag, keptViewer.ContentSetups[0].File!.eTag);
        Assert.False(keptViewer.ContentSetups[0].FileDeletedFromBackend);
        Assert.True(goneA.ContentSetups[0].FileDeletedFromBackend);
        Assert.True(goneB.ContentSetups[0].FileDeletedFromBackend);
        Assert.False(unsaved.ContentSetups[0].FileDeletedFromBackend);
        Assert.False(note.ContentSetups[0].FileDeletedFromBackend);

        TalvenHttpError? error = null;
        // The mark set by the refresh carries over to loading: the request fails within the call,
        // with no frame run.
        loader.GetContent(goneA.ContentSetups[0], OperationPriority.High, true, null, e => error = e);
        Assert.Equal(TalvenErrorStatus.FileHasBeenDeleted, error!.StatusCode);
    }
}
