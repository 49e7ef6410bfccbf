/*
 * Checks that a click on the screen finds the right object by the colour it was drawn in. Cube
 * adds objects to the candidate list, the tests fill the two ignore sets, and Pick passes these
 * shared collections to the raycaster and returns its result as a tuple. The software fill has to
 * be switched on before the first pick, which the constructor does, because the colours are read
 * back from what was drawn. Some tests also read the log, where the picked name and colour appear.
 */
using System.Numerics;
using Talven.Engine;
using Talven.Engine.Testing;
using Talven.Procedures.Inspector;
using Talven.Tests.Foundation;

namespace Talven.Tests.Procedures.Inspector.Picking;

/// <summary>
/// Picking by colour against the null back end's software fill: a camera at (0, 0, -10) looks along +Z at objects
/// around the origin, and the click lands at the screen's centre.
/// </summary>
public sealed class SceneObjectRaycastingTests : IDisposable
{
    private readonly EngineTestHost _host = new();
    private readonly LogCapture _log = new(reset: false);
    private readonly Camera _camera;
    private readonly HashSet<Component> _ignored = new();
    private readonly HashSet<string> _ignoredNames = new();
    private readonly List<SceneObject> _candidates = new();
    /// <summary>
    /// The cast throws if the host runs on another back end, since filling meshes in software is a
    /// feature of this one.
    /// </summary>
    private static NullRenderBackend Backend => (NullRenderBackend)RenderSystem.Backend;

    public SceneObjectRaycastingTests()
    {
        Backend.RasterizeMeshes = true;
        var cameraObject = new SceneObject("Camera");
        cameraObject.Transform.Position = new Vector3(0f, 0f, -10f);
        _camera = cameraObject.AddComponent<Camera>();
        _host.Step();
    }

    public void Dispose()
    {
        _log.Dispose();
        _host.Dispose();
    }

    private static Vector3 Centre => new(Screen.Width / 2f, Screen.Height / 2f, 0f);

    /// <summary>
    /// Creates a cube on the camera's axis, so a larger z lies farther away. The _Cull value 2
    /// drops back faces and 0 draws both sides. Pass candidate: false for a part that should be
    /// found only through a parent in the list.
    /// </summary>
    private SceneObject Cube(string name, float z, float cull = 2f, Transform? parent = null, bool candidate = true)
    {
        var cube = Primitives.Create(PrimitiveType.Cube);
        cube.Name = name;
        if (parent is not null) cube.Transform.SetParent(parent, false);
        cube.Transform.LocalPosition = new Vector3(0f, 0f, z);
        var material = new Material(Shader.Find("Unlit/Color")!);
        material.SetFloat("_Cull", cull);
        cube.GetComponent<MeshRenderer>()!.SharedMaterial = material;
        if (candidate) _candidates.Add(cube);
        return cube;
    }

    private (bool Hit, SceneObject? Root, Component? Child) Pick(bool colliders = false, Vector3? at = null)
    {
        bool hit = SceneObjectRaycasting.Instance.RaycastSceneObject(_camera, at ?? Centre, _candidates, _ignored, _ignoredNames, colliders,
            out var root, out var child);
        return (hit, root, child);
    }

    [Fact]
    public void The_background_is_no_object()
    {
        // The cube is a candidate but stands 50 units aside, out of view. The miss therefore comes
        // from the background under the click and not from an empty list.
        Cube("Aside", 0f).Transform.Position = new Vector3(50f, 0f, 0f);
        var (hit, root, child) = Pick();
        Assert.False(hit);
        Assert.Null(root);
        Assert.Null(child);
        Assert.Contains(_log.Infos, l => l.StartsWith("[SceneObjectRaycasting] No object found with color: "));
    }

    [Fact]
    public void The_nearer_of_two_overlapping_objects_wins_and_an_ignored_one_lets_the_click_through()
    {
        // With the camera at z = -10 the centres lie 13 and 10 units away, one straight behind the
        // other, so both cover the clicked point.
        var far = Cube("Far", 3f);
        var near = Cube("Near", 0f);
        var first = Pick();
        Assert.True(first.Hit);
        Assert.Same(near, first.Root);
        Assert.Same(near.GetComponent<MeshRenderer>(), first.Child);

        _ignored.Add(near.GetComponent<MeshRenderer>()!);
        Assert.Same(far, Pick().Root);
        _ignored.Clear();
        // Ignoring works through the renderer or through the transform of its object; either one
        // opens the view to the far cube.
        _ignored.Add(near.Transform);
        Assert.Same(far, Pick().Root);
    }

    [Fact]
    public void A_part_below_a_candidate_is_reported_with_its_candidate_and_disabled_or_inactive_parts_never()
    {
        // The model has nothing to draw itself. A hit on one of its parts must name the model as
        // root and the part's renderer as child.
        var root = new SceneObject("Model");
        _candidates.Add(root);
        var front = Cube("Front", 0f, parent: root.Transform, candidate: false);
        var back = Cube("Back", 3f, parent: root.Transform, candidate: false);
        var hit = Pick();
        Assert.Same(root, hit.Root);
        Assert.Same(front.GetComponent<MeshRenderer>(), hit.Child);

        front.GetComponent<MeshRenderer>()!.Enabled = false;
        Assert.Same(back.GetComponent<MeshRenderer>(), Pick().Child);
        back.SetActive(false);
        Assert.False(Pick().Hit);
    }

    [Fact]
    public void Colliders_count_only_when_asked_and_ignored_names_skip_colliders_only()
    {
        var holder = new SceneObject("Handle");
        holder.AddComponent<BoxCollider>();
        _candidates.Add(holder);
        Assert.False(Pick().Hit);
        var withColliders = Pick(colliders: true);
        Assert.Same(holder, withColliders.Root);
        Assert.IsType<BoxCollider>(withColliders.Child);

        _ignoredNames.Add("Handle");
        Assert.False(Pick(colliders: true).Hit);
        // The cube has the same ignored name and is still picked, because the names filter
        // colliders but not renderers.
        var cube = Cube("Handle", 0f);
        Assert.Same(cube, Pick().Root);

        _ignoredNames.Clear();
        holder.GetComponent<BoxCollider>()!.Enabled = false;
        // The cube added above would still be hit by its renderer, so it is switched off too,
        // leaving the disabled collider as the thing under test.
        cube.GetComponent<MeshRenderer>()!.Enabled = false;
        Assert.False(Pick(colliders: true).Hit);
    }

    [Theory]
    [InlineData(0f, true)]
    [InlineData(2f, false)]
    public void From_inside_a_cube_only_a_double_sided_material_is_hit(float cull, bool hit)
    {
        var cube = Cube("Room", 0f, cull);
        // A scale of 40 makes the cube reach 20 units from its centre, so the camera, 10 units
        // away, is inside and sees only back faces.
        cube.Transform.LocalScale = new Vector3(40f);
        Assert.Equal(hit, Pick().Hit);
    }

    [Fact]
    public void The_first_part_is_drawn_in_the_first_id_and_debug_spreads_the_ids()
    {
        Cube("One", 0f);
        Pick();
        Assert.Contains(_log.Infos, l => l.StartsWith("[SceneObjectRaycasting] Picked One") && l.EndsWith(new Color(1f / 255f, 0f, 0f, 1f).ToString()));

        // Cleared so that the next assertion can only match the line of the second pick.
        _log.Clear();
        SceneObjectRaycasting.Instance._debug = true;
        Assert.True(Pick().Hit);
        // Read with red as the low byte and green as the next, this colour is 232 + 3 * 256 =
        // 1000, against 1 for the same part without debug.
        Assert.Contains(_log.Infos, l => l.EndsWith(new Color(232f / 255f, 3f / 255f, 0f, 1f).ToString()));
    }

    [Fact]
    public void An_unknown_cull_value_ends_the_pick_with_an_error_naming_it()
    {
        // 3 is no cull mode the picker knows. It throws rather than choosing one, and the message
        // must contain the value.
        Cube("Odd", 0f, cull: 3f);
        var error = Assert.Throws<InvalidOperationException>(() => Pick());
        Assert.Contains("3", error.Message);
    }

    [Fact]
    public void After_the_screen_grew_a_pick_beyond_the_old_size_still_finds_the_object()
    {
        // This pick finds nothing but has to run first, so that anything the raycaster keeps from
        // one pick to the next has the old size when the screen grows.
        Assert.False(Pick().Hit);
        Backend.SetScreenSize(1600, 1000);
        var wide = Cube("Wide", 0f);
        // Thirty units wide and high, the cube also covers the point (1500, 900), far from the
        // centre of the larger screen.
        wide.Transform.LocalScale = new Vector3(30f, 30f, 1f);
        Assert.Same(wide, Pick(at: new Vector3(1500f, 900f, 0f)).Root);
    }
}
