/*
 * Times encoding a large space record, sending its bytes through temporary storage on a local
 * server, and decoding what comes back. Setup starts the server, logs in for a token, then creates
 * the engine host and the storage manager and fills one record that both cases reuse. The two
 * cases differ in serialization alone, because both pass their bytes through RoundTrip. Each
 * returns the decoded viewer count, which makes the decoded record a used result.
 */
using System.Numerics;
using System.Text;
using BenchmarkDotNet.Attributes;
using Newtonsoft.Json;
using Talven.Backend.Http;
using Talven.Backend.Queue;
using Talven.Backend.Records;
using Talven.Content.Spaces;
using Talven.Content.Storage;
using Talven.Engine;
using Talven.Engine.Testing;
using Talven.Foundation.Serialization;
using Talven.Server;

namespace Talven.Benchmarks.Multiplayer;

/// <summary>
/// Handing a 500-viewer space to a joiner on loopback: the hub's form (the space file's JSON as a string
/// literal, stored in and fetched from temporary storage, then read through the allow-list) against plain
/// Newtonsoft.Json with the same upload and download of its bytes. The goal is within 1.5 times the baseline.
/// </summary>
[MemoryDiagnoser]
public class SpaceStateDeliveryBenchmark
{
    private const int Viewers = 500;
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "talven-bench-state", Guid.NewGuid().ToString("N"));
    private LocalServer _server = null!;
    private EngineTestHost _host = null!;
    private StorageManager _storage = null!;
    private ContentSpaceSetup _record = null!;
    private string _token = "";

    [GlobalSetup]
    public void Setup()
    {
        // Running the start on a pool thread keeps its continuations from needing this thread,
        // which is blocked in GetResult.
        _server = Task.Run(() => BenchServer.StartAsync(Path.Combine(_folder, "server"))).GetAwaiter().GetResult();
        _token = Task.Run(async () =>
        {
            using var api = new HttpClient { BaseAddress = _server.BaseAddress };
            return await BenchServer.LogInAsync(api);
        }).GetAwaiter().GetResult();
        _host = new EngineTestHost();
        _storage = BenchServer.ConnectStorage(_server, _token);
        _record = new ContentSpaceSetup { Title = "Big space" };
        for (int i = 0; i < Viewers; i++)
        {
            // Positions vary with the index, so the numbers in the JSON differ: viewer 499 stands
            // at (499, 0, 249.5).
            var viewer = new ModelViewerSetup { Title = "Model " + i, UniqueId = Guid.NewGuid().ToString("D"), Position = new Vector3(i, 0f, i * 0.5f) };
            viewer.ContentSetups.Add(new ContentSetup(new BackendFileInfo { id = Guid.NewGuid().ToString("D"), originalFileName = "model" + i + ".glb" }));
            _record.PermanentContentViewers.Add(viewer);
        }
    }

    /// <summary>
    /// Uploads the bytes, then downloads them by the address the upload returned. The work starts
    /// through the main-thread runner while the host waits for it here, so the measured time
    /// includes that waiting.
    /// </summary>
    private byte[] RoundTrip(byte[] bytes)
    {
        byte[]? back = null;
        Exception? failure = null;
        var work = EngineLoop.RunOnMainThread(async () =>
        {
            // The exception is kept rather than left in the task, so it can be rethrown below as
            // the inner exception; a download that yields null ends in the same throw.
            try
            {
                var address = await _storage.TemporarilyStoreData(bytes, null, OperationPriority.Low, null);
                back = await _storage.GetTemporaryStoredData(address!, null, OperationPriority.Low);
            }
            catch (Exception e)
            {
                failure = e;
            }
        });
        _host.Wait(work);
        return back ?? throw new InvalidOperationException("the round trip failed", failure);
    }

    // The viewer list holds subclasses: the plain library needs type names both ways too.
    private static readonly JsonSerializerSettings Plain = new() { TypeNameHandling = TypeNameHandling.Auto };

    [Benchmark(Baseline = true)]
    public int PlainNewtonsoftWithUploadAndDownload()
    {
        var bytes = Encoding.UTF8.GetBytes(JsonConvert.SerializeObject(_record, Plain));
        var back = RoundTrip(bytes);
        return JsonConvert.DeserializeObject<ContentSpaceSetup>(Encoding.UTF8.GetString(back), Plain)!.PermanentContentViewers.Count;
    }

    [Benchmark]
    public int HubExportStoreFetchDecode()
    {
        // The record is encoded twice: first to JSON text, then that text to a JSON string
        // literal, which escapes its quotes and enlarges the payload. Decoding must undo the
        // layers in reverse, string first and record second.
        var bytes = JsonHelper.ToJsonBytes(ContentSpaceSetup.EncodeToJson(_record));
        var back = RoundTrip(bytes);
        return ContentSpaceSetup.DecodeFromJson(JsonHelper.FromJsonBytes<string>(back)).PermanentContentViewers.Count;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The storage client stops before the server it talks to, and the folder goes last because
        // the server's data lies inside it. A file still in use leaves the temporary folder behind
        // instead of failing the run.
        _storage.Shutdown();
        _host.Dispose();
        Task.Run(() => _server.DisposeAsync().AsTask()).GetAwaiter().GetResult();
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }
}
