/*
 * Checks how a content instance or a template is set up from its configuration: model root, pose,
 * layers, markers, colliders, animation, video and grab points. A typical test takes a small
 * object tree from MakeInstance, fills a ContentConfiguration, runs InitializeInstance and reads
 * the tree back. Other tests call SetupModelRoot, SetupAndGetTargetObject or ReflectInstanceConfig
 * directly, so that one step is seen alone. The refresh tests edit the configuration after
 * initialisation, so there the order of the two calls matters.
 */
using System.Numerics;
using Talven.Assets;
using Talven.Common.Procedures;
using Talven.Content.Spaces;
using Talven.Content.Viewers;
using Talven.Engine;
using Talven.Engine.Testing;

namespace Talven.Tests.Procedures.Model;

public class ContentBehaviourTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new object of this class for each test case, theory rows included, and
    /// disposes it afterwards. The host therefore exists before a test body creates its first
    /// SceneObject and ends with that case.
    /// </summary>
    private readonly EngineTestHost _host = new();
    public void Dispose() => _host.Dispose();

    /// <summary>An instance object as the content cache clones it: the loaded model below it, with a body and a knob.</summary>
    private static (SceneObject Instance, ContentBehaviour Behaviour) MakeInstance(string modelName = "pump.glb")
    {
        var instance = new SceneObject("F#1");
        var model = new SceneObject(modelName);
        model.Transform.SetParent(instance.Transform, false);
        // The offset is deliberately not zero. A plain model must have it reset to zero, while
        // equipment must keep it as a world position, and a model left at the origin could not
        // tell the two apart.
        model.Transform.LocalPosition = new Vector3(5f, 5f, 5f);
        var body = new SceneObject("Body");
        body.Transform.SetParent(model.Transform, false);
        // The tree is now F#1 / pump.glb / Body / Knob, so a path such as "/Body/Knob" has to go
        // down two levels below the model.
        new SceneObject("Knob").Transform.SetParent(body.Transform, false);
        return (instance, instance.AddComponent<ContentBehaviour>());
    }

    /// <summary>
    /// Only looks up and gives null when a level is missing, whereas SetupAndGetTargetObject
    /// creates it. Checks go through this method so that they cannot create the object they are
    /// looking for.
    /// </summary>
    private static Transform? Child(Transform parent, string path) => parent.Find(path);

    /// <summary>
    /// Without equipment categories the loaded model itself becomes the root: it is renamed and its
    /// (5, 5, 5) offset is cleared, while the pose of the placement goes to the instance above it.
    /// </summary>
    [Fact]
    public void Model_instance_gets_its_model_root_and_pose()
    {
        var (instance, behaviour) = MakeInstance();
        var configuration = new ContentConfiguration { UID = "F#1" };
        var placement = new ContentInstance { Alias = "Pump", Position = new Vector3(1f, 2f, 3f), Rotation = new Vector3(0f, 90f, 0f) };

        behaviour.InitializeInstance(null, configuration, placement, null, null);

        var root = instance.Transform.GetChild(0);
        Assert.Equal(ContentBehaviour.ModelRootName, root.SceneObject.Name);
        Assert.Equal(Vector3.Zero, root.LocalPosition);
        Assert.Equal("Pump", instance.Name);
        Assert.Equal(new Vector3(1f, 2f, 3f), instance.Transform.LocalPosition);
        // The rotation is stored as a quaternion, so the angles read back may differ slightly. The
        // distance between the two angle vectors has to round to 0 at three decimals.
        Assert.Equal(0f, Vector3.Distance(new Vector3(0f, 90f, 0f), Mathx.ToEuler(instance.Transform.LocalRotation)), 3);
        // The placement sets no scale, and an unset scale means one on each axis.
        Assert.Equal(Vector3.One, instance.Transform.LocalScale);
        Assert.True(instance.ActiveSelf);
        Assert.False(behaviour.IsPrefab);
        Assert.True(behaviour.IsCloned);
    }

    /// <summary>
    /// An unset Enabled means active, an unset Scale means one, and an empty Alias leaves the
    /// object's name alone. In the second row false and 2 give an inactive object scaled (2, 2, 2),
    /// still named "F#1".
    /// </summary>
    [Theory]
    [InlineData(null, null, true, "F#1")]
    [InlineData(false, 2f, false, "F#1")]
    [InlineData(true, 0.5f, true, "F#1")]
    public void Instance_values_are_applied_with_their_unset_meanings(bool? enabled, float? scale, bool active, string name)
    {
        var (instance, behaviour) = MakeInstance();

        behaviour.ReflectInstanceConfig(new ContentInstance { Enabled = enabled, Scale = scale is { } s ? new Vector3(s) : null, Alias = "" });

        Assert.Equal(active, instance.ActiveSelf);
        Assert.Equal(new Vector3(scale ?? 1f), instance.Transform.LocalScale);
        Assert.Equal(name, instance.Name);
    }

    /// <summary>
    /// One equipment category is enough to change the layout from F#1 / pump.glb to F#1 / ModelRoot
    /// / pump.glb. The model keeps its own name here, unlike a plain model, which is renamed.
    /// </summary>
    [Fact]
    public void Equipment_gets_an_extra_parent_above_the_model()
    {
        var (instance, _) = MakeInstance();
        // Taken before the call, because afterwards the first child of the instance is the new
        // root and no longer the model.
        var model = instance.Transform.GetChild(0);
        var configuration = new ContentConfiguration();
        configuration.EquipmentCategories.Add("Helmet");

        ContentBehaviour.SetupModelRoot(instance.Transform, configuration);

        var root = instance.Transform.GetChild(0);
        Assert.Equal(ContentBehaviour.ModelRootName, root.SceneObject.Name);
        Assert.Same(root, model.Parent);
        Assert.Equal("pump.glb", model.SceneObject.Name);
        // The model keeps its world placement under the new parent.
        Assert.Equal(new Vector3(5f, 5f, 5f), model.Position);
    }

    [Fact]
    public void Paths_find_existing_levels_and_create_the_missing_ones()
    {
        var (instance, _) = MakeInstance();
        // Has to run first: paths with a leading slash are resolved below ModelRoot, which does
        // not exist until this call has renamed the model.
        ContentBehaviour.SetupModelRoot(instance.Transform, new ContentConfiguration());
        int objectsBefore = instance.Transform.EnumerateDepthFirst(true).Count();

        // The leading slash starts the path at ModelRoot. Knob is already there and must be
        // returned as it is, while Lid in the next call is missing and is created under the
        // existing Body.
        var knob = ContentBehaviour.SetupAndGetTargetObject(instance.Transform, "/Body/Knob", preStrip: false);
        var lid = ContentBehaviour.SetupAndGetTargetObject(instance.Transform, "/Body/Lid", preStrip: false);
        // Without a leading slash the path starts at the transform passed in, so Panel ends up
        // beside ModelRoot and not inside it.
        var lower = ContentBehaviour.SetupAndGetTargetObject(instance.Transform, "Panel/Switch", preStrip: true);

        Assert.Same(Child(instance.Transform, "ModelRoot/Body/Knob"), knob);
        Assert.Same(Child(instance.Transform, "ModelRoot/Body/Lid"), lid);
        Assert.Same(Child(instance.Transform, "Panel/Switch"), lower);
        // The three new objects are Lid, Panel and Switch. A higher count would mean that an
        // existing level such as Body had been created a second time.
        Assert.Equal(objectsBefore + 3, instance.Transform.EnumerateDepthFirst(true).Count());
        // An empty path has no level to walk, so the starting transform itself comes back.
        Assert.Same(instance.Transform, ContentBehaviour.SetupAndGetTargetObject(instance.Transform, "", preStrip: false));
    }

    /// <summary>
    /// Covers an existing target, a target that has to be created, and an empty target that means
    /// the instance itself.
    /// </summary>
    [Fact]
    public void Target_references_are_marked_posed_and_put_on_their_layers()
    {
        var (instance, behaviour) = MakeInstance();
        var configuration = new ContentConfiguration();
        configuration.TargetReferences.Add(new TargetReference { Target = "/Body", Layer = TargetReference.LayerType.IgnoreCollisions });
        // Floor is not part of the model, so marking it also creates it below ModelRoot before its
        // layer, position and scale are applied.
        configuration.TargetReferences.Add(new TargetReference { Target = "/Floor", Layer = TargetReference.LayerType.Teleport, Position = new Vector3(0f, 1f, 0f), Scale = new Vector3(2f) });
        configuration.TargetReferences.Add(new TargetReference { Target = "" });

        behaviour.InitializeInstance(null, configuration, new ContentInstance(), null, null);

        var body = Child(instance.Transform, "ModelRoot/Body")!;
        var floor = Child(instance.Transform, "ModelRoot/Floor")!;
        int ignore = ProjectLayers.Get(ProjectLayers.ProcedureIgnoreCollisions);
        Assert.Equal(ignore, body.SceneObject.Layer);
        // Knob is not listed in the configuration. It gets the layer because the ignore layer
        // spreads from Body to what lies below it.
        Assert.Equal(ignore, Child(body, "Knob")!.SceneObject.Layer);
        // The layer spreads downwards only, so the parent of Body stays on the default layer.
        Assert.Equal(Layers.Default, Child(instance.Transform, "ModelRoot")!.SceneObject.Layer);
        Assert.Equal(ProjectLayers.Get(ProjectLayers.TeleportSurface), floor.SceneObject.Layer);
        Assert.Equal(new Vector3(0f, 1f, 0f), floor.LocalPosition);
        Assert.Equal(new Vector3(2f), floor.LocalScale);
        Assert.NotNull(body.SceneObject.GetComponent<TargetReferenceComponent>());
        Assert.NotNull(instance.GetComponent<TargetReferenceComponent>());

        // A level created below an ignored part takes its layer.
        var created = ContentBehaviour.SetupAndGetTargetObject(body, "Gasket", preStrip: true);
        Assert.Equal(ignore, created.SceneObject.Layer);
    }

    [Fact]
    public void Refresh_replaces_the_target_reference_markers()
    {
        var (instance, behaviour) = MakeInstance();
        var configuration = new ContentConfiguration();
        configuration.TargetReferences.Add(new TargetReference { Target = "/Body" });
        behaviour.InitializeInstance(null, configuration, new ContentInstance(), null, null);

        // The configuration object is edited in place and the refresh takes no arguments, so the
        // behaviour has to work from the object it was given at initialisation.
        configuration.TargetReferences[0].Target = "/Body/Knob";
        behaviour.RefreshCollidersAndTargetReferences();

        Assert.Null(Child(instance.Transform, "ModelRoot/Body")!.SceneObject.GetComponent<TargetReferenceComponent>());
        // Exactly one marker may remain in the whole tree. If the refresh only added markers, the
        // old one on Body would make it two.
        Assert.Single(instance.GetComponentsInChildren<TargetReferenceComponent>(true));
        Assert.NotNull(Child(instance.Transform, "ModelRoot/Body/Knob")!.SceneObject.GetComponent<TargetReferenceComponent>());
    }

    /// <summary>
    /// Counts the Unload calls and does nothing else, so a test can check how often a file is let
    /// go without playing a video.
    /// </summary>
    private sealed class RecordingVideoController : AbstractVideoController
    {
        public int Unloads;

        public override void Unload() => Unloads++;
    }

    [Fact]
    public void Video_instance_enables_its_controller_and_lets_go_of_the_file_before_a_save()
    {
        var instance = new SceneObject("F#4");
        var panel = new SceneObject("Panel");
        panel.Transform.SetParent(instance.Transform, false);
        var video = panel.AddComponent<RecordingVideoController>();
        // Switched off beforehand, so that finding it enabled later proves that the initialisation
        // did it.
        video.Enabled = false;
        var behaviour = instance.AddComponent<ContentBehaviour>();

        behaviour.InitializeInstance(null, new VideoContentConfiguration(), new ContentInstance { Alias = "Screen" }, null, null);
        behaviour.ProcedureSavingToWorkspace();

        Assert.True(video.Enabled);
        // The count covers both calls above, so a second unload during initialisation or saving
        // would fail here too.
        Assert.Equal(1, video.Unloads);
        // Videos have no model root.
        Assert.Equal("Panel", panel.Name);
        Assert.Equal("Screen", instance.Name);
    }

    /// <summary>
    /// Each description leaves out different values, so the defaults for type, size, radius and
    /// height can be read from the colliders. Whether a collider is a trigger follows from the
    /// layer of its object, not from the description.
    /// </summary>
    [Fact]
    public void Collider_descriptions_add_colliders_with_their_defaults_and_triggers_on_the_ignore_layer()
    {
        var (instance, behaviour) = MakeInstance();
        var configuration = new ContentConfiguration();
        // Puts Body and everything below it on the ignore layer. The first two colliders lie in
        // that part and must be triggers, the last two lie outside it and must not.
        configuration.TargetReferences.Add(new TargetReference { Target = "/Body", Layer = TargetReference.LayerType.IgnoreCollisions });
        // No Type is given, so a box is made, and with no Size it measures one on each axis.
        configuration.ColliderDescriptions.Add(new ColliderDescription { Target = "/Body/Knob", Center = new Vector3(0f, 1f, 0f) });
        configuration.ColliderDescriptions.Add(new ColliderDescription { Target = "/Body/Valve/Handle", Type = ColliderDescription.ColliderType.Sphere });
        // Without a Target the collider goes on the instance itself, which is above the ignored
        // part and so stays solid.
        configuration.ColliderDescriptions.Add(new ColliderDescription { Type = ColliderDescription.ColliderType.Capsule, Radius = 0.25f });
        // No leading slash, so Stand is created directly below the instance, outside ModelRoot.
        configuration.ColliderDescriptions.Add(new ColliderDescription { Target = "Stand", Size = new Vector3(2f, 1f, 1f) });

        behaviour.InitializeInstance(null, configuration, new ContentInstance(), null, null);

        var box = Child(instance.Transform, "ModelRoot/Body/Knob")!.SceneObject.GetComponent<BoxCollider>()!;
        Assert.Equal(Vector3.One, box.Size);
        Assert.Equal(new Vector3(0f, 1f, 0f), box.Center);
        Assert.True(box.IsTrigger);
        // Levels created below the ignored part take its layer, so their colliders are triggers too.
        var handle = Child(instance.Transform, "ModelRoot/Body/Valve/Handle")!.SceneObject;
        var sphere = handle.GetComponent<SphereCollider>()!;
        Assert.Equal(0.5f, sphere.Radius);
        Assert.True(sphere.IsTrigger);
        var capsule = instance.GetComponent<CapsuleCollider>()!;
        Assert.Equal((0.25f, 2f, 1), (capsule.Radius, capsule.Height, capsule.Direction));
        Assert.False(capsule.IsTrigger);
        var stand = Child(instance.Transform, "Stand")!.SceneObject.GetComponent<BoxCollider>()!;
        Assert.Equal(new Vector3(2f, 1f, 1f), stand.Size);
        Assert.False(stand.IsTrigger);
    }

    [Fact]
    public void A_collider_with_an_impossible_size_is_left_out_and_the_rest_set_up()
    {
        var (instance, behaviour) = MakeInstance();
        var configuration = new ContentConfiguration();
        // A negative radius cannot make a sphere. This description stands first, so the box on
        // Body appears only if the loop goes on after the failure.
        configuration.ColliderDescriptions.Add(new ColliderDescription { Type = ColliderDescription.ColliderType.Sphere, Radius = -1f });
        configuration.ColliderDescriptions.Add(new ColliderDescription { Target = "/Body" });

        // Capturing has to start before the initialisation, because the error is logged during
        // that call.
        using var log = new Talven.Tests.Foundation.LogCapture(reset: false);
        behaviour.InitializeInstance(null, configuration, new ContentInstance(), null, null);

        Assert.Null(instance.GetComponent<SphereCollider>());
        Assert.NotNull(Child(instance.Transform, "ModelRoot/Body")!.SceneObject.GetComponent<BoxCollider>());
        // Assert.Single returns the only entry, so this line also proves that exactly one error
        // was logged. The quoted name is empty because the description has no target.
        Assert.StartsWith("[ProcedureContentObjectUtility] Collider on \"\" left out: ", Assert.Single(log.Errors));
    }

    [Fact]
    public void Refresh_replaces_the_colliders()
    {
        var (instance, behaviour) = MakeInstance();
        var configuration = new ContentConfiguration();
        configuration.ColliderDescriptions.Add(new ColliderDescription { Target = "/Body" });
        behaviour.InitializeInstance(null, configuration, new ContentInstance(), null, null);

        // Only the type changes and the target stays, so the box must be removed from the same
        // object that receives the sphere.
        configuration.ColliderDescriptions[0].Type = ColliderDescription.ColliderType.Sphere;
        behaviour.RefreshCollidersAndTargetReferences();

        var body = Child(instance.Transform, "ModelRoot/Body")!.SceneObject;
        Assert.Null(body.GetComponent<BoxCollider>());
        Assert.Single(instance.GetComponentsInChildren<Collider>(true));
        Assert.NotNull(body.GetComponent<SphereCollider>());
    }

    [Fact]
    public void Model_animation_is_stopped_and_handed_to_the_instance()
    {
        var (instance, behaviour) = MakeInstance();
        // Added to the model before initialisation, since it is then that the animation is
        // searched for, stopped and linked from the instance.
        var animation = instance.Transform.GetChild(0).SceneObject.AddComponent<Animation>();

        behaviour.InitializeInstance(null, new ContentConfiguration(), new ContentInstance(), null, null);

        Assert.False(animation.PlayAutomatically);
        Assert.False(animation.IsPlaying);
        Assert.Same(animation, instance.GetComponent<AnimationReference>()!.Animation);
    }

    /// <summary>
    /// An unset setting counts as true, and only an explicit false switches the off-screen update
    /// off.
    /// </summary>
    [Theory]
    [InlineData(null, true)]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void Template_is_hidden_and_its_skinned_meshes_follow_the_off_screen_setting(bool? setting, bool expected)
    {
        var (template, behaviour) = MakeInstance();
        // The path still uses the file name, because the model is not renamed to ModelRoot before
        // the template is initialised.
        var skinned = template.Transform.Find("pump.glb/Body")!.SceneObject.AddComponent<SkinnedMesh>();
        // Starts at the opposite of the expected value, so a template that leaves the mesh
        // untouched fails in all three rows.
        skinned.UpdateWhenOffscreen = !expected;

        behaviour.InitializePrefab(null, new ContentSetup { LocalFilePath = "/cache/pump.glb" }, new ContentConfiguration { UpdateWhenOffscreen = setting });

        Assert.False(template.ActiveSelf);
        Assert.Equal(expected, skinned.UpdateWhenOffscreen);
        Assert.True(behaviour.IsPrefab);
        Assert.Equal("/cache/pump.glb", behaviour.FilePath);
    }

    // right points, left points, non-headset rotation: whether a constraint is added, and its rotation
    public static TheoryData<int, int, float?, bool, float?> GrabPointCases => new()
    {
        { 0, 0, null, false, null },
        { 1, 0, null, true, null },
        { 0, 2, null, true, null },
        { 0, 0, 30f, true, 30f },
        { 1, 1, 45f, true, 45f },
    };

    /// <summary>
    /// Grab points for either hand or a rotation alone are enough to add the constraint. With (0,
    /// 0, 30) it has no points but carries the rotation, and only (0, 0, null) adds none.
    /// </summary>
    [Theory]
    [MemberData(nameof(GrabPointCases))]
    public void Grab_points_go_to_a_disabled_offset_constraint_with_the_non_headset_rotation(int right, int left, float? yaw, bool added, float? expectedYaw)
    {
        var (instance, behaviour) = MakeInstance();
        // No right points are passed as null and no left points as an empty list, so both ways of
        // saying "none" are covered.
        var configuration = new ContentConfiguration
        {
            UID = "F#1",
            RightGrabPoints = right == 0 ? null : Enumerable.Range(0, right).Select(i => new GrabPointData { Position = new Vector3(i, 0f, 0f) }).ToList(),
            LeftGrabPoints = left == 0 ? new List<GrabPointData>() : Enumerable.Range(0, left).Select(_ => new GrabPointData()).ToList(),
            NonVrRotation = yaw is { } y ? new Vector3(0f, y, 0f) : null,
        };
        behaviour.InitializeInstance(null, configuration, new ContentInstance(), null, null);
        var constraint = instance.GetComponent<Talven.Xr.Interaction.Manipulation.OffsetTransformConstraint>();
        Assert.Equal(added, constraint is not null);
        // The row without a constraint ends here, as the remaining checks read from it.
        if (constraint is null) return;
        Assert.False(constraint.Enabled);
        Assert.True(constraint.FromContentConfiguration);
        var (r, l) = constraint.GetGrabPoints();
        // A missing list counts as zero points, so the check holds whether the constraint keeps
        // null or an empty list.
        Assert.Equal(right, r?.Count ?? 0);
        Assert.Equal(left, l?.Count ?? 0);
        // The angles are turned into a quaternion and back before comparing, so that equal
        // rotations written with different angles match, and the yaw is compared to three
        // decimals.
        if (expectedYaw is { } e) Assert.Equal(e, Mathx.ToEuler(Mathx.FromEuler(constraint.NonVrRotation!.Value)).Y, 3);
        else Assert.Null(constraint.NonVrRotation);
    }
}
