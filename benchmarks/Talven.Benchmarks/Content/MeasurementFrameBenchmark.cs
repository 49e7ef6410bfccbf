using System.Numerics;
using BenchmarkDotNet.Attributes;
using Talven.Assets;
using Talven.Content.Spaces;
using Talven.Content.Viewers;
using Talven.Content.Viewers.Model;
using Talven.Engine;
using Talven.Engine.Testing;

namespace Talven.Benchmarks.Content;

/// <summary>
/// One headless frame with 50 measurements (50 linked handle pairs, their lines, labels and angles): with every
/// handle still, with one handle moved (by 1 cm, its texts new, or by 0.1 mm, its texts kept), and with one handle of each pair moved a little every frame (each label's text changes).
/// </summary>
[MemoryDiagnoser]
public class MeasurementFrameBenchmark
{
    private const int Measurements = 50;
    private EngineTestHost _host = null!;
    private readonly List<ViewerRoot> _moving = new();
    private float _step;

    [GlobalSetup]
    public void Setup()
    {
        _host = new EngineTestHost();
        var spawner = BenchContentSystem.FrameSpawner();
        var template = ContentSystemAssets.BuildGeneralViewer();
        for (int i = 0; i < Measurements; i++)
        {
            var origin = new Vector3(i % 10 * 1.5f, 1f + i / 10 * 0.3f, 2f + i / 10);
            Handle(template, spawner, "A" + i, "B" + i, origin);
            _moving.Add(Handle(template, spawner, "B" + i, null, origin + new Vector3(1.2345f, 0.3f, 0.2f)));
        }
        _host.Step(3);
        foreach (var frame in _moving)
            if (((MeasurementHandleViewer)frame.Viewer!).GetLink() is null) throw new InvalidOperationException("A pair did not link.");
    }

    private static ViewerRoot Handle(SceneObject template, ContentViewerSpawner spawner, string id, string? linked, Vector3 position)
    {
        var record = new MeasurementViewerSetup { Title = "Measurement", UniqueId = id, Position = position, DisplayInstructions = false, Version = "9.0.0" };
        var file = ContentSpaceManager.GenerateMeasurementViewerFileInfo(id, linked is null ? new List<string>() : new List<string> { linked },
            MeasurementAxisLock.FreeForm);
        record.ContentSetups.Add(new ContentSetup { Title = "Measurement", ContentType = ContentType.Measurement, File = file });
        var frame = EngineObject.Instantiate(template).GetComponent<ViewerRoot>()!;
        frame.Transform.Position = position;
        frame.Initialize(record, spawner, null!);
        return frame;
    }

    /// <summary>Nothing moves: the lines are checked and left as they are.</summary>
    [Benchmark(Baseline = true)]
    public void StillFrame() => EngineLoop.Step();

    /// <summary>Every pair's second handle moves by 1 cm a frame, back and forth: every label's text changes.</summary>
    [Benchmark]
    public void MovingFrame()
    {
        float offset = (_step++ % 2 == 0) ? 0.01f : -0.01f;
        foreach (var frame in _moving) frame.Transform.Position += new Vector3(offset, 0f, 0f);
        EngineLoop.Step();
    }

    /// <summary>As a drag does: one handle moves, its label changes, the other 49 lines stay still.</summary>
    [Benchmark]
    public void OneMovingFrame()
    {
        float offset = (_step++ % 2 == 0) ? 0.01f : -0.01f;
        _moving[0].Transform.Position += new Vector3(offset, 0f, 0f);
        EngineLoop.Step();
    }

    /// <summary>One handle moved by 0.1 mm: the line is posed again, its texts stay as they were.</summary>
    [Benchmark]
    public void OneNudgedFrame()
    {
        float offset = (_step++ % 2 == 0) ? 0.0001f : -0.0001f;
        _moving[0].Transform.Position += new Vector3(offset, 0f, 0f);
        EngineLoop.Step();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    /// <summary>
    /// measurement-ab: the still, one-moved and nudged frames timed in turn in one process, so a shared machine's
    /// load falls on all three alike; the medians of 20-frame samples.
    /// </summary>
    public static int RunAlternating(string[] args)
    {
        int at = Array.IndexOf(args, "--rounds");
        int rounds = at >= 0 && at + 1 < args.Length ? int.Parse(args[at + 1], System.Globalization.CultureInfo.InvariantCulture) : 200;
        var bench = new MeasurementFrameBenchmark();
        bench.Setup();
        var cases = new (string Name, Action Run)[]
        {
            (nameof(StillFrame), bench.StillFrame),
            (nameof(OneMovingFrame), bench.OneMovingFrame),
            (nameof(OneNudgedFrame), bench.OneNudgedFrame),
        };
        var times = cases.Select(_ => new List<double>()).ToArray();
        var bytes = new long[cases.Length];
        for (int warm = 0; warm < 50; warm++) foreach (var c in cases) c.Run();
        string load = File.ReadAllText("/proc/loadavg").Split(' ')[0];
        for (int round = 0; round < rounds; round++)
            for (int k = 0; k < cases.Length; k++)
            {
                int i = (round + k) % cases.Length;
                long allocated = GC.GetAllocatedBytesForCurrentThread();
                long start = System.Diagnostics.Stopwatch.GetTimestamp();
                for (int call = 0; call < 20; call++) cases[i].Run();
                times[i].Add(System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMicroseconds / 20);
                bytes[i] += GC.GetAllocatedBytesForCurrentThread() - allocated;
            }
        bench.Cleanup();
        static double Median(IEnumerable<double> values) { var sorted = values.Order().ToList(); return sorted[sorted.Count / 2]; }
        Console.WriteLine($"[Measurement] {rounds} rounds, load {load} at the start, {File.ReadAllText("/proc/loadavg").Split(' ')[0]} at the end");
        for (int i = 0; i < cases.Length; i++)
            Console.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"[Measurement] {cases[i].Name}: median {Median(times[i]):F1} µs, fastest {times[i].Min():F1} µs, {bytes[i] / (20.0 * rounds):F0} B a frame"));
        return 0;
    }
}
