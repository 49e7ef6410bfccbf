using System.Numerics;
using Talven.Content.Loading;
using Talven.Engine;
using Talven.Engine.Testing;
using Talven.Foundation.Runtime;
using Talven.Platform.Gizmos;
using Talven.Procedures.Editor;

namespace Talven.Tests.Procedures.Editor.Booth;

/// <summary>The booth at (0, 0, 0) with its content spot at (0, 1, 0), a grid and the orbit camera.</summary>
public sealed class ModelPhotoBoothTests : IDisposable
{
    private readonly EngineTestHost _host = new();
    private readonly ModelPhotoBoothController _booth;
    private readonly FocusCamera _focus;
    private readonly Camera _camera;
    private readonly Material _grid = new(Shader.Find("Unlit/Color")!);

    public ModelPhotoBoothTests()
    {
        var cameraObject = new SceneObject("Main Camera") { Tag = "MainCamera" };
        _camera = cameraObject.AddComponent<Camera>();
        _focus = cameraObject.AddComponent<FocusCamera>();
        _focus.TargetCamera = _camera;
        cameraObject.Transform.Position = new Vector3(3f, 4f, -20f);

        var holder = new SceneObject("Booth Holder");
        var boothRoot = new SceneObject("Booth");
        boothRoot.Transform.SetParent(holder.Transform, false);
        var background = new SceneObject("Background");
        background.Transform.SetParent(boothRoot.Transform, false);
        var spot = new SceneObject("Content Location").Transform;
        spot.SetParent(boothRoot.Transform, false);
        spot.LocalPosition = new Vector3(0f, 1f, 0f);
        var grid = Primitives.Create(PrimitiveType.Plane);
        grid.Transform.SetParent(background.Transform, false);
        grid.GetComponent<MeshRenderer>()!.SharedMaterial = _grid;
        _booth = boothRoot.AddComponent<ModelPhotoBoothController>();
        _booth._boothObject = background;
        _booth._contentLocation = spot;
        _booth._focusCamera = _focus;
        _booth._gridRenderer = grid.GetComponent<MeshRenderer>();
        _host.Step();
    }

    public void Dispose() => _host.Dispose();

    private static SceneObject Box(float edge, Vector3? pivotOffset = null)
    {
        var model = new SceneObject("Model");
        var cube = Primitives.Create(PrimitiveType.Cube);
        cube.Transform.SetParent(model.Transform, false);
        cube.Transform.LocalScale = new Vector3(edge);
        cube.Transform.LocalPosition = pivotOffset ?? Vector3.Zero;
        return model;
    }

    [Theory]
    [InlineData(0.2f, 10f)]
    [InlineData(5f, 17.105263f)]
    [InlineData(100f, 25f)]
    public void A_model_is_shown_at_its_display_size_on_a_grid_scaled_to_match(float edge, float shown)
    {
        var model = Box(edge);
        _booth.SetModelObject(model, false, false);
        float scale = _booth.ContentParent!.LocalScale.X;
        Assert.Equal(shown, edge * scale, 3);
        Assert.Equal(1f / scale, _grid.GetFloat(ModelPhotoBoothController.GridScaleShaderProperty), 5);
        Assert.Same(_booth.ContentParent, model.Transform.Parent);
        Assert.Equal(1f, model.Transform.LocalPosition.Y, 4);
    }

    [Fact]
    public void The_builders_booth_draws_its_grid_cells_at_the_shown_models_scale_whatever_came_before()
    {
        var booth = Talven.Assets.ModelPhotoBoothAssets.Create(null, new Vector3(0f, -5000f, 0f));
        var grid = booth._gridRenderer!.SharedMaterial!;
        var made = grid.MainTextureScale;
        foreach (float edge in new[] { 0.2f, 100f, 5f })
        {
            booth.SetModelObject(Box(edge), false, false);
            float scale = booth.ContentParent!.LocalScale.X;
            Assert.Equal(made.X / scale, grid.MainTextureScale.X, 3);
            Assert.Equal(made.Y / scale, grid.MainTextureScale.Y, 3);
        }
    }

    [Fact]
    public void A_model_is_measured_from_its_pivot_and_without_renderers_by_the_fallback_box()
    {
        Assert.Equal(4f, _booth.MeasureSize(Box(2f, new Vector3(1f, 0f, 0f))), 4);
        var empty = new SceneObject("Empty");
        empty.Transform.Position = _booth.Transform.Position;
        Assert.Equal(50f, _booth.MeasureSize(empty), 4);
        Assert.Equal(10f, _booth.DisplayScale(0f));
    }

    [Theory]
    // Beside the booth, and in the space far above it, out of the booth's bounds.
    [InlineData(3f, 4f, -20f)]
    [InlineData(0f, 5000f, 2f)]
    public void Clearing_the_stage_puts_the_camera_back_where_it_was(float x, float y, float z)
    {
        _camera.Transform.Position = new Vector3(x, y, z);
        var before = _focus.GetPose()!;
        _booth.SetModelObject(Box(3f), true, false);
        Assert.True(_focus.HasPositionBounds);
        Assert.Equal(10f, _focus.BaseSpeedFactor);
        Assert.NotEqual(before.Position, _camera.Transform.Position);

        _booth.SetModelObject(null, true, false);
        Assert.False(_focus.HasPositionBounds);
        Assert.Equal(1f, _focus.BaseSpeedFactor);
        Assert.Equal(before.Position, _camera.Transform.Position);
        Assert.Equal(before.Rotation, _camera.Transform.Rotation);
        Assert.Null(_booth.GetModelObject());
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.55f)]
    [InlineData(0.9f)]
    public void A_shown_model_stands_whole_in_the_part_the_windows_leave_free(float covered)
    {
        // As the inspector's windows shift the view's centre into the part of the screen they leave free at the left.
        _camera.ProjectionMatrix = _camera.ProjectionMatrix * Matrix4x4.CreateTranslation(-covered, 0f, 0f);
        var model = Box(3f);

        _booth.SetModelObject(model, true, false);

        var bounds = model.GetComponentInChildren<MeshRenderer>()!.Bounds;
        float left = 1f, right = 0f;
        for (int i = 0; i < 8; i++)
        {
            var corner = new Vector3(i % 2 == 0 ? bounds.Min.X : bounds.Max.X, i / 2 % 2 == 0 ? bounds.Min.Y : bounds.Max.Y, i / 4 == 0 ? bounds.Min.Z : bounds.Max.Z);
            var v = _camera.WorldToViewportPoint(corner);
            Assert.InRange(v.Y, 0f, 1f);
            (left, right) = (MathF.Min(left, v.X), MathF.Max(right, v.X));
        }
        Assert.True(left >= 0f && right <= 1f - covered, $"the model at x {left}..{right} with {covered} of the screen covered");
        Assert.Equal((1f - covered) / 2f, _camera.WorldToViewportPoint(bounds.Center).X, 2);
    }

    [Fact]
    public void Framing_without_a_model_only_logs()
    {
        var position = _camera.Transform.Position;
        _booth.SetFocusCamera(true);
        Assert.Equal(position, _camera.Transform.Position);
    }

    [Fact]
    public void A_snapshot_is_640_by_480_on_a_transparent_light_grey_and_leaves_the_stage_empty()
    {
        var model = Box(1f);
        var task = _booth.SnapshotSceneObject(model);
        _host.RunUntil(() => task.IsCompleted, 30, "the snapshot");
        var picture = _host.Wait(task)!;
        Assert.Equal((640, 480), (picture.Width, picture.Height));
        var corner = picture.GetPixel32(0, 0);
        Assert.Equal((225, 225, 225, 0), (corner.R, corner.G, corner.B, corner.A));
        Assert.Null(_booth.GetModelObject());
        Assert.False(_booth._boothObject!.ActiveSelf);
        Assert.Null(SceneObject.Find("TempCam"));
    }

    [Fact]
    public void The_builders_booth_lights_a_snapshot_flat_with_the_scenes_two_colours()
    {
        var lighting = new SceneObject("Lighting").AddComponent<LightingStateHelper>();
        (lighting.TopColor, lighting.BottomColor) = (new Color(1f, 0.8f, 0.6f), new Color(0.2f, 0.4f, 0.6f));
        using var handOut = new ServiceHandOut(new ServiceContainer().Cache(new LightingState()), () => false);
        var booth = Talven.Assets.ModelPhotoBoothAssets.Create(_focus, new Vector3(0f, -100f, 0f));
        var model = Box(1f);
        var task = booth.SnapshotSceneObject(model);
        _host.RunUntil(() => task.IsCompleted, 30, "the snapshot");

        var renderer = model.GetComponentInChildren<MeshRenderer>()!;
        Assert.Equal(LightProbeUsage.CustomProvided, renderer.LightProbeUsage);
        var block = new MaterialPropertyBlock();
        renderer.GetPropertyBlock(block);
        var expected = LightingStateHelper.BuildFlatColor(lighting.TopColor, lighting.BottomColor);
        Assert.Equal(expected[0, 0], block.GetProbeCoefficients()[0][0, 0], 5);
        Assert.Equal(expected[2, 1], block.GetProbeCoefficients()[0][2, 1], 5);

        ModelPhotoBoothController.RemoveCustomFlatColor(model);
        Assert.Equal(LightProbeUsage.BlendProbes, renderer.LightProbeUsage);
    }
}
