using System.Numerics;
using Talven.AppState;
using Talven.Assets;
using Talven.Backend.Records;
using Talven.Content.Spaces;
using Talven.Content.Viewers;
using Talven.Drawing;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Procedures.Editor;
using Talven.Content.Viewers.Flat;
using Talven.Platform.InputToolkit;
using Talven.Tests.Foundation.Runtime;
using Talven.Tests.Streaming.Browser;
using Talven.Xr.Interaction.Menu;
using Talven.XRCore.Teleport;
using Role = Talven.Streaming.Browser.WebBrowserViewer.WebBrowserRole;

namespace Talven.Tests.Xr.Interaction.Menu;

/// <summary>The selected item's menu built from its template: what it shows for which item, its questions, and when it hides.</summary>
public sealed class ActiveObjectMenuTests : RuntimeTestBase
{
    private readonly ContentViewerSpawner _spawner;
    private readonly TalvenUserState _user = new();
    private readonly ObjectInteractionState _interaction = new();
    private readonly ProcedureManagerState _procedures = new();
    private readonly PlatformState _platform = new(PlatformState.Type.PC, PlatformState.SubState.Virtual, false);
    private ActiveObjectMenu _menu = null!;

    public ActiveObjectMenuTests()
    {
        _spawner = new SceneObject("Spawner").AddComponent<ContentViewerSpawner>();
        ViewerUIAssets.FillSpawnerSlots(_spawner);
        _user.ConnectionState.SetWithoutNotify(TalvenUserState.NetworkState.Joined);
        _user.Publish(true);
        _interaction.Publish(true);
        _procedures.Publish(true);
    }

    private void StartMenu(bool iphone = false)
    {
        if (iphone) _platform.IsIphone.SetWithoutNotify(true);
        _platform.Publish(true);
        _menu = ActiveObjectMenuAssets.Build();
        Host.RunUntil(() => _menu.IsStarted, 30, "the menu's start");
    }

    private ViewerRoot Frame(string title, ContentType type, CustomMetaData? meta = null, string? fileName = null)
    {
        var record = new EmptyViewerSetup { Title = title, UniqueId = title };
        var file = new BackendFileInfo { id = title, originalFileName = fileName ?? title };
        if (meta is not null) file.MetaData = meta;
        record.ContentSetups.Add(new ContentSetup { Title = title, ContentType = ContentType.EmptyViewer, File = file });
        var frame = EngineObject.Instantiate(ContentSystemAssets.BuildGeneralViewer()).GetComponent<ViewerRoot>()!;
        frame.Initialize(record, _spawner, null!);
        frame.MediaType = type;
        Host.Step();
        return frame;
    }

    private void Select(ViewerRoot? frame) => _interaction.ActiveObject.Set(frame?.SceneObject);

    private SceneObject Visuals => _menu._menuVisuals!;

    private float Scale => Visuals.Transform.LocalScale.X;

    private string Name => _menu._objectNameText!.Text;

    private string[] ShownButtons() =>
        _menu._buttonContainer!.GetComponentsInChildren<Button>(true).Where(b => b.SceneObject.ActiveSelf)
            .Select(b => b.GetComponentInChildren<Label>()!.Text).ToArray();

    private void Press(Button? button) => button!.Press();

    public static TheoryData<ContentType, string[]> ButtonsByKind() => new()
    {
        { ContentType.Image, new[] { "Lock", "Duplicate", "Reset", "Delete" } },
        { ContentType.EmptyViewer, new[] { "Lock", "Reset", "Delete" } },
        { ContentType.Measurement, new[] { "Lock", "Delete" } },
        { ContentType.Procedure, new[] { "Lock", "Delete" } },
    };

    [Theory]
    [MemberData(nameof(ButtonsByKind))]
    public void A_selection_shows_the_name_and_the_buttons_that_fit_the_item_at_full_size_at_once(ContentType kind, string[] buttons)
    {
        StartMenu();
        Select(Frame("Pump", kind));
        Assert.Equal(ActiveObjectMenu.MenuState.Visible, _menu.CurrentMenuState);
        Host.Step();
        Assert.True(Visuals.ActiveSelf);
        Assert.Equal(1f, Scale);
        Assert.Equal("Pump", Name);
        Assert.Equal(buttons, ShownButtons());
    }

    [Fact]
    public void Another_selection_hides_the_menu_at_once_and_fades_it_in_from_the_start_size()
    {
        StartMenu();
        Select(Frame("First", ContentType.Image));
        Host.Step(2);
        Select(Frame("Second", ContentType.Image));
        Assert.Equal(ActiveObjectMenu.StartSize, Scale, 3);
        var scales = new List<float>();
        while (Scale < 1f && scales.Count < 20)
        {
            Host.Step();
            scales.Add(Scale);
        }
        Assert.Equal(new[] { 0.35f, 0.5f, 0.65f, 0.8f, 0.95f, 1f }, scales.Select(s => MathF.Round(s, 2)));
        Assert.Equal("Second", Name);
    }

    [Fact]
    public void A_rename_of_the_selected_item_shows_at_once_an_item_renamed_before_shows_its_own_title_and_a_locked_one_none()
    {
        StartMenu();
        var pump = Frame("Pump", ContentType.Image);
        Select(pump);
        Host.Step(2);
        pump.SetCurrentTitle("Inlet pump", true);
        Assert.Equal("Inlet pump", Name);
        // Another participant's rename comes in without sending.
        pump.SetCurrentTitle("Outlet pump", false);
        Assert.Equal("Outlet pump", Name);

        Select(Frame("Valve (checked)", ContentType.Image, fileName: "valve.png"));
        Assert.Equal("Valve (checked)", Name);
        Select(null);
        pump.SetCurrentTitle("Spare pump", true);
        Assert.Equal("", Name);

        // A locked item shows no name, whatever it is called meanwhile.
        Select(pump);
        Press(_menu._lockButton);
        pump.SetCurrentTitle("Locked pump", false);
        Assert.Equal("", Name);
    }

    [Fact]
    public void Deselecting_fades_out_clears_the_name_and_keeps_the_frame_for_the_buttons()
    {
        StartMenu();
        var frame = Frame("Pump", ContentType.Image);
        Select(frame);
        Host.Step(2);
        Select(null);
        Assert.Equal(ActiveObjectMenu.MenuState.Invisible, _menu.CurrentMenuState);
        Assert.Equal("", Name);
        Host.RunUntil(() => !Visuals.ActiveSelf, 20, "the menu to go");
        Assert.Same(frame, _menu.ActiveFrame);
    }

    [Fact]
    public void Delete_asks_first_decline_goes_back_and_accept_removes_the_item()
    {
        StartMenu();
        var frame = Frame("Pump", ContentType.Image);
        Select(frame);
        Host.Step();
        Press(_menu._deleteButton);
        Assert.True(_menu.SelectionPanelOpen);
        Assert.Equal("Remove object?", _menu._selectionModeText!.Text);
        Assert.False(_menu._buttonContainer!.ActiveSelf);
        Press(_menu._declineButton);
        Assert.False(_menu.SelectionPanelOpen);
        Assert.True(_menu._buttonContainer.ActiveSelf);
        Host.Step();
        Assert.False(frame.IsDestroyed);

        Press(_menu._deleteButton);
        Press(_menu._acceptButton);
        Host.Step();
        Assert.True(frame.IsDestroyed);
        Assert.Null(_menu.ActiveFrame);
        Assert.Equal(ActiveObjectMenu.MenuState.Invisible, _menu.CurrentMenuState);
    }

    [Fact]
    public void A_locked_item_shows_only_unlock_and_no_name_and_unlocking_gives_the_buttons_back()
    {
        StartMenu();
        var frame = Frame("Pump", ContentType.Image);
        Select(frame);
        Press(_menu._lockButton);
        Assert.True(frame.IsLocked);
        Assert.Equal(new[] { "Unlock" }, ShownButtons());
        Assert.Equal("", Name);
        Assert.Equal(ActiveObjectMenu.MenuState.Visible, _menu.CurrentMenuState);
        Press(_menu._unlockButton);
        Assert.False(frame.IsLocked);
        Assert.Equal(new[] { "Lock", "Duplicate", "Reset", "Delete" }, ShownButtons());
        Assert.Equal("Pump", Name);
    }

    [Fact]
    public void A_locked_item_s_menu_keeps_no_empty_name_row_above_unlock_also_when_selected_again()
    {
        StartMenu();
        var frame = Frame("Pump", ContentType.Image);
        Select(frame);
        Host.Step(8);
        var name = _menu._objectNameText!.SceneObject;
        Assert.True(name.ActiveInHierarchy);
        float named = Visuals.Rect().Rect.Height;

        Press(_menu._lockButton);
        Host.Step(2);
        Assert.False(name.ActiveInHierarchy);
        Assert.True(Visuals.Rect().Rect.Height <= named - ActiveObjectMenuAssets.NameHeight, "height " + Visuals.Rect().Rect.Height + " of " + named);

        // Selected again while locked, the fade-in shows no name either.
        Select(null);
        Host.Step(8);
        Select(frame);
        Host.Step(8);
        Assert.Equal(ActiveObjectMenu.MenuState.Visible, _menu.CurrentMenuState);
        Assert.False(name.ActiveInHierarchy);

        Press(_menu._unlockButton);
        Host.Step(2);
        Assert.True(name.ActiveInHierarchy);
        Assert.Equal(named, Visuals.Rect().Rect.Height, 1);
    }

    [Fact]
    public void A_locked_procedure_hides_the_whole_menu_and_a_deselection_then_does_not_clear_it()
    {
        StartMenu();
        var procedure = Frame("Steps", ContentType.Procedure);
        procedure.SetToggleLock(true, false);
        Select(procedure);
        Host.Step(2);
        Assert.Equal(ActiveObjectMenu.MenuState.Invisible, _menu.CurrentMenuState);
        Assert.False(Visuals.ActiveSelf);
        Select(null);
        Host.Step();
        Assert.False(Visuals.ActiveSelf);
        Assert.Same(procedure, _menu.ActiveFrame);
    }

    [Fact]
    public void In_the_builders_edit_mode_the_menu_shows_only_for_procedures_and_without_their_delete()
    {
        _procedures.ProcedureMode.SetWithoutNotify(ProcedureManagerState.Mode.Edit);
        StartMenu();
        Select(Frame("Picture", ContentType.Image));
        Host.Step();
        Assert.False(Visuals.ActiveSelf);
        Select(Frame("Steps", ContentType.Procedure));
        Host.Step();
        Assert.True(Visuals.ActiveSelf);
        Assert.Equal(new[] { "Lock" }, ShownButtons());
    }

    [Fact]
    public void Leaving_the_room_hides_at_once_and_leaving_the_loading_box_shows_it_again()
    {
        StartMenu();
        Select(Frame("Pump", ContentType.Image));
        Host.Step();
        _user.UserLoadingBoxState.Set(TalvenUserState.LoadingBoxState.InsideLoadingBox);
        Assert.False(Visuals.ActiveSelf);
        _user.UserLoadingBoxState.Set(TalvenUserState.LoadingBoxState.NotInsideLoadingBox);
        Host.Step();
        Assert.True(Visuals.ActiveSelf);
        _user.ConnectionState.Set(TalvenUserState.NetworkState.Leaving);
        Assert.False(Visuals.ActiveSelf);
        Assert.Equal(ActiveObjectMenu.MenuState.Invisible, _menu.CurrentMenuState);
    }

    [Fact]
    public void Clear_drawings_and_info_show_only_when_the_item_has_them_and_clearing_hides_its_button()
    {
        StartMenu();
        var board = Frame("Board", ContentType.Image, new CustomMetaData { Description = "A board" });
        new SceneObject("Drawing").AddComponent<DrawingSurfaceReference>().Transform.SetParent(board.Transform, false);
        int cleared = 0;
        board.OnClearDrawingsClicked += () => cleared++;
        Select(board);
        Assert.Contains("Clear drawings", ShownButtons());
        Assert.Contains("Info", ShownButtons());
        Press(_menu._clearDrawingsButton);
        Assert.Equal("Clear drawings?", _menu._selectionModeText!.Text);
        Press(_menu._acceptButton);
        Assert.Equal(1, cleared);
        Assert.DoesNotContain("Clear drawings", ShownButtons());

        Select(Frame("Plain", ContentType.Image));
        Assert.DoesNotContain("Clear drawings", ShownButtons());
        Assert.DoesNotContain("Info", ShownButtons());
    }

    [Fact]
    public void On_an_iphone_a_selection_collapses_to_the_open_button_until_it_is_pressed()
    {
        StartMenu(iphone: true);
        var frame = Frame("Pump", ContentType.Image);
        Select(frame);
        Assert.True(_menu.IsCollapsedIphone);
        _menu.EnableButtonsBasedOnParameters();
        Assert.Equal(new[] { "Menu" }, ShownButtons());
        Press(_menu._openMenuButton);
        Assert.False(_menu.IsCollapsedIphone);
        Assert.Equal(new[] { "Lock", "Duplicate", "Reset", "Delete" }, ShownButtons());
    }

    private static (float X0, float Y0, float X1, float Y1) OnScreen(RectTransform rect, Camera? camera)
    {
        var corners = new Vector3[4];
        rect.GetWorldCorners(corners);
        var points = camera is null ? corners : corners.Select(camera.WorldToScreenPoint).ToArray();
        return (points.Min(p => p.X), points.Min(p => p.Y), points.Max(p => p.X), points.Max(p => p.Y));
    }

    [Fact]
    public void At_1280_by_720_the_menu_keeps_clear_of_the_info_panels_title_it_opens_and_goes_back_up_when_it_closes()
    {
        Screen.SetResolution(1280, 720);
        var camera = new SceneObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        camera.FieldOfView = 60f;
        StartMenu();
        var model = Frame("Pump", ContentType.Model, new CustomMetaData { Description = "A pump" });
        Select(model);
        Press(_menu._infoPanelButton);
        Host.Step(2);
        var info = model.UIRoot!.SceneObject.GetComponentInChildren<Talven.Content.Viewers.Frame.ContentInfoPanelUI>(true)!;
        Assert.True(info.infoPanel!.ActiveInHierarchy);
        var title = info.infoPanel.Transform.Find("Title")!.GetComponent<Label>()!.Rect();
        // The user stands so that the panel's title is near the top of the view, where the menu stands.
        var corners = new Vector3[4];
        title.GetWorldCorners(corners);
        var top = (corners[1] + corners[2]) / 2f;
        const float distance = 1.5f;
        camera.Transform.Position = top + new Vector3(0f, -distance * MathF.Tan(30f * MathF.PI / 180f) * 0.9f, -distance);
        Host.Step(3);
        var panelTitle = OnScreen(title, camera);
        Assert.True(panelTitle.Y1 > 720f - 120f && panelTitle.Y1 <= 720f, $"the title's top is at {panelTitle.Y1:0} px");
        var menu = OnScreen(Visuals.Rect(), null);
        bool overlap = menu.X0 < panelTitle.X1 && panelTitle.X0 < menu.X1 && menu.Y0 < panelTitle.Y1 && panelTitle.Y0 < menu.Y1;
        Assert.False(overlap, $"the menu ({menu.Y0:0}..{menu.Y1:0} px) covers the info panel's title ({panelTitle.Y0:0}..{panelTitle.Y1:0} px)");
        Assert.True(menu.Y0 >= 0f, "the menu leaves the screen");

        Press(_menu._infoPanelButton);
        Host.Step(2);
        Assert.False(info.infoPanel.ActiveInHierarchy);
        menu = OnScreen(Visuals.Rect(), null);
        Assert.True(menu.Y1 > 720f - 40f, $"with the panel closed the menu stands at {menu.Y0:0}..{menu.Y1:0} px, not at the top");
    }

    [Theory]
    [InlineData(0.9f, true)]
    [InlineData(0.2f, false)]
    public void At_1280_by_720_the_menu_makes_way_for_a_shown_window_only_while_it_stands_under_the_menu(float raise, bool underTheMenu)
    {
        Screen.SetResolution(1280, 720);
        var camera = new SceneObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        camera.FieldOfView = 60f;
        StartMenu();
        Select(Frame("Pump", ContentType.Model));
        Host.Step(2);
        // A window 0.6 m high, 1.15 m before the camera, its top raised to this share of the view's upper half.
        const float distance = 1.15f;
        var window = UIFactory.CreateWorldCanvas("Window", new Vector2(300f, 400f), 0.45f);
        float halfView = distance * MathF.Tan(30f * MathF.PI / 180f);
        var rect = window.Transform as RectTransform ?? throw new InvalidOperationException("the canvas has no rectangle");
        var corners = new Vector3[4];
        rect.GetWorldCorners(corners);
        float height = corners[1].Y - corners[0].Y;
        window.Transform.Position = new Vector3(0f, halfView * raise - height / 2f, distance);
        _menu.KeepClearOf(rect);
        Host.Step(3);
        var menu = OnScreen(Visuals.Rect(), null);
        if (underTheMenu) Assert.True(menu.Y0 < 120f, $"the menu stands at {menu.Y0:0}..{menu.Y1:0} px over the window's top");
        else Assert.True(menu.Y1 > 720f - 40f, $"the menu left the top ({menu.Y0:0}..{menu.Y1:0} px) for a window not under it");

        window.SceneObject.SetActive(false);
        Host.Step(3);
        menu = OnScreen(Visuals.Rect(), null);
        Assert.True(menu.Y1 > 720f - 40f, $"with the window hidden the menu stands at {menu.Y0:0}..{menu.Y1:0} px, not at the top");
    }

    /// <summary>A dashboard frame whose viewer has loaded the given number of data points.</summary>
    private ViewerRoot Dashboard(int points)
    {
        var device = new IotDevice { Id = "pump", DeviceRefId = "pump-01", DisplayName = "Pump 1" };
        for (int i = 0; i < points; i++) device.DataPoints.Add(new IotDataPoint { DataPointRefId = "p" + i, CompositeKey = "pump-01/p" + i, DisplayName = "Point " + i });
        var record = new IoTViewerSetup { Title = "Pump", UniqueId = "Pump" + points };
        record.ContentSetups.Add(new ContentSetup
        {
            Title = "Pump",
            ContentType = ContentType.IotDashboard,
            File = new BackendFileInfo { id = "dash", Payload = new IotDashboard { Devices = { device }, EnabledDataPoints = device.DataPoints.ToList() }.ToJson() },
        });
        var frame = EngineObject.Instantiate(ContentSystemAssets.BuildGeneralViewer()).GetComponent<ViewerRoot>()!;
        frame.Initialize(record, _spawner, null!);
        Host.RunUntil(() => frame.Viewer is IotDashboardViewer { DataPointCount: var n } && n == points, 60, "the dashboard");
        return frame;
    }

    [Fact]
    public void The_layout_button_shows_for_a_dashboard_of_two_points_and_turns_its_grid_each_press()
    {
        StartMenu();
        Select(Dashboard(1));
        Assert.DoesNotContain("Layout", ShownButtons());

        var frame = Dashboard(2);
        Select(frame);
        Assert.Contains("Layout", ShownButtons());
        var dashboard = (IotDashboardViewer)frame.Viewer!;
        Assert.Equal(IotDashboard.Layout.Horizontal, dashboard.Layout);
        Assert.Equal(2, dashboard.Cells.Length);
        Press(_menu._iotLayoutButton);
        Assert.Equal(IotDashboard.Layout.Vertical, dashboard.Layout);
        Assert.Single(dashboard.Cells);
        Press(_menu._iotLayoutButton);
        Assert.Equal(IotDashboard.Layout.Horizontal, dashboard.Layout);
        Assert.Equal(2, dashboard.Cells.Length);
    }

    private ObjectManipulator GrabbableMenu()
    {
        var manipulator = _menu.SceneObject.AddComponent<ObjectManipulator>();
        _menu._objectManipulator = manipulator;
        return manipulator;
    }

    [Fact]
    public void A_teleport_hides_a_grabbable_menu_unless_it_is_being_grabbed()
    {
        StartMenu();
        var manipulator = GrabbableMenu();
        Select(Frame("Pump", ContentType.Image));
        Host.Step();
        var pointer = new SceneObject("Ray").AddComponent<LinePointer>();
        manipulator.OnPointerDown(new ToolkitPointerEventData(pointer, ToolkitActions.Select));
        Assert.True(manipulator.IsManipulating);

        TeleportManager.Instance.ShowTeleportArc(false);
        TeleportManager.Instance.StartTeleport(new Vector3(0f, 0f, 3f), false, 0f, true);
        Assert.Equal(ActiveObjectMenu.MenuState.Visible, _menu.CurrentMenuState);

        manipulator.OnPointerUp(new ToolkitPointerEventData(pointer, ToolkitActions.Select));
        Assert.False(manipulator.IsManipulating);
        TeleportManager.Instance.ShowTeleportArc(false);
        Assert.Equal(ActiveObjectMenu.MenuState.Invisible, _menu.CurrentMenuState);
        Host.RunUntil(() => !Visuals.ActiveSelf, 20, "the menu to fade out");

        Select(Frame("Valve", ContentType.Image));
        Host.Step();
        TeleportManager.Instance.StartTeleport(new Vector3(0f, 0f, 1f), false, 0f, true);
        Assert.Equal(ActiveObjectMenu.MenuState.Invisible, _menu.CurrentMenuState);
    }

    [Fact]
    public void A_menu_that_cannot_be_grabbed_stays_through_a_teleport()
    {
        StartMenu();
        Select(Frame("Pump", ContentType.Image));
        Host.Step();
        TeleportManager.Instance.ShowTeleportArc(false);
        TeleportManager.Instance.StartTeleport(new Vector3(0f, 0f, 3f), false, 0f, true);
        Host.Step(8);
        Assert.Equal(ActiveObjectMenu.MenuState.Visible, _menu.CurrentMenuState);
        Assert.True(Visuals.ActiveSelf);
    }

    [Fact]
    public void A_browser_taken_into_browsing_hides_the_menu_at_once_and_a_lock_while_browsing_shows_no_unlock_menu()
    {
        StartMenu();
        var rig = BrowserRig.Load("menu-browser");
        Select(rig.FrameRoot);
        Host.Step(8);
        Assert.True(Visuals.ActiveSelf);

        rig.Viewer.ChangeWebBrowserState(Role.ActiveBrowsing);
        Host.RunUntil(() => rig.Viewer.IsRoleSettled && rig.Viewer.Role == Role.ActiveBrowsing, 600, "the browsing role");
        Assert.False(Visuals.ActiveSelf);
        Assert.Equal(ActiveObjectMenu.MenuState.Invisible, _menu.CurrentMenuState);
        rig.FrameRoot.SetToggleLock(true, false);
        Host.Step(8);
        Assert.False(Visuals.ActiveSelf);

        // Browsing over, a lock shows the unlock button as for any item.
        rig.FrameRoot.SetToggleLock(false, false);
        rig.Viewer.ChangeWebBrowserState(Role.Active);
        Host.RunUntil(() => rig.Viewer.IsRoleSettled && rig.Viewer.Role == Role.Active, 600, "the active role");
        rig.FrameRoot.SetToggleLock(true, false);
        Host.Step(8);
        Assert.True(Visuals.ActiveSelf);
        Assert.Equal(new[] { "Unlock" }, ShownButtons());
    }

    [Fact]
    public void After_the_browser_is_deselected_its_browsing_no_longer_reaches_the_next_items_menu()
    {
        StartMenu();
        var rig = BrowserRig.Load("menu-left");
        Select(rig.FrameRoot);
        Host.Step();
        Select(null);
        Select(Frame("Pump", ContentType.Image));
        Host.Step(8);
        rig.Viewer.ChangeWebBrowserState(Role.ActiveBrowsing);
        Host.RunUntil(() => rig.Viewer.IsRoleSettled && rig.Viewer.Role == Role.ActiveBrowsing, 600, "the browsing role");
        Assert.True(Visuals.ActiveSelf);
        Assert.Equal(ActiveObjectMenu.MenuState.Visible, _menu.CurrentMenuState);
    }
}
