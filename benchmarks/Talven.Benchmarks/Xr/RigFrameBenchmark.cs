/*
 * Times a VR rig's frame with both teleport arcs shown, and compares one arc's landing search with
 * hand-written line casts. Setup builds a walled room full of small boxes, shows the arcs, lets
 * frames run, and only then copies the right pointer's layers, start and velocity for the direct
 * casts. It throws if either arc has no valid landing, since the searches would then measure a
 * different case.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Talven.AppState;
using Talven.Assets;
using Talven.Engine;
using Talven.Engine.Testing;
using Talven.Engine.UI;
using Talven.Xr.Rig.UI;
using Talven.XRCore.Teleport;

namespace Talven.Benchmarks.Xr;

/// <summary>
/// One headless frame (camera off) with both teleport arcs shown (60 line casts each) over a room and 500 colliders,
/// the teleport manager and one lazily following panel (goal: under 0.3 ms of the 11.1 ms frame), and the
/// arc's landing search against the same line casts made directly (goal: within 1.2x).
/// </summary>
[MemoryDiagnoser]
public class RigFrameBenchmark
{
    private EngineTestHost? _host;
    private TeleportArc? _arc;
    private LayerMask _teleport, _blocking;
    private Vector3 _start, _velocity;

    [GlobalSetup]
    public void Setup()
    {
        _host = new EngineTestHost();
        new PlatformState(PlatformState.Type.VR, PlatformState.SubState.Virtual, false, "Oculus Quest 3", false).Publish(true);
        int teleport = ProjectLayers.Get(ProjectLayers.TeleportSurface), blocking = ProjectLayers.Get(ProjectLayers.TeleportBlocking);
        Box(new Vector3(0f, -0.05f, 0f), new Vector3(20f, 0.1f, 20f), teleport);
        foreach (var (at, size) in new[] { (new Vector3(0f, 1.5f, 10f), new Vector3(20f, 3f, 0.2f)), (new Vector3(0f, 1.5f, -10f), new Vector3(20f, 3f, 0.2f)),
                     (new Vector3(10f, 1.5f, 0f), new Vector3(0.2f, 3f, 20f)), (new Vector3(-10f, 1.5f, 0f), new Vector3(0.2f, 3f, 20f)) })
            Box(at, size, blocking);
        var random = new Random(5);
        for (int i = 0; i < 500; i++)
            Box(new Vector3(random.NextSingle() * 16f - 8f, random.NextSingle() * 2.5f, random.NextSingle() * 16f - 8f), new Vector3(0.1f + random.NextSingle() * 0.3f), 0);

        var rig = RigAssets.BuildRig(Vector3.Zero);
        // The frame measured is the rig's and the scene's work; drawing is the renderer's, measured elsewhere.
        rig.VrSetup.CameraRigCamera!.Enabled = false;
        rig.LeftController.LocalRotation = Mathx.FromEuler(20f, -10f, 0f);
        rig.RightController.LocalRotation = Mathx.FromEuler(15f, 10f, 0f);
        var canvas = UIFactory.CreateWorldCanvas("Panel", new Vector2(400f, 300f), 0.4f);
        canvas.SceneObject.AddComponent<SmoothWorldSpaceUI>().RaycastLayerMask = new LayerMask(1 << blocking);
        _host.Step(2);
        rig.TeleportManager.ShowTeleportArc(Teleport.TeleportHand.Left, false);
        rig.TeleportManager.ShowTeleportArc(Teleport.TeleportHand.Right, false);
        // The arcs need frames after being shown before their landing results are read below.
        _host.Step(5);
        _arc = rig.RightPointer.Arc;
        _teleport = rig.TeleportManager.TeleportLayers;
        _blocking = rig.TeleportManager.BlockingLayers;
        _start = rig.RightPointer.Transform.Position;
        // Start and velocity are copied once, so the direct casts follow the right arc as it stood
        // here and would not notice a rig that moved later.
        _velocity = rig.RightPointer.Transform.Forward * rig.RightPointer.ProjectileVelocity;
        if (!rig.RightPointer.LastRaycastIsValid || !rig.LeftPointer.LastRaycastIsValid) throw new InvalidOperationException("The arcs do not land.");
    }

    private static void Box(Vector3 at, Vector3 size, int layer)
    {
        // The size goes into the transform's scale, and the collider keeps its default dimensions.
        var so = new SceneObject("Box") { Layer = layer };
        so.Transform.Position = at;
        so.Transform.LocalScale = size;
        so.AddComponent<BoxCollider>();
    }

    [GlobalCleanup]
    public void Cleanup() => _host?.Dispose();

    [Benchmark]
    public void RigFrame() => _host!.Step();

    [Benchmark]
    public float LandingSearch() => _arc!.FindProjectileCollision(out _, _teleport, _blocking);

    /// <summary>The same 60 line casts along the parabola, made directly.</summary>
    [Benchmark(Baseline = true)]
    public float SameLineCastsDirectly()
    {
        const int segments = 60;
        // 3 s over 60 segments gives 0.05 s each.
        const float step = 3f / segments;
        // One mask joins both layer sets, so a blocking wall ends the path just as a teleport
        // surface does.
        int mask = _teleport.Value | _blocking.Value;
        var g = Talven.Engine.Physics.Gravity;
        var previous = _start;
        for (int i = 1; i <= segments; i++)
        {
            float t = i * step;
            // Each point comes from the start, as start + v·t + g·t²/2, and not from the previous
            // point, so rounding does not build up along the curve.
            var next = _start + _velocity * t + 0.5f * t * t * g;
            if (Talven.Engine.Physics.Linecast(previous, next, out var hit, mask)) return t + hit.Distance;
            // The next cast begins where this one ended, which leaves no gap for a thin collider
            // to slip through.
            previous = next;
        }
        return float.MaxValue;
    }
}
