/*
 * Builds the content-issue popup by hand, with plain controls and known heights, and checks how
 * its settings shape it. An error opens the first extension and offers a force button that works
 * only while the confirmation toggle is on; a warning leaves that area closed. The heights of 100,
 * 40 and 60 are chosen so that each change in size can be traced to one area. The popup's fields
 * must be filled before CallCustomPopup, which reads them to lay itself out.
 */
using System.Numerics;
using Talven.Common.PerformanceReport.UI;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Tests.UI;
using Talven.UI.PopupSystem;
using Settings = Talven.Common.PerformanceReport.UI.ConfirmationIssuePopup.ConfirmationIssuePopupSettings;

namespace Talven.Tests.Media;

/// <summary>The content-issue popup: its icon colour, and for errors the advanced area whose toggle arms the force button.</summary>
public class ConfirmationIssuePopupTests : PopupTestBase
{
    /// <summary>
    /// The width is the same for all areas; only the height matters to the tests.
    /// </summary>
    private static RectTransform Area(Transform parent, string name, float height)
    {
        var rect = UIObject.Create(name, parent).Rect();
        rect.SizeDelta = new Vector2(300f, height);
        return rect;
    }

    private static ConfirmationIssuePopup Popup()
    {
        var so = SceneObject.CreateWithTransform<RectTransform>("Issue Popup");
        so.Rect().SizeDelta = new Vector2(400f, 200f);
        var popup = so.AddComponent<ConfirmationIssuePopup>();
        popup.HeaderText = UIFactory.CreateLabel(so.Transform, "", 20f, "Header");
        popup.MessageText = UIFactory.CreateLabel(so.Transform, "", 16f, "Message");
        popup._subHeader = UIFactory.CreateLabel(so.Transform, "", 16f, "Subheader");
        popup._icon = UIObject.Create<Image>("Icon", so.Transform);
        popup._paddingRect = Area(so.Transform, "Padding", 100f);
        popup._extendRect = Area(so.Transform, "Extension", 40f);
        popup._secondExtendRect = Area(so.Transform, "Second Extension", 60f);
        popup._advancedButton = UIFactory.CreateButton(so.Transform, "Advanced");
        // The toggle sits inside the first extension, so it is reachable only when that area is
        // active, which is the error case.
        popup._confirmToggle = UIFactory.CreateToggle(popup._extendRect.Transform, "");
        // Set without notifying, so the toggle starts off before the popup has been opened and no
        // change is raised.
        popup._confirmToggle.SetIsOnWithoutNotify(false);
        popup._confirmText = UIFactory.CreateLabel(so.Transform, "", 16f, "Confirm");
        popup._forceButton = UIFactory.CreateButton(so.Transform, "Force");
        popup.ButtonSlots.Add(UIFactory.CreateButton(so.Transform, "Slot"));
        return popup;
    }

    [Fact]
    public void An_error_shows_the_advanced_area_and_the_force_button_needs_the_confirmation()
    {
        var popup = Popup();
        int forced = 0;
        popup.CallCustomPopup([null], new Settings
        {
            Header = "Import failed", Subheader = "pump.glb", ConfirmText = "I understand", Message = "Too large",
            MessageType = PopupManager.MessageType.error, ForceButton = new PopupButton("Import anyway", () => forced++),
            Buttons = [new PopupButton("Cancel")],
        });

        Assert.Equal(ConfirmationIssuePopup.ErrorIconColor, popup._icon!.Color);
        Assert.Equal(("Import failed", "pump.glb", "I understand"), (popup.HeaderText!.Text, popup._subHeader!.Text, popup._confirmText!.Text));
        Assert.True(popup._extendRect!.SceneObject.ActiveSelf);
        // The area's height moves from the padding to the popup.
        Assert.Equal(60f, popup._paddingRect!.SizeDelta.Y);
        // Measured with the first extension already open, so the later comparisons see the second
        // extension alone.
        float opened = popup.Rect().SizeDelta.Y;
        Assert.False(popup._forceButton!.Interactable);

        popup._confirmToggle!.IsOn = true;
        Assert.True(popup._forceButton.Interactable);
        popup._advancedButton!.OnClick.Invoke();
        Assert.True(popup._secondExtendRect!.SceneObject.ActiveSelf);
        // The second extension is 60 high and the popup grows by exactly that much; here nothing
        // is taken from the padding.
        Assert.Equal(opened + 60f, popup.Rect().SizeDelta.Y);
        // Opening the advanced area clears a confirmation given before it, which disarms the force
        // button again.
        Assert.False(popup._confirmToggle.IsOn);
        Assert.False(popup._forceButton.Interactable);
        popup._advancedButton.OnClick.Invoke();
        Assert.False(popup._secondExtendRect.SceneObject.ActiveSelf);
        // Closing must undo the growth completely, or the popup would get taller with each click.
        Assert.Equal(opened, popup.Rect().SizeDelta.Y);

        // The confirmation has to be given again, as the advanced button had cleared it.
        popup._confirmToggle.IsOn = true;
        popup._forceButton.OnClick.Invoke();
        Assert.Equal(1, forced);
        Assert.Contains(Log.Lines, l => l.Text == "[ConfirmationIssuePopup] Force button clicked");
    }

    [Fact]
    public void A_warning_is_yellow_without_the_advanced_area()
    {
        var popup = Popup();
        popup.CallCustomPopup([], new Settings { Header = "Large", MessageType = PopupManager.MessageType.warning });
        Assert.Equal(ConfirmationIssuePopup.WarningIconColor, popup._icon!.Color);
        Assert.False(popup._extendRect!.SceneObject.ActiveSelf);
        // The padding keeps its full 100, whereas an error gives up 40 of it to the extension.
        Assert.Equal(100f, popup._paddingRect!.SizeDelta.Y);
        // The default offsets are read from fresh settings, so they do not depend on the popup
        // above.
        Assert.Equal((0f, -1f), (new Settings().OffsetY, new Settings().OffsetZ));
    }
}
