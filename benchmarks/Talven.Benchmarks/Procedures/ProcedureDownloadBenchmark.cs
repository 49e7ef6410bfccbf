/*
 * Downloads one seeded procedure in two ways from a server started in this process and compares
 * the time. Setup starts the server, looks up the document and bundle addresses along with the
 * login token, and only then connects the storage that needs that token. It runs each way once to
 * compare the results. Both benchmarks empty their own folder first, so each run writes all its
 * files again. Cleanup closes the clients before the server they talk to.
 */
using System.IO.Compression;
using System.Net.Http.Headers;
using BenchmarkDotNet.Attributes;
using Talven.Backend.Calls;
using Talven.Backend.Http;
using Talven.Backend.Queue;
using Talven.Backend.Records;
using Talven.Content.Spaces;
using Talven.Content.Storage;
using Talven.Engine;
using Talven.Engine.Testing;
using Talven.Foundation.Serialization;
using Talven.Procedures.Files;
using Talven.Server;
using Talven.Server.Demo;

namespace Talven.Benchmarks.Procedures;

/// <summary>
/// The seeded demo procedure downloaded from the local server on loopback into a fresh folder: the procedure
/// download (document, three bundle searches and gets, extraction, thumbnail) against plain HttpClient gets of the
/// document and the three bundles with ZipFile.ExtractToDirectory. The set-up runs both once and fails unless both
/// folders hold the same files.
/// </summary>
public class ProcedureDownloadBenchmark
{
    private static readonly string[] Bundles = { "common", "en_us", "de_de" };
    /// <summary>
    /// The random last part keeps runs apart, so one run's clean-up cannot delete another's files.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "talven-bench-download", Guid.NewGuid().ToString("N"));
    private LocalServer _server = null!;
    private EngineTestHost _host = null!;
    private StorageManager _storage = null!;
    private FileUpload _upload = null!;
    private BackendFileInfo _document = null!;
    private readonly List<string> _bundleUris = new();
    private readonly HttpClient _plain = new();
    private string _token = "";

    private string Ours => Path.Combine(_folder, "ours");
    private string Plain => Path.Combine(_folder, "plain");

    [GlobalSetup]
    public void Setup()
    {
        Log.Enabled = false;
        // Task.Run moves the asynchronous start to the thread pool, so its continuations do not
        // need the thread that blocks here for the result.
        _server = Task.Run(() => BenchServer.StartAsync(Path.Combine(_folder, "server"), new Dictionary<string, string?> { ["Demo:SeedProcedure"] = "true" }))
            .GetAwaiter().GetResult();
        Task.Run(FindFiles).GetAwaiter().GetResult();
        _host = new EngineTestHost();
        Application.Version = "3.12.0";
        _storage = BenchServer.ConnectStorage(_server, _token);
        _upload = new FileUpload(_storage);
        ProcedureFileUtils.Init(_storage, _upload);

        DownloadProcedureFromBackend();
        PlainGetsAndExtract();
        var ours = Listing(Ours);
        var plain = Listing(Plain);
        // The comparison goes one way: every plain file must exist in the download with the same
        // bytes, while the download may hold more. The thumbnail is such an extra, since the plain
        // side never fetches it, so it is checked by name.
        if (!plain.All(p => ours.TryGetValue(p.Key, out var bytes) && bytes.SequenceEqual(p.Value)) || !ours.ContainsKey("thumbnail.jpg"))
            throw new InvalidOperationException("The procedure download and the plain gets wrote different files.");
    }

    private static Dictionary<string, byte[]> Listing(string folder) =>
        Directory.GetFiles(folder, "*", SearchOption.AllDirectories).ToDictionary(f => Path.GetRelativePath(folder, f), File.ReadAllBytes);

    /// <summary>
    /// Logs in and fills the token, the document record and the bundle addresses, which the later
    /// set-up and both benchmarks read. Single throws unless exactly one file matches, so a missing
    /// or doubled seed file stops the run here.
    /// </summary>
    private async Task FindFiles()
    {
        using var api = new HttpClient { BaseAddress = _server.BaseAddress };
        _token = await BenchServer.LogInAsync(api);
        api.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", _token);
        api.DefaultRequestHeaders.Add("TW-Workspace", "demo-workspace");
        var documents = JsonHelper.FromJson<List<BackendFileInfo>>(await api.GetStringAsync("api/v3/Files/search?FileExtensions=tvqp"));
        _document = documents.Single(f => f.originalFileName == DemoProcedure.FileName);
        var bundles = JsonHelper.FromJson<List<BackendFileInfo>>(await api.GetStringAsync("api/v3/Files/search?FileExtensions=langzip"));
        // A bundle must carry both the procedure's tag and the tag of its language; either alone
        // could match other files.
        foreach (var bundle in Bundles)
            _bundleUris.Add(bundles.Single(f => f.tags!.Contains(DemoProcedure.TagPrefix + DemoProcedure.Id) && f.tags.Contains(DemoProcedure.LanguageTagPrefix + bundle)).uri!);
    }

    private static void Fresh(string folder)
    {
        if (Directory.Exists(folder)) Directory.Delete(folder, true);
    }

    /// <summary>
    /// The document request starts before the bundles and is awaited after them, so all four
    /// transfers can overlap.
    /// </summary>
    [Benchmark(Baseline = true)]
    public void PlainGetsAndExtract() => Task.Run(async () =>
    {
        Fresh(Plain);
        Directory.CreateDirectory(Plain);
        var document = _plain.GetByteArrayAsync(_document.uri);
        string data = Path.Combine(Plain, LocalizedLoader.DATA_PATH_NAME);
        Directory.CreateDirectory(data);
        await Task.WhenAll(_bundleUris.Select(async (uri, i) =>
        {
            // The index gives each parallel task its own archive name, and the archive lies
            // outside the plain folder, so it never shows up in the listing.
            string zip = Path.Combine(_folder, "plain-" + i + ".zip");
            await File.WriteAllBytesAsync(zip, await _plain.GetByteArrayAsync(uri));
            ZipFile.ExtractToDirectory(zip, data, true);
            File.Delete(zip);
        }));
        await File.WriteAllBytesAsync(Path.Combine(Plain, DemoProcedure.FileName), await document);
    }).GetAwaiter().GetResult();

    [Benchmark]
    public void DownloadProcedureFromBackend()
    {
        Fresh(Ours);
        // Frames are stepped back to back: the measure is the download's own work, not a frame's wait.
        ProcedureDownloadResult? result = null;
        // The download runs on the engine's main thread, which is this one, so the loop must keep
        // stepping until the task ends. GetResult then rethrows any exception, and the check after
        // it also fails when no result was set.
        var task = EngineLoop.RunOnMainThread(async () => result = await ProcedureMenuUtils.DownloadProcedureFromBackend(_document, Ours));
        while (!task.IsCompleted) EngineLoop.Step();
        task.GetAwaiter().GetResult();
        if (result is not { Success: true }) throw new InvalidOperationException("The download failed: " + result?.Error);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _upload.Dispose();
        _plain.Dispose();
        _storage.Shutdown();
        _host.Dispose();
        Task.Run(() => _server.DisposeAsync().AsTask()).GetAwaiter().GetResult();
        // A file still in use must not fail a finished run, so the temporary folder may stay
        // behind.
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }
}
