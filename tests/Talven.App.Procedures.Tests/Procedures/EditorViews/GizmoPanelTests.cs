/*
 * Checks that GizmoPanel follows the focus camera's visibility, shows the button for the
 * projection not in use, and resets the view. The constructor stores the camera's starting pose in
 * FocusCamera, then builds the panel with its three buttons. Camera changes run over several
 * frames, so the tests act first and then run the host until the result appears or a frame limit
 * is reached.
 */
using System.Numerics;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Foundation.Runtime;
using Talven.Procedures.Editor;
using Talven.Platform.Gizmos;
using Talven.Procedures.EditorViews;
using Talven.Tests.Engine.Core;

namespace Talven.Tests.Procedures.EditorViews;

public sealed class GizmoPanelTests : EngineTestBase
{
    private readonly Camera _camera;
    private readonly FocusCamera _focus;
    private readonly GizmoPanel _panel;
    private readonly Button _reset, _perspective, _orthographic;

    public GizmoPanelTests()
    {
        _camera = new SceneObject("Main Camera").AddComponent<Camera>();
        _camera.Tag = "MainCamera";
        _camera.Transform.Position = new Vector3(0f, 2f, -5f);
        _focus = _camera.SceneObject.AddComponent<FocusCamera>();
        _focus.TargetCamera = _camera;
        // The pose is stored after the position has been set, which makes (0, 2, -5) the place a
        // plain reset returns to.
        _focus.StoreInitialPose();
        var canvas = UIFactory.CreateCanvas("Builder");
        var root = UIObject.Create("Gizmo Panel", canvas.Transform);
        // The root stays inactive until the button fields are filled, so the panel does not start
        // up with null buttons.
        root.SetActive(false);
        _reset = UIFactory.CreateButton(root.Transform, "Reset");
        _perspective = UIFactory.CreateButton(root.Transform, "Perspective");
        _orthographic = UIFactory.CreateButton(root.Transform, "Orthographic");
        _panel = root.AddComponent<GizmoPanel>();
        _panel._resetViewButton = _reset;
        _panel._perspectiveButton = _perspective;
        _panel._orthographicButton = _orthographic;
        root.SetActive(true);
    }

    [Fact]
    public void The_panel_shows_with_an_already_visible_focus_camera_and_follows_its_visibility()
    {
        // FocusCamera was enabled before the panel existed, so the panel has to read its present
        // state and cannot rely on a change event.
        Assert.True(_panel.SceneObject.ActiveSelf);

        _focus.Enabled = false;
        Assert.False(_panel.SceneObject.ActiveSelf);
        _focus.Enabled = true;
        Assert.True(_panel.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Each_projection_button_offers_the_other_projection()
    {
        // Hiding and showing the camera makes the panel appear afresh, and the buttons are then
        // checked against a camera still in perspective.
        _focus.Enabled = false;
        _focus.Enabled = true;
        Assert.True(_orthographic.SceneObject.ActiveSelf);
        Assert.False(_perspective.SceneObject.ActiveSelf);

        _orthographic.Press();
        Host.RunUntil(() => _camera.Orthographic, 120, "the orthographic camera");

        Assert.True(_perspective.SceneObject.ActiveSelf);
        Assert.False(_orthographic.SceneObject.ActiveSelf);
    }

    [Fact]
    public void With_a_reset_action_set_the_reset_button_leaves_the_camera_alone()
    {
        int resets = 0;
        // The editor holds the action; inactive, so its session never starts.
        var editorObject = new SceneObject("Editor");
        editorObject.SetActive(false);
        var editor = editorObject.AddComponent<ProcedureEditor>();
        _panel.Services = new ServiceContainer().Cache(editor);
        editor.ResetViewAction = () => resets++;
        // The camera is moved off its stored pose; otherwise a reset that wrongly moved it could
        // not be seen.
        _camera.Transform.Position = new Vector3(3f, 3f, 3f);

        _panel.ResetView();
        // A camera reset takes frames, so the test lets 60 pass before it concludes that the
        // camera stayed put.
        Host.Step(60);

        Assert.Equal(1, resets);
        Assert.Equal(new Vector3(3f, 3f, 3f), _camera.Transform.Position);

        // With the action cleared, the same call falls back to moving the camera to the stored
        // pose, reached within a small tolerance.
        editor.ResetViewAction = null;
        _panel.ResetView();
        Host.RunUntil(() => Vector3.Distance(_camera.Transform.Position, new Vector3(0f, 2f, -5f)) < 1e-3f, 120, "the initial pose");
    }
}
