using Talven.Common.Multiplayer;
using Talven.Tests.Foundation;
using System.Numerics;
using Talven.Content.Spaces;
using Talven.Content.Viewers;
using Talven.Engine;
using Talven.Foundation.Util;
using Talven.Tests.Engine.Core;
using Talven.UI;
using Talven.XRCore.Emulators;

namespace Talven.Tests.UI.Placement;

public class WorldspacePlacerTests : EngineTestBase
{
    /// <summary>A viewer frame that says it holds a measurement.</summary>
    private sealed class MeasurementRoot : ViewerRoot
    {
        public void Hold(ContentType type) => Entry = new ContentSetup { ContentType = type };
    }

    private static readonly Bounds ModelCube = new(new Vector3(0f, 0.5f, 0f), Vector3.One);
    private static readonly Bounds FlatSquare = new(Vector3.Zero, new Vector3(1f, 1f, 0f));

    private readonly Transform _camera;

    public WorldspacePlacerTests()
    {
        new SceneObject("Placer").AddComponent<WorldspacePlacer>()._objectPlacementRaycastLayerMask = LayerMask.Everything;
        _camera = new SceneObject("Eye").Transform;
        _camera.Position = new Vector3(0f, 1.7f, 0f);
        ViewerPlacement.CameraGetter = () => _camera;
    }

    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 2e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    private static SceneObject Box(string name, Vector3 centre, Vector3 size, float yaw = 0f)
    {
        var so = new SceneObject(name);
        so.Transform.SetPositionAndRotation(centre, Mathx.FromEuler(0f, yaw, 0f));
        so.Transform.LocalScale = size;
        so.AddComponent<BoxCollider>();
        return so;
    }

    private SceneObject Place(Bounds bounds, bool snap = true, SceneObject? placed = null)
    {
        placed ??= new SceneObject("Placed");
        WorldspacePlacer.SetValidObjectWorldspacePosition(placed, _camera.Forward, _camera.Position, LayerMask.Everything, bounds,
            WorldspacePlacer.SpawnDistance, snap, null);
        Host.Step();
        return placed;
    }

    [Theory]
    [InlineData(false, 1.7f)]
    [InlineData(true, 1.4f)]
    public void Before_a_transform_is_five_centimetres_in_front_of_it_at_the_rigs_eye_height_or_a_standing_eye(bool rig, float eye)
    {
        if (rig)
        {
            var head = new SceneObject("Head").AddComponent<CoreMovementController>();
            head.Transform.Position = new Vector3(0f, 1.4f, 0f);
            // The builder hands a placer its rig; the last placer woken answers.
            Talven.Assets.RigAssets.AddPlacer(new SceneObject("Later Placer"), head);
        }
        var target = new SceneObject("Panel").Transform;
        target.SetPositionAndRotation(new Vector3(1f, 3f, 2f), Quaternion.Identity);
        var forward = target.Forward;
        Near(new Vector3(1f - forward.X * 0.05f, eye, 2f - forward.Z * 0.05f), WorldspacePlacer.CalculateIdealPositionRelativeToTransform(target));
    }

    [Fact]
    public void With_nothing_in_the_way_a_model_stands_ahead_with_its_centre_at_eye_height_and_its_yaw_snapped()
    {
        _camera.Rotation = Mathx.FromEuler(25f, 10f, 0f);
        var placed = Place(ModelCube);
        var flat = Vector3.Normalize(new Vector3(_camera.Forward.X, 0f, _camera.Forward.Z));
        var p = placed.Transform.Position;
        Near(new Vector3(0f, 0f, 0f) + flat * 1.8f, p with { Y = 0f });
        Assert.Equal(1.7f, p.Y + ModelCube.Center.Y, 3);
        Near(Vector3.UnitZ, placed.Transform.Forward);
    }

    [Fact]
    public void A_wall_a_metre_ahead_takes_the_viewer_parallel_and_five_centimetres_before_it()
    {
        var wall = Box("Wall", new Vector3(0f, 1.5f, 1.05f), new Vector3(6f, 3f, 0.1f), 30f);
        var placed = Place(FlatSquare, snap: false);
        var normal = -wall.Transform.Forward;
        float off = Vector3.Dot(placed.Transform.Position - wall.Transform.Position, normal) - 0.05f;
        Assert.Equal(0.05f, off, 3);
        Near(wall.Transform.Forward, placed.Transform.Forward);
    }

    [Fact]
    public void A_surface_within_reach_below_the_eye_takes_the_models_bottom()
    {
        Box("Shelf", new Vector3(0f, 1.25f, 1.8f), new Vector3(2f, 0.1f, 2f));
        var placed = Place(ModelCube);
        Assert.Equal(1.3f, placed.Transform.Position.Y + ModelCube.Min.Y, 3);
    }

    // An item in the space: a frame with its box, 2 cm deep for flat content.
    private static SceneObject Item(string name, Vector3 centre, Vector3? size = null)
    {
        var item = Box(name, centre, size ?? new Vector3(1f, 1f, 0.02f));
        item.AddComponent<MeasurementRoot>().Hold(ContentType.Image);
        return item;
    }

    private SceneObject PlaceNew(Bounds bounds, SceneObject? placed = null)
    {
        placed ??= Item("New", new Vector3(0f, 1.7f, 0.5f), bounds.Size with { Z = MathF.Max(bounds.Size.Z, 0.02f) });
        WorldspacePlacer.PlaceBesideItems(placed, _camera.Forward, _camera.Position, LayerMask.Everything, bounds, WorldspacePlacer.SpawnDistance);
        Host.Step();
        return placed;
    }

    [Fact]
    public void Items_added_one_after_another_stand_side_by_side_at_the_spawn_distance_none_nearer()
    {
        float step = 1f + WorldspacePlacer.ItemGap;
        var xs = new List<float>();
        for (int i = 0; i < 5; i++)
        {
            var p = PlaceNew(FlatSquare).Transform.Position;
            Assert.Equal(WorldspacePlacer.SpawnDistance, p.Z, 3);
            Assert.Equal(1.7f, p.Y, 3);
            xs.Add(p.X);
        }
        Assert.Equal(new[] { 0f, step, -step, 2f * step, -2f * step }, xs.Select(x => MathF.Round(x, 3)).ToArray());
    }

    public static TheoryData<string, Vector3[], bool, float> PlacesBeside() => new()
    {
        { "nothing there", [], false, 0f },
        { "a note ahead", [new(0f, 1.7f, 1.8f)], false, 1.1f },
        { "a note ahead and one at its right", [new(0f, 1.7f, 1.8f), new(1.1f, 1.7f, 1.8f)], false, -1.1f },
        { "a note ahead, a wall at its right", [new(0f, 1.7f, 1.8f)], true, -1.1f },
        { "a note nearer that hides the place", [new(0f, 1.7f, 1f)], false, 1.1f },
        { "a note 40 cm behind the place, which the new one would hide", [new(0f, 1.7f, 2.2f)], false, 1.1f },
        { "a note a metre further off, seen past the new one", [new(0f, 1.7f, 2.8f)], false, 0f },
        { "a note half in the place, lower down", [new(0.3f, 1f, 1.8f)], false, -1.1f },
        { "a note under the place, clear of it", [new(0f, 0.4f, 1.8f)], false, 0f },
    };

    [Theory]
    [MemberData(nameof(PlacesBeside))]
    public void A_new_item_goes_beside_what_stands_at_the_spawn_place_not_before_it(string setting, Vector3[] items, bool wallAtRight, float x)
    {
        for (int i = 0; i < items.Length; i++) Item("Standing " + i, items[i]);
        if (wallAtRight) Box("Wall", new Vector3(0.95f, 1.5f, 1.8f), new Vector3(0.1f, 3f, 6f));
        var p = PlaceNew(FlatSquare).Transform.Position;
        var expected = new Vector3(x, 1.7f, 1.8f);
        Assert.True(Vector3.Distance(expected, p) < 2e-3f, $"{setting}: expected {expected}, got {p}");
    }

    [Fact]
    public void A_model_goes_beside_a_tall_one_standing_ahead_instead_of_into_it()
    {
        Box("Floor", new Vector3(0f, -0.05f, 0f), new Vector3(20f, 0.1f, 20f));
        Item("Model on the floor", new Vector3(0f, 0.75f, 1.8f), new Vector3(1f, 1.5f, 1f));
        var placed = PlaceNew(ModelCube, Item("New model", new Vector3(0f, 3f, 0.5f), Vector3.One));
        // Beside it at the spawn distance, its centre at eye height: nothing under it within reach.
        Near(new Vector3(1.1f, 1.2f, 1.8f), placed.Transform.Position);
    }

    [Fact]
    public void A_small_thin_item_on_a_body_takes_its_place_as_a_wide_one_does()
    {
        // The size of a note as it stands in a space, its frame on a kinematic body.
        foreach (var x in new[] { 0f, 1.1f })
        {
            var note = Item("Note at " + x, new Vector3(x, 1.6f, 1.8f), new Vector3(0.45f, 0.45f, 0.01f));
            var body = note.AddComponent<RigidBody>();
            body.IsKinematic = true;
            body.UseGravity = false;
        }
        Host.Step();
        Near(new Vector3(-1.1f, 1.7f, 1.8f), PlaceNew(FlatSquare).Transform.Position);
    }

    [Fact]
    public void With_every_place_beside_taken_the_new_item_stops_before_the_one_ahead()
    {
        for (int k = -3; k <= 3; k++) Item("Row " + k, new Vector3(k * 1.1f, 1.7f, 1.8f));
        var p = PlaceNew(FlatSquare).Transform.Position;
        Assert.Equal(0f, p.X, 3);
        Assert.True(p.Z < 1.8f - 0.04f, $"placed at {p}");
    }

    // Standing items (notes) by their centres, and posts (not items) by centre and size; the view's height in pixels.
    public static TheoryData<string, Vector3[], (Vector3 Centre, Vector3 Size)[], int, Vector3> SeenPlaces() => new()
    {
        { "nothing there", [], [], 720, new(0f, 1.7f, 1.8f) },
        { "a note ahead: beside it, in the view", [new(0f, 1.7f, 1.8f)], [], 720, new(1.1f, 1.7f, 1.8f) },
        { "a post before the place at the right: the left one", [new(0f, 1.7f, 1.8f)], [(new(0.7f, 1.5f, 1f), new(0.2f, 3f, 0.2f))], 720, new(-1.1f, 1.7f, 1.8f) },
        { "a nearer note hiding the places beside, a sharp view: a row farther ahead, where it is seen and its captions read", [new(0f, 1.7f, 1f)], [], 1440,
            new(2.2f, 1.7f, 1.8f + WorldspacePlacer.RowDepth) },
        { "a nearer note hiding the places beside, a 1080-pixel view: a row farther ahead, where its captions still read", [new(0f, 1.7f, 1f)], [], 1080,
            new(2.2f, 1.7f, 1.8f + WorldspacePlacer.RowDepth) },
        { "a nearer note hiding the places beside, a 720-pixel view: beside it, where its captions read, though half hidden", [new(0f, 1.7f, 1f)], [], 720,
            new(1.1f, 1.7f, 1.8f) },
        { "a post behind the place ahead does not hide it", [], [(new(0f, 1.5f, 3f), new(0.3f, 3f, 0.3f))], 720, new(0f, 1.7f, 1.8f) },
        { "the view's row full: beside it, out of the view", [new(-1.1f, 1.7f, 1.8f), new(0f, 1.7f, 1.8f), new(1.1f, 1.7f, 1.8f)], [], 720, new(2.2f, 1.7f, 1.8f) },
        // A wall along the view: the probes ahead run along it, so only a look sideways finds it.
        { "a wall along the view 30 cm at the right: off it by the clearance", [], [(new(0.35f, 1.5f, 0f), new(0.1f, 3f, 8f))], 720,
            new(0.3f - 0.5f - WorldspacePlacer.UIClearance, 1.7f, 1.8f) },
        { "a wall along the view 40 cm at the right, clear of the view's probes: off it all the same", [], [(new(0.45f, 1.5f, 0f), new(0.1f, 3f, 8f))], 720,
            new(0.4f - 0.5f - WorldspacePlacer.UIClearance, 1.7f, 1.8f) },
        { "a wall along the view 30 cm at the left: off it to the right", [], [(new(-0.35f, 1.5f, 0f), new(0.1f, 3f, 8f))], 720,
            new(-0.3f + 0.5f + WorldspacePlacer.UIClearance, 1.7f, 1.8f) },
    };

    [Theory]
    [MemberData(nameof(SeenPlaces))]
    public void With_the_users_view_a_new_item_goes_where_the_user_sees_it(string setting, Vector3[] items, (Vector3 Centre, Vector3 Size)[] posts, int viewHeight,
        Vector3 expected)
    {
        // The desktop's camera: 60 degrees high on a 16:9 window.
        var view = _camera.SceneObject.AddComponent<Camera>();
        view.FieldOfView = 60f;
        view.TargetTexture = new RenderTexture(viewHeight * 16 / 9, viewHeight, 0);
        view.Aspect = 16f / 9f;
        for (int i = 0; i < items.Length; i++) Item("Standing " + i, items[i]);
        foreach (var (centre, size) in posts) Box("Post", centre, size);
        var placed = Item("New", new Vector3(0f, 1.7f, 0.5f), new Vector3(1f, 1f, 0.02f));

        WorldspacePlacer.PlaceBesideItems(placed, _camera.Forward, _camera.Position, LayerMask.Everything, FlatSquare, WorldspacePlacer.SpawnDistance, view);
        Host.Step();

        var p = placed.Transform.Position;
        Assert.True(Vector3.Distance(expected, p) < 2e-3f, $"{setting}: expected {expected}, got {p}");
    }

    [Fact]
    public void A_measurement_viewer_whose_ray_hits_another_stays_where_it_was_spawned()
    {
        var first = new SceneObject("First");
        first.AddComponent<MeasurementRoot>().Hold(ContentType.Measurement);
        first.Transform.Position = new Vector3(0f, 1.7f, 1f);
        first.AddComponent<BoxCollider>();
        var second = new SceneObject("Second");
        second.AddComponent<MeasurementRoot>().Hold(ContentType.Measurement);
        second.Transform.Position = new Vector3(5f, 0f, 5f);
        bool done = false;
        WorldspacePlacer.SetValidObjectWorldspacePosition(second, Vector3.UnitZ, _camera.Position, LayerMask.Everything, FlatSquare, 1.8f, true, () => done = true);
        Host.Step();
        Assert.True(done);
        Near(new Vector3(5f, 0f, 5f), second.Transform.Position);
    }

    [Fact]
    public void Without_a_camera_getter_each_placement_logs_and_moves_nothing()
    {
        ViewerPlacement.CameraGetter = null;
        using var log = new LogCapture();
        var placed = new SceneObject("Placed");
        WorldspacePlacer.SetValidObjectWorldspacePosition(placed, LayerMask.Everything, ModelCube);
        WorldspacePlacer.SetValidObjectWorldspacePosition(placed, LayerMask.Everything, ModelCube);
        Host.Step();
        Assert.Equal(Vector3.Zero, placed.Transform.Position);
        Assert.Equal(2, log.Lines.Count(l => l.Type == LogType.Error && l.Text.StartsWith("WorldSpaceUIPlacer expects you to call SetGetCameraFunction()")));
    }

    [Theory]
    [InlineData(ContentType.Model, 0.461f, -0.0781f, 1f)]
    [InlineData(ContentType.Image, 0f, -0.5f, 0.5f)]
    [InlineData(ContentType.Video, -0.0390f, -0.5781f, 0.5f)]
    public void Viewer_bounds_stand_models_on_the_origin_and_put_a_strip_under_media(ContentType type, float centreY, float bottom, float top)
    {
        var root = new SceneObject("Viewer").AddComponent<MeasurementRoot>();
        root.Hold(type);
        var b = ViewerPlacement.GetViewerBounds(root);
        Assert.Equal(centreY, b.Center.Y, 3);
        Assert.Equal(bottom, b.Min.Y, 3);
        Assert.Equal(top, b.Max.Y, 3);
        Assert.False(ViewerPlacement.GetOffsetAllowedPosition(root, out var offset, Vector3.Zero, Quaternion.Identity, new Vector3(2f, 0f, 0f)));
        Assert.Equal(new Vector3(2f, 0f, 0f), offset);
    }
    [Fact]
    public void An_offset_into_a_wall_is_shortened_so_the_viewer_stops_at_its_face()
    {
        Box("Wall", new Vector3(1.5f, 0f, 0f), new Vector3(0.1f, 3f, 3f));
        var root = new SceneObject("Viewer").AddComponent<MeasurementRoot>();
        root.Hold(ContentType.Image);

        Assert.True(ViewerPlacement.GetOffsetAllowedPosition(root, out var offset, Vector3.Zero, Quaternion.Identity, new Vector3(2f, 0f, 0f)));

        // The square's right edge (0.5 from its centre) ends on the wall's face at 1.45.
        Near(new Vector3(0.95f, 0f, 0f), offset);
    }

    public static TheoryData<string, Vector3?, Vector3?, float, Vector3> PanelPlacements() => new()
    {
        { "nothing in the way", null, null, 0.5f, new Vector3(0f, 1.7f, 1.5f) },
        { "bottom edge at the eye", null, null, 0f, new Vector3(0f, 1.9f, 1.5f) },
        { "a wall ahead stops it just before the wall", new Vector3(0f, 1.5f, 1.05f), new Vector3(6f, 3f, 0.1f), 0.5f, new Vector3(0f, 1.7f, 1f - WorldspacePlacer.UIClearance) },
        { "a wall close on the right pushes it left", new Vector3(0.35f, 1.5f, 0f), new Vector3(0.1f, 3f, 6f), 0.5f, new Vector3(-0.05f, 1.7f, 1.5f) },
        { "a wall close on the left pushes it right", new Vector3(-0.35f, 1.5f, 0f), new Vector3(0.1f, 3f, 6f), 0.5f, new Vector3(0.05f, 1.7f, 1.5f) },
    };

    [Theory]
    [MemberData(nameof(PanelPlacements))]
    public void A_panel_keeps_clear_of_walls_at_its_sides_and_stops_before_one_ahead(string setting, Vector3? wallCentre, Vector3? wallSize, float pivot, Vector3 expected)
    {
        if (wallCentre is { } c) Box("Wall " + setting, c, wallSize!.Value);
        var panel = new SceneObject("Panel");
        panel.AddComponent<GameObjectBounds>().localBounds = new Bounds(Vector3.Zero, new Vector3(0.6f, 0.4f, 0f));

        WorldspacePlacer.SetValidUIWorldspacePosition(panel, LayerMask.Everything, false, 1.5f, pivot);
        Host.Step();

        Near(expected, panel.Transform.Position);
        Near(Vector3.UnitZ, panel.Transform.Forward);
    }

    // The content library's window: 1400 x 900 canvas units at a thousandth of a metre each, its pivot in its middle.
    private static SceneObject LibraryWindow()
    {
        var window = SceneObject.CreateWithTransform<Talven.Engine.UI.RectTransform>("Library");
        var rect = (Talven.Engine.UI.RectTransform)window.Transform;
        rect.SizeDelta = new Vector2(1400f, 900f);
        rect.LocalScale = new Vector3(0.001f);
        return window;
    }

    public static TheoryData<string, Vector3, Vector3, Vector3> WindowPlacements() => new()
    {
        { "a wall along the view 30 cm at the right pushes it left, its right edge the clearance off the wall", new(0.35f, 1.5f, 0f), new(0.1f, 3f, 8f),
            new(0.3f - 0.7f - WorldspacePlacer.UIClearance, 1.7f, 1.5f) },
        { "a wall along the view 30 cm at the left pushes it right as far", new(-0.35f, 1.5f, 0f), new(0.1f, 3f, 8f),
            new(-0.3f + 0.7f + WorldspacePlacer.UIClearance, 1.7f, 1.5f) },
        { "a post ahead before its upper right stops it before the post", new(0.5f, 1.95f, 1.05f), new(0.2f, 0.2f, 0.1f),
            new(0f, 1.7f, 1f - WorldspacePlacer.UIClearance) },
        { "a post ahead past its lower left leaves it at its distance", new(-0.8f, 1.15f, 1.05f), new(0.2f, 0.2f, 0.1f), new(0f, 1.7f, 1.5f) },
    };

    [Theory]
    [MemberData(nameof(WindowPlacements))]
    public void A_window_is_measured_around_its_middle_so_all_of_it_keeps_clear_of_walls(string setting, Vector3 wallCentre, Vector3 wallSize, Vector3 expected)
    {
        Box("Wall", wallCentre, wallSize);
        var window = LibraryWindow();

        WorldspacePlacer.SetValidUIWorldspacePosition(window, LayerMask.Everything, false, 1.5f, 0.5f);
        Host.Step();

        var p = window.Transform.Position;
        Assert.True(Vector3.Distance(expected, p) < 2e-3f, $"{setting}: expected {expected}, got {p}");
        Near(Vector3.UnitZ, window.Transform.Forward);
    }

    public static TheoryData<string, float, Vector3, string, string> DuplicateDirections() => new()
    {
        { "faces away from the viewer", 0f, new Vector3(0f, 1.7f, 2f), "F", "R" },
        { "faces the viewer", 180f, new Vector3(0f, 1.7f, 2f), "-F", "-R" },
        { "edge-on, turned one way", 90f, new Vector3(0f, 1.7f, 2f), "R", "F" },
        { "edge-on, turned the other way", -90f, new Vector3(0f, 1.7f, 2f), "-R", "-F" },
        { "straight below the eye", 0f, new Vector3(0f, 0f, 0f), "R", "F" },
    };

    [Theory]
    [MemberData(nameof(DuplicateDirections))]
    public void A_duplicate_goes_beside_the_original_as_seen_from_the_viewer(string seen, float yaw, Vector3 at, string forward, string side)
    {
        var original = new SceneObject("Original " + seen).Transform;
        original.SetPositionAndRotation(at, Mathx.FromEuler(0f, yaw, 0f));
        Vector3 Axis(string name) => name switch
        {
            "F" => original.Forward,
            "-F" => -original.Forward,
            "R" => original.Right,
            _ => -original.Right,
        };

        ViewerPlacement.GetDuplicateSpawnDirections(original, out var f, out var s);

        Near(Axis(forward), f);
        Near(Axis(side), s);
    }
}
