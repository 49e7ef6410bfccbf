using System.Numerics;
using BenchmarkDotNet.Attributes;
using Talven.AppState;
using Talven.Assets;
using Talven.Common.Multiplayer;
using Talven.Engine;
using Talven.Engine.Testing;
using Talven.UI;
using Talven.XRCore.Emulators;

namespace Talven.Benchmarks.Xr;

/// <summary>
/// The desktop rig among 500 colliders: one frame of the emulator with W held, the movement model and the pointer's
/// pose (goal: under 20 µs, 0 B; its casts within 1.2x of the same casts made directly), and one full placement
/// before a wall (goal: under 0.5 ms).
/// </summary>
[MemoryDiagnoser]
public class DesktopRigBenchmark
{
    private EngineTestHost? _host;
    private PcRig? _rig;
    private SceneObject? _placed;
    private LayerMask _surface, _walls;
    private Bounds _bounds;

    [GlobalSetup]
    public void Setup()
    {
        _host = new EngineTestHost();
        new PlatformState(PlatformState.Type.PC, PlatformState.SubState.Virtual, false).Publish(true);
        int surface = ProjectLayers.Get(ProjectLayers.TeleportSurface);
        _surface = new LayerMask(1 << surface);
        _walls = new LayerMask(1 << surface | 1 << ProjectLayers.Get(ProjectLayers.TeleportBlocking));
        Box("Floor", new Vector3(0f, -0.05f, 0f), new Vector3(200f, 0.1f, 200f), surface);
        var random = new Random(7);
        for (int i = 0; i < 499; i++)
        {
            // Clutter away from the walk and the placement, on every layer.
            var at = new Vector3(random.NextSingle() * 80f + 10f, random.NextSingle() * 3f, random.NextSingle() * 80f - 40f);
            Box("Clutter", at, new Vector3(0.2f + random.NextSingle()), i % 3 == 0 ? surface : 0);
        }
        _rig = RigAssets.BuildPcRig(Vector3.Zero, fieldOfView: 50f);
        _rig.Emulator.PointerObject = new SceneObject("Pointer");
        RigAssets.AddPlacer(new SceneObject("Placer"), _rig.Emulator);
        ViewerPlacement.CameraGetter = () => _rig.Camera.Transform;
        Box("Wall", new Vector3(0f, 1.5f, -4f), new Vector3(10f, 3f, 0.1f), surface);
        _placed = new SceneObject("Placed");
        _bounds = new Bounds(Vector3.Zero, new Vector3(0.6f, 0.4f, 0.05f));
        Input.PressKey(KeyCode.W);
        _host.Step(3);
        // The walk goes on along +z, on the floor and clear of the clutter.
        for (int i = 0; i < 100; i++) Frame();
        if (_rig.Emulator.FootTransform.Position.Z < 1f) throw new InvalidOperationException("The rig did not walk: " + _rig.Emulator.FootTransform.Position);
    }

    private static void Box(string name, Vector3 centre, Vector3 size, int layer)
    {
        var so = new SceneObject(name) { Layer = layer };
        so.Transform.Position = centre;
        so.AddComponent<BoxCollider>().Size = size;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Input.ReleaseKey(KeyCode.W);
        ViewerPlacement.CameraGetter = null;
        _host?.Dispose();
    }

    [Benchmark]
    public void Frame()
    {
        var foot = _rig!.Emulator.FootTransform;
        // Back to the start now and then, so every frame walks over the same floor.
        if (foot.Position.Z > 30f) _rig.Emulator.SetFloorPosition(Vector3.Zero, false);
        _rig.Emulator.RunFrame();
    }

    /// <summary>The frame's casts made directly: the floor ray, the two body spheres and the pointer's ray.</summary>
    [Benchmark]
    public bool DirectCasts()
    {
        var foot = _rig!.Emulator.FootTransform.Position;
        bool hit = Talven.Engine.Physics.Raycast(foot + Vector3.UnitY * 1.5f, -Vector3.UnitY, out _, 3f, _surface);
        hit |= Talven.Engine.Physics.SphereCast(foot + Vector3.UnitY * 1.7f, 0.3f, Vector3.UnitZ, out _, 0.07f, _walls);
        hit |= Talven.Engine.Physics.SphereCast(foot + Vector3.UnitY * 1.5f, 0.3f, Vector3.UnitZ, out _, 0.07f, _walls);
        hit |= Talven.Engine.Physics.Raycast(foot + Vector3.UnitY * 1.7f, Vector3.UnitZ, out _, float.PositiveInfinity, LayerMask.Everything);
        return hit;
    }

    [Benchmark]
    public void Placement()
    {
        var camera = _rig!.Camera.Transform;
        WorldspacePlacer.SetValidObjectWorldspacePosition(_placed!, -Vector3.UnitZ, camera.Position with { Z = -2.5f }, new LayerMask(ViewerPlacement.Layers),
            _bounds, WorldspacePlacer.SpawnDistance, true, null);
    }
}
