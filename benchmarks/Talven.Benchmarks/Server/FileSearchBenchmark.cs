using System.Net.Http.Headers;
using System.Text.Json;
using BenchmarkDotNet.Attributes;
using Microsoft.Extensions.Logging;
using Talven.Server;

namespace Talven.Benchmarks.Server;

/// <summary>
/// Authenticated file-record search against the real server on loopback: one request at a time, and 16 in
/// flight at once. Requests per second = 1 / mean time per operation.
/// </summary>
[MemoryDiagnoser]
public class FileSearchBenchmark
{
    private const int Files = 50;
    private const int Parallel = 16;
    private const string SearchPath = "api/v3/Files/search?Containers=Training&IncludeSharedWorkspace=False&IncludeContentMetadata=False";
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "talven-bench", Guid.NewGuid().ToString("N"));
    private LocalServer _server = null!;
    private HttpClient _api = null!;

    [GlobalSetup]
    public async Task Setup()
    {
        _server = await BenchServer.StartAsync(_folder);
        _api = new HttpClient { BaseAddress = _server.BaseAddress };
        var token = await BenchServer.LogInAsync(_api);
        _api.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", token);
        _api.DefaultRequestHeaders.Add("TW-Workspace", "demo-workspace");
        for (var i = 0; i < Files; i++)
        {
            using var form = new MultipartFormDataContent
            {
                { new StringContent(i % 2 == 0 ? "Training" : "Library"), "Containers" },
                { new StringContent("tag" + i % 5), "Tags" },
                { new ByteArrayContent(new byte[1024]), "File", $"file{i}.glb" },
            };
            (await _api.PostAsync("api/v3/Files/upload", form)).EnsureSuccessStatusCode();
        }
    }

    [GlobalCleanup]
    public async Task Cleanup()
    {
        _api.Dispose();
        await _server.DisposeAsync();
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    [Benchmark(Baseline = true, Description = "version check (no token, no database), 1 in flight")]
    public async Task<int> VersionCheck()
    {
        using var response = await _api.GetAsync("api/v3/users/version-check");
        response.EnsureSuccessStatusCode();
        return (await response.Content.ReadAsByteArrayAsync()).Length;
    }

    [Benchmark(Description = "settings (token and workspace check), 1 in flight")]
    public async Task<int> Settings()
    {
        using var response = await _api.GetAsync("api/v3/Settings/settings");
        response.EnsureSuccessStatusCode();
        return (await response.Content.ReadAsByteArrayAsync()).Length;
    }

    [Benchmark(Description = "search, 1 in flight")]
    public async Task<int> SearchSequential()
    {
        using var response = await _api.GetAsync(SearchPath);
        response.EnsureSuccessStatusCode();
        return (await response.Content.ReadAsByteArrayAsync()).Length;
    }

    [Benchmark(Description = "search, 16 in flight", OperationsPerInvoke = Parallel)]
    public async Task SearchParallel()
    {
        var tasks = new Task<int>[Parallel];
        for (var i = 0; i < Parallel; i++)
            tasks[i] = SearchSequential();
        await Task.WhenAll(tasks);
    }
}
