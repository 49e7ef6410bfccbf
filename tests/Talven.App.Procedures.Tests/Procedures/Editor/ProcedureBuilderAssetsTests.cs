/*
 * Builds the procedure builder from its assets and checks that its canvas, dock, info bar, toggles
 * and view panel follow the state behind them. Most tests that need a session go through
 * EditingBuilder, which publishes a loaded space and a user, creates the builder and switches the
 * procedure mode to editing; the others set up just the state they touch. Tests then change a
 * state, press a control or tap a key and read the widgets back, stepping the host where the
 * effect takes frames. Checks without a step in between also pin down that the change shows at
 * once.
 */
using Talven.AppState;
using Talven.Assets;
using Talven.Content.Spaces;
using Talven.Engine;
using Talven.Procedures.Editor;
using Talven.Tests.UI;
using Talven.Engine.UI;
using Common.Audio.Scripts;
using LoadState = Talven.Content.Spaces.ContentSpaceManagerState.SpaceLoadState;

namespace Talven.Tests.Procedures.Editor;

public class ProcedureBuilderAssetsTests : PopupTestBase
{
    [Fact]
    public void Editing_shows_the_builder_canvas_and_the_dock_with_the_procedures_title()
    {
        using var fx = new EditSessionFixture();
        var space = new ContentSpaceManagerState();
        space.Publish(true);
        // The space is already loaded when the builder is created, so the only thing left to bring
        // up the canvas is the mode change further down.
        space.LoadState.Set(LoadState.Loaded);
        new TalvenUserState().Publish(true);
        var editor = ProcedureBuilderAssets.Create();
        editor.Init(fx.Manager.State!);
        Host.Step(2);
        // Initialising and two frames must not show the canvas; without this check a canvas that
        // is on from the start would pass the later assertion.
        Assert.False(editor._mainCanvasHolder!.ActiveSelf);

        // The edit mode is chosen before the procedure mode turns to Edit, so the builder enters
        // editing with EditOnly already in place.
        fx.Manager.State!.ProcedureEditMode.Set(ProcedureManagerState.EditMode.EditOnly);
        fx.Manager.State.ProcedureMode.Set(ProcedureManagerState.Mode.Edit);
        Host.RunUntil(() => editor.Dock!.SceneObject.ActiveSelf, 60, "the dock");
        Assert.True(editor._mainCanvasHolder.ActiveSelf);
        // The test never sets this title; it comes from the fixture's procedure and must change
        // along with it.
        Assert.Equal("Pumps", editor.Dock!._procedureNameText!.Text);
        Assert.NotNull(editor.SearchField);
        Assert.True(editor.Dock._playButton!.SceneObject.ActiveSelf);
        // The compare button waits for a replaced model's report.
        var compare = editor.Dock._editCompareButton;
        Assert.NotNull(compare);
        Assert.False(compare.SceneObject.ActiveSelf);
        // Drives the dock's own switch directly; the way there through a content window's report
        // flag has a test of its own.
        editor.Dock.SetCompareButtonState(true);
        Assert.True(compare.SceneObject.ActiveSelf);
    }

    /// <summary>The builder of a loaded space, editing the fixture's procedure with its dock shown.</summary>
    private ProcedureEditor EditingBuilder(EditSessionFixture fx)
    {
        // Space and user are published before the builder is created and initialised, so it finds
        // both from its first frame.
        var space = new ContentSpaceManagerState();
        space.Publish(true);
        space.LoadState.Set(LoadState.Loaded);
        new TalvenUserState().Publish(true);
        var editor = ProcedureBuilderAssets.Create();
        editor.Init(fx.Manager.State!);
        Host.Step(2);
        fx.Manager.State!.ProcedureEditMode.Set(ProcedureManagerState.EditMode.EditOnly);
        fx.Manager.State.ProcedureMode.Set(ProcedureManagerState.Mode.Edit);
        // Waits on ActiveInHierarchy, which also needs the canvas above the dock to be on, so
        // callers get a dock that is really visible.
        Host.RunUntil(() => editor.Dock!.SceneObject.ActiveInHierarchy, 60, "the dock");
        return editor;
    }

    /// <summary>
    /// The three heights give scales of 720/1080 = 0.667, 1 and 1440/1080 = 1.333, covering a
    /// window below, at and above the reference height.
    /// </summary>
    [Theory]
    [InlineData(1280f, 720f)]
    [InlineData(1920f, 1080f)]
    [InlineData(2560f, 1440f)]
    public void A_test_play_shows_the_info_bar_on_the_running_step_and_plain_editing_hides_it(float width, float height)
    {
        // Set before the fixture and the builder exist, so that everything is laid out for this
        // size from the start.
        UIEnvironment.ScreenSize = new System.Numerics.Vector2(width, height);
        using var fx = new EditSessionFixture();
        // One group with one step is enough: the player's indices 0 and 0, set below, point at
        // exactly this pair, and both titles are read back from the bar.
        fx.Procedure.StepGroups.Add(new Talven.Common.Procedures.StepGroup
        {
            ID = "Intake",
            Steps = { new Talven.Common.Procedures.Step { ID = "Open valve" } },
        });
        var playerState = fx.Viewer.procedurePlayer!.State;
        playerState.StepGroupIndex.Set(0);
        playerState.StepIndex.Set(0);
        var editor = EditingBuilder(fx);
        var state = fx.Manager.State!;
        var bar = editor.Dock!._runtimeInfoBar!;
        // The builder is in plain editing here, so the bar must be off before test play can be
        // credited with showing it.
        Assert.False(bar.SceneObject.ActiveInHierarchy);

        state.ProcedureEditMode.Set(ProcedureManagerState.EditMode.TestPlay);
        // The rows can arrive some frames after the mode change, so the wait is on their count and
        // not on the bar being active.
        Host.RunUntil(() => bar.StepRowCount > 0, 60, "the info bar's steps");
        Assert.True(bar.SceneObject.ActiveInHierarchy);
        Assert.Equal(("Intake", "Open valve"), (bar._groupTitleText!.Text, bar._stepTitleText!.Text));
        // The bar stands at the top right of the builder's area, under the dock, laid out as on a 1080-pixel-high
        // screen: on a smaller window it shrinks with it and ends inside it, its list's scroll bar whole.
        var area = editor._mainCanvasHolder!.Rect().Rect;
        // The bar's rect is in its own local units, so its corners and the canvas's are both sent
        // through TransformPoint to be compared in one space.
        var barCorners = bar._mainRectTransform!.Rect;
        var topRight = bar._mainRectTransform.TransformPoint(new System.Numerics.Vector3(barCorners.XMax, barCorners.YMax, 0f));
        var bottomLeft = bar._mainRectTransform.TransformPoint(new System.Numerics.Vector3(barCorners.XMin, barCorners.YMin, 0f));
        var canvas = editor._mainCanvasHolder!.Transform;
        var canvasTopRight = canvas.TransformPoint(new System.Numerics.Vector3(area.XMax, area.YMax, 0f));
        var canvasBottomLeft = canvas.TransformPoint(new System.Numerics.Vector3(area.XMin, area.YMin, 0f));
        // At 720 pixels high the scale is 0.667, which makes the side margin of 40 about 26.7 and
        // the gap of 20 under the dock about 13.3.
        float scale = height / 1080f;
        // The last argument is a tolerance of one unit, which absorbs rounding in the layout.
        Assert.Equal(canvasTopRight.X - 40f * scale, topRight.X, 1f);
        // DockHeight is subtracted as it is, while the gap below it is scaled: at 720 high the
        // bar's top lies DockHeight plus about 13.3 under the canvas top.
        Assert.Equal(canvasTopRight.Y - ProcedureBuilderAssets.DockHeight - 20f * scale, topRight.Y, 1f);
        Assert.Equal(RuntimeInfoBarAssets.Width * scale, topRight.X - bottomLeft.X, 1f);
        Assert.True(bottomLeft.Y > canvasBottomLeft.Y, $"the bar ends at {bottomLeft.Y}, below the window's bottom {canvasBottomLeft.Y}");
        // Opaque: the player's panel stands behind it in test play.
        Assert.Equal(1f, bar.GetComponent<Image>()!.Color.A);

        state.ProcedureEditMode.Set(ProcedureManagerState.EditMode.EditOnly);
        // Read without stepping the host, so leaving test play has to hide the bar within the
        // state change.
        Assert.False(bar.SceneObject.ActiveInHierarchy);
    }

    [Fact]
    public void A_test_play_shows_the_live_players_language_dropdown_in_the_dock_with_the_procedures_languages()
    {
        using var fx = new EditSessionFixture();
        // The order matters: the first locale added is the one expected as active language and as
        // dropdown entry 0.
        fx.Procedure.Languages.Add(new Talven.Common.Procedures.LanguageSetting { Locale = "en_us" });
        fx.Procedure.Languages.Add(new Talven.Common.Procedures.LanguageSetting { Locale = "de_de" });
        var player = fx.Viewer.procedurePlayer!;
        // The player must hold the procedure before SetupLanguages runs, as that call is given no
        // languages of its own.
        player.CurrentProcedure = fx.Procedure;
        var editor = EditingBuilder(fx);
        var state = fx.Manager.State!;
        var chooser = editor.Dock!._languageChooser!;
        Assert.False(chooser.SceneObject.ActiveInHierarchy);

        state.ProcedureEditMode.Set(ProcedureManagerState.EditMode.TestPlay);
        Host.Step(2);
        // Called by hand once test play is on, taking the place of a real start of playback; the
        // checks follow without another frame.
        player.SetupLanguages();
        Assert.True(chooser.SceneObject.ActiveInHierarchy);
        var dropdown = chooser._languageSelectDropdown!;
        Assert.Equal(2, dropdown.Options.Count);
        Assert.Equal("en_us", player.State.ActiveLanguage.Value);
        // The index has to agree with the active language: "en_us" is the first of the two
        // options, hence 0.
        Assert.Equal(0, dropdown.Value);
        // It stands where the editing buttons stood, which test play hides.
        Assert.False(editor.Dock._undoButton!.SceneObject.ActiveInHierarchy);

        state.ProcedureEditMode.Set(ProcedureManagerState.EditMode.EditOnly);
        Assert.False(chooser.SceneObject.ActiveInHierarchy);
    }

    [Fact]
    public void The_docks_compare_button_shows_with_a_comparison_and_toggles_the_content_windows_report()
    {
        using var fx = new EditSessionFixture();
        var editor = EditingBuilder(fx);
        var compare = editor.Dock!._editCompareButton!;
        Assert.False(compare.SceneObject.ActiveSelf);

        var window = (Talven.Procedures.EditorViews.ProcedureContentConfigurationWindow)
            ContentConfigurationWindowAssets.ConfigurationTemplate(editor).Create(editor.WindowManager!, null);
        // The window is registered with the manager before its report flag is raised; the dock's
        // button is then expected to follow the flag with no frame in between.
        editor.WindowManager!.RegisterWindow(window);
        window.ReportButtonActive = true;
        Assert.True(compare.SceneObject.ActiveSelf);

        // The same click has to open the report and, the second time, close it, so the view's
        // state is read after each one.
        compare.OnClick.Invoke();
        Assert.True(window._reportView!.ActiveSelf);
        compare.OnClick.Invoke();
        Assert.False(window._reportView.ActiveSelf);

        // Taking the flag away must hide the button again, otherwise it would offer a comparison
        // that the window no longer has.
        window.ReportButtonActive = false;
        Assert.False(compare.SceneObject.ActiveSelf);
    }

    [Fact]
    public void In_test_play_the_dock_shows_stop_while_it_hides_the_editing_buttons()
    {
        using var fx = new EditSessionFixture();
        var space = new ContentSpaceManagerState();
        space.Publish(true);
        space.LoadState.Set(LoadState.Loaded);
        new TalvenUserState().Publish(true);
        var editor = ProcedureBuilderAssets.Create();
        editor.Init(fx.Manager.State!);
        fx.Manager.State!.ProcedureEditMode.Set(ProcedureManagerState.EditMode.EditOnly);
        fx.Manager.State.ProcedureMode.Set(ProcedureManagerState.Mode.Edit);
        Host.RunUntil(() => editor.Dock!.SceneObject.ActiveSelf, 60, "the dock");
        Host.Step(5);
        // Raises the loaded announcement by hand, so the buttons are judged in the state the dock
        // has after loading.
        editor.RaiseEditorLoaded();
        var dock = editor.Dock!;
        // Establishes that plain editing shows the play button, the starting point for the switch
        // to stop.
        Assert.True(ShownOn(dock, dock._playButton!));

        fx.Manager.State.ProcedureEditMode.Set(ProcedureManagerState.EditMode.TestPlay);
        Host.Step(2);
        Assert.False(ShownOn(dock, dock._undoButton!));
        Assert.True(ShownOn(dock, dock._stopButton!));
        // Being visible is not enough, because a stop button that cannot be pressed would leave
        // the user stuck in test play.
        Assert.True(dock._stopButton!.Interactable);
    }

    // Shown as far as the dock decides: the object and every parent up to the dock are on.
    private static bool ShownOn(ProcedureEditDock dock, Component part)
    {
        // The walk ends at the dock without testing it, so a dock that is off or has a hidden
        // parent does not count. A button that is on inside a group that is off gives false.
        for (var t = part.Transform; t is not null && t != dock.Transform; t = t.Parent)
            if (!t.SceneObject.ActiveSelf) return false;
        return true;
    }

    [Fact]
    public void The_builders_inspector_reads_the_camera_hotkeys_every_frame()
    {
        // The platform, the manager state and a tagged main camera with its focus camera are all
        // in place before the builder is created.
        new PlatformState(PlatformState.Type.PC, PlatformState.SubState.Virtual, false).Publish(true);
        var state = new ProcedureManagerState();
        state.Publish(true);
        var camera = new SceneObject("Main Camera") { Tag = "MainCamera" };
        var focus = camera.AddComponent<Talven.Platform.Gizmos.FocusCamera>();
        focus.TargetCamera = camera.AddComponent<Camera>();
        var editor = ProcedureBuilderAssets.Create();
        Host.Step();
        // Gives the inspector an object to edit before any key is tapped. Host.Run carries the
        // call through, and its result is asserted so that a failed selection shows here and not
        // as a dead hotkey.
        Assert.True(Host.Run(() => editor.WindowManager!.SetEditedObject(new Talven.Tests.Procedures.Inspector.Undo.UndoRoot())));

        Talven.Engine.Input.TapKey(KeyCode.C);
        Host.Step(2);
        Assert.True(Talven.Procedures.Player.ColliderRenderer.ShowColliders);
        // The second tap proves that the key toggles, and it also leaves the static collider flag
        // off for whatever runs next.
        Talven.Engine.Input.TapKey(KeyCode.C);
        Host.Step(2);
        Assert.False(Talven.Procedures.Player.ColliderRenderer.ShowColliders);

        // The handles' axes switch between the object's own and the world's.
        Assert.Equal(Talven.Platform.Gizmos.GizmoSpace.Local, ((Talven.Procedures.EditorViews.ProcedureEditViewSync)editor.ViewSync!).TransformSpace);
        // Starts from Local, asserted just above, so a single tap has to end in Global.
        Talven.Engine.Input.TapKey(KeyCode.Slash);
        Host.Step(2);
        Assert.Equal(Talven.Platform.Gizmos.GizmoSpace.Global, ((Talven.Procedures.EditorViews.ProcedureEditViewSync)editor.ViewSync!).TransformSpace);
    }

    [Fact]
    public void The_docks_collider_toggle_switches_the_colliders_and_follows_the_hotkey()
    {
        new PlatformState(PlatformState.Type.PC, PlatformState.SubState.Virtual, false).Publish(true);
        new ProcedureManagerState().Publish(true);
        var camera = new SceneObject("Main Camera") { Tag = "MainCamera" };
        camera.AddComponent<Talven.Platform.Gizmos.FocusCamera>().TargetCamera = camera.AddComponent<Camera>();
        var editor = ProcedureBuilderAssets.Create();
        // Turns the canvas on directly, because this test runs no edit session that would do it.
        editor._mainCanvasHolder!.SetActive(true);
        Host.Step();
        var toggle = editor.Dock!.Transform.GetComponentInChildren<Talven.Procedures.EditorViews.ShowCollidersToggle>(true);
        Assert.NotNull(toggle);
        Assert.False(toggle._showColliderToggle!.IsOn);

        // Sets the toggle's value as a click would; the static flag and the "on" graphic must both
        // follow before any frame runs.
        toggle._showColliderToggle.IsOn = true;
        Assert.True(Talven.Procedures.Player.ColliderRenderer.ShowColliders);
        Assert.True(toggle._showColliderOnGraphic!.ActiveSelf);

        // The hotkey is tried only once the inspector has an object to edit, as in the hotkey test
        // above.
        Assert.True(Host.Run(() => editor.WindowManager!.SetEditedObject(new Talven.Tests.Procedures.Inspector.Undo.UndoRoot())));
        Talven.Engine.Input.TapKey(KeyCode.C);
        Host.Step(2);
        Assert.False(Talven.Procedures.Player.ColliderRenderer.ShowColliders);
        // The key changed the flag and not the toggle, so this shows that the dock listens to the
        // flag as well as setting it.
        Assert.False(toggle._showColliderToggle.IsOn);
        Assert.False(toggle._showColliderOnGraphic.ActiveSelf);
    }

    [Fact]
    public void The_builders_animation_bar_appears_for_content_with_clips_and_goes_for_content_without()
    {
        var editor = ProcedureBuilderAssets.Create();
        var model = new SceneObject("Model");
        var part = new SceneObject("Arm");
        part.Transform.SetParent(model.Transform, false);
        // The part that carries the animation is switched off, so the bar appears only if the
        // search also reaches inactive children.
        part.SetActive(false);
        var animation = part.AddComponent<Animation>();
        animation.PlayAutomatically = false;
        var clip = new AnimationClip("Lift");
        // A real curve, running from 0 to 1 over two seconds, so the clip has a length and
        // something to move.
        clip.SetCurve("", typeof(Transform), "localPosition.x", AnimationCurve.Linear(0, 0, 2f, 1));
        animation.AddClip(clip, "Lift");

        editor.ShowAnimControlIfAnimation(model, false);
        var bar = editor._animControl!;
        Assert.True(bar.SceneObject.ActiveSelf);
        // Exactly one option may come out of the one clip; a clip listed twice would fail here.
        Assert.Equal("Lift", Assert.Single(bar.Options).Clip.Name);
        Assert.Equal("Lift", bar._animSelectDropdown!.Options[0].Text);

        // The bar is still showing "Lift" at this point, so content without clips has to hide it
        // actively.
        editor.ShowAnimControlIfAnimation(new SceneObject("Plain"), false);
        Assert.False(bar.SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_docks_sound_toggle_mutes_the_environment_and_follows_a_change_made_elsewhere()
    {
        // The same shared instance is used for both directions: the toggle must write to it, and a
        // write to it must reach the toggle.
        var environment = EnvironmentSettingsManager.Instance;
        var editor = ProcedureBuilderAssets.Create();
        editor._mainCanvasHolder!.SetActive(true);
        var dock = editor.Dock!;
        var toggle = dock._environmentSoundToggle!;
        // Relies on the environment not being muted beforehand; the toggle being on stands for
        // muted.
        Assert.False(toggle.IsOn);
        Assert.False(dock._environmentSoundOnGraphic!.ActiveSelf);

        toggle.IsOn = true;
        Assert.True(environment.EnvironmentAudioMuted);
        Assert.True(dock._environmentSoundOnGraphic.ActiveSelf);

        // Changed on the manager and not through the toggle, which is the only way to see that the
        // dock follows it. It also leaves the sound unmuted.
        environment.EnvironmentAudioMuted = false;
        Assert.False(toggle.IsOn);
        Assert.False(dock._environmentSoundOnGraphic.ActiveSelf);
    }

    [Fact]
    public void The_builders_view_panel_shows_with_the_focus_camera_switches_its_projection_and_resets_the_view()
    {
        var camera = new SceneObject("Main Camera").AddComponent<Camera>();
        camera.Tag = "MainCamera";
        // Set before the builder exists, since this is the position the reset at the end is
        // expected to return to.
        camera.Transform.Position = new System.Numerics.Vector3(0f, 2f, -5f);
        // As the platform scene has it: the gizmo app, hidden until the builder edits, made before the builder.
        var gizmos = new SceneObject("Gizmo App");
        gizmos.SetActive(false);
        var focus = gizmos.AddComponent<Talven.Platform.Gizmos.FocusCamera>();
        focus.TargetCamera = camera;
        using var fx = new EditSessionFixture();
        var editor = EditingBuilder(fx);
        var panel = editor.SceneObject.GetComponentInChildren<Talven.Procedures.EditorViews.GizmoPanel>(true)!;
        // Editing alone does not show the panel: it stays off for as long as the focus camera's
        // object is off.
        Assert.False(panel.SceneObject.ActiveSelf);

        gizmos.SetActive(true);
        Assert.True(panel.SceneObject.ActiveInHierarchy);
        var orthographic = panel._orthographicButton!;
        Assert.True(orthographic.SceneObject.ActiveInHierarchy);
        // Only the button for the other projection is offered, so in perspective the perspective
        // button is hidden.
        Assert.False(panel._perspectiveButton!.SceneObject.ActiveSelf);
        orthographic.Press();
        // Waits for the camera and the button together, because the next press uses the button
        // that appears with the switch.
        Host.RunUntil(() => camera.Orthographic && panel._perspectiveButton.SceneObject.ActiveSelf, 120, "the orthographic view");
        panel._perspectiveButton.Press();
        Host.RunUntil(() => !camera.Orthographic && orthographic.SceneObject.ActiveSelf, 120, "the perspective view");

        // Moves the camera well away first; without this the reset would pass while doing nothing.
        camera.Transform.Position = new System.Numerics.Vector3(4f, 1f, 4f);
        panel._resetViewButton!.Press();
        // The reset may take several frames, so the position is awaited, and within a thousandth
        // of a unit instead of exactly.
        Host.RunUntil(() => System.Numerics.Vector3.Distance(camera.Transform.Position, new System.Numerics.Vector3(0f, 2f, -5f)) < 1e-3f, 120, "the initial view");
        gizmos.SetActive(false);
        // Switching the gizmo object off must take the panel with it at once, with no frame in
        // between.
        Assert.False(panel.SceneObject.ActiveSelf);
    }
}
