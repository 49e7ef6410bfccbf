/*
 * Checks how a model is sized against the room and set on its box, and how mesh colliders are
 * added over several frames. Tests that need scene objects or room bounds first open an
 * EngineTestHost, then build the scene, then call the code. Room stores its bounds through a
 * static setter on ContentSpace, so the placement calls take no room argument and the host must
 * exist before Room runs. The tests of pure arithmetic and of the wrap mode need no host.
 */
using System.Numerics;
using Talven.Backend.Records;
using Talven.Content.Spaces;
using Talven.Content.Viewers.Model;
using Talven.Engine;
using Talven.Engine.Testing;

namespace Talven.Tests.Content.Viewers.Model;

public sealed class ModelPlacementTests
{
    /// <summary>
    /// Fills only the nested bounds, so the check has a size to judge with no model object in the
    /// scene.
    /// </summary>
    private static BackendFileInfo FileWithBounds(Vector3 center, Vector3 size) =>
        new() { MetaData = new CustomMetaData { ModelMetaData = new ModelMetaData { Bounds = new Bounds(center, size) } } };

    /// <summary>
    /// Raises the centre by half the height so that the floor lies at y = 0: a height of 3 gives a
    /// centre at 1.5 and a span from 0 to 3.
    /// </summary>
    private static void Room(Vector3 size)
    {
        var space = new SceneObject("Space").AddComponent<ContentSpace>();
        space.CreateNewContentSpace("Space", null);
        ContentSpace.SetContentBounds(new Bounds(new Vector3(0f, size.Y / 2f, 0f), size));
    }

    /// <summary>
    /// The room is 1.5 wide, 3 high and 4 deep. A 3 x 1 footprint is too wide as it stands but fits
    /// after a quarter turn, as 1 x 3. The last row has a small footprint, yet its height of 3.5
    /// exceeds 3, and no turn about the upright axis helps that.
    /// </summary>
    [Theory]
    [InlineData(3f, 1f, 1f, true)]
    [InlineData(1f, 1f, 3f, true)]
    [InlineData(0.5f, 3.5f, 0.5f, false)]
    public void The_room_rule_allows_a_turned_footprint_but_never_a_taller_model(float x, float y, float z, bool fits)
    {
        using var host = new EngineTestHost();
        Room(new Vector3(1.5f, 3f, 4f));
        Assert.Equal(fits, ModelPlacement.FitsRoom(new Bounds(Vector3.Zero, new Vector3(x, y, z)), out var message));
        // The message doubles as the verdict: it is null exactly when the model fits.
        Assert.Equal(fits, message is null);
    }

    /// <summary>
    /// Room is not called here, so there are no bounds to compare with and even a 100 m cube
    /// passes.
    /// </summary>
    [Fact]
    public void Without_room_bounds_every_model_fits()
    {
        using var host = new EngineTestHost();
        Assert.True(ModelPlacement.FitsRoom(new Bounds(Vector3.Zero, new Vector3(100f, 100f, 100f)), out _));
    }

    [Fact]
    public void The_metadata_check_refuses_a_model_too_big_before_any_download_except_for_environments()
    {
        using var host = new EngineTestHost();
        Room(new Vector3(2f, 3f, 2f));
        // Only the height breaks the rule: 4 against 3, while the 1 x 1 footprint is well inside 2
        // x 2.
        var big = FileWithBounds(Vector3.Zero, new Vector3(1f, 4f, 1f));
        // Starts at a value that no call below would produce, so a write to the ref argument by
        // the refused call or the environment call would show.
        var missing = new Vector3(0.3f, 0.3f, 0.3f);

        var error = ModelPlacement.CheckBeforeDownload(big, isEnvironment: false, Vector3.One, ref missing);
        Assert.Equal(-5, (int)error!.StatusCode);
        Assert.Equal("Model dimensions 1.0 x 4.0 x 1.0 m too big for room. (Max 2.0 x 3.0 x 2.0 m)", error.ErrorText);
        Assert.Null(ModelPlacement.CheckBeforeDownload(big, isEnvironment: true, Vector3.One, ref missing));
        Assert.Equal(new Vector3(0.3f, 0.3f, 0.3f), missing);

        // A small model reports the minimum content size until it is loaded.
        Assert.Null(ModelPlacement.CheckBeforeDownload(FileWithBounds(Vector3.Zero, new Vector3(0.2f, 0.4f, 0.2f)), false, new Vector3(0.5f, 0.5f, 0.5f), ref missing));
        // The model measures 0.2 x 0.4 x 0.2, below 0.5 on each axis, so the minimum is what ends
        // up in the ref argument.
        Assert.Equal(new Vector3(0.5f, 0.5f, 0.5f), missing);
    }

    [Theory]
    // A model as tall as its box stands on the base, centred over the origin.
    [InlineData(0.5f, 0.35f, -0.2f, 0.7f, false, 0.7f, 0.35f, 0f)]
    // Lower than the smallest collider: it floats half the difference above the base.
    [InlineData(0f, 0.1f, 0f, 0.2f, false, 0.5f, 0.25f, 0.15f)]
    // Extended to the minimum content size: back on the base.
    [InlineData(0f, 0.1f, 0f, 0.2f, true, 1f, 0.5f, 0f)]
    public void The_box_stands_on_the_origin_and_the_pivot_centres_the_model(float cx, float cy, float cz, float height, bool extend,
        float boxHeight, float boxCenterY, float modelBottom)
    {
        // The footprint of 0.4 is below the smallest collider's 0.5, and in all three rows the
        // model's lowest point is at 0, for example 0.35 - 0.7 / 2.
        var actual = new Bounds(new Vector3(cx, cy, cz), new Vector3(0.4f, height, 0.4f));
        var layout = ModelPlacement.Compute(actual, minColliderSize: new Vector3(0.5f, 0.5f, 0.5f), extend, minContentSize: Vector3.One);
        Assert.Equal(boxHeight, layout.ColliderSize.Y, 4);
        Assert.Equal(new Vector3(0f, boxCenterY, 0f), layout.ColliderCenter);
        // The pivot takes the negated centre, so a model centred at x = 0.5 is moved by -0.5 and
        // lands over the origin.
        Assert.Equal(-cx, layout.PivotPosition.X);
        Assert.Equal(-cz, layout.PivotPosition.Z);
        // The pivot's height plus the model's own lowest point is where the model ends up. In the
        // second row that is (0.5 - 0.2) / 2 + 0 = 0.15.
        Assert.Equal(modelBottom, layout.PivotPosition.Y + actual.Min.Y, 4);
    }

    [Fact]
    public void A_model_without_renderers_measures_as_a_point_and_gets_the_smallest_box()
    {
        using var host = new EngineTestHost();
        var viewer = new SceneObject("Viewer");
        var model = new SceneObject("Model");
        // Placed away from the origin to show that the empty measurement is centred on zero and
        // not on the model's position.
        model.Transform.Position = new Vector3(3f, 4f, 5f);
        var bounds = ModelPlacement.Measure(null, model);
        Assert.Equal(Vector3.Zero, bounds.Size);
        Assert.Equal(Vector3.Zero, bounds.Center);

        // With extend false the minimum content size of one metre is ignored, and the box falls
        // back to the smallest collider, 0.1.
        var box = ModelPlacement.Apply(viewer.Transform, model, ModelPlacement.Compute(bounds, new Vector3(0.1f, 0.1f, 0.1f), false, Vector3.One));
        Assert.Equal(new Vector3(0.1f, 0.1f, 0.1f), box.Size);
        Assert.Equal("ModelCollider", box.SceneObject.Name);
        Assert.Same(viewer.Transform.Find("Pivot"), model.Transform.Parent);
    }

    /// <summary>
    /// All three conditions must hold for the change to Loop: locked, playing and saved as Once.
    /// PingPong already repeats and is kept.
    /// </summary>
    [Theory]
    [InlineData(true, true, WrapMode.Once, WrapMode.Loop)]
    [InlineData(true, false, WrapMode.Once, WrapMode.Once)]
    [InlineData(false, true, WrapMode.Once, WrapMode.Once)]
    [InlineData(true, true, WrapMode.PingPong, WrapMode.PingPong)]
    public void A_locked_model_saved_playing_once_plays_in_a_loop(bool locked, bool playing, WrapMode saved, WrapMode used) =>
        Assert.Equal(used, ModelPlacement.StoredWrapMode(locked, playing, saved));
}

public sealed class ModelMeshCollidersTests
{
    /// <summary>
    /// Gives each triangle three vertices of its own, so 40 triangles make 120 vertices and 120
    /// indices, and the triangle count alone sets the mesh's size.
    /// </summary>
    private static void Part(Transform parent, string name, int triangles)
    {
        var part = new SceneObject(name);
        part.Transform.SetParent(parent, false);
        var vertices = new Vector3[triangles * 3];
        for (int i = 0; i < vertices.Length; i++) vertices[i] = new Vector3(i % 3, i / 3 % 2, i / 6);
        var mesh = new Mesh { Vertices = vertices, Triangles = Enumerable.Range(0, vertices.Length).ToArray() };
        part.AddComponent<MeshFilter>().SharedMesh = mesh;
        part.AddComponent<MeshRenderer>();
    }

    /// <summary>
    /// B, with 10 triangles, is dropped only in the scan row; D is hidden by its layer in both
    /// rows.
    /// </summary>
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void Colliders_come_one_per_frame_skipping_small_scan_meshes_and_hidden_layers(bool isScan, bool makeTeleportable)
    {
        using var host = new EngineTestHost();
        var viewer = new SceneObject("Viewer");
        var model = new SceneObject("Model");
        model.Transform.SetParent(viewer.Transform, false);
        Part(model.Transform, "A", 40);
        Part(model.Transform, "B", 10);
        Part(model.Transform, "C", 40);
        Part(model.Transform, "D", 40);
        // The walk numbers Model's parts "0" (Model has no renderer): A 0, B 1, C 2, D 3; D is hidden.
        var layers = new Dictionary<string, bool> { ["0"] = true, ["1"] = true, ["2"] = true, ["3"] = false };
        bool finished = false;
        var owner = viewer.AddComponent<BoxCollider>();
        owner.StartRoutine(ModelMeshColliders.Add(viewer.Transform, makeTeleportable, isScan, layers, () => finished = true));

        var counts = new List<int>();
        // Counts before each step, so the list has one entry per frame. The limit of six makes a
        // routine that never finishes fail at the assertion below instead of hanging the test.
        for (int frame = 0; frame < 6 && !finished; frame++)
        {
            counts.Add(viewer.GetComponentsInChildren<MeshCollider>().Count);
            host.Step();
        }
        Assert.True(finished);
        var withColliders = viewer.GetComponentsInChildren<MeshCollider>().Select(c => c.SceneObject.Name).ToArray();
        Assert.Equal(isScan ? new[] { "A", "C" } : new[] { "A", "B", "C" }, withColliders);
        // Never more than one new collider per frame.
        Assert.All(counts.Zip(counts.Skip(1)), p => Assert.InRange(p.Second - p.First, 0, 1));
        int teleport = Talven.Assets.ProjectLayers.Get(Talven.Assets.ProjectLayers.TeleportSurface);
        // Compares in both directions: the colliders must be on the teleport layer when asked for,
        // and must stay off it otherwise.
        Assert.All(viewer.GetComponentsInChildren<MeshCollider>(), c => Assert.Equal(makeTeleportable, c.SceneObject.Layer == teleport));
    }
}
