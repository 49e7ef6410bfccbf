/*
 * Compares framing a mixed model in a camera with the bare cost of visiting its vertices. Setup
 * builds plain and skinned parts under one root and keeps the plain vertices with their world
 * matrices, the skins and a bake buffer for the baseline. PlainLoop works from those lists,
 * whereas FrameObject hands the root to CameraFitter and lets it find the parts. Both return a
 * vector that depends on the work, so it is not discarded.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Talven.Engine;
using Talven.Engine.Testing;
using Talven.Procedures.Files;

namespace Talven.Benchmarks.Procedures;

/// <summary>
/// FrameObject on a model of 200,000 vertices (150,000 in 15 plain meshes, 50,000 in 5 skinned meshes of 2 bones),
/// against a plain loop that brings the same vertices into world space (the skin deformed the same way) and sums them.
/// </summary>
[MemoryDiagnoser]
public class CameraFitterBenchmark
{
    private EngineTestHost _host = null!;
    private SceneObject _model = null!;
    private Camera _camera = null!;
    private readonly List<(Vector3[] Vertices, Matrix4x4 World)> _plain = new();
    private readonly List<SkinnedMesh> _skins = new();
    private Vector3[] _bake = Array.Empty<Vector3>();

    [GlobalSetup]
    public void Setup()
    {
        Log.Enabled = false;
        _host = new EngineTestHost();
        var random = new Random(7);
        _model = new SceneObject("Model");
        for (int m = 0; m < 15; m++)
        {
            var part = new SceneObject("Mesh" + m);
            part.Transform.SetParent(_model.Transform, false);
            part.Transform.LocalPosition = new Vector3(m, 0, 0);
            var vertices = Enumerable.Range(0, 10_000).Select(_ => new Vector3(random.NextSingle(), random.NextSingle(), random.NextSingle())).ToArray();
            var mesh = new Mesh { Vertices = vertices };
            part.AddComponent<MeshFilter>().SharedMesh = mesh;
            part.AddComponent<MeshRenderer>();
            // The matrix is a snapshot taken after parenting and positioning; moving a part or the
            // root later would leave the baseline with outdated positions.
            _plain.Add((vertices, part.Transform.LocalToWorldMatrix));
        }
        for (int s = 0; s < 5; s++)
        {
            var part = new SceneObject("Skin" + s);
            part.Transform.SetParent(_model.Transform, false);
            part.Transform.LocalPosition = new Vector3(0, s + 2, 0);
            var bones = new[] { new SceneObject("A").Transform, new SceneObject("B").Transform };
            foreach (var b in bones) b.SetParent(part.Transform, false);
            bones[1].LocalPosition = new Vector3(0, 0.5f, 0);
            var vertices = Enumerable.Range(0, 10_000).Select(_ => new Vector3(random.NextSingle(), random.NextSingle(), random.NextSingle())).ToArray();
            // Each vertex hangs half on either bone. With identity bind poses and the second bone
            // raised by 0.5, blending lifts it by 0.25, so the deformed shape differs from the
            // source vertices.
            var weights = Enumerable.Range(0, 10_000).Select(i => new BoneWeight(0, 0.5f, 1, 0.5f)).ToArray();
            var skin = part.AddComponent<SkinnedMesh>();
            skin.SetSkin(vertices, null, weights, new[] { Matrix4x4.Identity, Matrix4x4.Identity });
            skin.Bones = bones;
            _skins.Add(skin);
        }
        // The buffer matches the 10,000 vertices of each skin; a different skin size would need a
        // matching change here, since PlainLoop sums the whole array.
        _bake = new Vector3[10_000];
        _camera = new SceneObject("Camera").AddComponent<Camera>();
        _camera.TargetTexture = new RenderTexture(256, 256);
        _camera.Transform.Rotation = Mathx.FromEuler(20, -30, 0);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Baseline = true)]
    public Vector3 PlainLoop()
    {
        var sum = Vector3.Zero;
        foreach (var (vertices, world) in _plain)
        foreach (var v in vertices)
            sum += Vector3.Transform(v, world);
        foreach (var skin in _skins)
        {
            // Each bake overwrites the shared buffer, so its vertices are summed before the next
            // skin is processed. They come out in the skin's local space and still need its world
            // matrix.
            skin.Bake(_bake, null, useScale: true);
            var world = skin.Transform.LocalToWorldMatrix;
            foreach (var v in _bake) sum += Vector3.Transform(v, world);
        }
        return sum;
    }

    [Benchmark]
    public Vector3 FrameObject()
    {
        // The viewport size equals that of the camera's 256 × 256 target texture. The camera is
        // not reset between calls, so each one starts from the pose the previous call left.
        CameraFitter.FrameObject(_camera, _model, 256, 256, 16);
        return _camera.Transform.Position;
    }
}
