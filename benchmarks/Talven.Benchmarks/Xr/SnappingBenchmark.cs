using System.Numerics;
using BenchmarkDotNet.Attributes;
using Talven.Content.Viewers.Model;
using Talven.Engine;
using Talven.Engine.Testing;
using Talven.Platform.InputToolkit;
using Talven.Xr.Interaction.Manipulation;

namespace Talven.Benchmarks.Xr;

/// <summary>
/// A rotation-handle drag update through the full snapper (its box overlap among 200 colliders and the 45° step)
/// against the same overlap made directly (goal: under 0.05 ms, 0 B after the first, within 1.3x): each update going
/// into or out of a step (30° and 43° in turn, the costliest frames), and a drag sweeping half a degree a frame.
/// </summary>
[MemoryDiagnoser]
public class SnappingBenchmark
{
    private const int ObstacleLayer = 7;
    private EngineTestHost? _host;
    private XrKit_RotationAndScaleSnapper? _snapper;
    private BoundsControlOverride? _box;
    private LinePointer? _pointer;
    private readonly Collider[] _overlap = new Collider[1];
    private bool _flip;
    private float _swept;
    private HandleCursorInfo? _handle, _noAxisHandle;

    [GlobalSetup]
    public void Setup()
    {
        _host = new EngineTestHost();
        var random = new Random(7);
        for (int i = 0; i < 200; i++)
        {
            var so = new SceneObject("Obstacle") { Layer = ObstacleLayer };
            so.Transform.Position = new Vector3(random.NextSingle() * 20f - 10f, random.NextSingle() * 3f, random.NextSingle() * 20f + 3f);
            so.AddComponent<BoxCollider>().Size = new Vector3(0.1f + random.NextSingle() * 0.3f);
        }
        var frame = new SceneObject("Frame");
        frame.SetActive(false);
        frame.AddComponent<BoxCollider>();
        frame.AddComponent<ObjectManipulatorOverride>();
        _box = frame.AddComponent<BoundsControlOverride>();
        _box.rotationCollisionLayerMask = 1 << ObstacleLayer;
        _snapper = frame.AddComponent<XrKit_RotationAndScaleSnapper>();
        _snapper._rotationValueSnapper = new MultipleOfValueSnapper { value = 45f, LoweSnapPercentage = 0.1f, UpperSnapPercentage = 0.9f };
        frame.SetActive(true);
        var handle = new SceneObject("Handle").AddComponent<HandleCursorInfo>();
        handle.Action = HandleAction.Rotate;
        handle.Axis = HandleAxis.Y;
        _snapper.OnHandleGrabbed(handle);
        _handle = handle;
        _noAxisHandle = new SceneObject("Handle without an axis").AddComponent<HandleCursorInfo>();
        _noAxisHandle.Action = HandleAction.Rotate;
        _noAxisHandle.Axis = HandleAxis.None;
        _pointer = new SceneObject("Ray").AddComponent<LinePointer>();
        // The program always has its device manager, which takes the rumbles.
        new SceneObject("Devices").AddComponent<Talven.XRCore.BaseXRDeviceManager>();
        _host.Step(2);
    }

    [GlobalCleanup]
    public void Cleanup() => _host?.Dispose();

    [Benchmark]
    public bool SnappedRotationUpdate()
    {
        _flip = !_flip;
        _snapper!.RotationSnapping(Vector3.Zero, Vector3.UnitY, _flip ? 30f : 43f, _pointer!);
        return _snapper.IsSnapped;
    }

    [Benchmark(Baseline = true)]
    public bool DirectOverlap()
    {
        _flip = !_flip;
        var q = Mathx.AngleAxis(_flip ? 30f : 43f, Vector3.UnitY);
        return Talven.Engine.Physics.OverlapBoxNonAlloc(Vector3.Zero, new Vector3(0.5f), _overlap, q, 1 << ObstacleLayer) > 0;
    }

    /// <summary>A drag turning half a degree a frame: a fifth of the frames in a step, which it enters and leaves every 45°.</summary>
    [Benchmark]
    public bool SweptRotationUpdate()
    {
        _swept = _swept >= 359.5f ? 0f : _swept + 0.5f;
        _snapper!.RotationSnapping(Vector3.Zero, Vector3.UnitY, _swept, _pointer!);
        return _snapper.IsSnapped;
    }

    private const int SampleCalls = 2000;

    /// <summary>Grabs the handle of no axis for good, for a profiler watching the update without its step.</summary>
    public void UseNoAxisHandle() => _snapper!.OnHandleGrabbed(_noAxisHandle!);

    // The sweep with a handle of no axis grabbed, so the update makes only the box test and its result.
    private void SweptWithoutStep()
    {
        _snapper!.OnHandleGrabbed(_noAxisHandle!);
        for (int i = 0; i < SampleCalls; i++) SweptRotationUpdate();
        _snapper.OnHandleGrabbed(_handle!);
    }

    /// <summary>The same sweep's overlaps made directly.</summary>
    [Benchmark]
    public bool SweptDirectOverlap()
    {
        _swept = _swept >= 359.5f ? 0f : _swept + 0.5f;
        var q = Mathx.AngleAxis(_swept, Vector3.UnitY);
        return Talven.Engine.Physics.OverlapBoxNonAlloc(Vector3.Zero, new Vector3(0.5f), _overlap, q, 1 << ObstacleLayer) > 0;
    }

    /// <summary>The 45° step's arithmetic alone, on the proposals the update gets (30° stays, 43° snaps to 45°).</summary>
    [Benchmark]
    public Quaternion SnappedRotation()
    {
        _flip = !_flip;
        return _snapper!._rotationValueSnapper!.GetSnappedRotation(Mathx.AngleAxis(_flip ? 30f : 43f, Vector3.UnitY), MultipleOfValueSnapper.AxisSnap.Y, out _);
    }

    // Keeps the engine reads' results alive.
    internal static float Sink;

    // dotnet run -c Release --project benchmarks/Talven.Benchmarks -- snapper-ab [--rounds 200]
    /// <summary>
    /// The cases timed in turn in one process, each sample 2,000 calls, main-thread bytes counted with
    /// <see cref="GC.GetAllocatedBytesForCurrentThread"/>; with the step's Euler read: one angle and the outer angles'
    /// right-angle tests by their terms, against the full three-angle read.
    /// </summary>
    public static int RunAlternating(string[] args)
    {
        int at = Array.IndexOf(args, "--rounds");
        int rounds = at >= 0 && at + 1 < args.Length ? int.Parse(args[at + 1], System.Globalization.CultureInfo.InvariantCulture) : 200;
        var bench = new SnappingBenchmark();
        bench.Setup();
        const int calls = SampleCalls;
        var cases = new (string Name, Action Run)[]
        {
            ("SnappedRotationUpdate", () => { for (int i = 0; i < calls; i++) bench.SnappedRotationUpdate(); }),
            ("DirectOverlap", () => { for (int i = 0; i < calls; i++) bench.DirectOverlap(); }),
            ("SnappedRotation (the step alone)", () => { for (int i = 0; i < calls; i++) bench.SnappedRotation(); }),
            ("SweptRotationUpdate", () => { for (int i = 0; i < calls; i++) bench.SweptRotationUpdate(); }),
            ("SweptDirectOverlap", () => { for (int i = 0; i < calls; i++) bench.SweptDirectOverlap(); }),
            ("SweptRotationUpdate without a step (the box test and the result alone)", bench.SweptWithoutStep),
            ("Mathx.ReadEuler: Y and the clear tests", () => { float a = 0; var q = Mathx.AngleAxis(43f, Vector3.UnitY); for (int i = 0; i < calls; i++) { q.W += 1e-7f; var e = Mathx.ReadEuler(q); a += e.XClearOfRightAngle && e.ZClearOfRightAngle ? e.Y : 0f; } Sink = a; }),
            ("Mathx.EstimateEuler: Y's turn and the Z test", () => { float a = 0; var q = Mathx.AngleAxis(43f, Vector3.UnitY); for (int i = 0; i < calls; i++) { q.W += 1e-7f; var e = Mathx.EstimateEuler(q); a += e.IsReliable && e.ZClearOfRightAngle ? e.Turn(1).Y : 0f; } Sink = a; }),
            ("Mathx.ToEuler (the full read)", () => { float a = 0; var q = Mathx.AngleAxis(43f, Vector3.UnitY); for (int i = 0; i < calls; i++) { q.W += 1e-7f; a += Mathx.ToEuler(q).Y; } Sink = a; }),
        };
        var times = cases.Select(_ => new List<double>()).ToArray();
        var bytes = new long[cases.Length];
        string load = File.ReadAllText("/proc/loadavg").Split(' ')[0];
        for (int round = -20; round < rounds; round++)
            for (int k = 0; k < cases.Length; k++)
            {
                int i = (Math.Max(0, round) + k) % cases.Length;
                long allocated = GC.GetAllocatedBytesForCurrentThread();
                long start = System.Diagnostics.Stopwatch.GetTimestamp();
                cases[i].Run();
                double ns = System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalNanoseconds / calls;
                allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;
                if (round < 0) continue;
                times[i].Add(ns);
                bytes[i] += allocated;
            }
        bench.Cleanup();
        static double Median(List<double> values) { var sorted = values.Order().ToList(); return sorted[sorted.Count / 2]; }
        double direct = Median(times[1]);
        Console.WriteLine($"[Snapping] {rounds} rounds of {calls} calls, load {load} at the start, {File.ReadAllText("/proc/loadavg").Split(' ')[0]} at the end");
        for (int i = 0; i < cases.Length; i++)
            Console.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"[Snapping] {cases[i].Name}: median {Median(times[i]):F1} ns, fastest {times[i].Min():F1} ns, {Median(times[i]) / direct:F2}x the direct overlap, {bytes[i]} B allocated in all rounds"));
        // Each round's ratio, the two sides timed next to each other.
        double RoundRatio(int of, int to) => Median(times[of].Select((t, r) => t / times[to][r]).ToList());
        Console.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"[Snapping] median of the rounds' ratios: update {RoundRatio(0, 1):F2}x its direct overlap, swept update {RoundRatio(3, 4):F2}x its direct overlaps, without a step {RoundRatio(5, 4):F2}x"));
        return 0;
    }
}
