using System.Numerics;
using System.Text;
using BenchmarkDotNet.Attributes;
using Newtonsoft.Json;
using Talven.AppState;
using Talven.Assets;
using Talven.Backend.Records;
using Talven.Content.Spaces;
using Talven.Content.Viewers;
using Talven.Engine;
using Talven.Engine.Testing;

namespace Talven.Benchmarks.Content;

/// <summary>
/// What a save writes for a space of 500 viewers: the record gathered from the space, its JSON through the
/// escaping writer and its ASCII bytes, against plain Newtonsoft.Json writing the same record (goal: within 1.3x).
/// BenchmarkDotNet runs each case in a process of its own, one after another, so on a shared machine the load can
/// differ between a case and its baseline; <see cref="RunAlternating"/> times them in turn in one process.
/// </summary>
[MemoryDiagnoser]
public class SpaceRecordBenchmark
{
    private EngineTestHost _host = null!;
    private ContentSpace _space = null!;
    private ContentSpaceSetup _record = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new EngineTestHost();
        var (spawner, spaces) = BenchContentSystem.Create();
        spaces.InitStorageManager(new Talven.Content.Storage.StorageManager(Containers.main, _ => Task.FromResult("unused")), null);
        _space = new SceneObject("Space").AddComponent<ContentSpace>();
        _space.CreateNewContentSpace("Space", null);
        for (int i = 0; i < 500; i++)
        {
            var record = new TextViewerSetup { Title = "Notiz Nr. " + i + " – Übersicht", UniqueId = "note" + i, Position = new Vector3(i % 20, 1f, i / 20) };
            record.ContentSetups.Add(new ContentSetup(ContentSpaceManager.GetUnsavedFileInfo("text")));
            var viewer = spawner.SpawnContentViewerFromSetup(record, _space.GetPermanentViewersParent(), _space, true)!.GetComponent<IContentViewer>()!;
            _space.AddContentViewer(viewer, ViewerCategory.Permanent, false);
        }
        _host.Step(2);
        _record = _space.GetContentSpaceSetup();
    }

    [Benchmark]
    public int GatherEncodeAndAsciiBytes() => ContentSpaceSetup.EncodeToAsciiBytes(_space.GetContentSpaceSetup()).Length;

    [Benchmark]
    public int EncodeAndAsciiBytesOnly() => ContentSpaceSetup.EncodeToAsciiBytes(_record).Length;

    /// <summary>The text and then its bytes, as saving wrote them before: for comparison.</summary>
    [Benchmark]
    public int EncodeTextThenAsciiBytes() => Encoding.ASCII.GetBytes(ContentSpaceSetup.EncodeToJson(_record)).Length;

    [Benchmark]
    public int GatherOnly() => _space.GetContentSpaceSetup().PermanentContentViewers.Count;

    [Benchmark(Baseline = true)]
    public int PlainNewtonsoftOfTheSameRecord() => Encoding.UTF8.GetBytes(JsonConvert.SerializeObject(_record)).Length;

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    /// <summary>
    /// <c>--rounds</c> rounds (default 40) of five calls of each case in turn, the order rotating: each case's
    /// median time per call and the median of its per-round ratio to the baseline.
    /// </summary>
    public static int RunAlternating(string[] args)
    {
        int at = Array.IndexOf(args, "--rounds");
        int rounds = at >= 0 && at + 1 < args.Length ? int.Parse(args[at + 1], System.Globalization.CultureInfo.InvariantCulture) : 40;
        var bench = new SpaceRecordBenchmark();
        bench.Setup();
        var cases = new (string Name, Func<int> Run)[]
        {
            (nameof(PlainNewtonsoftOfTheSameRecord), bench.PlainNewtonsoftOfTheSameRecord),
            (nameof(GatherEncodeAndAsciiBytes), bench.GatherEncodeAndAsciiBytes),
            (nameof(EncodeAndAsciiBytesOnly), bench.EncodeAndAsciiBytesOnly),
            (nameof(EncodeTextThenAsciiBytes), bench.EncodeTextThenAsciiBytes),
        };
        var times = cases.Select(_ => new List<double>()).ToArray();
        for (int warm = 0; warm < 10; warm++) foreach (var c in cases) c.Run();
        string load = File.ReadAllText("/proc/loadavg").Split(' ')[0];
        for (int round = 0; round < rounds; round++)
            for (int k = 0; k < cases.Length; k++)
            {
                int i = (round + k) % cases.Length;
                long start = System.Diagnostics.Stopwatch.GetTimestamp();
                for (int call = 0; call < 5; call++) cases[i].Run();
                times[i].Add(System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds / 5);
            }
        bench.Cleanup();
        static double Median(IEnumerable<double> values) { var sorted = values.Order().ToList(); return sorted[sorted.Count / 2]; }
        Console.WriteLine($"[SpaceRecord] {rounds} rounds, load {load} at the start, {File.ReadAllText("/proc/loadavg").Split(' ')[0]} at the end");
        for (int i = 0; i < cases.Length; i++)
            Console.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"[SpaceRecord] {cases[i].Name}: median {Median(times[i]):F2} ms, ratio to the baseline {Median(times[i].Zip(times[0], (a, b) => a / b)):F3}"));
        return 0;
    }
}
