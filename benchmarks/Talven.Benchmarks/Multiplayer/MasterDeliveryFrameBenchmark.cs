using System.Diagnostics;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Talven.AppState;
using Talven.Assets;
using Talven.Backend.Http;
using Talven.Backend.Queue;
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

namespace Talven.Benchmarks.Multiplayer;

/// <summary>
/// The master's side of handing a live 500-viewer space to a joiner on loopback: the joiner's request, the export,
/// the upload to temporary storage and the answer with its address, frame by frame. The goal is no master frame
/// over 11.1 ms; the longest frames are printed at the end. For comparison, one frame that writes the state on the
/// main thread as the export did before.
/// The runner's full collection between iterations stays off: an application never forces one, and the first
/// young collection after a forced full one scans the whole older generation (about 7 ms here), a pause the
/// application does not have.
/// </summary>
[GcForce(false)]
public class MasterDeliveryFrameBenchmark
{
    private const int Viewers = 500, Joiner = 2;
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "talven-bench-master", Guid.NewGuid().ToString("N"));
    private LocalServer _server = null!;
    private EngineTestHost _host = null!;
    private StorageManager _storage = null!;
    private RoomClient _client = null!;
    private NetworkStateManager _hub = null!;
    private ContentSpace _space = null!;
    private volatile bool _answered;
    // Per answer; the first is the cold one (code and JSON contracts met for the first time).
    private readonly List<FrameStats> _answers = new();
    private readonly List<FrameStats> _idle = new();
    // Per answer: methods the main thread compiled while it answered, and the time that took.
    private readonly List<(long Methods, TimeSpan Time)> _compiled = new();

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
        _storage = BenchServer.ConnectStorage(_server, token);

        MRPlatformReferences.SetCameraPositionDelegate(() => null);
        var (spawner, spaces) = BenchContentSystem.Create();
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
        // The hub compiles the export's code when it starts, long before a joiner can ask in a real session.
        _host.Wait(_hub.ExportPrepared);
        // A master has talked to the backend long before a joiner asks (sign-in, the space's files): one small upload.
        _host.Wait(EngineLoop.RunOnMainThread(() => _storage.TemporarilyStoreData(new byte[16], null, OperationPriority.Low, null)));
        if (_client.CurrentRoom?.GetPlayer(Joiner) is null) throw new InvalidOperationException("the room holds no joiner");
        // A master has drawn its space for a while before a joiner asks; the frame timing's own code is compiled here too.
        var warm = new FrameStats();
        for (int i = 0; i < 300; i++) warm.Step(_host);
        // The space was built just now: the collections that move it into the oldest generation, long behind a
        // running master, happen here (with the young one after them that clears what the full one left to scan).
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect(0);
    }

    [Benchmark]
    public void AnswerOneJoiner()
    {
        _answered = false;
        var joiner = _client.CurrentRoom!.GetPlayer(Joiner)!;
        // Received between frames by the room service; here in the frame's main-thread queue, so its frame counts it.
        EngineLoop.Post(() => _hub.RPCRequestContentSpaceState(Joiner, new RemoteCallInfo(joiner, 0, null)));
        var deadline = Stopwatch.StartNew();
        var answer = new FrameStats();
        long methods = System.Runtime.JitInfo.GetCompiledMethodCount(true);
        var compiling = System.Runtime.JitInfo.GetCompilationTime(true);
        while (!_answered)
        {
            if (deadline.Elapsed > TimeSpan.FromSeconds(30)) throw new TimeoutException("no answer within 30 s");
            answer.Step(_host);
        }
        _compiled.Add((System.Runtime.JitInfo.GetCompiledMethodCount(true) - methods, System.Runtime.JitInfo.GetCompilationTime(true) - compiling));
        _answers.Add(answer);
    }

    /// <summary>The same loop for about as many frames as an answer takes, without a joiner: the space's own frames.</summary>
    [Benchmark]
    public void IdleFramesAsLongAsAnAnswer()
    {
        var idle = new FrameStats();
        for (int i = 0; i < 15; i++) idle.Step(_host);
        _idle.Add(idle);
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
        if (_answers.Count > 0) Console.WriteLine("// master frames while answering: " + FrameStats.Summary(_answers));
        if (_idle.Count > 0) Console.WriteLine("// master frames without a joiner: " + FrameStats.Summary(_idle));
        if (_compiled.Count > 0)
            Console.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"// compiled on the main thread: first answer {_compiled[0].Methods} methods in {_compiled[0].Time.TotalMilliseconds:F1} ms, later answers at most {_compiled.Skip(1).Select(c => c.Methods).DefaultIfEmpty().Max()}"));
        _client.Dispose();
        _storage.Shutdown();
        _host.Dispose();
        Task.Run(() => _server.DisposeAsync().AsTask()).GetAwaiter().GetResult();
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }
}
