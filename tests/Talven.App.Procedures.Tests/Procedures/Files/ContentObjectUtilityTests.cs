/*
 * Checks the helpers that turn a content configuration into parts, layers and colliders on a scene
 * object, and the collider helpers that measure, add, read back and remove colliders. Most tests
 * build a small tree with Child, Cube or Pivoted, call a static helper, and then inspect the tree,
 * the description or the log. Paths are the common thread: an empty path names the content object
 * itself, a leading slash starts below its pivot, and the newer form spells the pivot out as
 * ModelRoot. xUnit makes a new instance for each test, so no host, log capture or scene object is
 * carried over in the fields.
 */
using System.Numerics;
using Talven.Assets;
using Talven.Common.Procedures;
using Talven.Engine;
using Talven.Engine.Testing;
using Talven.Procedures.Files;
using Talven.Tests.Foundation;
using Talven.Xr.Interaction;
using Direction = Talven.Common.Procedures.ColliderDescription.CapsuleDirection;

namespace Talven.Tests.Procedures.Files;

public class ContentObjectUtilityTests : IDisposable
{
    /// <summary>
    /// Field initializers run in textual order, so the host exists before the log capture begins.
    /// </summary>
    private readonly EngineTestHost _host = new();
    private readonly LogCapture _log = new(reset: false);

    /// <summary>
    /// Tears down in the reverse order of creation: the capture ends while the host is still there.
    /// </summary>
    public void Dispose()
    {
        _log.Dispose();
        _host.Dispose();
    }

    /// <summary>
    /// Parenting with false keeps the local values, so the new child sits at the parent's origin
    /// and takes on its rotation and scale. It goes in as the last sibling, which the tests that
    /// use child indices depend on.
    /// </summary>
    private static SceneObject Child(SceneObject parent, string name)
    {
        var child = new SceneObject(name);
        child.Transform.SetParent(parent.Transform, false);
        return child;
    }

    /// <summary>
    /// Position and scale are set after parenting and are therefore in the parent's space. At scale
    /// 1 the cube reaches half a unit to each side of its position, the figure behind the expected
    /// bounds below.
    /// </summary>
    private static SceneObject Cube(SceneObject parent, string name, Vector3 position, float scale = 1f)
    {
        var cube = Primitives.Create(PrimitiveType.Cube);
        cube.Name = name;
        cube.Transform.SetParent(parent.Transform, false);
        cube.Transform.LocalPosition = position;
        cube.Transform.LocalScale = new Vector3(scale);
        return cube;
    }

    /// <summary>A content object whose pivot holds A, which holds B.</summary>
    private static (SceneObject Content, SceneObject A, SceneObject B) Pivoted()
    {
        var content = new SceneObject("F#1");
        // The tests spell this name out as "ModelRoot" in their paths, so a changed constant makes
        // those paths miss the pivot.
        var root = Child(content, ContentBehaviour.ModelRootName);
        var a = Child(root, "A");
        return (content, a, Child(a, "B"));
    }

    /// <summary>
    /// A leading slash is replaced by the pivot name and a slash. A path that already begins with
    /// the pivot passes unchanged, so normalizing twice does no harm. Empty and null come back as
    /// they are, since neither names a part below the pivot.
    /// </summary>
    [Theory]
    [InlineData("/Body", "ModelRoot/Body")]
    [InlineData("ModelRoot/Body", "ModelRoot/Body")]
    [InlineData("", "")]
    [InlineData(null, null)]
    public void Older_paths_get_the_pivot_in_front(string? path, string? expected) =>
        Assert.Equal(expected, ProcedureContentObjectUtility.NormalizeTargetValue(path));

    /// <summary>
    /// The flag says which form the path has: false for "/A/B", which has to be led through the
    /// pivot, true for a path that already names it.
    /// </summary>
    [Theory]
    [InlineData("/A/B", false)]
    [InlineData("ModelRoot/A/B", true)]
    public void Both_path_forms_find_the_same_part(string path, bool hasNormPath)
    {
        var (content, _, b) = Pivoted();
        Assert.Same(b, ProcedureContentObjectUtility.SetupTargetObject(content, path, hasNormPath));
        // A lookup that missed would create the absent parts. A single top child shows that no
        // second branch was made beside the pivot.
        Assert.Single(content.Transform.Children);
    }

    [Fact]
    public void Missing_parts_are_created_one_by_one_and_inherit_the_ignore_layer()
    {
        var (content, a, _) = Pivoted();
        int ignore = ProjectLayers.Get(ProjectLayers.ProcedureIgnoreCollisions);
        // Set before the call, because the new parts take the layer their parent has when they are
        // made. New gets it from A, and Deeper gets it from New.
        a.Layer = ignore;

        var made = ProcedureContentObjectUtility.SetupTargetObject(content, "/A/New/Deeper", false);

        Assert.Equal("Deeper", made.Name);
        Assert.Equal("New", made.Transform.Parent!.SceneObject.Name);
        // The chain ends at the existing A, so only the two missing names were created and no
        // duplicate of A.
        Assert.Same(a.Transform, made.Transform.Parent.Parent);
        Assert.Equal(ignore, made.Layer);
        Assert.Equal(ignore, made.Transform.Parent.SceneObject.Layer);
    }

    [Fact]
    public void A_target_reference_without_values_resets_its_part_and_layers_apply()
    {
        var (content, a, b) = Pivoted();
        // Moves and scales B away from the defaults so that the reset is visible; otherwise the
        // checks would pass even if nothing had been applied.
        b.Transform.LocalPosition = new Vector3(3, 3, 3);
        b.Transform.LocalScale = new Vector3(2, 2, 2);
        var configuration = new ContentConfiguration
        {
            TargetReferences =
            {
                new TargetReference { Target = "ModelRoot/A/B" },
                new TargetReference { Target = "/A", Layer = TargetReference.LayerType.IgnoreCollisions },
                new TargetReference { Target = "", Layer = TargetReference.LayerType.Teleport },
            },
        };

        // The three references cover three cases: B with no values at all, A with only a layer and
        // in the older path form, and the content object itself through the empty path.
        ProcedureContentObjectUtility.AddTargetReferences(content, configuration);

        Assert.Equal(Vector3.Zero, b.Transform.LocalPosition);
        Assert.Equal(Vector3.One, b.Transform.LocalScale);
        Assert.Equal(Quaternion.Identity, b.Transform.LocalRotation);
        Assert.NotNull(b.GetComponent<TargetReferenceComponent>());
        int ignore = ProjectLayers.Get(ProjectLayers.ProcedureIgnoreCollisions);
        Assert.Equal(ignore, a.Layer);
        // B's own reference has no layer, so its layer comes from A: IgnoreCollisions reaches the
        // children as well.
        Assert.Equal(ignore, b.Layer);
        Assert.Equal(ProjectLayers.Get(ProjectLayers.TeleportSurface), content.Layer);
        // Teleport, in contrast, stays on the named object. The pivot below the content object
        // keeps a different layer.
        Assert.NotEqual(content.Layer, content.Transform.GetChild(0).SceneObject.Layer);
    }

    /// <summary>
    /// Neither description gives a size, so the defaults show: radius 0.5 for the sphere, height 2
    /// and radius 0.5 along axis 1 for the capsule. The sphere's part does not exist yet; it is
    /// created below A, inherits the ignore layer, and that layer makes its collider a trigger. The
    /// capsule sits on the content object, outside that layer, and stays solid.
    /// </summary>
    [Fact]
    public void Sphere_and_capsule_defaults_and_a_trigger_below_the_ignore_layer()
    {
        var (content, a, _) = Pivoted();
        a.Layer = ProjectLayers.Get(ProjectLayers.ProcedureIgnoreCollisions);
        var configuration = new ContentConfiguration
        {
            ColliderDescriptions =
            {
                new ColliderDescription { Target = "/A/Made", Type = ColliderDescription.ColliderType.Sphere },
                new ColliderDescription { Target = "", Type = ColliderDescription.ColliderType.Capsule },
            },
        };

        ProcedureContentObjectUtility.AddColliders(content, configuration);

        var sphere = content.Transform.Find("ModelRoot/A/Made")!.SceneObject.GetComponent<SphereCollider>()!;
        Assert.Equal(0.5f, sphere.Radius);
        Assert.True(sphere.IsTrigger);
        var capsule = content.GetComponent<CapsuleCollider>()!;
        Assert.Equal((2f, 0.5f, 1), (capsule.Height, capsule.Radius, capsule.Direction));
        Assert.False(capsule.IsTrigger);
    }

    [Fact]
    public void A_box_without_size_is_fitted_to_the_part_and_written_back()
    {
        var content = new SceneObject("F#1");
        var root = Child(content, ContentBehaviour.ModelRootName);
        // The scale separates the two spaces. In world space the cube is centred at x = 2 with
        // sides of 2; divided by the pivot's scale this gives the expected centre 1 and side 1.
        root.Transform.LocalScale = new Vector3(2, 2, 2);
        Cube(root, "Body", new Vector3(1, 0, 0));
        var description = new ColliderDescription { Target = "ModelRoot" };

        ProcedureContentObjectUtility.AddColliders(content, new ContentConfiguration { ColliderDescriptions = { description } });

        // The unit cube sits at x = 1 in the pivot's own space, whatever the pivot's scale.
        var box = root.GetComponent<BoxCollider>()!;
        AssertNear(new Vector3(1, 0, 0), description.Center);
        AssertNear(Vector3.One, description.Size!.Value);
        // The measured size goes to both places: the collider, and the description that was passed
        // in without one.
        AssertNear(description.Size.Value, box.Size);
    }

    /// <summary>
    /// The descriptions have no target, which resolves to the content object itself. The unknown
    /// kind stands between two spheres to show where the editor run stops.
    /// </summary>
    [Fact]
    public void An_unknown_collider_kind_ends_the_editor_run_and_a_playing_instance_makes_a_box()
    {
        var content = new SceneObject("F#1");
        var configuration = new ContentConfiguration
        {
            ColliderDescriptions =
            {
                new ColliderDescription { Type = ColliderDescription.ColliderType.Sphere },
                new ColliderDescription { Type = (ColliderDescription.ColliderType)7 },
                new ColliderDescription { Type = ColliderDescription.ColliderType.Sphere },
            },
        };

        var e = Assert.Throws<NotImplementedException>(() => ProcedureContentObjectUtility.AddColliders(content, configuration));
        Assert.Equal("ProcedureContentObjectUtility.AddColliders: Collider type '7' is not supported", e.Message);
        // The first sphere was added before the exception and is not rolled back; the third
        // description was never reached.
        Assert.Single(content.GetComponents<SphereCollider>());

        var played = new SceneObject("F#2");
        // With fitMissingBox false the object is not measured, so the box has side 1 although the
        // object has no mesh to fit.
        var box = ProcedureContentObjectUtility.AddCollider(played, configuration.ColliderDescriptions[1], fitMissingBox: false);
        Assert.Equal(Vector3.One, Assert.IsType<BoxCollider>(box).Size);
    }

    /// <summary>
    /// The longest side gives the direction and the height, and half of the larger remaining side
    /// gives the radius. For (0.2, 1, 0.4) that is Y, height 1 and radius 0.4 / 2 = 0.2. When all
    /// sides are equal, X wins.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 1f, Direction.X, 1f, 0.5f)]
    [InlineData(0.2f, 1f, 0.4f, Direction.Y, 1f, 0.2f)]
    [InlineData(2f, 0.1f, 4f, Direction.Z, 4f, 1f)]
    [InlineData(1f, 3f, 0.5f, Direction.Y, 3f, 0.5f)]
    public void Capsules_from_boxes_take_the_longest_side(float x, float y, float z, Direction direction, float height, float radius)
    {
        ProcedureContentObjectUtility.GetCapsulePropertiesFromBoxSize(new Vector3(x, y, z), out var d, out var r, out var h);
        Assert.Equal((direction, height, radius), (d, h, r));
    }

    [Fact]
    public void A_capsule_shorter_than_its_diameter_is_still_that_long_and_a_sphere_averages_the_box()
    {
        // The box length is the larger of the height and twice the radius: 0.6 against 2 * 0.5
        // gives 1, so the box is a cube. In the next call 3 exceeds 2 * 0.25, so the height stands
        // and the other two sides are 0.5.
        ProcedureContentObjectUtility.GetBoxPropertiesFromCapsule(Direction.Y, 0.5f, 0.6f, out var box);
        Assert.Equal(Vector3.One, box);
        ProcedureContentObjectUtility.GetBoxPropertiesFromCapsule(Direction.X, 0.25f, 3f, out box);
        Assert.Equal(new Vector3(3f, 0.5f, 0.5f), box);
        // A capsule on a flat box is made at least as long as it is wide.
        ProcedureContentObjectUtility.GetCapsulePropertiesFromBoxSize(new Vector3(1f, 1f, 0.1f), out _, out var radius, out var height);
        Assert.Equal((0.5f, 1f), (radius, height));
        // The average side is (1 + 2 + 3) / 3 = 2, and half of it is the radius.
        Assert.Equal(1f, ProcedureContentObjectUtility.GetSphereRadiusFromBoxSize(new Vector3(1, 2, 3)));
    }

    /// <summary>
    /// Two passes share one configuration and one set of known paths. The first rebuilds both from
    /// the tree; the second, run after real targets were applied, appends what neither the set nor
    /// the target references name.
    /// </summary>
    [Fact]
    public void Placeholders_cover_every_object_and_the_inbetween_walk_adds_only_new_parts()
    {
        var (content, _, b) = Pivoted();
        b.Transform.LocalPosition = new Vector3(0, 2, 0);
        var configuration = new ContentConfiguration
        {
            TempTargetReferences = { new TargetReference { Target = "stale" } },
            TargetReferences = { new TargetReference { Target = "/A/B/Made" } },
        };
        // The stale entry is in the list and in the set, so the later checks prove that both are
        // emptied before being filled.
        var set = new HashSet<string> { "stale" };

        ProcedureContentObjectUtility.AddTempTargetReferences(content, configuration, set);

        // Parents come before their children, and the content object itself is listed first under
        // the empty path.
        Assert.Equal(new[] { "", "ModelRoot", "ModelRoot/A", "ModelRoot/A/B" }, configuration.TempTargetReferences.Select(r => r.Target));
        Assert.Equal(4, set.Count);
        // Index 3 is B, the only part moved from the origin, so its copied position can be told
        // from a default.
        var placeholder = configuration.TempTargetReferences[3];
        Assert.Equal((new Vector3(0, 2, 0), Vector3.One, TargetReference.LayerType.Default, true),
            (placeholder.Position!.Value, placeholder.Scale!.Value, placeholder.Layer!.Value, placeholder.IsTempPlaceHolder!.Value));

        // Creates Made below B, which gives the next walk an object that is new in the tree but
        // already named by a target reference.
        ProcedureContentObjectUtility.AddTargetReferences(content, configuration);
        // Sits directly below the content object and not below the pivot, so its path is the bare
        // name.
        Child(content, "Extra");
        ProcedureContentObjectUtility.AddInbetweenTempTargetReferences(content, configuration, set);

        // The target itself is used; only the object nobody named is added.
        Assert.Equal(new[] { "", "ModelRoot", "ModelRoot/A", "ModelRoot/A/B", "Extra" }, configuration.TempTargetReferences.Select(r => r.Target));
        // The walk consults the set but does not add Extra to it; the list and the set now differ
        // by one.
        Assert.Equal(4, set.Count);
    }

    [Fact]
    public void Equipment_logs_its_object_and_the_pivot_is_set_up()
    {
        var content = new SceneObject("Helmet");
        Child(content, "helmet.glb");
        ProcedureContentObjectUtility.SetupContentConfigurationObject(content, new ContentConfiguration { EquipmentCategories = { "Head" } });
        Assert.Contains("Equipment on Helmet + " + content.InstanceId, _log.Infos);
        // Only the name at index 0 is checked, so renaming the glb child and placing a pivot above
        // it would both pass.
        Assert.Equal(ContentBehaviour.ModelRootName, content.Transform.GetChild(0).SceneObject.Name);
    }

    [Fact]
    public void Default_box_bounds_enclose_the_source_renderers_in_the_target_space()
    {
        var target = new SceneObject("T");
        target.Transform.LocalPosition = new Vector3(10, 0, 0);
        // The source stays at the world origin, so its cubes are at z = 2 and z = -2 relative to
        // the target. After the quarter turn that is 2 and -2 on the target's x, and with half a
        // cube at each end the length is 5.
        target.Transform.LocalRotation = Mathx.FromEuler(0, 90, 0);
        var source = new SceneObject("S");
        Cube(source, "A", new Vector3(10, 0, 2));
        Cube(source, "B", new Vector3(10, 0, -2));

        var bounds = ProcedureContentObjectUtility.GetDefaultBoxBounds(target, source);

        // World z runs along the target's x after its quarter turn.
        AssertNear(Vector3.Zero, bounds.Center);
        AssertNear(new Vector3(5, 1, 1), bounds.Size);
        // Without renderers the result is an empty box at the target's own origin, not one at the
        // world origin seen from the target.
        var empty = ProcedureContentObjectUtility.GetDefaultBoxBounds(target, new SceneObject("none"));
        AssertNear(Vector3.Zero, empty.Center);
        AssertNear(Vector3.Zero, empty.Size);
    }

    /// <summary>
    /// The wrapper takes over the name, parent and sibling position of the mesh object, which
    /// becomes its child "Model". An object without a mesh of its own is returned as it is.
    /// </summary>
    [Fact]
    public void Camera_controls_wrap_an_object_that_carries_its_own_mesh()
    {
        var parent = new SceneObject("P");
        // Occupies index 0, so keeping the sibling position differs from simply being put first.
        Child(parent, "first");
        var mesh = Cube(parent, "Pump", new Vector3(1, 2, 3), 2f);

        var wrapper = ProcedureContentObjectUtility.FixObjectForCameraControls(mesh);

        Assert.Equal("Pump", wrapper.Name);
        Assert.Equal("Model", mesh.Name);
        Assert.Same(wrapper.Transform, mesh.Transform.Parent);
        Assert.Same(parent.Transform, wrapper.Transform.Parent);
        Assert.Equal(1, wrapper.Transform.GetSiblingIndex());
        // The world position and scale are unchanged, so inserting the wrapper does not move the
        // mesh on screen.
        AssertNear(new Vector3(1, 2, 3), mesh.Transform.Position);
        AssertNear(new Vector3(2, 2, 2), mesh.Transform.LossyScale);
        Assert.Same(parent, ProcedureContentObjectUtility.FixObjectForCameraControls(parent));
    }

    // ---- collider utility ----

    [Fact]
    public void Bounds_of_a_target_are_in_its_own_space_without_rings_or_nested_content()
    {
        // The parent's offset and the target's offset and scale must not show in the bounds. Only
        // Body counts; the other cubes lie far off on y, so including any of them would shift the
        // centre clearly away from 1.
        var parent = new SceneObject("P");
        parent.Transform.LocalPosition = new Vector3(50, 0, 0);
        var target = Child(parent, "T");
        target.Transform.LocalPosition = new Vector3(3, 0, 0);
        target.Transform.LocalScale = new Vector3(5, 5, 5);
        Cube(target, "Body", new Vector3(0, 1, 0));
        var ring = Cube(target, "Ring", new Vector3(0, -10, 0));
        ring.AddComponent<PlacementRing>();
        // The child has no indicator component of its own; it is left out because its parent has
        // one.
        Cube(ring, "RingChild", new Vector3(0, -20, 0));
        var nested = Cube(target, "Nested", new Vector3(0, 10, 0));
        nested.AddComponent<ContentBehaviour>();

        var (collider, bounds) = ProcedureColliderUtility.AddBoxCollider(target);

        AssertNear(new Vector3(0, 1, 0), bounds.Center);
        AssertNear(Vector3.One, collider.Size);
        // The target is back where it was.
        Assert.Same(parent.Transform, target.Transform.Parent);
        // 50 from the parent plus 3 from the target itself.
        AssertNear(new Vector3(53, 0, 0), target.Transform.Position);
        AssertNear(new Vector3(5, 5, 5), target.Transform.LocalScale);
    }

    /// <summary>
    /// Serves as a marker: the bounds test needs a component with this interface on the ring, so
    /// the methods do nothing.
    /// </summary>
    private sealed class PlacementRing : Component, IHighlightPlacementIndicator
    {
        public void Setup(Vector3 offset, bool useBoundsCenterAsHighlightIndicator, HighlightSettings settings) { }
        public void Show() { }
        public void Hide() { }
        public void SetPosition(Bounds bounds, Transform objectTransform) { }
        public bool IgnoreHighlighting => true;
        public bool ShowCircleIndicator { set { } }
        public bool ShowArrows { set { } }
    }

    [Theory]
    [InlineData(100, true)]
    [InlineData(101, false)]
    public void Automatic_colliders_stop_above_one_hundred_meshes(int meshes, bool accepted)
    {
        var root = new SceneObject("Model");
        for (int i = 0; i < meshes; i++) Cube(root, "M" + i, new Vector3(i, 0, 0), 0.5f);
        // Already has a collider, so it gets no box and is not counted: the number returned is the
        // loop's count, not one more.
        Cube(root, "Held", Vector3.Zero).AddComponent<SphereCollider>();

        var (success, count) = ProcedureColliderUtility.AddAutoColliders(root);

        Assert.Equal((accepted, meshes), (success, count));
        // Above the limit nothing is added at all, rather than the first hundred.
        Assert.Equal(accepted ? meshes : 0, root.GetComponentsInChildren<BoxCollider>().Count);
        if (!accepted) Assert.Contains("[ProcedureColliderUtility] Too many colliders to add automatically: 101", _log.Errors);
    }

    /// <summary>
    /// Position 4 and scale 3 belong to the object's transform and already apply to its collider. A
    /// box that included them would be too large and displaced.
    /// </summary>
    [Fact]
    public void An_automatic_box_fits_the_mesh_in_its_own_space()
    {
        var root = new SceneObject("Model");
        var cube = Cube(root, "M", new Vector3(4, 0, 0), 3f);
        ProcedureColliderUtility.AddAutoColliders(root);
        var box = cube.GetComponent<BoxCollider>()!;
        AssertNear(Vector3.Zero, box.Center);
        AssertNear(Vector3.One, box.Size);
    }

    [Fact]
    public void Colliders_read_back_with_and_without_the_pivot_correction()
    {
        var root = new SceneObject("F#1");
        root.AddComponent<SphereCollider>().Radius = 0.25f;
        var first = Child(root, "pump.glb");
        var body = Child(first, "Body");
        var box = body.AddComponent<BoxCollider>();
        box.Size = new Vector3(1, 2, 3);
        var capsule = first.AddComponent<CapsuleCollider>();
        capsule.Direction = 2;
        // This kind has no description. It is logged as an error and skipped, while the box on the
        // same object is still read.
        body.AddComponent<MeshCollider>();

        var corrected = ProcedureColliderUtility.GetColliderDescriptions(root, true);
        var plain = ProcedureColliderUtility.GetColliderDescriptions(root, false);

        // With the correction the root's first child is written as ModelRoot whatever its name.
        // Without it the real names stay, behind a leading slash. The root has the empty path in
        // both.
        Assert.Equal(new[] { "", "ModelRoot", "ModelRoot/Body" }, corrected.Select(d => d.Target));
        Assert.Equal(new[] { "", "/pump.glb", "/pump.glb/Body" }, plain.Select(d => d.Target));
        Assert.Equal(0.25f, corrected[0].Radius);
        Assert.Equal((ColliderDescription.ColliderType.Capsule, Direction.Z), (corrected[1].Type, corrected[1].Direction!.Value));
        Assert.Equal(new Vector3(1, 2, 3), corrected[2].Size);
        Assert.Contains("[ProcedureColliderUtility] Unknown collider type MeshCollider", _log.Errors);
        Assert.Contains("[ProcedureColliderUtility] Collect collider descriptions on F#1", _log.Infos);
    }

    /// <summary>
    /// A housing beside the first child must not be written as the pivot too, or two different
    /// parts would share one path. Its descendants follow its real name, without a leading slash.
    /// </summary>
    [Fact]
    public void Only_the_roots_first_child_is_written_as_the_pivot_the_other_top_parts_by_their_names()
    {
        var root = new SceneObject("F#1");
        Child(root, "Base").AddComponent<BoxCollider>();
        var housing = Child(root, "Housing");
        housing.AddComponent<BoxCollider>();
        Child(housing, "Dial").AddComponent<BoxCollider>();
        Assert.Equal(new[] { "ModelRoot", "Housing", "Housing/Dial" }, ProcedureColliderUtility.GetColliderDescriptions(root, true).Select(d => d.Target));
    }

    [Fact]
    public void All_colliders_below_the_root_are_removed_inactive_ones_too()
    {
        var root = new SceneObject("R");
        root.AddComponent<BoxCollider>();
        var hidden = Child(root, "Hidden");
        hidden.AddComponent<SphereCollider>();
        hidden.SetActive(false);
        ProcedureColliderUtility.RemoveAllColliders(root);
        // The search has to include inactive objects as well, or it would pass over a collider
        // left on Hidden.
        Assert.Empty(root.GetComponentsInChildren<Collider>(includeInactive: true));
    }

    /// <summary>
    /// Measured values pass through scaling and rotation and pick up rounding errors, so they are
    /// compared by distance.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
