using System.Numerics;
using Talven.Engine;
using Talven.Tests.Engine.Core;

namespace Talven.Tests.Engine.Rendering;

public class RendererTests : EngineTestBase
{
    private NullRenderBackend Backend => (NullRenderBackend)RenderSystem.Backend;

    private static Camera MakeCamera()
    {
        var cam = new SceneObject("Cam").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 0, -10);
        return cam;
    }

    [Fact]
    public void Enabled_flag_and_world_bounds()
    {
        MakeCamera();
        var cube = Primitives.Create(PrimitiveType.Cube);
        cube.Transform.Position = new Vector3(1, 2, 3);
        cube.Transform.LocalScale = new Vector3(2, 2, 2);
        cube.Transform.Rotation = Mathx.FromEuler(0, 45, 0);
        var r = cube.GetComponent<MeshRenderer>()!;
        MathAssert.Near(new Vector3(1, 2, 3), r.Bounds.Center);
        MathAssert.Near(new Vector3(2 * MathF.Sqrt(2), 2, 2 * MathF.Sqrt(2)), r.Bounds.Size, 1e-3f);
        Host.Step();
        Assert.Single(Backend.AllDraws);
        Assert.True(r.IsVisible);
        r.Enabled = false;
        Host.Step();
        Assert.Empty(Backend.AllDraws);
    }

    [Fact]
    public void Opaque_draws_first_then_blended_far_to_near()
    {
        MakeCamera();
        var transparent = new Material(Shader.Find("Transparent")!);
        var near = Primitives.Create(PrimitiveType.Cube);
        near.Name = "near";
        near.Transform.Position = new Vector3(0, 0, -5);
        near.GetComponent<MeshRenderer>()!.SharedMaterial = transparent;
        var far = Primitives.Create(PrimitiveType.Sphere);
        far.Transform.Position = new Vector3(0, 0, 20);
        far.GetComponent<MeshRenderer>()!.SharedMaterial = transparent;
        Primitives.Create(PrimitiveType.Capsule);
        Host.Step();
        var names = Backend.AllDraws.Select(d => d.Mesh.Name).ToArray();
        Assert.Equal(new[] { "Capsule", "Sphere", "Cube" }, names);
    }

    [Fact]
    public void Draw_mesh_lasts_one_frame_and_lights_reach_the_pass()
    {
        MakeCamera();
        var light = new SceneObject("Light").AddComponent<Light>();
        light.Type = LightType.Point;
        light.Intensity = 2f;
        light.Color = new Color(1, 0.5f, 0.25f);
        Graphics.DrawMesh(Primitives.GetMesh(PrimitiveType.Cube), Matrix4x4.CreateTranslation(0, 1, 0), Material.DefaultLit);
        Host.Step();
        var pass = Backend.Passes.Single();
        Assert.Single(pass.Draws);
        Assert.Equal(new Vector3(0, 1, 0), pass.Draws[0].Model.Translation);
        var l = Assert.Single(pass.Lights);
        Assert.Equal(LightType.Point, l.Type);
        // Linear colour (decoded from sRGB) times intensity.
        Assert.Equal((new Color(1, 0.5f, 0.25f).Linear * 2f) with { A = 1f }, l.Color);
        Host.Step();
        Assert.Empty(Backend.AllDraws);
    }

    [Fact]
    public void Line_renderer_builds_a_ribbon_with_its_gradient()
    {
        MakeCamera();
        var lr = new SceneObject("Line").AddComponent<LineRenderer>();
        lr.SetPositions(new[] { Vector3.Zero, new Vector3(1, 0, 0), new Vector3(2, 1, 0) });
        lr.StartWidth = 0.2f;
        lr.EndWidth = 0.2f;
        lr.StartColor = Color.Red;
        lr.EndColor = Color.Blue;
        Host.Step();
        var draw = Assert.Single(Backend.AllDraws);
        Assert.Equal(6, draw.Mesh.VertexCount);
        Assert.Equal(12, draw.Mesh.Triangles.Length);
        Assert.Equal(Color.Red, draw.Mesh.Colors[0]);
        Assert.Equal(Color.Blue, draw.Mesh.Colors[5]);
        MathAssert.Near(0.2f, Vector3.Distance(draw.Mesh.Vertices[0], draw.Mesh.Vertices[1]), 1e-4f);
        Assert.Equal(new Color(0.5f, 0, 0.5f, 1), lr.ColorGradient.Evaluate(0.5f));
    }

    [Theory]
    [InlineData(-1f, true)]
    [InlineData(1f, false)]
    public void A_line_sorts_among_see_through_surfaces_by_where_it_is(float lineZ, bool drawnAfterThePanel)
    {
        // A see-through panel 5 m in front of the camera, far from the world's origin; the line lies
        // in front of it (drawn after it, so it shows) or behind it.
        var cam = MakeCamera();
        cam.Transform.Position = new Vector3(20, 0, -10);
        var panel = Primitives.Create(PrimitiveType.Quad);
        panel.Transform.Position = new Vector3(20, 0, -5);
        var panelMesh = panel.GetComponent<MeshFilter>()!.SharedMesh;
        panel.GetComponent<MeshRenderer>()!.SharedMaterial = new Material(Shader.Find("Unlit/Transparent")!);
        var lr = new SceneObject("Ray").AddComponent<LineRenderer>();
        lr.SetPositions(new[] { new Vector3(19.8f, 0, -5 + lineZ), new Vector3(20.2f, 0, -5 + lineZ) });
        Host.Step();
        var draws = Backend.AllDraws.ToList();
        int panelAt = draws.FindIndex(d => ReferenceEquals(d.Mesh, panelMesh));
        int lineAt = draws.FindIndex(d => d.Mesh.Name == "Line Ribbon");
        Assert.True(panelAt >= 0 && lineAt >= 0);
        Assert.Equal(drawnAfterThePanel, lineAt > panelAt);
    }

    [Fact]
    public void Sprite_renderer_tints_and_sizes_by_pixels_per_unit()
    {
        MakeCamera();
        var tex = new Texture2D(200, 100);
        var sr = new SceneObject("Sprite").AddComponent<SpriteRenderer>();
        sr.Sprite = Sprite.Create(tex, new Rect(0, 0, 200, 100), new Vector2(0.5f, 0.5f), 100f);
        sr.Color = new Color(1, 0, 0, 0.5f);
        Host.Step();
        var draw = Assert.Single(Backend.AllDraws);
        Assert.Equal(new Color(1, 0, 0, 0.5f), draw.Surface.BaseColor);
        Assert.Same(tex, draw.Surface.MainTexture);
        MathAssert.Near(new Vector3(2, 1, 0), sr.Bounds.Size);
        Assert.Throws<ArgumentException>(() => Sprite.Create(tex, new Rect(150, 0, 100, 100), Vector2.Zero));
    }

    [Fact]
    public void Debug_lines_and_wire_boxes_reach_the_pass_for_their_duration()
    {
        MakeCamera();
        DebugDraw.Line(Vector3.Zero, Vector3.One, Color.Green);
        DebugDraw.WireBox(Vector3.Zero, Vector3.One, Color.Red, duration: 1f);
        Host.Step();
        Assert.Equal(2 + 24, Backend.Passes.Single().Lines.Count);
        Host.Step();
        Assert.Equal(24, Backend.Passes.Single().Lines.Count);
        Host.Step(70);
        Assert.Empty(Backend.Passes.Single().Lines);
    }
}
