/*
 * Presses the entries of the desktop in-session menu and checks what each one opens, raises or
 * puts in the mouse's hand. The constructor builds a joined user, a camera, the content spawner
 * and the settings window before the menu, then steps the host so that they are running. Tests
 * find entries by caption through Entry, click them through Press, and call OpenMenu first where
 * an entry must be visible or awake. Results are read from the menu's own tool holders and
 * windows, from published state objects, from WristMenuFunctions events and from the captured log.
 * The tool tests publish a ToolInteractionState before the first press, since held tools are
 * recorded there.
 */
using System.Numerics;
using Talven.App.Login;
using Talven.App.Startup;
using Talven.Backend.Records;
using Talven.Common.Multiplayer;
using Talven.AppState;
using Talven.Assets;
using Talven.Common;
using Talven.Common.ContentSystem;
using Talven.Content.Loading;
using Talven.Content.Spaces;
using Talven.Drawing;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Procedures.Editor;
using Talven.Tests.Foundation.Runtime;
using Talven.UI;
using Talven.UI.WristMenu;
using Talven.XRCore;
using Talven.VRVoiceConnector;
using Talven.Foundation.State;
using Talven.ContentSystem.PermissionSystem;

namespace Talven.Tests.Lobby.Menus;

/// <summary>The PC platform's in-session menu as the platform set-up builds it, pressed button by button.</summary>
public sealed class DesktopSessionMenuTests : RuntimeTestBase
{
    private readonly TalvenUserState _user = new();
    private readonly DesktopSessionMenu _menu;

    public DesktopSessionMenuTests()
    {
        // The user is joined before being published, so the menu is built for someone already in a
        // session.
        _user.ConnectionState.Set(TalvenUserState.NetworkState.Joined);
        InSessionMenuScene.Publish(_user);
        var head = new SceneObject("Main Camera") { Tag = "MainCamera" };
        head.AddComponent<Camera>();
        head.Transform.Position = new Vector3(0f, 1.6f, 0f);
        // A static getter, so it outlives the test and keeps the head object reachable until
        // Dispose clears it. The head stands at x and z zero, 1.6 m up, which lets the tests read
        // a window's Z as its distance ahead.
        ViewerPlacement.CameraGetter = () => head.Transform;
        // The gate and the spawner the root hands the menu's viewers to.
        var spawning = new SceneObject("Spawning");
        spawning.AddComponent<ContentBoardSync>();
        spawning.AddComponent<ContentNetworkSpawner>();
        // The leave dialog's window, which the root finds and hands the menu.
        new SceneObject("Settings").AddComponent<Talven.UI.Panels.InWorldSettingsUI>();

        _menu = InSessionMenuScene.Platform(PlatformState.Type.PC, DesktopSessionMenuAssets.Build);
        Host.Step(3);
    }

    public override void Dispose()
    {
        ViewerPlacement.CameraGetter = null;
        base.Dispose();
    }

    /// <summary>
    /// Searches hidden entries too and compares the first label under each button, so a row with
    /// further labels, such as the microphone's, is still found by its caption. Single throws when
    /// a caption is missing or shared by two buttons, so captions in the menu have to stay unique.
    /// </summary>
    private Button Entry(string caption) => _menu.SceneObject.GetComponentsInChildren<Button>(true)
        .Single(b => b.GetComponentInChildren<Label>(true)?.Text == caption);

    // As M does: the entries wake, and bind their actions, only in a shown menu.
    private void OpenMenu()
    {
        _menu.ShowWristMenu();
        Host.Step(2);
    }

    /// <summary>
    /// Raises the click directly, without a pointer, so a hidden entry can be pressed as well; a
    /// test that cares about visibility has to assert it. The two steps let windows open and
    /// destroyed tools go before the caller looks.
    /// </summary>
    private void Press(string caption)
    {
        Entry(caption).OnClick.Invoke();
        Host.Step(2);
    }

    [Fact]
    public void The_content_list_opens_near_enough_that_its_smallest_row_text_reads_ten_pixels_high_at_720()
    {
        Press("Content list");
        var window = (ContentListWindow)_menu.ListWindowInstances[typeof(ContentListWindow)];
        Assert.True(window.SceneObject.ActiveInHierarchy);
        var canvas = window.GetComponentInParent<Canvas>()!;
        var camera = Camera.Main!;
        float distance = Vector3.Distance(canvas.Transform.Position, camera.Transform.Position);
        // Pixels a canvas unit covers on a 720-pixel-high view with the desktop camera's field of view.
        float pixelsPerUnit = canvas.Transform.LossyScale.Y * 720f / (2f * MathF.Tan(camera.FieldOfView * MathF.PI / 360f) * distance);
        // The row templates are measured along with the window, so the text of each kind of row
        // counts even when the list holds no rows.
        var labels = new Component[] { window, window.ObjectEntryTemplate!, window.EnvironmentVolumeEntryTemplate!, window.EnvironmentFalloffEntryTemplate! }
            .SelectMany(c => c.SceneObject.GetComponentsInChildren<Label>(true));
        float smallest = labels.Min(l => l.FontSize);
        Assert.True(smallest * pixelsPerUnit >= 10f, $"{smallest} units at {distance:0.00} m show {smallest * pixelsPerUnit:0.0} px");
    }

    // Pixels a canvas unit of the canvas covers on a 720-pixel-high view with the desktop camera's field of view.
    private static float PixelsPerUnitAt720(Canvas canvas)
    {
        var camera = Camera.Main!;
        float distance = Vector3.Distance(canvas.Transform.Position, camera.Transform.Position);
        return canvas.Transform.LossyScale.Y * 720f / (2f * MathF.Tan(camera.FieldOfView * MathF.PI / 360f) * distance);
    }

    [Fact]
    public void The_library_opens_with_its_search_captions_ten_pixels_high_at_720()
    {
        Press("Add content");
        Press("Model");
        var library = CommonWristMenuSetup.ContentThumbnailBrowserInstance!;
        Assert.True(library.SceneObject.ActiveInHierarchy);
        float pixelsPerUnit = PixelsPerUnitAt720(library.GetComponentInChildren<Canvas>()!);
        foreach (var button in new[] { library._searchButton!, library._clearSearchButton! })
        {
            var caption = button.GetComponentInChildren<Label>(true)!;
            Assert.True(caption.FontSize * pixelsPerUnit >= 10f, $"\"{caption.Text}\": {caption.FontSize} units show {caption.FontSize * pixelsPerUnit:0.0} px");
            // Room on either side of the word inside its rounded face, a quarter of the text's size each.
            float needed = caption.PreferredWidth + caption.FontSize / 2f;
            Assert.True(needed <= caption.Rect().Rect.Width, $"\"{caption.Text}\" needs {needed:0} units, has {caption.Rect().Rect.Width:0}");
        }
    }

    [Fact]
    public void The_library_opens_before_an_item_that_stands_where_it_would_open()
    {
        // A big model's front face 1.2 m ahead, nearer than the library's own distance.
        var item = new SceneObject("Model ahead");
        // The box is 1 m deep and centred at 1.7 m, which puts its near face at 1.2 m.
        item.Transform.Position = new Vector3(0f, 1.6f, 1.7f);
        item.AddComponent<BoxCollider>().Size = new Vector3(1f, 1f, 1f);
        Host.Step();
        Press("Add content");
        Press("Picture");
        Host.Step(2);

        var library = CommonWristMenuSetup.ContentThumbnailBrowserInstance!;
        Assert.True(library.SceneObject.ActiveInHierarchy);
        float z = library.SceneObject.Transform.Position.Z;
        // The upper bound keeps the library in front of the item's face, and the lower one keeps
        // it from being pushed right up to the viewer.
        Assert.True(z is > 0.5f and < 1.2f, $"the library stands at {z:0.00} m, the item's face at 1.20 m");
    }

    [Theory]
    [InlineData("Model", ContentType.Model)]
    [InlineData("Picture", ContentType.Image)]
    [InlineData("Document", ContentType.Document)]
    [InlineData("Video", ContentType.Video)]
    [InlineData("Procedure", ContentType.Procedure)]
    public void Each_library_entry_opens_the_library_on_its_own_types_tab(string caption, ContentType type)
    {
        // Another tab first, so the entry has to move the library off it.
        Press("Add content");
        // Model starts from the Video tab and the others start from Model, so the starting tab is
        // never the one under test.
        Press(caption == "Model" ? "Video" : "Model");
        Press("Add content");
        Press(caption);

        var library = CommonWristMenuSetup.ContentThumbnailBrowserInstance!;
        Assert.True(library.SceneObject.ActiveInHierarchy);
        // Collects every tab that is switched on, skipping entries without a toggle. Comparing the
        // whole array also catches a previous tab left on beside the new one.
        var on = library.Toggles.Where(p => p.Toggle is { } t && t.IsOn).Select(p => p.ContentType).ToArray();
        Assert.Equal(new[] { type }, on);
    }

    [Fact]
    public void Pen_puts_a_pen_in_the_mouses_hand_and_a_second_press_puts_it_away()
    {
        var tools = new ToolInteractionState();
        // Published before the press, because the pen reports its tip to this state when it is
        // taken and clears it when it is put away.
        tools.Publish(true);
        Press("Pen");
        Host.Step(2);
        var pen = _menu._pen!.Pen;
        Assert.NotNull(pen);
        var driver = pen!.GetComponent<DesktopPenDriver>();
        Assert.NotNull(driver);
        Assert.Same(pen.GetComponent<DrawingPenTip>(), driver!._tip);
        // The mouse holds it: the surfaces take its strokes.
        Assert.Same(driver._tip, tools.DrawingPenToolGrabbed.Value);

        Press("Pen");
        Host.Step();
        // The local variable still refers to the old pen, so this proves the object itself was
        // destroyed and not merely forgotten by the menu.
        Assert.True(pen.IsDestroyed);
        Assert.Null(_menu._pen.Pen);
        Assert.Null(tools.DrawingPenToolGrabbed.Value);
    }

    [Fact]
    public void The_menus_pen_pressed_away_from_every_surface_draws_in_the_air()
    {
        new ToolInteractionState().Publish(true);
        // The pen's synchroniser does not become ready without an active space, so the space has
        // to be set before the wait below can end.
        ContentSpaceManager.ExistingInstance!.SetContentSpaceActive(new SceneObject("Space").AddComponent<ContentSpace>());
        Press("Pen");
        var pen = _menu._pen!.Pen!;
        Host.RunUntil(() => pen.GetComponent<DrawingSynchronizer>()!.IsInitialized, 600, "the pen being ready");
        var driver = pen.GetComponent<DesktopPenDriver>()!;
        bool pressed = false;
        driver.PointerSource = () => new Vector2(Screen.Width * 0.5f, Screen.Height * 0.5f);
        // The lambda reads the captured variable at each call, so changing pressed later acts as
        // the mouse button going down. The steps before that change run with the button up, which
        // makes the press a fresh one.
        driver.PressSource = () => pressed;
        Host.Step(2);

        pressed = true;
        Host.Step(2);

        var drawer = pen.GetComponent<TalvenDrawingImplementor>()!.Drawer!;
        Assert.True(drawer.Is3DMode);
        Assert.True(drawer.IsTracing);
    }

    /// <summary>
    /// Covers both sides of the readiness bound. With no active space the warning appears and the
    /// in-hand message does not; once a space arrives the message still follows, so the warning
    /// must not end the wait.
    /// </summary>
    [Fact]
    public void The_pen_is_said_to_be_in_hand_once_it_can_draw_however_long_its_synchroniser_waits()
    {
        const string inHand = "[InSession] the pen is in the mouse's hand: the left button draws";
        new ToolInteractionState().Publish(true);
        // The session's space has not shown yet: the pen's synchroniser waits for it, beyond the warning's bound.
        var spaces = ContentSpaceManager.ExistingInstance!;
        Assert.Null(spaces.ActiveContentSpace);
        Press("Pen");
        var synchronizer = _menu._pen!.Pen!.GetComponent<DrawingSynchronizer>()!;
        float taken = Time.RealtimeSinceStartup;
        // Waits on the engine's real-time clock, one second past the bound, so the warning is
        // already due when the log is read.
        Host.RunUntil(() => Time.RealtimeSinceStartup - taken > DesktopPen.ReadySeconds + 1f, 10_000, "the warning's bound");
        Assert.False(synchronizer.IsInitialized);
        Assert.DoesNotContain(inHand, Texts);
        Assert.Contains(Lines, l => l.Type == LogType.Warning && l.Text == "[InSession] the pen is not ready yet");

        spaces.SetContentSpaceActive(new SceneObject("Space").AddComponent<ContentSpace>());
        Host.RunUntil(() => Texts.Contains(inHand), 600, "the pen in hand");
        Assert.True(synchronizer.IsInitialized);
    }

    [Fact]
    public void Eraser_puts_an_eraser_in_the_mouses_hand_and_the_pen_takes_its_place()
    {
        var tools = new ToolInteractionState();
        tools.Publish(true);
        Press("Eraser");
        Host.Step(2);
        var eraser = _menu._eraser!.Eraser;
        Assert.NotNull(eraser);
        var driver = eraser!.GetComponent<DesktopEraserDriver>();
        Assert.Same(eraser.GetComponent<DrawingEraser>(), driver!._eraser);
        Assert.Same(driver._eraser, tools.EraserToolGrabbed.Value);

        // One tool at a time, as the tool manager hands them out.
        Press("Pen");
        Host.Step(2);
        // Taking the pen has to destroy the eraser and also clear its entry in the tool state;
        // otherwise surfaces would go on seeing an eraser in hand.
        Assert.True(eraser.IsDestroyed);
        Assert.Null(tools.EraserToolGrabbed.Value);
        Assert.NotNull(_menu._pen!.Pen);
        Press("Eraser");
        Host.Step(2);
        Assert.Null(_menu._pen.Pen);
        Assert.NotNull(_menu._eraser.Eraser);
    }

    [Fact]
    public void Laser_pointer_puts_a_beaming_laser_in_the_mouses_hand_and_the_other_tools_take_turns_with_it()
    {
        new ToolInteractionState().Publish(true);
        Press("Laser pointer");
        Host.Step(2);
        var laser = _menu._laser!.Laser;
        Assert.NotNull(laser);
        Assert.NotNull(laser!.GetComponent<Talven.Drawing.DesktopLaserDriver>());
        var visuals = laser.GetComponent<Talven.UI.Tools.LaserPointerVisuals>()!;
        Assert.True(visuals.BeamActive);
        // The owner's blue, at the beam's own alpha.
        var (color, _) = visuals.GetBeamStateDouple();
        Assert.Equal((0f, 0f, 1f), (color.R, color.G, color.B));

        // One tool at a time: the pen puts the laser away, the laser the eraser, and a second press the laser.
        Press("Pen");
        Assert.True(laser.IsDestroyed);
        Assert.NotNull(_menu._pen!.Pen);
        Press("Eraser");
        // Pressed while the eraser is held, so this press has to put the eraser away and make a
        // new laser; the first one was destroyed when the pen was taken.
        Press("Laser pointer");
        Assert.Null(_menu._eraser!.Eraser);
        Assert.NotNull(_menu._laser.Laser);
        Press("Laser pointer");
        Host.Step();
        Assert.Null(_menu._laser.Laser);
    }

    [Fact]
    public void Exit_in_the_leave_dialog_puts_the_held_tool_away_before_the_room_is_left()
    {
        new ToolInteractionState().Publish(true);
        Press("Laser pointer");
        Host.Step(2);
        var laser = _menu._laser!.Laser;
        Assert.NotNull(laser);

        Press("Leave");
        // The dialog is searched for in the whole scene, by its header and by being shown.
        // Assert.Single fails if the press opened none or more than one.
        var dialog = Assert.Single(EngineObject.FindObjectsByType<Talven.UI.PopupSystem.TalvenPopup>(),
            p => p.SceneObject.ActiveInHierarchy && p.HeaderText?.Text == "Exit space");
        // Slots can be inactive, so only a shown button captioned Exit will do.
        dialog.ButtonSlots.First(b => b.SceneObject.ActiveSelf && b.GetComponentInChildren<Label>(true)!.Text == "Exit").Press();
        Host.Step();

        // The user is still in the room here: the leave has not been answered yet.
        Assert.Equal(TalvenUserState.NetworkState.Joined, _user.ConnectionState.Value);
        Assert.True(laser!.IsDestroyed);
        Assert.Null(_menu._laser.Laser);
    }

    [Fact]
    public void The_drawing_board_entry_asks_the_spawner_for_a_board_before_the_user()
    {
        var asked = new List<WristButton>();
        // Subscribed before the press to count how often the wrist menu's own event is raised; the
        // entry must go through it exactly once.
        _menu.SceneObject.GetComponentInChildren<WristMenuFunctions>(true)!.OnBoardClickEvent += asked.Add;
        OpenMenu();
        Press("Add content");
        Press("Drawing board");

        Assert.Single(asked);
        // One pending callback means the spawn was requested and its answer is still awaited, so
        // the test checks the request and not a finished board.
        Assert.Equal(1, ContentNetworkSpawner.Instance!.PendingCallbacks);
        Assert.Contains(Texts, t => t.StartsWith("[ContentNetworkSpawner] SpawnContent local ", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_iot_dashboard_entry_shows_where_the_workspace_enables_iot_and_opens_the_device_list(bool enabled)
    {
        // The settings are in place before the login state says they have arrived, so whatever
        // reacts to that state finds them filled.
        _user.AppSettings.Set(new ApplicationSettings { iotEnabled = enabled });
        _user.UserLoginState.Set(TalvenUserState.LoginState.HasAppSettings);
        Host.Step(2);
        OpenMenu();
        // The entry sits in the group this press opens. ActiveInHierarchy is false while that
        // group is closed, so without the press the enabled case would fail.
        Press("Add content");

        var entry = Entry("IoT dashboard");
        Assert.Equal(enabled, entry.SceneObject.ActiveInHierarchy);
        if (!enabled) return;
        Press("IoT dashboard");
        Assert.True(_menu.ListWindowInstances[typeof(IotDeviceListWindow)].IsShown);
    }

    [Fact]
    public void Settings_opens_the_settings_beside_the_menu_in_place_of_the_library_and_the_menu_stays_open()
    {
        OpenMenu();
        Press("Add content");
        Press("Settings");

        Assert.True(_menu.IsOpen);
        Assert.False(Entry("Model").SceneObject.ActiveInHierarchy);
        foreach (var caption in new[] { DesktopSessionMenuAssets.InchesButton, DesktopSessionMenuAssets.AllowDrawingButton, DesktopSessionMenuAssets.MuteOthersButton })
            Assert.True(Entry(caption).SceneObject.ActiveInHierarchy, caption);
        // The switches offer the other unit and the other drawing rule, as the wrist menu's do.
        var functions = _menu.SceneObject.GetComponentInChildren<WristMenuFunctions>(true)!;
        // True means the setting is now in force, and the row then offers the opposite: inches on
        // shows the centimetres entry, and drawing allowed shows the entry that disallows it.
        functions.UpdateMeasurementSystem(true);
        functions.UpdateGlobal3DDrawingAllowedState(true);
        Assert.False(Entry(DesktopSessionMenuAssets.InchesButton).SceneObject.ActiveInHierarchy);
        Assert.True(Entry(DesktopSessionMenuAssets.CentimetresButton).SceneObject.ActiveInHierarchy);
        Assert.False(Entry(DesktopSessionMenuAssets.AllowDrawingButton).SceneObject.ActiveInHierarchy);
        Assert.True(Entry(DesktopSessionMenuAssets.DisallowDrawingButton).SceneObject.ActiveInHierarchy);

        Press("Settings");
        Assert.False(Entry(DesktopSessionMenuAssets.MuteOthersButton).SceneObject.ActiveInHierarchy);
    }

    [Theory]
    [InlineData(DesktopSessionMenuAssets.InchesButton, "inches")]
    [InlineData(DesktopSessionMenuAssets.CentimetresButton, "centimetres")]
    [InlineData(DesktopSessionMenuAssets.AllowDrawingButton, "drawing True")]
    [InlineData(DesktopSessionMenuAssets.DisallowDrawingButton, "drawing False")]
    [InlineData(DesktopSessionMenuAssets.MuteOthersButton, "mute")]
    public void Each_setting_raises_the_wrist_menus_own_event(string caption, string expected)
    {
        // Each handler adds its own word, so comparing the whole list checks that the right event
        // was raised, once, and none of the other three with it. The drawing handler adds its
        // argument, which a bool prints as True or False.
        var raised = new List<string>();
        var functions = _menu.SceneObject.GetComponentInChildren<WristMenuFunctions>(true)!;
        functions.OnInchesSwapClickedEvent += _ => raised.Add("inches");
        functions.OnCMSwaplickedEvent += _ => raised.Add("centimetres");
        functions.On3DDrawingAllowedEvent += allowed => raised.Add("drawing " + allowed);
        functions.OnMuteAllOthersEvent += _ => raised.Add("mute");
        OpenMenu();
        Press("Settings");
        Press(caption);

        Assert.Equal(new[] { expected }, raised);
    }

    /// <summary>
    /// A null side marks an entry on the menu's first level; otherwise side names the group to open
    /// first. Opening a group must leave the menu open, while the entry itself closes it. The Free
    /// entry is expected as FreeForm, because the text comes from the axis the event passes and not
    /// from the caption.
    /// </summary>
    [Theory]
    [InlineData(null, "Equipment", "equipment")]
    [InlineData("More", "Capture image", "capture")]
    [InlineData("More", "Attention ping", "ping")]
    [InlineData("More", "Space report", "report")]
    [InlineData("Measure", "Horizontal", "measure Horizontal")]
    [InlineData("Measure", "Vertical", "measure Vertical")]
    [InlineData("Measure", "Free", "measure FreeForm")]
    public void Each_wrist_menu_entry_of_the_desktop_raises_the_wrist_menus_own_event_and_closes_the_menu(string? side, string caption, string expected)
    {
        var raised = new List<string>();
        var functions = _menu.SceneObject.GetComponentInChildren<WristMenuFunctions>(true)!;
        functions.OnEquipmentEvent += () => raised.Add("equipment");
        functions.OnCaptureImageEvent += _ => raised.Add("capture");
        functions.OnAttentionPing += () => raised.Add("ping");
        functions.OnSpaceReportEvent += () => raised.Add("report");
        functions.OnMeasurementClickedEvent += (_, axis) => raised.Add("measure " + axis);
        OpenMenu();
        if (side is not null)
        {
            Press(side);
            Assert.True(_menu.IsOpen);
        }
        Press(caption);

        Assert.Equal(new[] { expected }, raised);
        Assert.False(_menu.IsOpen);
    }

    [Fact]
    public void A_pen_swatch_takes_the_pen_in_its_ink_another_recolours_the_held_pen_and_the_held_tools_row_says_so()
    {
        new ToolInteractionState().Publish(true);
        ContentSpaceManager.ExistingInstance!.SetContentSpaceActive(new SceneObject("Space").AddComponent<ContentSpace>());
        OpenMenu();
        Assert.Equal("", Held());
        // No tool is held yet, so the swatch has to take the pen as well as choose its ink.
        Swatch("Red").OnClick.Invoke();
        Host.Step(2);
        var pen = _menu._pen!.Pen!;
        var synchronizer = pen.GetComponent<DrawingSynchronizer>()!;
        // The ink is read from the synchroniser, so the test first waits for it to be ready and
        // then allows two more steps for the colour to reach it.
        Host.RunUntil(() => synchronizer.IsInitialized, 600, "the pen being ready");
        Host.Step(2);
        var red = ToolAssets.PenInks.Single(i => i.Name == "Red").Color;
        Assert.Equal(red, _menu._pen.Color);
        Assert.Equal(red, synchronizer.StrokeInk);
        Assert.Equal("Pen", Held());

        Swatch("Blue").OnClick.Invoke();
        Host.Step(2);
        // Recolouring must keep the same pen object; a replacement would have to initialise again
        // before it could draw.
        Assert.Same(pen, _menu._pen.Pen);
        Assert.Equal(ToolAssets.PenInks.Single(i => i.Name == "Blue").Color, synchronizer.StrokeInk);

        Press("Laser pointer");
        Host.Step(2);
        Assert.Equal("Laser pointer", Held());
        Press("Eraser");
        Host.Step(2);
        Assert.Equal("Eraser", Held());
        Press("Eraser");
        Host.Step(2);
        Assert.Equal("", Held());
    }

    // The captions of the rows whose in-hand mark shows.
    private string Held() => string.Join(",", DesktopSessionMenuAssets.MenuButtons.Where(c =>
        Entry(c).GetComponentsInChildren<Label>(true).Any(l => l.Text == DesktopSessionMenuAssets.InHandText && l.SceneObject.ActiveSelf)));

    [Fact]
    public void The_microphone_row_says_whether_the_microphone_is_on_however_it_was_switched()
    {
        OpenMenu();
        Assert.Equal(DesktopSessionMenu.MicrophoneOnText, MicrophoneMark());
        Press("Microphone");
        Assert.False(PlayerAudio.GetIsVoiceEnabled());
        Assert.Equal(DesktopSessionMenu.MicrophoneMutedText, MicrophoneMark());
        Assert.True(_menu.IsOpen, "the menu closed on the microphone's press, hiding the state it switched");
        // Switched elsewhere, the row follows.
        PlayerAudio.SetIsVoiceEnabled(true);
        Host.Step(2);
        Assert.Equal(DesktopSessionMenu.MicrophoneOnText, MicrophoneMark());
    }

    // The shown text on the microphone row beside its caption.
    private string MicrophoneMark() => Entry("Microphone").GetComponentsInChildren<Label>(true)
        .Single(l => l.Text != "Microphone" && l.SceneObject.ActiveInHierarchy).Text;

    /// <summary>
    /// Swatches are found by object name, such as "Red Pen", and not by a caption.
    /// </summary>
    private Button Swatch(string ink) => _menu.SceneObject.GetComponentsInChildren<Button>(true).Single(b => b.SceneObject.Name == ink + " Pen");

    [Fact]
    public void Equipment_hides_while_a_procedure_runs_in_the_space_and_its_open_browser_closes()
    {
        OpenMenu();
        var entry = Entry("Equipment");
        // The procedure state may not exist yet when the menu opens, so the test waits for it
        // before relying on it.
        Host.RunUntil(() => TalvenStateManager.GetSingleton<ProcedureActiveState>(true) is not null, 60, "the procedure state");
        Host.Step(2);
        Assert.True(entry.SceneObject.ActiveInHierarchy);
        Press("Equipment");
        var browser = _menu.EquipmentThumbnailBrowserInstance!;
        Assert.True(browser.IsActivated);

        TalvenStateManager.GetSingleton<ProcedureActiveState>()!.ActiveProcedureInSpace.Set(true);
        Host.Step(2);
        // Pressing Equipment closed the menu, so ActiveInHierarchy would be false whatever the
        // procedure does. ActiveSelf shows the entry's own switch, both here and when it comes
        // back.
        Assert.False(entry.SceneObject.ActiveSelf);
        Assert.False(browser.IsActivated);
        TalvenStateManager.GetSingleton<ProcedureActiveState>()!.ActiveProcedureInSpace.Set(false);
        Host.Step(2);
        Assert.True(entry.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// The entries are hidden when a training is in progress or completed and the user is below
    /// author. An author keeps them during a training, and a viewer keeps them when training is
    /// disabled.
    /// </summary>
    [Theory]
    [InlineData(LmsTrainingStatus.InProgress, UserPermission.Viewer, false)]
    [InlineData(LmsTrainingStatus.Completed, UserPermission.Viewer, false)]
    [InlineData(LmsTrainingStatus.InProgress, UserPermission.Author, true)]
    [InlineData(LmsTrainingStatus.Disabled, UserPermission.Viewer, true)]
    public void A_training_hides_adding_portals_and_saving_from_users_below_author(LmsTrainingStatus status, UserPermission permission, bool shown)
    {
        // Permission and training status are both set before the menu opens, so the entries wake
        // with their final values.
        Talven.ContentSystem.PermissionSystem.PermissionManager.SetPermission(permission);
        var lms = new LmsStateHolder();
        lms.TrainingStatus.Set(status);
        lms.Publish(true);
        Host.Step(2);
        OpenMenu();

        foreach (var caption in DesktopSessionMenuAssets.TrainingHiddenButtons)
            Assert.Equal(shown, Entry(caption).SceneObject.ActiveSelf);
        Assert.True(Entry("Leave").SceneObject.ActiveSelf);
    }
}
