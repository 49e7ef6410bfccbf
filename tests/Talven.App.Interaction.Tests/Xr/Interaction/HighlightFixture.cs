/*
 * Builds the scene that highlight tests share and gives them ways to read back what was drawn. The
 * host is made by a field initializer, so it exists before the constructor creates any scene
 * object. A test sets up the highlighter, steps the host one frame, then reads the draw records
 * through Copies. AllowGuidance is a separate call, so a test can also run with guidance blocked.
 * Dispose ends the host.
 */
using System.Numerics;
using Talven.Engine;
using Talven.Engine.Testing;
using Talven.Foundation.State;
using Talven.Procedures.Editor;
using Talven.Procedures.Player;
using Talven.Xr.Interaction;

namespace Talven.Tests.Xr.Interaction;

/// <summary>A headless host with a main camera, highlight settings with both materials, and a highlighted box.</summary>
public sealed class HighlightFixture : IDisposable
{
    public readonly EngineTestHost Host = new();
    public readonly HighlightSettings Settings;
    public readonly Material Depth;
    public readonly Material NoDepth;
    public readonly SceneObject Box;
    public readonly Highlighter Highlighter;

    public HighlightFixture(int subMeshes = 1)
    {
        var camera = new SceneObject("Main Camera") { Tag = "MainCamera" };
        camera.AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0, 0, -5);
        Settings = new SceneObject("player").AddComponent<HighlightSettings>();
        Depth = new Material(Shader.Find("Unlit")!) { Name = "depth" };
        NoDepth = new Material(Shader.Find("Unlit")!) { Name = "no depth" };
        // A compare function of Always lets this material pass the depth test behind geometry,
        // which is how tests tell it from the depth material.
        NoDepth.SetFloat("_ZTest", (float)CompareFunction.Always);
        foreach (var s in new[] { Settings.Regular, Settings.Socket, Settings.Outline, Settings.Hover, Settings.CoordinateReady })
        {
            s.DepthTestMaterial = Depth;
            s.NoDepthTestMaterial = NoDepth;
        }
        Box = Cube("box", Vector3.Zero, subMeshes);
        Highlighter = Box.AddComponent<Highlighter>();
    }

    public static NullRenderBackend Backend => (NullRenderBackend)RenderSystem.Backend;

    /// <summary>The highlight copies drawn in the last frame (the box's own renderer excluded).</summary>
    public List<NullRenderBackend.DrawRecord> Copies() =>
        Backend.AllDraws.Where(d => d.Surface.Kind == ShaderKind.Unlit).ToList();

    /// <summary>
    /// The position is in world space even with a parent, because it is set after parenting.
    /// </summary>
    public static SceneObject Cube(string name, Vector3 position, int subMeshes = 1, Transform? parent = null)
    {
        var cube = Primitives.Create(PrimitiveType.Cube);
        cube.Name = name;
        if (parent is not null) cube.Transform.SetParent(parent, false);
        cube.Transform.Position = position;
        if (subMeshes > 1)
        {
            // The mesh is cloned so that the extra sub-meshes do not alter the mesh the primitive
            // came with. Each added sub-mesh repeats the triangles of sub-mesh 0, so a cube with
            // two sub-meshes should give two draws of the same shape.
            var mesh = cube.GetComponent<MeshFilter>()!.SharedMesh!.Clone();
            var triangles = mesh.GetTriangles(0);
            mesh.SubMeshCount = subMeshes;
            for (int i = 1; i < subMeshes; i++) mesh.SetTriangles(triangles, i);
            cube.GetComponent<MeshFilter>()!.SharedMesh = mesh;
        }
        return cube;
    }

    /// <summary>A current procedure viewer whose player shows guidance, so nothing is blocked.</summary>
    public ProcedurePlayer AllowGuidance()
    {
        var manager = new ProcedureManagerState();
        manager.Publish(true);
        var o = new SceneObject("Procedure");
        var player = o.AddComponent<ProcedurePlayer>();
        var viewer = o.AddComponent<ProcedureViewer>();
        viewer.procedurePlayer = player;
        manager.CurrentIProcedureViewer.Set(viewer);
        player.State.GuidanceEnabled.Set(true);
        return player;
    }

    public void Dispose() => Host.Dispose();
}
