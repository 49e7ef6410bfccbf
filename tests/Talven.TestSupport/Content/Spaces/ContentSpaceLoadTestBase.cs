using System.Numerics;
using System.Text;
using Talven.AppState;
using Talven.Assets;
using Talven.Backend.Records;
using Talven.Content.Spaces;
using Talven.Content.Viewers;
using Talven.Engine;
using Talven.Platform.Rooms;
using Talven.Tests.Backend.Queue;
using Talven.Tests.Engine.Core;
using Talven.Tests.Engine.Gltf;
using Talven.Tests.Server;

using Talven.Tests.Content;
using Talven.Procedures.Files;

namespace Talven.Tests.Content.Spaces;

/// <summary>
/// The content-system object against the real local server: signed in, settings in, a room environment, a model,
/// a picture, a note and a procedure uploaded, and every space event and load state written down in order.
/// </summary>
public abstract class ContentSpaceLoadTestBase : BackendServerTestBase
{
    protected readonly List<string> Events = new();
    protected readonly List<(string Title, int Frame)> Spawned = new();

    protected ContentSpaceLoadTestBase(BackendServerFixture server) : base(server)
    {
        Platform = new PlatformState(PlatformState.Type.PC, PlatformState.SubState.Virtual, false);
        Platform.Publish(true);
        new AnchorAlignmentState().Publish(true);
        // The application styles its viewer UI (the layer rows among it) from its style sheets.
        if (Talven.UI.DUZ.StylesheetManager.Instance is null) Talven.Assets.StyleAssets.CreateManager();
        User = new TalvenUserState();
        User.Publish(true);
        System = ContentSystemAssets.Create(false);
        Spaces = System.GetComponent<ContentSpaceManager>()!;
        Content = System.GetComponent<ContentSystemManager>()!;
        // Alone, the user is in an offline room of their own: viewers are room objects there as in a session.
        Room = new Talven.Platform.Rooms.RoomClient(new Talven.Platform.Rooms.RoomClientSettings { OfflineMode = true });
        Assert.True(Room.Connect());
        Assert.True(Room.CreateRoom("local"));
        System.GetComponent<ContentViewerSpawner>()!.Room = new RoomClientViewerRoom(() => Room);
        Spaces.Init();
        Content.InitReferences(_ => Task.FromResult(Server.Token));
        Content.StorageManager!.Downloader.SetWorkspace(ServerFixture.Workspace);
        ProcedureFileUtils.Init(Content.StorageManager, Content.FileUpload!);
        Content.InitializeContentSystem();
        Host.Step(2);

        Spaces.ContentSpaceLoading += s => Events.Add("ContentSpaceLoading");
        Spaces.EnvironmentLoaded += () => Events.Add("EnvironmentLoaded");
        Spaces.ContentSpaceEnabled += s => Events.Add("ContentSpaceEnabled");
        Spaces.ContentSpaceLoaded += s => Events.Add("ContentSpaceLoaded");
        Spaces.ContentSpaceLoadedAnchorsSnapped += s => Events.Add("ContentSpaceLoadedAnchorsSnapped");
        Spaces.ContentSpaceUnloading += s => Events.Add("ContentSpaceUnloading");
        Spaces.ContentSpaceUnloaded += s => Events.Add("ContentSpaceUnloaded");
        Spaces.LoadingTemplateRoom += () => Events.Add("LoadingTemplateRoom");
        Spaces.ContentSpaceLoadFailed += (reason, _, _) => Events.Add("ContentSpaceLoadFailed " + reason);
        Talven.Foundation.State.TalvenStateManager.Subscribe(Events, () => Events.Add("State " + Spaces.State.LoadState.Value), Spaces.State.LoadState);
        ContentSpace.OnCreated += space => space.OnContentViewerAdded += (viewer, _) => Spawned.Add((viewer.CurrentTitle, Time.FrameCount));
    }

    protected PlatformState Platform { get; }
    protected Talven.Platform.Rooms.RoomClient Room { get; }
    protected TalvenUserState User { get; }
    protected SceneObject System { get; }
    protected ContentSpaceManager Spaces { get; }
    protected ContentSystemManager Content { get; }

    /// <summary>The login reaches the workspace's settings; the version answer names the replacement environment.</summary>
    /// <summary>A room client of its own on the relay the workspace settings name, signed in with the test's token.</summary>
    protected RoomClient RelayClient(string nick, ApplicationSettings settings) =>
        new(new RoomClientSettings
        {
            AppIdRealtime = settings.networkAppId ?? "",
            GameVersion = settings.networkGameVersion ?? "",
            Protocol = ConnectionProtocol.WebSocket,
            Server = settings.networkEndpoint ?? "",
            TokenSource = _ => Task.FromResult<string?>(Server.Token),
        }) { NickName = nick };

    protected void SignIn(string? replacementIndexId)
    {
        User.VersionResponse.Set(new VersionResponse { quickARAdressable = replacementIndexId, watermark = "Local" });
        User.AppSettings.Set(new ApplicationSettings());
        User.UserLoginState.Set(TalvenUserState.LoginState.HasAppSettings);
        // The settings also start the workspace's tag request. A test that ends before it answers leaves a
        // callback for a frame that never comes, and the test runner waits on it for ever.
        Until(() => Content.IsInitialized && Content.TagCollection.CurrentState is not Talven.ContentSystem.Tags.TagCollectionManager.State.FetchingTags);
    }

    protected BackendFileInfo UploadEnvironment(string scene)
    {
        var bundle = Upload(scene + ".bundle", EnvironmentBundles.Bundle("Assets/Scenes/" + scene + ".scene"));
        return Upload(scene + ".findex", Encoding.ASCII.GetBytes("{\"PCBundleId\":\"" + bundle.id + "\"}"));
    }

    protected BackendFileInfo UploadModel() => Upload("crate.glb", SampleModels.Glb(SampleModels.Hierarchy()));

    protected BackendFileInfo UploadPicture()
    {
        var texture = new Texture2D(4, 2);
        return Upload("picture.png", texture.EncodeToPNG());
    }

    protected static T Record<T>(string title, BackendFileInfo file, Vector3 position) where T : ContentViewerSetup, new()
    {
        var record = new T { Title = title, Position = position };
        record.ContentSetups.Add(new ContentSetup(file) { Title = title });
        return record;
    }

    /// <summary>
    /// A procedure file with its language-independent archive beside it, as the builder uploads them: the viewer
    /// sets such a procedure up; one without the archive fails to load.
    /// </summary>
    protected BackendFileInfo UploadProcedure(string name = "steps.tvqp", string id = "p", int formatLevel = 7)
    {
        UploadTaggedFile(id + "_common.langzip", EmptyZip(), Talven.Procedures.Files.ProcedureFileUtils.LanguageFileContainer,
            Talven.Procedures.Files.ProcedureFileUtils.ConstructLanguageTags("common", id).ToArray());
        return Upload(name, Encoding.UTF8.GetBytes("{\"ID\":\"" + id + "\",\"Title\":\"Steps\",\"InternalFormatCount\":" + formatLevel + "}"));
    }

    private static byte[] EmptyZip()
    {
        using var memory = new global::System.IO.MemoryStream();
        using (new global::System.IO.Compression.ZipArchive(memory, global::System.IO.Compression.ZipArchiveMode.Create, true))
        {
        }
        return memory.ToArray();
    }

    /// <summary>A space with the given environment and a model, a picture, a note and (third) a procedure.</summary>
    protected ContentSpaceSetup DemoSpace(BackendFileInfo? environment)
    {
        var space = new ContentSpaceSetup { Title = "Demo space", DefaultSpawnPosition = Vector3.Zero };
        if (environment is not null) space.EnvironmentViewers.Add(Record<ModelViewerSetup>("Room", environment, Vector3.Zero));
        space.PermanentContentViewers.Add(Record<ModelViewerSetup>("Crate", UploadModel(), new Vector3(0f, 0f, 2f)));
        space.PermanentContentViewers.Add(Record<MediaViewerSetup>("Picture", UploadPicture(), new Vector3(1.5f, 1.5f, 2f)));
        space.PermanentContentViewers.Add(Record<ProcedureViewerSetup>("Procedure", UploadProcedure("demo.tvqp", "demo-procedure"), new Vector3(-1.5f, 1f, 2f)));
        space.PermanentContentViewers.Add(Record<TextViewerSetup>("Note", ContentSpaceManager.GetUnsavedFileInfo("text"), new Vector3(-1f, 1.2f, 2f)));
        return space;
    }

    protected BackendFileInfo UploadSpace(ContentSpaceSetup space, string name = "demo.space") =>
        Upload(name, Encoding.ASCII.GetBytes(ContentSpaceSetup.EncodeToJson(space)));

    /// <summary>A space file in the main container, where the workspace's space listing looks.</summary>
    protected BackendFileInfo UploadListedSpace(ContentSpaceSetup space, string name = "listed.space") => Host.Wait(Task.Run(async () =>
    {
        using var client = Server.AuthorizedClient();
        using var form = new MultipartFormDataContent
        {
            { new ByteArrayContent(Encoding.ASCII.GetBytes(ContentSpaceSetup.EncodeToJson(space))), "File", name },
            { new StringContent("main"), "containers" },
        };
        using var response = await client.PostAsync("api/v3/Files/upload", form);
        var body = await response.Content.ReadAsStringAsync();
        Assert.True(response.IsSuccessStatusCode, body);
        return Talven.Foundation.Serialization.JsonHelper.FromJson<BackendFileInfo>(body);
    }));

    protected void LoadAndWait(BackendFileInfo spaceFile, ContentSpaceManagerState.SpaceLoadState until = ContentSpaceManagerState.SpaceLoadState.AnchorsSnapped)
    {
        Spaces.LoadContentSpace(spaceFile);
        var deadline = DateTime.UtcNow + MachineLoad.Scale(TimeSpan.FromSeconds(30));
        while (Spaces.State.LoadState.Value != until)
        {
            // The failure names the events and the last log lines: a load that stops part-way says where.
            Assert.True(DateTime.UtcNow < deadline, "The load did not reach " + until + ". Events: " + string.Join(", ", Events)
                + "\nLog:\n" + string.Join("\n", Texts.TakeLast(25)));
            Host.Step();
            Thread.Sleep(1);
        }
    }

    protected string[] CustomEvents(params string[] names) =>
        QueuedEvents.OfType<Talven.Backend.Analytics.CustomAnalyticsEvent>()
            .SelectMany(e => e.CustomEntries!.Keys).Where(names.Contains).ToArray();

    protected static IContentViewer? Environment(ContentSpace space) => space.GetEnvironmentViewers().FirstOrDefault();

    public override void Dispose()
    {
        EngineObject.DestroyImmediate(System);
        Room.Dispose();
        base.Dispose();
    }
}
