/*
 * Compares two ways of downloading the same files from a local server to disk: a request queue and
 * a plain HttpClient behind a semaphore. Setup starts the server, uploads the files, fills the
 * queue's client pool, then runs each side once and checks its output by hash. Both sides share
 * the URL list and the target paths, so their runs must not overlap. Cleanup disposes the clients
 * and the host before the server they talk to.
 */
using System.Net.Http.Headers;
using System.Security.Cryptography;
using System.Text.Json;
using BenchmarkDotNet.Attributes;
using Microsoft.Extensions.Logging;
using Talven.Backend.Http;
using Talven.Backend.Queue;
using Talven.Engine;
using Talven.Engine.Testing;
using Talven.Server;

namespace Talven.Benchmarks.Backend;

/// <summary>
/// 200 files of 1 MB from the local server on loopback: through the request queue (5 slots, the three-buffer
/// ring into files) against a plain HttpClient with 5 requests in flight writing the same files. The set-up
/// runs both once and fails unless every file either writes matches the uploaded content.
/// </summary>
public class QueueDownloadBenchmark
{
    private const int Files = 200;
    private const int FileSize = 1024 * 1024;
    private const int Parallel = 5;
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "talven-bench-queue", Guid.NewGuid().ToString("N"));
    private LocalServer _server = null!;
    private EngineTestHost _host = null!;
    private QueuedDownloader _queue = null!;
    private HttpClient _plain = null!;
    private readonly List<string> _urls = new();
    /// <summary>
    /// One hash serves for all files because UploadFiles sends the same bytes each time.
    /// </summary>
    private byte[] _contentHash = null!;

    [GlobalSetup]
    public void Setup()
    {
        // Task.Run puts the asynchronous work on the thread pool, so its continuations do not need
        // the calling thread, which is blocked here.
        _server = Task.Run(() => BenchServer.StartAsync(Path.Combine(_folder, "server"))).GetAwaiter().GetResult();
        Task.Run(UploadFiles).GetAwaiter().GetResult();
        _host = new EngineTestHost();
        Application.Version = "3.12.0";
        Directory.CreateDirectory(Path.Combine(_folder, "out"));
        _queue = new QueuedDownloader(Parallel, null);
        // Clients are made on the main thread (they read the application identity); the runs reuse them.
        var clients = Enumerable.Range(0, Parallel).Select(_ => _queue.GetPooledDownloadClient()).ToList();
        // ToList has taken all the clients before the first goes back. Returning each one straight
        // after taking it could hand out the same client again and leave the pool with fewer than
        // five.
        foreach (var client in clients)
        {
            // A foreach variable cannot be passed by ref, hence the local copy.
            HttpClient? c = client;
            _queue.ReturnDownloadClientToPool(ref c);
        }
        _plain = new HttpClient();

        // Both sides must write the same 200 files: each is checked against the uploaded content.
        PlainClientFiveInFlight();
        CheckFiles("plain client");
        ThroughTheQueue();
        CheckFiles("request queue");
    }

    private void CheckFiles(string side)
    {
        for (int i = 0; i < Files; i++)
        {
            string path = Target(i);
            if (!File.Exists(path) || !SHA256.HashData(File.ReadAllBytes(path)).AsSpan().SequenceEqual(_contentHash))
                throw new InvalidOperationException("The " + side + " wrote a wrong file " + path + ".");
            // Deleting each checked file stops the second side from passing on files that the
            // first side left at the same paths.
            File.Delete(path);
        }
    }

    private async Task UploadFiles()
    {
        using var api = new HttpClient { BaseAddress = _server.BaseAddress };
        var token = await BenchServer.LogInAsync(api);
        api.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", token);
        api.DefaultRequestHeaders.Add("TW-Workspace", "demo-workspace");
        var bytes = new byte[FileSize];
        // The fixed seed gives the same content on each run.
        new Random(1).NextBytes(bytes);
        _contentHash = SHA256.HashData(bytes);
        // Uploads run one after the other, so the URL at index i belongs to file i.
        for (int i = 0; i < Files; i++)
        {
            using var form = new MultipartFormDataContent { { new ByteArrayContent(bytes), "File", $"file{i}.bin" } };
            using var answer = await api.PostAsync("api/v3/Files/upload", form);
            answer.EnsureSuccessStatusCode();
            _urls.Add(JsonDocument.Parse(await answer.Content.ReadAsStringAsync()).RootElement.GetProperty("uri").GetString()!);
        }
    }

    private string Target(int i) => Path.Combine(_folder, "out", "f" + i + ".bin");

    [Benchmark(Baseline = true)]
    public void PlainClientFiveInFlight() => Task.Run(async () =>
    {
        using var gate = new SemaphoreSlim(Parallel);
        await Task.WhenAll(Enumerable.Range(0, Files).Select(async i =>
        {
            // Files tasks start at once, but only Parallel of them get past this wait at a time.
            await gate.WaitAsync();
            try
            {
                // Returning at the headers lets the body stream into the file instead of being
                // buffered whole in memory first.
                using var response = await _plain.GetAsync(_urls[i], HttpCompletionOption.ResponseHeadersRead);
                response.EnsureSuccessStatusCode();
                await using var file = new FileStream(Target(i), FileMode.Create, FileAccess.ReadWrite, FileShare.None, 4096, true);
                await response.Content.CopyToAsync(file);
            }
            finally
            {
                // The response and file are disposed before this runs, so a slot is freed only
                // when its download has ended. A failed request must release too, or the waiting
                // ones could be stuck for good.
                gate.Release();
            }
        }));
    }).GetAwaiter().GetResult();

    [Benchmark]
    public void ThroughTheQueue() => Task.Run(async () =>
    {
        // All requests are handed over together; the limit on concurrent downloads is left to the
        // queue, which was built with Parallel.
        var responses = await Task.WhenAll(Enumerable.Range(0, Files).Select(i =>
            _queue.RunWrappedDownload(new RequestWrapper(_urls[i], FileSize), Target(i), CancellationToken.None, false, null)));
        // The pattern also rejects a null response, so a download without an answer stops the run
        // instead of counting as a fast one.
        if (responses.Any(r => r is not { StatusCode: System.Net.HttpStatusCode.OK })) throw new InvalidOperationException("A download failed");
    }).GetAwaiter().GetResult();

    [GlobalCleanup]
    public void Cleanup()
    {
        _queue.Dispose();
        _plain.Dispose();
        _host.Dispose();
        Task.Run(() => _server.DisposeAsync().AsTask()).GetAwaiter().GetResult();
        // A folder that cannot be removed because of an IOException is left in the temp directory
        // and does not fail the run.
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }
}
