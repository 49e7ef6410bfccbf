using System.Diagnostics;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Talven.AppState;
using Talven.Assets;
using Talven.Backend.Http;
using Talven.Backend.Records;
using Talven.Common.Multiplayer;
using Talven.Content.Spaces;
using Talven.Content.Storage;
using Talven.Content.Viewers;
using Talven.Content.Viewers.Frame;
using Talven.Engine;
using Talven.Engine.Testing;
using Talven.Foundation.Serialization;
using Talven.Platform.Rooms;
using Talven.Server;
using Env = Talven.Backend.Http.BackendEnvironmentSetup.BackendEnvironment;

namespace Talven.Benchmarks.Multiplayer;

/// <summary>
/// The master's side of handing a live 500-viewer space to a joiner on loopback: the joiner's request, the export,
/// the upload to temporary storage and the answer with its address, frame by frame. The goal is no master frame
/// over 11.1 ms; the longest frames are printed at the end. For comparison, one frame that writes the state on the
/// main thread as the export did before.
/// </summary>
public class MasterDeliveryFrameBenchmark
{
    private const int Viewers = 500, Joiner = 2;
    private const double FrameBudgetMs = 11.1;
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "talven-bench-master", Guid.NewGuid().ToString("N"));
    private LocalServer _server = null!;
    private EngineTestHost _host = null!;
    private StorageManager _storage = null!;
    private RoomClient _client = null!;
    private NetworkStateManager _hub = null!;
    private ContentSpace _space = null!;
    private volatile bool _answered;
    private readonly List<double> _frames = new();
    // The longest frame of each answer; the first answer is the cold one (types and JSON contracts met for the first time).
    private readonly List<double> _longest = new();
    private int _slowWithCollection;

    [GlobalSetup]
    public void Setup()
    {
        _server = Task.Run(() => BenchServer.StartAsync(Path.Combine(_folder, "server"))).GetAwaiter().GetResult();
        var token = Task.Run(async () =>
        {
            using var api = new HttpClient { BaseAddress = _server.BaseAddress };
            return await BenchServer.LogInAsync(api);
        }).GetAwaiter().GetResult();
        _host = new EngineTestHost();
        var url = _server.BaseAddress.ToString().TrimEnd('/');
        BackendSettings.SetServerUrl(Env.Localhost, url);
        var environment = new SceneObject("Environment");
        environment.SetActive(false);
        var setup = environment.AddComponent<BackendEnvironmentSetup>();
        setup.Environment = Env.Localhost;
        environment.SetActive(true);
        setup.Endpoints!.Endpoints.Set(new BackendEndpoints { StorageUrl = url, TipsAndTricksUrl = url });
        _storage = new StorageManager(Containers.main, _ => Task.FromResult(token));
        _storage.Downloader.SetWorkspace("demo-workspace");

        MRPlatformReferences.SetCameraPositionDelegate(() => null);
        new PlatformState(PlatformState.Type.PC, PlatformState.SubState.Virtual, false).Publish(true);
        new AnchorAlignmentState().Publish(true);
        new TalvenUserState().Publish(true);
        var system = ContentSystemAssets.Create(false);
        var spawner = system.GetComponent<ContentViewerSpawner>()!;
        var spaces = system.GetComponent<ContentSpaceManager>()!;
        spaces.Init();
        spaces.CreateContentSpace("Big space", null);
        _space = spaces.ActiveContentSpace!;
        for (int i = 0; i < Viewers; i++)
        {
            var record = new TextViewerSetup { Title = "Notiz Nr. " + i + " – Übersicht", UniqueId = "note" + i, Position = new Vector3(i % 20, 1f, i / 20) };
            record.ContentSetups.Add(new ContentSetup(ContentSpaceManager.GetUnsavedFileInfo("text")));
            var viewer = spawner.SpawnContentViewerFromSetup(record, _space.GetPermanentViewersParent(), _space, true)!.GetComponent<IContentViewer>()!;
            _space.AddContentViewer(viewer, ViewerCategory.Permanent, false);
        }

        var transport = new SilentRoomTransport(1);
        transport.Called += name => { if (name == nameof(NetworkStateManager.RpcSendContentSpaceState)) _answered = true; };
        _client = new RoomClient(new RoomClientSettings { Server = "http://127.0.0.1:1/rooms", Protocol = ConnectionProtocol.WebSocket }, () => transport);
        _client.Connect();
        for (int i = 0; i < 100 && _client.State != RoomClientState.ConnectedToMaster; i++) { Thread.Sleep(5); _host.Step(); }
        _client.CreateRoom("bench", new RoomOptions { MaxPlayers = 4 });
        for (int i = 0; i < 100 && !_client.InRoom; i++) { Thread.Sleep(5); _host.Step(); }
        var manager = new SceneObject("Manager").AddComponent<NetworkManager>();
        manager.Client = _client;
        _hub = SessionAssets.BuildHub(_client, manager);
        _hub.OnContentSystemInitialized(_storage, new ContentSaver(_storage));
        _host.Step(2);
        if (_client.CurrentRoom?.GetPlayer(Joiner) is null) throw new InvalidOperationException("the room holds no joiner");
    }

    [Benchmark]
    public void AnswerOneJoiner()
    {
        _answered = false;
        var joiner = _client.CurrentRoom!.GetPlayer(Joiner)!;
        // Received between frames by the room service; here in the frame's main-thread queue, so its frame counts it.
        EngineLoop.Post(() => _hub.RPCRequestContentSpaceState(Joiner, new RemoteCallInfo(joiner, 0, null)));
        var frame = new Stopwatch();
        var deadline = Stopwatch.StartNew();
        double longest = 0;
        while (!_answered)
        {
            if (deadline.Elapsed > TimeSpan.FromSeconds(30)) throw new TimeoutException("no answer within 30 s");
            int collections = GC.CollectionCount(0);
            frame.Restart();
            _host.Step();
            _frames.Add(frame.Elapsed.TotalMilliseconds);
            if (frame.Elapsed.TotalMilliseconds > FrameBudgetMs && GC.CollectionCount(0) != collections) _slowWithCollection++;
            longest = Math.Max(longest, frame.Elapsed.TotalMilliseconds);
            Thread.Sleep(1);
        }
        _longest.Add(longest);
    }

    [Benchmark]
    public void OneFrameAlone() => EngineLoop.Step();

    [Benchmark]
    public int GatherAndCopyOnly() => RecordCopier.Copy(_space.GetContentSpaceSetup()).PermanentContentViewers.Count;

    [Benchmark]
    public int OneFrameWritingTheStateOnTheMainThread()
    {
        EngineLoop.Step();
        return SpaceStateBytes.Encode(_space.GetContentSpaceSetup(), true, false, CancellationToken.None).Literal!.Length;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        if (_frames.Count > 0)
        {
            var sorted = _frames.Order().ToArray();
            var warm = _longest.Skip(1).Order().ToArray();
            Console.WriteLine($"// master frames while answering: {_frames.Count} in {_longest.Count} answers, longest {sorted[^1]:F2} ms, "
                + $"99th percentile {sorted[(int)(sorted.Length * 0.99)]:F2} ms, {_frames.Count(f => f > FrameBudgetMs)} over {FrameBudgetMs} ms "
                + $"({_slowWithCollection} of them with a collection); "
                + $"first answer's longest {_longest[0]:F2} ms, later answers' longest: median {(warm.Length > 0 ? warm[warm.Length / 2] : 0):F2} ms, "
                + $"worst {(warm.Length > 0 ? warm[^1] : 0):F2} ms");
        }
        _client.Dispose();
        _storage.Shutdown();
        _host.Dispose();
        Task.Run(() => _server.DisposeAsync().AsTask()).GetAwaiter().GetResult();
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }
}
