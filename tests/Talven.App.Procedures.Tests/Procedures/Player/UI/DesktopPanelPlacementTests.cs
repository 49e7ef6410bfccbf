using System.Numerics;
using Talven.AppState;
using Talven.Assets;
using Talven.Common.Procedures;
using Talven.Content.Spaces;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Foundation.State;
using Talven.Foundation.Util;
using Talven.Procedures.Editor;
using Talven.Procedures.Player;
using Talven.Tests.Procedures.Player;

namespace Talven.Tests.Procedures.Player.UI;

/// <summary>Where the player panel first shows for a desktop user, seen through a 1280 x 720 view from where the user stands.</summary>
public sealed class DesktopPanelPlacementTests : IDisposable
{
    private readonly PlayerRoom _room = new(1, inRoom: false);
    private readonly Camera _camera;

    public DesktopPanelPlacementTests()
    {
        var head = new SceneObject("Main Camera") { Tag = "MainCamera" };
        _camera = head.AddComponent<Camera>();
        head.Transform.Position = new Vector3(0f, 1.6f, 0f);
    }

    public void Dispose() => _room.Dispose();

    private ProcedureUI Start(PlatformState.Type platform, Vector3 viewerAt, Procedure? procedure = null)
    {
        new PlatformState(platform, PlatformState.SubState.Virtual, false).Publish(true);
        return PanelPlaying.Start(_room, procedure ?? ProcedureFactory.Make(new[] { 1, 1 }), panel =>
        {
            // Where the viewer stands once placed: the demo space's spot, or the library's spawn with the box centred at eye height.
            var viewer = panel.Transform.Parent!;
            viewer.Position = viewerAt;
            viewer.Rotation = Quaternion.Identity;
        }).Panel;
    }

    // A point in the view's pixels, and how far ahead of the eyes it stands.
    private (float X, float Y, float Depth) Project(Vector3 world)
    {
        var eyes = _camera.Transform;
        var d = world - eyes.Position;
        float depth = Vector3.Dot(d, eyes.Forward);
        float focal = 360f / MathF.Tan(_camera.FieldOfView * MathF.PI / 360f);
        return (640f + Vector3.Dot(d, eyes.Right) * focal / depth, 360f - Vector3.Dot(d, eyes.Up) * focal / depth, depth);
    }

    public static TheoryData<float, float, float, float> Views => new()
    {
        { 50f, -0.75f, 0f, 1.6f },
        { 50f, 0f, 1.1f, 2.2f },
        { 60f, -0.75f, 0f, 1.6f },
        { 60f, 0f, 1.1f, 2.2f },
    };

    [Theory]
    [MemberData(nameof(Views))]
    public void On_the_desktop_the_whole_panel_shows_in_the_view_and_its_smallest_text_reads_ten_pixels_high(float fieldOfView, float x, float y, float z)
    {
        _camera.FieldOfView = fieldOfView;
        var panel = Start(PlatformState.Type.PC, new Vector3(x, y, z));
        var canvas = panel._canvasObject!.Transform;
        AssertWholeInView(canvas);
        foreach (var label in canvas.SceneObject.GetComponentsInChildren<Label>(true))
        {
            var (pixels, depth) = Shown(label.FontSize, label.Transform.Position, canvas);
            Assert.True(pixels >= 10f, $"\"{label.Text}\" at {depth:0.00} m shows {pixels:0.0} px");
        }
    }

    // The captions a desktop user presses or picks from a list, measured by a capital letter's drawn height (what a
    // user sees read small), not by the font's size, which is a good part taller. Their sizes are read from a panel
    // built the way the application builds it, on an inactive template.
    [Theory]
    [MemberData(nameof(Views))]
    public void On_the_desktop_the_buttons_and_option_toggles_captions_read_ten_pixels_high(float fieldOfView, float x, float y, float z)
    {
        _camera.FieldOfView = fieldOfView;
        var panel = Start(PlatformState.Type.PC, new Vector3(x, y, z));
        var canvas = panel._canvasObject!.Transform;
        var template = SceneObject.CreateTemplate("Procedure Viewer");
        var built = ProcedureUIAssets.Build(template.Transform);
        var sizes = Captions(built).ToDictionary(c => PathIn(built, c), c => c.FontSize);
        var captions = Captions(panel);
        Assert.Contains(captions, c => c.Text == "Next");
        Assert.Contains(captions, c => c.Text == "Jump between steps");
        // The rows of the group and language lists.
        Assert.Equal(2, captions.Count(c => c.GetComponentInParent<DropdownItem>(true) is not null));
        foreach (var caption in captions)
        {
            float size = sizes[PathIn(panel, caption)];
            var (pixels, depth) = Shown(Font.Default.Layout("H", size).Glyphs[0].Rect.Height, caption.Transform.Position, canvas);
            Assert.True(pixels >= 10f, $"\"{caption.Text}\" ({size} units) at {depth:0.00} m shows capitals {pixels:0.0} px high");
        }
    }

    [Theory]
    [MemberData(nameof(Views))]
    public void On_the_desktop_the_guidance_reads_with_capitals_ten_pixels_high_where_the_panel_first_shows(float fieldOfView, float x, float y, float z)
    {
        _camera.FieldOfView = fieldOfView;
        var panel = Start(PlatformState.Type.PC, new Vector3(x, y, z));
        var guidance = panel._guidanceText!;
        Assert.Equal(ProcedureUIAssets.GuidanceText, guidance.FontSize);
        var (pixels, depth) = Shown(Font.Default.Layout("H", guidance.FontSize).Glyphs[0].Rect.Height, guidance.Transform.Position, panel._canvasObject!.Transform);
        Assert.True(pixels >= 10f, $"the guidance at {depth:0.00} m shows capitals {pixels:0.0} px high");
    }

    // How many of the view's pixels a height in canvas units covers at a point, and how far ahead of the eyes it stands.
    private (float Pixels, float Depth) Shown(float units, Vector3 at, Transform canvas)
    {
        var (_, _, depth) = Project(at);
        return (units * canvas.LossyScale.Y * 360f / MathF.Tan(_camera.FieldOfView * MathF.PI / 360f) / depth, depth);
    }

    private static Label[] Captions(ProcedureUI panel) =>
        panel._canvasObject!.GetComponentsInChildren<Button>(true).Cast<Component>()
            .Concat(new Component[] { panel._OptionsGuidanceToggle!, panel._OptionsJumpStepToggle! })
            .Concat(panel._canvasObject.GetComponentsInChildren<DropdownItem>(true))
            .Select(c => c.SceneObject.GetComponentInChildren<Label>(true)!)
            .Append(panel._languageSelectDropdown!.CaptionText!)
            .ToArray();

    private static string PathIn(ProcedureUI panel, Component c)
    {
        var names = new List<string>();
        for (var t = c.Transform; t != panel._canvasObject!.Transform && t is not null; t = t.Parent) names.Add(t.SceneObject.Name);
        return string.Join("/", names);
    }

    private void AssertWholeInView(Transform canvas)
    {
        var size = canvas.SceneObject.Rect().SizeDelta;
        foreach (var (cx, cy) in new[] { (-0.5f, -0.5f), (0.5f, -0.5f), (-0.5f, 0.5f), (0.5f, 0.5f) })
        {
            var (px, py, depth) = Project(canvas.TransformPoint(new Vector3(cx * size.X, cy * size.Y, 0f)));
            Assert.True(depth > 0f && px is >= 0f and <= 1280f && py is >= 0f and <= 720f, $"corner ({cx}, {cy}) shows at ({px:0}, {py:0})");
        }
    }

    [Fact]
    public void A_joiner_put_on_a_spot_of_its_own_after_the_procedure_is_ready_finds_the_panel_before_its_eyes()
    {
        var load = new ContentSpaceManagerState();
        load.Publish(true);
        load.LoadState.Set(ContentSpaceManagerState.SpaceLoadState.AnchorsSnapped);
        var panel = Start(PlatformState.Type.PC, new Vector3(-0.75f, 0f, 1.6f));
        var canvas = panel._canvasObject!.Transform;

        // The space places the joiner beside the host, turned to the middle, and then reports itself loaded.
        var eyes = _camera.Transform;
        eyes.Position = new Vector3(1.2f, 1.6f, 0f);
        eyes.Rotation = Mathx.LookRotation(Vector3.Normalize(new Vector3(-1.2f, 0f, 2.5f)), Vector3.UnitY);
        load.LoadState.Set(ContentSpaceManagerState.SpaceLoadState.Loaded);

        AssertWholeInView(canvas);
        // Right of the middle, where it hides nothing the joiner looks at, and out behind where windows open.
        const float standOff = ProcedureUI.DesktopPanelStandOff;
        Assert.Equal(ProcedureUI.DesktopPanelDistance * standOff, Vector3.Dot(canvas.Position - eyes.Position, eyes.Forward), 3);
        Assert.Equal(ProcedureUI.DesktopPanelSideways * standOff, Vector3.Dot(canvas.Position - eyes.Position, eyes.Right), 3);
        // A reset keeps the joiner's spot too.
        var shown = canvas.LocalPosition;
        canvas.LocalPosition = new Vector3(4f, 4f, 4f);
        _room.Host.Run(() => panel.GetComponentInParent<ProcedurePlayer>()!.Reset(false));
        Assert.Equal(shown, canvas.LocalPosition);
    }

    // The builder's test-play bar covers the top right of the screen: the panel keeps clear of it, whole in the view,
    // whether it stood before the eyes or on the procedure's own spot, and goes back there for editing.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void While_the_builder_test_plays_its_procedure_the_panel_stands_left_of_the_eyes_and_returns_to_its_spot_for_editing(bool ownSpot)
    {
        new ProcedureManagerState().Publish(true);
        var procedure = ProcedureFactory.Make(new[] { 1, 1 });
        if (ownSpot) procedure.PanelPosition = new Vector3(0f, 1.5f, 0f);
        var panel = Start(PlatformState.Type.PC, new Vector3(-0.75f, 0f, 1.6f), procedure);
        var manager = TalvenStateManager.GetSingleton<ProcedureManagerState>(true)!;
        var canvas = panel._canvasObject!.Transform;
        var eyes = _camera.Transform;
        float Sideways() => Vector3.Dot(canvas.Position - eyes.Position, eyes.Right);
        void Mode(ProcedureManagerState.EditMode mode)
        {
            manager.ProcedureEditMode.Set(mode);
            _room.Host.Step();
        }
        manager.CurrentIProcedureViewer.Set(panel.GetComponentInParent<ProcedurePlayer>()!.Viewer);
        manager.ProcedureMode.Set(ProcedureManagerState.Mode.Edit);
        Mode(ProcedureManagerState.EditMode.EditOnly);
        var spot = canvas.Position;

        Mode(ProcedureManagerState.EditMode.TestPlay);
        Assert.Equal(-ProcedureUI.DesktopPanelSideways, Sideways(), 3);
        Assert.Equal(ProcedureUI.DesktopPanelDistance, Vector3.Dot(canvas.Position - eyes.Position, eyes.Forward), 3);
        AssertWholeInView(canvas);
        var size = canvas.SceneObject.Rect().SizeDelta;
        var (rightEdge, _, _) = Project(canvas.TransformPoint(new Vector3(size.X / 2f, size.Y / 2f, 0f)));
        Assert.True(rightEdge < 640f, $"the panel's right edge shows at {rightEdge:0}, right of the middle");
        Assert.Equal(ownSpot ? new Vector3(0f, 1.5f, 0f) : null, procedure.PanelPosition);

        Mode(ProcedureManagerState.EditMode.EditOnly);
        Assert.True(Vector3.Distance(spot, canvas.Position) < 0.001f, $"back at {canvas.Position}, not at {spot}");
    }

    // The builder gives a new procedure a spot 1.5 m above its root: placed from the library at eye height the panel
    // would stand above the view. Shown and then locked (the lock's reset puts the panel back on its spot) it stays in sight.
    [Fact]
    public void On_the_desktop_a_procedure_s_own_spot_above_the_view_gives_way_to_one_before_the_eyes_also_after_a_refresh()
    {
        var procedure = ProcedureFactory.Make(new[] { 1, 1 });
        procedure.PanelPosition = new Vector3(0f, 1.5f, 0f);
        var panel = Start(PlatformState.Type.PC, new Vector3(0f, 1.1f, 2.2f), procedure);
        var canvas = panel._canvasObject!.Transform;
        AssertWholeInView(canvas);
        var shown = canvas.LocalPosition;
        // What a reset and the procedure's synced update do to the panel.
        panel.RefreshPosition(procedure);
        AssertWholeInView(canvas);
        Assert.Equal(shown, canvas.LocalPosition);
        Assert.Equal(new Vector3(0f, 1.5f, 0f), procedure.PanelPosition);
    }

    // The session's list windows open up to 1.15 m before the user and the library, portals and tips at 1.5 m: the panel
    // stands behind all of them, as large as it shows at a metre. A wall nearer than that brings it before the wall, and
    // the procedure's own spot holds it at its built size.
    [Theory]
    [InlineData(null)]
    [InlineData(1.4f)]
    public void On_the_desktop_the_panel_stands_behind_where_the_session_s_windows_open_and_before_a_wall(float? wallAt)
    {
        if (wallAt is { } depth)
        {
            var wall = new SceneObject("Wall");
            wall.AddComponent<BoxCollider>().Size = new Vector3(10f, 4f, 0.1f);
            wall.Transform.Position = new Vector3(0f, 1.6f, depth + 0.05f);
        }
        var procedure = ProcedureFactory.Make(new[] { 1, 1 });
        var panel = Start(PlatformState.Type.PC, new Vector3(0f, 1.1f, 2.2f), procedure);
        var canvas = panel._canvasObject!.Transform;
        var eyes = _camera.Transform;
        float ahead = Vector3.Dot(canvas.Position - eyes.Position, eyes.Forward);
        float scale = canvas.LossyScale.X / ProcedureUIAssets.WidthInMetres * ProcedureUIAssets.Width;
        if (wallAt is null) Assert.True(ahead > 1.5f + 0.1f, $"the panel stands {ahead:0.00} m ahead, before the windows' 1.5 m");
        else Assert.True(ahead >= ProcedureUI.DesktopPanelDistance && ahead < wallAt - 0.02f, $"the panel stands {ahead:0.00} m ahead, the wall at {wallAt} m");
        // As large as the metre's panel seen from the eyes.
        Assert.Equal(ahead / ProcedureUI.DesktopPanelDistance, scale, 3);
        AssertWholeInView(canvas);

        panel.UpdatePosition(new Vector3(0f, 1.5f, 0f), null);
        Assert.Equal(1f, canvas.LossyScale.X / ProcedureUIAssets.WidthInMetres * ProcedureUIAssets.Width, 3);
        panel.RefreshPosition(procedure);
        Assert.Equal(ahead / ProcedureUI.DesktopPanelDistance, canvas.LossyScale.X / ProcedureUIAssets.WidthInMetres * ProcedureUIAssets.Width, 3);
    }

    [Fact]
    public void A_reset_keeps_the_panel_where_it_first_showed_on_the_desktop()
    {
        var panel = Start(PlatformState.Type.PC, new Vector3(0f, 1.1f, 2.2f));
        var canvas = panel._canvasObject!.Transform;
        var shown = canvas.LocalPosition;
        Assert.NotEqual(new Vector3(1.1f, 1.35f, 0f), shown);
        canvas.LocalPosition = new Vector3(4f, 4f, 4f);
        var player = panel.GetComponentInParent<ProcedurePlayer>()!;
        _room.Host.Run(() => player.Reset(false));
        Assert.Equal(shown, canvas.LocalPosition);
    }

    [Fact]
    public void A_headset_user_keeps_the_panel_beside_the_procedure()
    {
        var panel = Start(PlatformState.Type.VR, new Vector3(0f, 1.1f, 2.2f));
        Assert.Equal(new Vector3(1.1f, 1.35f, 0f), panel._canvasObject!.Transform.LocalPosition);
    }
}
