using System.Numerics;
using Talven.App.Startup;
using Talven.AppState;
using Talven.Content.Viewers;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Foundation.State;
using Talven.Procedures.Editor;
using Talven.Tests.Foundation.Runtime;
using Talven.UI;
using Talven.XRCore.Teleport;
using NetworkState = Talven.AppState.TalvenUserState.NetworkState;

namespace Talven.Tests.UI.Platform;

/// <summary>The small components that fit UI to the platform and to the camera, and animate it.</summary>
public class PlatformWidgetTests : RuntimeTestBase
{
    [Theory]
    [InlineData(1920f, 0.5f)]
    [InlineData(3840f, 1f)]
    public void The_counter_scales_its_element_by_the_reference_width(float referenceWidth, float scale)
    {
        var canvas = UIFactory.CreateCanvas();
        canvas.GetComponent<CanvasScaler>()!.ReferenceResolution = new Vector2(referenceWidth, referenceWidth * 9f / 16f);
        var element = UIObject.Create("Counter", canvas.Transform);
        element.AddComponent<CanvasCounterUtility>();
        Host.Step(2);
        Assert.Equal(new Vector3(scale, scale, scale), element.Transform.LocalScale);
    }

    [Theory]
    [InlineData(90f, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(30f, 120f)]
    public void The_toolbelt_stays_before_and_below_the_camera_and_straight_below_it_looking_down(float pitch, float yaw)
    {
        var camera = new SceneObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        camera.Transform.SetPositionAndRotation(new Vector3(1f, 1.7f, 2f), Mathx.FromEuler(pitch, yaw, 0f));
        var belt = new SceneObject("Toolbelt").AddComponent<ToolbeltBtnFollow>();
        Host.Step(2);
        var expected = pitch >= 89f ? new Vector3(1f, -0.3f, 2f)
            : new Vector3(1f, -0.3f, 2f) + 2f * Vector3.Normalize(camera.Transform.Forward with { Y = 0f });
        Assert.True(Vector3.Distance(expected, belt.Transform.Position) < 1e-3f, $"expected {expected}, got {belt.Transform.Position}");
    }

    [Theory]
    [InlineData(PlatformState.Type.VR, 0.4f)]
    [InlineData(PlatformState.Type.PC, 0.8f)]
    [InlineData(PlatformState.Type.Unknown, 0.1f)]
    public void A_video_plays_at_its_platforms_volume(PlatformState.Type platform, float volume)
    {
        new PlatformState(platform, PlatformState.SubState.Virtual, false).Publish(true);
        var changer = new SceneObject("Video").AddComponent<PlatformVideoVolumeChanger>();
        changer.vrVolume = 40f;
        changer.pcVolume = 80f;
        changer.defaultVolume = 10f;
        Assert.Equal(volume, changer.GetPlatformVolume(), 4);
    }

    [Fact]
    public void The_scan_line_runs_from_half_above_to_half_below_its_start_in_one_pass()
    {
        var canvas = UIFactory.CreateCanvas();
        var line = UIObject.Create("Line", canvas.Transform);
        ((RectTransform)line.Transform).AnchoredPosition = new Vector2(10f, 20f);
        var scan = line.AddComponent<ScanLineAnimator>();
        scan.useUnscaledTime = false;
        scan.movementCurve = AnimationCurve.Linear(0f, 0f, 1f, 1f);
        float top = float.MinValue, bottom = float.MaxValue;
        for (int i = 0; i < 400; i++)
        {
            Host.Step();
            float y = ((RectTransform)line.Transform).AnchoredPosition.Y;
            top = MathF.Max(top, y);
            bottom = MathF.Min(bottom, y);
        }
        Assert.InRange(top, 20f + 75f - 3f, 20f + 75f);
        Assert.InRange(bottom, 20f - 75f, 20f - 75f + 3f);
        Assert.Equal(10f, ((RectTransform)line.Transform).AnchoredPosition.X);
    }

    [Fact]
    public void The_debug_menu_sits_in_the_lobbys_2D_UI_and_goes_to_the_screen_when_enabled_on_the_way_into_a_room()
    {
        var user = new TalvenUserState();
        user.Publish(true);
        new PlatformState(PlatformState.Type.PC, PlatformState.SubState.Virtual, true).Publish(true);
        var lobbyUi = new SceneObject("Lobby 2D").AddComponent<ActiveUI2D>();
        var canvas = UIFactory.CreateCanvas("Debug Menu");
        canvas.SceneObject.SetActive(false);
        var parenter = canvas.SceneObject.AddComponent<DebugMenuScreenspaeParenter>();
        parenter._2DParentedPos = new Vector3(0f, 0.2f, 0.5f);
        parenter._2DParentedSize = new Vector3(0.001f, 0.001f, 0.001f);
        canvas.SceneObject.SetActive(true);
        Host.Step(2);
        Assert.Equal(RenderMode.WorldSpace, canvas.RenderMode);
        Assert.Same(lobbyUi.Transform, canvas.Transform.Parent);
        Assert.Equal(new Vector3(0f, 0.2f, 0.5f), canvas.Transform.LocalPosition);
        Assert.Equal(new Vector3(0.001f, 0.001f, 0.001f), canvas.Transform.LocalScale);

        user.ConnectionState.Set(NetworkState.TryingToJoin);
        // Only the next enabling looks again.
        Assert.Equal(RenderMode.WorldSpace, canvas.RenderMode);
        canvas.SceneObject.SetActive(false);
        canvas.SceneObject.SetActive(true);
        Host.Step(2);
        Assert.Equal(RenderMode.ScreenSpaceOverlay, canvas.RenderMode);
        Assert.Null(canvas.Transform.Parent);
    }

    [Fact]
    public void The_platforms_model_layer_panel_reaches_the_spawner_beside_the_setup()
    {
        var platform = new SceneObject("Platform");
        platform.SetActive(false);
        var setup = platform.AddComponent<Talven.App.Startup.PlatformSpecificSetup>();
        setup.ModelLayerUiTemplate = SceneObject.CreateTemplate("Model Layers 2D");
        var spawnerObject = new SceneObject("Spawner");
        var spawner = spawnerObject.AddComponent<ContentViewerSpawner>();
        var vm = spawnerObject.AddComponent<ModelLayerUiPlatformSetup>();
        vm.Init(setup);
        Assert.Same(setup.ModelLayerUiTemplate, spawner.ModelLayerUiPrefab);
    }

    [Fact]
    public void The_builders_edit_only_mode_hides_the_teleport_arc()
    {
        new TalvenUserState().Publish(true);
        var procedures = new ProcedureManagerState();
        procedures.Publish(true);
        var hand = new SceneObject("Hand");
        var teleport = hand.AddComponent<Teleport>();
        hand.AddComponent<TeleportRayHider>();
        int hidden = 0;
        teleport.OnDeactivateTeleportArc += _ => hidden++;
        TalvenStateManager.GetSingleton<TalvenUserState>()!.UserLoginState.Set(TalvenUserState.LoginState.OfflineMode);
        Host.Step(2);
        int before = hidden;
        procedures.ProcedureEditMode.Set(ProcedureManagerState.EditMode.EditOnly);
        Assert.True(hidden > before, "the arc was not hidden");
    }
}
