/*
 * Times a whole frame of the same ten objects with no highlight draws, with highlighter
 * components, or with plain mesh draws, so the cost of submission is the difference between modes
 * and not a single time. Setup builds the scene for the chosen Mode: it either switches on five
 * states per object or records each mesh five times in _direct, which DrawDirect replays when the
 * main camera is about to render.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Talven.Engine;
using Talven.Engine.Testing;
using Talven.Foundation.State;
using Talven.Procedures.Editor;
using Talven.Procedures.Player;
using Talven.Xr.Interaction;

namespace Talven.Benchmarks.Xr;

/// <summary>
/// One headless frame with ten highlighted objects of 20 renderers (one skinned) in five states each, against the
/// same mesh draws submitted directly from the camera callback, and against no draws at all. Goals: the
/// highlighters' submission (Highlighter − None) under 0.2 ms and within 1.3x of Direct − None, no allocation once
/// warm.
/// </summary>
[MemoryDiagnoser]
public class HighlighterFrameBenchmark
{
    public enum Submission { None, Highlighter, Direct }

    private EngineTestHost? _host;
    /// <summary>
    /// Filled once in Setup with 10 objects x 20 parts x 5 states = 1,000 entries. The matrices are
    /// copies taken then, which holds only while the objects stand still.
    /// </summary>
    private readonly List<(Mesh Mesh, Matrix4x4 Matrix)> _direct = new();
    private Material? _material;
    private readonly MaterialPropertyBlock _block = new();

    [Params(Submission.None, Submission.Highlighter, Submission.Direct)]
    public Submission Mode { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _host = new EngineTestHost();
        new SceneObject("Cam") { Tag = "MainCamera" }.AddComponent<Camera>().Transform.Position = new Vector3(0, 0, -20);
        var settings = new SceneObject("player").AddComponent<HighlightSettings>();
        _material = new Material(Shader.Find("Unlit")!);
        // All five states share one material for both depth modes, the same one DrawDirect uses,
        // so the modes differ in how they submit and not in what they draw with.
        foreach (var s in new[] { settings.Regular, settings.Socket, settings.Outline, settings.Hover, settings.CoordinateReady })
            s.DepthTestMaterial = s.NoDepthTestMaterial = _material;
        AllowGuidance();
        var socket = new SceneObject("socket").Transform;
        socket.Position = new Vector3(0, 5, 0);
        for (int o = 0; o < 10; o++)
        {
            var root = new SceneObject("object " + o);
            root.Transform.Position = new Vector3(o * 2f - 10f, 0, 0);
            for (int r = 0; r < 20; r++)
            {
                var part = Primitives.Create(PrimitiveType.Cube);
                part.Transform.SetParent(root.Transform, false);
                part.Transform.LocalPosition = new Vector3(0, r * 0.1f, 0);
                part.Transform.LocalScale = new Vector3(0.1f, 0.1f, 0.1f);
                if (r == 0) Skin(part);
            }
            if (Mode == Submission.Highlighter)
            {
                var h = root.AddComponent<Highlighter>();
                h.SetupSimple(new HighlightOverrideSettings { ShowHighlight = true, ShowHighlightSocket = true });
                h.EnableRegular(settings);
                h.EnableHover(settings);
                h.EnableOutline(settings, socket);
                h.EnableCoordinated(settings, socket);
                h.ObjectInteractionUpdated(true);
                h.SetupSocket(settings, socket);
            }
            else if (Mode == Submission.Direct)
                foreach (var filter in root.GetComponentsInChildren<MeshFilter>())
                    for (int state = 0; state < 5; state++) _direct.Add((filter.SharedMesh!, filter.Transform.LocalToWorldMatrix));
        }
        _block.SetColor("_Color", Color.White);
        _block.SetColor("_BaseColor", Color.White);
        // The event belongs to the Camera type, not to this instance, so the handler stays
        // attached until Cleanup removes it. In the other modes that removal finds nothing and
        // does nothing.
        if (Mode == Submission.Direct) Camera.PreRender += DrawDirect;
        _host.Step(5);
    }

    [Benchmark]
    public void Frame() => _host!.Step();

    [GlobalCleanup]
    public void Cleanup()
    {
        Camera.PreRender -= DrawDirect;
        _host?.Dispose();
    }

    private void DrawDirect(Camera camera)
    {
        // Other cameras are skipped, so the list is submitted for the main camera only.
        if (!ReferenceEquals(camera, Camera.Main)) return;
        foreach (var (mesh, matrix) in _direct) Graphics.DrawMesh(mesh, matrix, _material!, 0, null, 0, _block);
    }

    private static void Skin(SceneObject part)
    {
        var mesh = part.GetComponent<MeshFilter>()!.SharedMesh!;
        var skin = part.AddComponent<SkinnedMesh>();
        var vertices = mesh.Vertices;
        // Each vertex hangs with full weight on bone 0, whose bind pose is the identity and whose
        // transform is the part itself, so the skinned shape follows the part just as the plain
        // mesh would.
        skin.SetSkin(vertices, null, vertices.Select(_ => new BoneWeight(0, 1f)).ToArray(), new[] { Matrix4x4.Identity });
        skin.Bones = new Transform?[] { part.Transform };
    }

    /// <summary>
    /// Publishes a procedure manager whose current viewer leads to a player with guidance enabled.
    /// Setup calls this before it adds any highlighter, so they start with guidance already on.
    /// </summary>
    private static void AllowGuidance()
    {
        var manager = new ProcedureManagerState();
        manager.Publish(true);
        var o = new SceneObject("Procedure");
        var player = o.AddComponent<ProcedurePlayer>();
        var viewer = o.AddComponent<ProcedureViewer>();
        viewer.procedurePlayer = player;
        manager.CurrentIProcedureViewer.Set(viewer);
        player.State.GuidanceEnabled.Set(true);
    }
}
