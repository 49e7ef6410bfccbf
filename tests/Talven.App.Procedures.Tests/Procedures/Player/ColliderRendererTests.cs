/*
 * Checks how ColliderRenderer turns colliders into draws, and when it does so. Geometry tests call
 * the static RenderCollider and BuildCircularMesh directly, with Record collecting mesh and matrix
 * in _draws. The other tests activate real components, and some of them step the host and count
 * what reached the render backend. ShowColliders is static, so renderers share it, and several
 * tests count on it being off when they start.
 */
using System.Numerics;
using Talven.Engine;
using Talven.Engine.Testing;
using Talven.Procedures.EditorViews;
using Talven.Procedures.Player;
using Talven.Engine.UI;

namespace Talven.Tests.Procedures.Player;

public class ColliderRendererTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so every InlineData row gets
    /// its own host and an empty list of draws.
    /// </summary>
    private readonly EngineTestHost _host = new();
    private readonly List<(Mesh Mesh, Matrix4x4 Matrix)> _draws = new();

    public void Dispose() => _host.Dispose();

    private NullRenderBackend Backend => (NullRenderBackend)RenderSystem.Backend;

    /// <summary>
    /// Matches the draw callback that RenderCollider takes. The material is dropped, so tests that
    /// go through here check geometry only; colours are checked on the backend's draws.
    /// </summary>
    private void Record(Mesh mesh, Matrix4x4 matrix, Material material) => _draws.Add((mesh, matrix));

    /// <summary>
    /// The object stays inactive until the fields are set, so activation already finds the tracked
    /// object, the materials and the handpicked flag in place.
    /// </summary>
    private static ColliderRenderer Renderer(SceneObject track, bool handpicked = false)
    {
        var o = new SceneObject("Collider view");
        o.SetActive(false);
        var renderer = o.AddComponent<ColliderRenderer>();
        renderer.TrackObject = track.Transform;
        renderer.Material = Material.DefaultUnlit;
        renderer.TriggerMaterial = Material.DefaultUnlit;
        renderer.DrawHandpickedColliders = handpicked;
        o.SetActive(true);
        return renderer;
    }

    [Theory]
    [InlineData(2, 0f, 0f, 1f)]
    [InlineData(0, 1f, 0f, 0f)]
    [InlineData(1, 0f, 1f, 0f)]
    public void A_capsule_is_two_caps_and_a_tube_along_its_axis(int direction, float x, float y, float z)
    {
        // The part stands at x = 5 and the collider's centre is one unit up, so the expected world
        // centre (5, 1, 0) holds only if both offsets reach the matrices.
        var part = new SceneObject("Part");
        part.Transform.Position = new Vector3(5f, 0f, 0f);
        var capsule = part.AddComponent<CapsuleCollider>();
        capsule.Center = new Vector3(0f, 1f, 0f);
        capsule.Radius = 0.5f;
        capsule.Height = 3f;
        capsule.Direction = direction;
        var axis = new Vector3(x, y, z);

        ColliderRenderer.RenderCollider(capsule, Material.DefaultUnlit, Record);

        Assert.Equal(3, _draws.Count);
        var centre = new Vector3(5f, 1f, 0f);
        // The caps sit at the centre plus and minus (h/2 - r) on the axis, whichever way the axis turns.
        var top = Vector3.Transform(Vector3.Zero, _draws[0].Matrix);
        var bottom = Vector3.Transform(Vector3.Zero, _draws[1].Matrix);
        // The two cap positions add up to twice the centre only when they lie opposite each other
        // at equal distances from it.
        AssertNear(Vector3.Zero, top + bottom - 2f * centre);
        // With height 3 and radius 0.5 the distance is 3 / 2 - 0.5 = 1. The absolute value accepts
        // either sign, so the test doesn't fix which end is drawn first.
        Assert.Equal(1f, MathF.Abs(Vector3.Dot(top - centre, axis)), 4);
        // The caps' poles point outwards; the tube runs from the bottom cap to the top one.
        AssertNear(top + (top - centre) * 0.5f, Vector3.Transform(Vector3.UnitY, _draws[0].Matrix));
        // The offset from the centre has length 1, so half of it is the radius. For direction 1
        // the bottom cap sits at y = 0 and its pole at -0.5, which is the centre's 1 less half the
        // height, 1.5.
        AssertNear(bottom + (bottom - centre) * 0.5f, Vector3.Transform(Vector3.UnitY, _draws[1].Matrix));
        AssertNear(bottom, Vector3.Transform(Vector3.Zero, _draws[2].Matrix));
        AssertNear(top, Vector3.Transform(Vector3.UnitY, _draws[2].Matrix));
        // Both caps share one mesh, so only the matrix turns the second one round.
        Assert.Same(_draws[0].Mesh, _draws[1].Mesh);
    }

    [Fact]
    public void Boxes_and_spheres_are_one_scaled_unit_mesh_and_other_colliders_a_warning()
    {
        // The capture must be open before the mesh collider is rendered, because that call's
        // warning is read from it at the end.
        using var log = new Talven.Tests.Foundation.LogCapture(reset: false);
        var part = new SceneObject("Part");
        var box = part.AddComponent<BoxCollider>();
        box.Center = new Vector3(1f, 0f, 0f);
        box.Size = new Vector3(2f, 4f, 1f);
        var sphere = part.AddComponent<SphereCollider>();
        sphere.Radius = 1.5f;

        ColliderRenderer.RenderCollider(box, Material.DefaultUnlit, Record);
        ColliderRenderer.RenderCollider(sphere, Material.DefaultUnlit, Record);
        ColliderRenderer.RenderCollider(part.AddComponent<MeshCollider>(), Material.DefaultUnlit, Record);

        // Three colliders were rendered but only two draws arrived, so the mesh collider led to a
        // warning and no draw.
        Assert.Equal(2, _draws.Count);
        // The unit cube's corner at 0.5 is scaled by the size and then moved by the centre: (1, 2,
        // 0.5) plus (1, 0, 0) gives (2, 2, 0.5).
        AssertNear(new Vector3(2f, 2f, 0.5f), Vector3.Transform(new Vector3(0.5f), _draws[0].Matrix));
        // The unit sphere has radius 0.5, so a collider radius of 1.5 needs a scale of 3 to bring
        // its edge to x = 1.5.
        AssertNear(new Vector3(1.5f, 0f, 0f), Vector3.Transform(new Vector3(0.5f, 0f, 0f), _draws[1].Matrix));
        Assert.Contains(log.Warnings, w => w.Contains("Can't draw collider of type: ", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(8, true, 9, 256)]
    [InlineData(1, false, 2, 32)]
    public void The_capsule_meshes_are_rings_of_quads(int latitudes, bool bend, int rings, int quads)
    {
        var mesh = ColliderRenderer.BuildCircularMesh(32, latitudes, bend);

        // A ring has one vertex more than its 32 segments, and there is one ring more than there
        // are latitudes: 8 latitudes give 9 rings and 297 vertices.
        Assert.Equal(33 * rings, mesh.VertexCount);
        // The engine stores each quad as two triangles.
        Assert.Equal(quads * 6, mesh.GetIndices(0).Length);
        // A bent mesh closes in towards its pole, so distances from the Y axis run from 0 to 1.
        // The straight tube must keep a distance of 1 throughout.
        Assert.All(mesh.Vertices, v => Assert.InRange(new Vector2(v.X, v.Z).Length(), bend ? 0f : 0.999f, 1.001f));
        // The capsule test maps UnitY to a cap's pole and to the tube's far end, which relies on
        // both meshes reaching exactly y = 1.
        Assert.Equal(1f, mesh.Vertices.Max(v => v.Y), 3);
    }

    [Fact]
    public void The_switch_raises_once_per_change_and_a_collider_added_while_off_is_not_kept()
    {
        var model = new SceneObject("Model");
        var renderer = Renderer(model);
        // This collider is not under the tracked model, so it can enter the list only through
        // AddCollider.
        var late = new SceneObject("Late").AddComponent<BoxCollider>();
        var changes = new List<bool>();
        ColliderRenderer.OnShowCollidersChanged += changes.Add;

        renderer.AddCollider(late);
        Assert.Empty(renderer.Colliders);
        // Added while the switch is off, this box is picked up once the switch turns on. It is
        // then the single entry, which shows that the earlier AddCollider left nothing behind.
        model.AddComponent<BoxCollider>();
        ColliderRenderer.ShowColliders = true;
        ColliderRenderer.ShowColliders = true;

        Assert.Equal(new[] { true }, changes);
        Assert.Single(renderer.Colliders);
        // The same call that was ignored before is kept now that the switch is on.
        renderer.AddCollider(late);
        Assert.Equal(2, renderer.Colliders.Count);
    }

    [Fact]
    public void Only_active_enabled_colliders_are_drawn_and_handpicked_ones_are_drawn_with_the_switch_off()
    {
        var camera = new SceneObject("Cam").AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0, 0, -10);
        var model = new SceneObject("Model");
        model.AddComponent<BoxCollider>();
        model.AddComponent<SphereCollider>().Enabled = false;
        var hidden = new SceneObject("Hidden");
        hidden.Transform.SetParent(model.Transform, false);
        hidden.AddComponent<BoxCollider>();
        hidden.SetActive(false);
        Renderer(model);
        var picked = Renderer(new SceneObject("Elsewhere"), handpicked: true);
        picked.HandpickedColliders.Add(new SceneObject("Picked").AddComponent<CapsuleCollider>());
        // The handpicked list was still empty when the renderer was activated, so the renderer is
        // refreshed after the capsule is added.
        picked.Refresh();

        _host.Step();
        // The three draws are the two caps and the tube of the handpicked capsule; the model's
        // colliders add nothing yet.
        Assert.Equal(3, Backend.AllDraws.Count());

        ColliderRenderer.ShowColliders = true;
        _host.Step();
        // The switch adds one draw, the model's box. The disabled sphere and the box on the
        // inactive child would each have raised the count further.
        Assert.Equal(4, Backend.AllDraws.Count());
    }

    [Fact]
    public void The_photo_booth_draws_its_models_colliders_see_through_green_and_its_triggers_amber()
    {
        var camera = new SceneObject("Cam").AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0, 0, -10);
        var booth = Talven.Assets.ModelPhotoBoothAssets.Create(null, Vector3.Zero);
        var model = new SceneObject("Model");
        model.AddComponent<BoxCollider>();
        var sensor = new SceneObject("Sensor");
        sensor.Transform.SetParent(model.Transform, false);
        sensor.AddComponent<SphereCollider>().IsTrigger = true;
        booth.SetModelObject(model, false, false);

        _host.Step();
        Assert.DoesNotContain(Backend.AllDraws, d => d.Surface.BaseColor == Talven.Assets.ColliderMaterialAssets.SolidColor);

        ColliderRenderer.ShowColliders = true;
        _host.Step();
        // Keeping only transparent surfaces makes this the check for see-through drawing as well:
        // an opaque draw in the right colour would not be counted.
        var colours = Backend.AllDraws.Select(d => d.Surface).Where(s => s.Surface == SurfaceType.Transparent).Select(s => s.BaseColor).ToList();
        Assert.Equal(1, colours.Count(c => c == Talven.Assets.ColliderMaterialAssets.SolidColor));
        Assert.Equal(1, colours.Count(c => c == Talven.Assets.ColliderMaterialAssets.TriggerColor));
    }

    [Fact]
    public void Every_renderer_draws_on_its_own_layer()
    {
        // The first renderer builds the shared meshes; a later one still reads its own layer.
        var first = Renderer(new SceneObject("A"));
        var late = new SceneObject("Late view") { Layer = 7 };
        late.SetActive(false);
        // No tracked object or materials are set here, so the layer must be read without them.
        var third = late.AddComponent<ColliderRenderer>();
        late.SetActive(true);

        Assert.Equal(0, first._renderLayer);
        Assert.Equal(7, third._renderLayer);
    }

    [Fact]
    public void The_toggle_sets_the_switch_and_follows_it_silently()
    {
        var o = new SceneObject("Toggle");
        o.SetActive(false);
        var toggle = o.AddComponent<Toggle>();
        var graphic = new SceneObject("On");
        var view = o.AddComponent<ShowCollidersToggle>();
        view._showColliderToggle = toggle;
        view._showColliderOnGraphic = graphic;
        o.SetActive(true);
        // Nothing in the test deactivated the graphic, so activating the view is what brought it
        // in line with the switch.
        Assert.False(graphic.ActiveSelf);

        toggle.IsOn = true;
        Assert.True(ColliderRenderer.ShowColliders);
        Assert.True(graphic.ActiveSelf);

        // Here the change comes from the switch and not from the toggle, so the view has to carry
        // it back to both the toggle and the graphic.
        ColliderRenderer.ShowColliders = false;
        Assert.False(toggle.IsOn);
        Assert.False(graphic.ActiveSelf);
    }

    /// <summary>
    /// The tolerance absorbs float rounding from the matrix products, and the message shows both
    /// vectors, which a bare Assert.True would not.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(Talven.Procedures.Editor.ProcedureManagerState.Mode.Edit, true)]
    [InlineData(Talven.Procedures.Editor.ProcedureManagerState.Mode.Normal, false)]
    public void Only_a_procedure_opened_for_building_draws_its_elements_colliders(Talven.Procedures.Editor.ProcedureManagerState.Mode mode, bool drawn)
    {
        var manager = new Talven.Procedures.Editor.ProcedureManagerState();
        manager.Publish(true);
        manager.ProcedureMode.Set(mode);
        var viewer = SceneObject.Instantiate(Talven.Assets.ProcedureViewerAssets.Build());
        var player = viewer.GetComponent<ProcedurePlayer>()!;
        // This gives the player the elements parent that the socket is attached to below.
        player.ResetElementsParent();
        var socket = new SceneObject("Socket");
        socket.Transform.SetParent(player.ProcedureElementsParent, false);
        var collider = socket.AddComponent<BoxCollider>();
        // The switch goes on before the collider is handed over, because a renderer does not keep
        // a collider added while it is off.
        ColliderRenderer.ShowColliders = true;

        player.VisualizeColliderIfEditor(collider);

        var renderer = player.ProcedureElementsParent!.GetComponent<ColliderRenderer>();
        Assert.Equal(drawn, renderer is not null && ReferenceEquals(player.ColliderRenderer, renderer) && renderer.Colliders.Contains(collider));
        // The combined condition above is also false when a renderer exists but lacks the
        // collider, so this line separately requires that normal mode creates none.
        Assert.Equal(drawn, player.ColliderRenderer is not null);
    }
}
