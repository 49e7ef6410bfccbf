/*
 * Times whole frames of the input system and, apart from them, its focus update and its pointers'
 * scene queries, in a crowded scene. Setup builds the colliders, canvases, simulated hands, mouse
 * pointer and solvers, steps the host, and then sorts the live pointers into _rays and _spheres.
 * PointerCasts and SameCastsDirectly walk these two lists, one through the pointers and the other
 * straight to the physics calls, so both start from the same poses. The benchmarks do not step the
 * host themselves.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Talven.Engine;
using Talven.Engine.Testing;
using Talven.Engine.UI;
using Talven.Platform.InputToolkit;
using Talven.Platform.XR.Simulation;

namespace Talven.Benchmarks.InputToolkit;

/// <summary>
/// One input-system frame with two simulated hands (sphere, poke and ray pointers each), a mouse
/// pointer, cursors and two solvers over 500 colliders and 5 world canvases (goal: under 0.5 ms), and
/// its focus queries against the same physics casts made directly (goal: within 1.3x).
/// </summary>
[MemoryDiagnoser]
public class InputFrameBenchmark
{
    private EngineTestHost? _host;
    private ToolkitInputSystem? _system;
    /// <summary>
    /// Shared result buffer, so the direct overlap query allocates no array per call; one sphere
    /// can report at most 64 colliders.
    /// </summary>
    private readonly Collider[] _overlaps = new Collider[64];
    private readonly List<Pointer> _rays = new();
    private readonly List<SpherePointer> _spheres = new();

    [GlobalSetup]
    public void Setup()
    {
        _host = new EngineTestHost();
        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
        cam.AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0f, 1.6f, 0f);
        // The fixed seed gives the same boxes in each run, which keeps results comparable.
        // Changing the order or number of NextSingle calls below changes the whole scene.
        var random = new Random(11);
        for (int i = 0; i < 500; i++)
        {
            var so = new SceneObject("Box" + i);
            // Boxes spread over x from -4 to 4, y from 0 to 3 and z from -2 to 6, so some lie
            // behind the camera at z = 0.
            so.Transform.Position = new Vector3(random.NextSingle() * 8f - 4f, random.NextSingle() * 3f, random.NextSingle() * 8f - 2f);
            so.AddComponent<BoxCollider>().Size = new Vector3(0.1f + random.NextSingle() * 0.3f);
            // Every fifth box can be grabbed, which makes 100 of the 500.
            if (i % 5 == 0) so.AddComponent<NearInteractionGrabbable>();
        }
        UIFactory.CreateEventSystem(new TestUIInput());
        for (int i = 0; i < 5; i++)
        {
            var canvas = UIFactory.CreateWorldCanvas("Canvas" + i, new Vector2(400f, 300f), 0.6f);
            canvas.Transform.Position = new Vector3(-1.5f + i * 0.75f, 1.5f, 1.2f);
            UIFactory.CreateButton(canvas.Transform, "Button");
            canvas.SceneObject.AddComponent<CanvasPointer>();
            canvas.SceneObject.AddComponent<NearInteractionTouchableUI>();
        }
        var sim = XrSimulation.Start(SimulatedInputMode.Hands, desktopControls: false);
        _system = ToolkitInputSystem.Enable();
        var mouse = new SceneObject("Mouse Pointer");
        mouse.Transform.SetPositionAndRotation(cam.Transform.Position, Quaternion.Identity);
        mouse.AddComponent<MousePointer>();
        var follower = new SceneObject("Follower");
        follower.AddComponent<Follow>();
        var holder = new SceneObject("Holder");
        holder.AddComponent<HoldAtTarget>();
        // Relies on a SolverHandler being present once HoldAtTarget is added. This solver follows
        // a hand joint, while the follower above keeps its default target.
        holder.GetComponent<SolverHandler>()!.TrackedTargetType = TrackedObjectType.HandJoint;
        sim.SetHandPose(true, new Vector3(-0.2f, 1.3f, 0.4f), Mathx.FromEuler(0f, -10f, 0f));
        sim.SetHandPose(false, new Vector3(0.2f, 1.3f, 0.4f), Mathx.FromEuler(5f, 10f, 0f));
        _host.Step(5);
        // The lists are filled once, after the steps above have let the hands bring up their
        // pointers. A pointer that appears later, or is of neither type, takes no part in the two
        // cast benchmarks.
        foreach (var p in Pointer.All)
        {
            if (p is LinePointer) _rays.Add(p);
            if (p is SpherePointer s) _spheres.Add(s);
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _host?.Dispose();

    [Benchmark]
    public void InputSystemFrame()
    {
        // Devices are read first so that focus and events work on this frame's poses, and the
        // visuals come last so that they show the focus just found.
        _system!.ReadDevices();
        _system.FocusAndEvents();
        _system.UpdateVisuals();
    }

    [Benchmark]
    public void FocusQueries() => _system!.FocusProvider.Update();

    /// <summary>The physics queries of the ray and sphere pointers, through the pointers.</summary>
    [Benchmark]
    public int PointerCasts()
    {
        int n = 0;
        var masks = _system!.Profile.PointingRaycastLayerMasks;
        foreach (var p in _rays)
            if (p.QueryScene(masks, out _)) n++;
        foreach (var s in _spheres)
            if (s.QueryScene(masks, out _)) n++;
        return n;
    }

    [Benchmark(Baseline = true)]
    public int SameCastsDirectly()
    {
        int n = 0;
        foreach (var p in _rays)
            if (Talven.Engine.Physics.Raycast(p.Position, Vector3.Transform(Vector3.UnitZ, p.Rotation), out _, p.PointerExtent, LayerMask.DefaultRaycastLayers, QueryTriggerInteraction.Ignore)) n++;
        // Adds the number of colliders found, whereas PointerCasts adds one for each sphere
        // pointer that hits. The two totals may therefore differ; they are returned so that the
        // work is not optimised away.
        foreach (var s in _spheres)
            n += Talven.Engine.Physics.OverlapSphereNonAlloc(s.Position, s.NearObjectRadius, _overlaps, LayerMask.DefaultRaycastLayers);
        return n;
    }
}
