/*
 * Measures the parts of QR alignment one by one in a simulated headset room. Setup builds the room
 * with a code poster, starts a scan and steps frames until the camera delivers a texture and the
 * scanner is scanning; the benchmarks then call the scanner directly and step no frames.
 * RansacOf300Points works on prepared points only, while ProbeRays and DirectRaycasts form a pair
 * whose ratio shows the probe's overhead.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Talven.AppState;
using Talven.Ar.Qr;
using Talven.Engine;
using Talven.Engine.Testing;
using Talven.Platform.AR;
using Talven.Platform.InputToolkit;
using Talven.Platform.XR.Simulation;

namespace Talven.Benchmarks.Ar;

/// <summary>
/// The QR alignment's hot paths: the plane search over 300 points (goal: under 2 ms); and a headset scanner frame's
/// main-thread work, the camera read-back and the 441-ray surface probe (goal: under 2 ms together, the probe within
/// 1.2x of the same raycasts made directly).
/// </summary>
[MemoryDiagnoser]
public class ArAlignmentBenchmark
{
    private EngineTestHost? _host;
    private readonly List<Vector3> _points = new();
    private Camera? _camera;
    private QrAlignmentControllerVR? _scanner;
    private EnvironmentRaycastManager? _environment;
    private Pose _lens;

    /// <summary>
    /// At the camera's height and 1.5 along z from it. The room's z offset of -0.5 plus half its
    /// depth of 4 gives the same 1.5, which puts the poster on the wall.
    /// </summary>
    private static readonly Vector3 Code = new(0f, 1.6f, 1.5f);

    [GlobalSetup]
    public void Setup()
    {
        _host = new EngineTestHost();
        XrSimulation.Start(desktopControls: false, kind: SimulatedHeadsetKind.Quest);
        new PlatformState(PlatformState.Type.VR, PlatformState.SubState.AR, false).Publish(true);
        new AnchorAlignmentState().Publish(true);
        var room = SimulatedRoom.Create(new Vector3(4f, 3f, 4f), new Vector3(0f, 0f, -0.5f));
        room.AddPoster("Code", Xr.PassthroughQrBenchmark.Code(), Code, Quaternion.Identity, new Vector2(0.2f, 0.2f));
        var head = new SceneObject("Main Camera") { Tag = "MainCamera" };
        _camera = head.AddComponent<Camera>();
        head.Transform.Position = new Vector3(0f, 1.6f, 0f);
        _lens = PassthroughCameraAccess.LensPoseFor(new Pose(head.Transform.Position, head.Transform.Rotation));
        var kit = new SceneObject("Kit");
        var access = kit.AddComponent<PassthroughCameraAccess>();
        _environment = kit.AddComponent<EnvironmentRaycastManager>();
        _scanner = kit.AddComponent<QrAlignmentControllerVR>();
        _scanner.ARCamera = _camera;
        // The task is dropped on purpose: only the running scan is needed, and the wait below
        // confirms that it has started.
        _ = _scanner.GetQrCodePoseAsync();
        _host.RunUntil(() => access.CurrentTexture is not null && _scanner.IsScanning);

        var random = new System.Random(5);
        for (int i = 0; i < 300; i++)
        {
            // The fixed seed gives the same points in each run. 240 of the 300 lie within 0.002 of
            // the wall's plane; each fifth one, 60 in all, is moved up to 0.1 more along z as an
            // outlier for the search to reject.
            var onWall = Code + new Vector3(random.NextSingle() * 0.3f - 0.15f, random.NextSingle() * 0.3f - 0.15f, random.NextSingle() * 0.004f - 0.002f);
            _points.Add(i % 5 == 0 ? onWall + new Vector3(0f, 0f, random.NextSingle() * 0.2f - 0.1f) : onWall);
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _host?.Dispose();

    [Benchmark]
    public bool RansacOf300Points() => QrSurfaceNormalEstimator.TryGetSurfaceForward(Code, _points, _camera, out _, out _, true);

    [Benchmark]
    public int CameraReadBack() => _scanner!.GetCameraFrame().Width;

    [Benchmark]
    public bool SurfaceProbe() => _scanner!.TryEstimateQrCodeForward(new Vector2(0.5f, 0.5f), Code, _lens, -Vector3.UnitZ, out _, out _);

    [Benchmark]
    public int ProbeRays() => _scanner!.CollectProbePoints(new Vector2(0.5f, 0.5f), _lens);

    [Benchmark]
    public int DirectRaycasts()
    {
        int hits = 0;
        var access = _scanner!.GetComponent<PassthroughCameraAccess>()!;
        for (int x = 0; x < QrAlignmentControllerVR.ProbeStepsPerAxis; x++)
            for (int y = 0; y < QrAlignmentControllerVR.ProbeStepsPerAxis; y++)
            {
                // With 21 steps an axis the grid runs from 0.35 to 0.35 + 20 * 0.015 = 0.65,
                // centred on the 0.5 that ProbeRays passes. It has to match the scanner's own
                // grid, or the ratio compares different rays.
                var viewport = new Vector2(0.35f + x * 0.015f, 0.35f + y * 0.015f);
                if (_environment!.Raycast(access.ViewportPointToRay(viewport, _lens), out _, 10f)) hits++;
            }
        return hits;
    }
}
