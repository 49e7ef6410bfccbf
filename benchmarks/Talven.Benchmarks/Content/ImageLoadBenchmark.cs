/*
 * Measures two routes from the same 50 uploaded PNGs to textures: a file get followed by a direct
 * decode, and the loading system's own request. Setup starts the server, uploads the images, and
 * only then creates the engine host and connects storage, which needs the token gained during the
 * upload. Both benchmarks issue all requests at once and run the host until a counter of finished
 * callbacks reaches the file count. Textures are given up inside the timed call, so that cost is
 * part of both results.
 */
using System.Net.Http.Headers;
using System.Text.Json;
using BenchmarkDotNet.Attributes;
using Microsoft.Extensions.Logging;
using Talven.Backend.Http;
using Talven.Backend.Queue;
using Talven.Backend.Records;
using Talven.Content.Loading;
using Talven.Content.Spaces;
using Talven.Content.Storage;
using Talven.Engine;
using Talven.Engine.Testing;
using Talven.Server;

namespace Talven.Benchmarks.Content;

/// <summary>
/// 50 PNGs of about 1 MB from the local server: through the loading system's queue, registry and image step,
/// against the file get plus the image loader called directly. Downloads come from the disk cache after the
/// first run, so both sides measure the same decode and upload work.
/// </summary>
public class ImageLoadBenchmark
{
    private const int Files = 50;
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "talven-bench-images", Guid.NewGuid().ToString("N"));
    private LocalServer _server = null!;
    private EngineTestHost _host = null!;
    private StorageManager _storage = null!;
    private LoadingSystem _loader = null!;
    private readonly List<BackendFileInfo> _records = new();
    /// <summary>
    /// Written by UploadFiles and read when storage is connected, so the upload has to finish
    /// first.
    /// </summary>
    private string _token = "";

    [GlobalSetup]
    public void Setup()
    {
        // Runs on the thread pool, where no synchronization context is captured, so blocking for
        // the result cannot wait on a continuation queued to this thread.
        _server = Task.Run(() => BenchServer.StartAsync(Path.Combine(_folder, "server"))).GetAwaiter().GetResult();
        Task.Run(UploadFiles).GetAwaiter().GetResult();
        _host = new EngineTestHost();
        Application.Version = "3.12.0";
        _storage = BenchServer.ConnectStorage(_server, _token);
        _loader = new SceneObject("Loader").AddComponent<LoadingSystem>();
        _ = _loader.Init(_storage);
        ThroughTheLoadingSystem();
    }

    private async Task UploadFiles()
    {
        using var api = new HttpClient { BaseAddress = _server.BaseAddress };
        _token = await BenchServer.LogInAsync(api);
        api.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", _token);
        api.DefaultRequestHeaders.Add("TW-Workspace", "demo-workspace");
        // Noise does not compress: 512 x 512 RGBA is about 1 MB as PNG.
        var pixels = new byte[512 * 512 * 4];
        for (int i = 0; i < Files; i++)
        {
            // Seeding with the index gives each file different bytes that are the same in every
            // run. The one buffer of 1,048,576 bytes can be refilled because the previous image is
            // already encoded and sent.
            new Random(i).NextBytes(pixels);
            var png = ImageCodec.EncodePng(pixels, 512, 512);
            using var form = new MultipartFormDataContent { { new ByteArrayContent(png), "File", $"image{i}.png" } };
            using var answer = await api.PostAsync("api/v3/Files/upload", form);
            answer.EnsureSuccessStatusCode();
            // System.Text.Json skips public fields unless IncludeFields is set.
            _records.Add(JsonSerializer.Deserialize<BackendFileInfo>(await answer.Content.ReadAsStringAsync(), new JsonSerializerOptions { IncludeFields = true })!);
        }
    }

    [Benchmark(Baseline = true)]
    public void FileGetAndImageLoader()
    {
        var textures = new Texture2D?[Files];
        int done = 0;
        for (int i = 0; i < Files; i++)
        {
            // A for loop has one variable shared by all its closures. Without this copy a late
            // callback would see i as 50 and write past the end of the array.
            int index = i;
            _storage.GetFilePath(_records[i], OperationPriority.High, async path =>
            {
                var (_, texture) = await LoaderUtilities.LoadImageAsync(path, CancellationToken.None, null, true, true);
                textures[index] = texture;
                done++;
            }, _ => done++);
        }
        // A failed get raises the counter too, so the wait still ends; that file's slot then stays
        // null.
        _host.RunUntil(() => done == Files, 100_000);
        foreach (var texture in textures) EngineObject.DestroyImmediate(texture);
    }

    [Benchmark]
    public void ThroughTheLoadingSystem()
    {
        // New setups are made from the same records on each call, so none still holds an image
        // from an earlier run.
        var setups = _records.Select(r => new ContentSetup(r)).ToList();
        int done = 0;
        foreach (var setup in setups) _loader.GetContent(setup, OperationPriority.High, true, _ => done++, _ => done++);
        _host.RunUntil(() => done == Files, 100_000);
        foreach (var setup in setups) _storage.ReleaseEngineObject(setup.Image);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // Storage stops while the host and server still exist, and the server stops before its
        // data folder is deleted. A folder that cannot be deleted is left behind without failing
        // the run; its GUID name keeps later runs apart from it.
        _storage.Shutdown();
        _host.Dispose();
        Task.Run(() => _server.DisposeAsync().AsTask()).GetAwaiter().GetResult();
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }
}
