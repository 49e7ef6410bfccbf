using System.Numerics;
using Talven.AppState;
using Talven.Assets;
using Talven.Content.Spaces;
using Talven.Content.Viewers;
using Talven.Content.Viewers.Frame;
using Talven.ContentSystem.PermissionSystem;
using Talven.Engine;
using Talven.Foundation.Runtime;
using Talven.Foundation.Util;
using Talven.Platform.InputToolkit;
using Talven.Tests.Foundation.Runtime;
using Talven.Xr.Interaction.Pointers;

namespace Talven.Tests.Content.Viewers.Frame;

/// <summary>The title bar of a whiteboard item built from its template: visibility, lock, permission, title and notifications.</summary>
public sealed class ContentEditMenuTests : RuntimeTestBase
{
    private readonly ContentViewerSpawner _spawner;

    public ContentEditMenuTests()
    {
        _spawner = new SceneObject("Spawner").AddComponent<ContentViewerSpawner>();
        ViewerUIAssets.FillSpawnerSlots(_spawner);
    }

    private sealed class EditingProcedure : IProcedureViewer
    {
        private readonly ProcedureRuntimeState _state = new();

        public EditingProcedure() => _state.Mode.SetWithoutNotify(ProcedurePlayerMode.Editing);

        public Transform GetViewerRootTransform() => new SceneObject("Procedure").Transform;

        public ProcedureRuntimeState GetRuntimeState() => _state;

        public void RequestNavigationLock(bool locked) { }
    }

    private (ViewerRoot Frame, ContentEditMenu Menu) Board()
    {
        var record = new EmptyViewerSetup { Title = "Board", UniqueId = "board" };
        record.ContentSetups.Add(new ContentSetup { Title = "Board", ContentType = ContentType.EmptyViewer });
        var frame = EngineObject.Instantiate(ContentSystemAssets.BuildGeneralViewer()).GetComponent<ViewerRoot>()!;
        frame.Initialize(record, _spawner, null!);
        Host.Step();
        return (frame, frame.UIRoot!.SceneObject.GetComponentInChildren<ContentEditMenu>(true)!);
    }

    [Fact]
    public void The_bar_shows_with_the_bounds_but_never_without_the_edit_permission_or_in_the_builders_edit_mode()
    {
        var (frame, menu) = Board();
        Assert.False(menu.TitleBarShown);
        var menusActive = new List<bool>();
        frame.ContentMenusActive += menusActive.Add;
        frame.BoundsVisibilityUpdated(true);
        Host.Step();
        Assert.True(menu.TitleBarShown);
        Assert.Contains(true, menusActive);

        PermissionManager.GlobalBlock = true;
        Host.Step();
        Assert.False(menu.TitleBarShown);
        PermissionManager.GlobalBlock = false;
        Host.Step();
        // The permission back, the frame's box is set up again and left hidden until the frame is selected again.
        Assert.False(menu.TitleBarShown);
        frame.BoundsVisibilityUpdated(true);
        Host.Step();
        Assert.True(menu.TitleBarShown);

        var procedures = new LiveProcedureState();
        procedures.Publish(true);
        procedures.CurrentIProcedureViewer.SetWithoutNotify(new EditingProcedure());
        Host.Step();
        frame.BoundsVisibilityUpdated(true);
        Host.Step();
        Assert.False(menu.TitleBarShown);
    }

    [Fact]
    public void A_measurement_handle_never_shows_the_bar()
    {
        var record = new MeasurementViewerSetup { Title = "Measurement", UniqueId = "m1", Version = "9.0.0" };
        var file = ContentSpaceManager.GenerateMeasurementViewerFileInfo("m1", new List<string>(), MeasurementAxisLock.FreeForm);
        record.ContentSetups.Add(new ContentSetup { Title = "Measurement", ContentType = ContentType.Measurement, File = file });
        var frame = EngineObject.Instantiate(ContentSystemAssets.BuildGeneralViewer()).GetComponent<ViewerRoot>()!;
        frame.Initialize(record, _spawner, null!);
        Host.Step();
        var menu = frame.UIRoot!.SceneObject.GetComponentInChildren<ContentEditMenu>(true)!;
        Assert.True(menu.HideTitleBar);
        frame.BoundsVisibilityUpdated(true);
        Host.Step();
        Assert.False(menu.TitleBarShown);
    }

    [Fact]
    public void Locking_takes_editing_and_the_lock_buttons_away_and_unlocking_gives_them_back()
    {
        var (frame, menu) = Board();
        var lockButton = Assert.Single(menu._disableWhenLocked);
        menu._titleInputField!.Text = "Half typed";

        menu.BtnLockViewer();
        Assert.True(frame.IsToggleLocked);
        Assert.True(lockButton.IsDisabled);
        Assert.False(lockButton.SceneObject.ActiveSelf);
        Assert.False(menu._titleEditButton!.Interactable);
        Assert.False(menu._editButtonParent!.ActiveSelf);
        Assert.True(menu._unlockButton!.SceneObject.ActiveSelf);
        Assert.Equal("Board", menu._titleInputField.Text);

        menu.BtnUnlockViewer();
        Assert.False(frame.IsToggleLocked);
        Assert.False(lockButton.IsDisabled);
        Assert.True(lockButton.SceneObject.ActiveSelf);
        Assert.True(menu._titleEditButton.Interactable);
        Assert.True(menu._editButtonParent.ActiveSelf);
        Assert.False(menu._unlockButton.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Gaining_the_edit_permission_refreshes_the_menu_and_never_locks_the_item()
    {
        var (frame, menu) = Board();
        PermissionManager.GlobalBlock = true;
        Assert.False(menu._titleEditButton!.Interactable);
        Assert.False(menu._editButtonParent!.ActiveSelf);

        PermissionManager.GlobalBlock = false;
        Assert.False(frame.IsToggleLocked);
        Assert.True(menu._titleEditButton.Interactable);
        Assert.True(menu._editButtonParent.ActiveSelf);
    }

    [Fact]
    public void A_title_drops_characters_above_ascii_as_typed_and_a_submit_renames_the_item()
    {
        var (frame, menu) = Board();
        menu.BtnHeaderPressed();
        Assert.False(menu._titleEditButton!.SceneObject.ActiveSelf);
        menu._titleInputField!.Text = "Pump \u00FCber \u2013 2";
        Assert.Equal("Pump ber  2", menu._titleInputField.Text);

        menu._titleInputField.OnSubmit.Invoke(menu._titleInputField.Text);
        Assert.Equal("Pump ber  2", frame.CurrentTitle);
        Assert.True(menu._titleEditButton.SceneObject.ActiveSelf);

        frame.SetCurrentTitle("Renamed", false);
        Assert.Equal("Renamed", menu._titleInputField.Text);
    }

    [Fact]
    public void An_edited_title_takes_the_edit_buttons_room_and_shows_a_caret_that_stands_out_from_its_field()
    {
        var (_, menu) = Board();
        var field = menu._titleInputField!;
        var title = (Talven.Engine.UI.RectTransform)field.Transform;
        float idleRight = title.OffsetMax.X;
        var face = field.SceneObject.GetComponent<Talven.Engine.UI.Image>()!.Color;
        static float Luma(Color c) => 0.2126f * c.R + 0.7152f * c.G + 0.0722f * c.B;
        Assert.True(MathF.Abs(Luma(field.CaretColor) - Luma(face)) > 0.4f, "the caret is lost on the field's face");

        menu.BtnHeaderPressed();
        var edit = (Talven.Engine.UI.RectTransform)menu._titleEditButton!.Transform;
        Assert.Equal(edit.AnchoredPosition.X + edit.SizeDelta.X * (1f - edit.Pivot.X), title.OffsetMax.X, 3);
        Assert.True(title.OffsetMax.X > idleRight);

        field.OnSubmit.Invoke("Renamed");
        Assert.Equal(idleRight, title.OffsetMax.X, 3);
    }

    [Fact]
    public void The_open_in_world_keyboards_submit_ends_the_title_edit()
    {
        var keyboards = new SceneObject("Keyboards").AddComponent<Talven.XRCore.KeyboardManager>();
        using var handOut = new ServiceHandOut(new ServiceContainer().Cache(keyboards), () => false);
        var (frame, menu) = Board();
        var field = menu._titleInputField!;
        var keyboard = keyboards.OpenKeyboard(KeyboardAssets.DefaultKeyboard(), null, t => field.Text = t, null, null, true, field, null, false, true);

        menu.BtnHeaderPressed();
        keyboard.SetInputFromApp("Pump 2");
        keyboard.OkPressed();

        Assert.Equal("Pump 2", frame.CurrentTitle);
        Assert.True(menu._titleEditButton!.SceneObject.ActiveSelf);
    }

    [Theory]
    [InlineData(ContentEditMenu.BoundingBoxNotificationType.Scale, ContentEditMenu.BoundingBoxNotificationAxis.None, "123 %")]
    [InlineData(ContentEditMenu.BoundingBoxNotificationType.Rotate, ContentEditMenu.BoundingBoxNotificationAxis.Y, "Y 330\u00B0")]
    [InlineData(ContentEditMenu.BoundingBoxNotificationType.Translate, ContentEditMenu.BoundingBoxNotificationAxis.X, "X 1,234.50 m")]
    public void A_held_handle_shows_the_scale_turn_or_distance(ContentEditMenu.BoundingBoxNotificationType type, ContentEditMenu.BoundingBoxNotificationAxis axis, string text)
    {
        var (frame, menu) = Board();
        frame.Transform.LocalScale = new Vector3(1.234f);
        frame.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -30f * MathF.PI / 180f);
        menu.ShowBoundingBoxNotification(type, axis);
        frame.Transform.Position += new Vector3(1234.5f, 0f, 0f);
        Host.Step(2);
        Assert.True(menu.NotificationShown);
        Assert.Equal(text, menu.NotificationText);

        menu.HideBoundingBoxNotification();
        Assert.False(menu.NotificationShown);
    }

    [Fact]
    public void Rotation_without_an_axis_shows_nothing()
    {
        var (_, menu) = Board();
        menu.ShowBoundingBoxNotification(ContentEditMenu.BoundingBoxNotificationType.Rotate, ContentEditMenu.BoundingBoxNotificationAxis.None);
        Host.Step();
        Assert.False(menu.NotificationShown);
    }

    [Fact]
    public void A_short_menu_points_its_buttons_sideways_and_a_tall_one_down()
    {
        var (_, menu) = Board();
        var anchors = menu.AnchorSwitch!;
        var directions = new List<MenuAnchorSwitch.AlignPosition>();
        anchors.OnButtonDirectionChanged += directions.Add;
        anchors.ReactToNewRectYSize(80f);
        anchors.ReactToNewRectYSize(90f);
        anchors.ReactToNewRectYSize(120f);
        Assert.Equal(new[] { MenuAnchorSwitch.AlignPosition.Right, MenuAnchorSwitch.AlignPosition.Down }, directions);

        // A trigger at the bottom edge moves the bar up, leaving it moves it back under the item.
        anchors.VerticalAlignPosition = MenuAnchorSwitch.AlignPosition.Up;
        Assert.Same(menu._topAnchor, menu._titleAndButtonsParent!.Parent);
        anchors.VerticalAlignPosition = MenuAnchorSwitch.AlignPosition.Down;
        Assert.Same(menu._bottomAnchor, menu._titleAndButtonsParent.Parent);
        anchors.HorizontalAlignPosition = MenuAnchorSwitch.AlignPosition.Left;
        Assert.Same(menu._leftAnchor, menu._boundingBoxNotificationContainer!.Transform.Parent);
    }

    [Theory]
    [InlineData(HandleAction.Rotate, HandleAxis.Y, true, "Y ")]
    [InlineData(HandleAction.Move, HandleAxis.X, true, "X ")]
    [InlineData(HandleAction.None, HandleAxis.Y, false, "")]
    public void A_held_bounds_handle_shows_its_notice_on_the_edit_menu_until_released(HandleAction action, HandleAxis axis, bool shown, string prefix)
    {
        var (_, menu) = Board();
        var bridgeObject = new SceneObject("bridge");
        bridgeObject.SetActive(false);
        var bridge = bridgeObject.AddComponent<XrKit_UI_Action_Bridge>();
        bridge.EditMenu = menu;
        bridgeObject.SetActive(true);
        var handle = new SceneObject("handle").AddComponent<HandleCursorInfo>();
        handle.Action = action;
        handle.Axis = axis;

        bridge.OnHandleGrabbed(handle);
        Host.Step(2);
        Assert.Equal(shown, menu.NotificationShown);
        Assert.StartsWith(prefix, menu.NotificationText);

        bridge.OnHandleReleased();
        Assert.False(menu.NotificationShown);
    }
}
