/*
 * Builds the content-import issue popup in code as one template and returns its
 * ConfirmationIssuePopup component. Build creates the root and a stretched backdrop, hangs the
 * controls on the backdrop, and stores those the popup must reach later in its fields. Text and
 * Area do the repeated placement: Text measures down from the backdrop's top edge, Area up from
 * its bottom edge. The texts stay empty and no click or toggle handler is attached here, so the
 * code that shows the popup has to supply both.
 */
using System.Numerics;
using Talven.Common.PerformanceReport.UI;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.UI.DUZ;

namespace Talven.Assets;

/// <summary>
/// The template of the content-import issue popup: icon, header, subheader, message, the two buttons, and for errors
/// an advanced area whose confirmation toggle arms the force button.
/// </summary>
public static class ContentImportIssuePopupAssets
{
    public const float Height = 330f;
    public const float AdvancedHeight = 44f;
    public const float ConfirmHeight = 110f;

    /// <summary>
    /// Pivot at the middle of the top edge, for labels stretched across their parent: x then shifts
    /// the centre and a negative y moves the label down.
    /// </summary>
    private static readonly Vector2 Top = new(0.5f, 1f);

    public static ConfirmationIssuePopup Build()
    {
        var root = SceneObject.CreateWithTransform<RectTransform>("Content Import Issue Popup", asTemplate: true);
        root.Rect().SizeDelta = new Vector2(PopupAssets.PopupWidth, Height);
        var popup = root.AddComponent<ConfirmationIssuePopup>();
        popup.PopupType = Talven.UI.PopupSystem.TalvenPopup.TalvenPopupType.Custom;

        var backdrop = UIObject.Create("Backdrop", root.Transform);
        backdrop.Rect().Stretch();
        backdrop.AddComponent<TranslucentImage>().Color = new Color(1f, 1f, 1f, 0.5f);
        popup.Panel = backdrop.AddComponent<StylablePanel>();
        popup.Backdrop = backdrop.Transform;

        popup._icon = UIObject.Create<Image>("Icon", backdrop.Transform);
        popup._icon.Rect().SetPlacement(new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(24f, -20f), new Vector2(30f, 30f));
        // The three texts stack without overlap: the header covers 18 to 52 units below the top,
        // the subheader 56 to 82, the message from 90. The header's left inset of 64 clears the
        // icon, which ends at 24 + 30 = 54.
        popup.HeaderText = Text(backdrop.Transform, "Header", 26f, true, -18f, 34f, 64f);
        popup._subHeader = Text(backdrop.Transform, "Subheader", 18f, false, -56f, 26f, 24f);
        var message = Text(backdrop.Transform, "Message", 18f, false, -90f, 30f, 24f);
        message.HorizontalOverflow = HorizontalWrapMode.Wrap;
        popup.MessageText = message;

        popup._paddingRect = Area(backdrop.Transform, "Padding", new Vector2(0f, 0f), 10f);

        // Bottom-anchored, so they follow the popup's lower edge as it grows.
        popup._extendRect = Area(backdrop.Transform, "Advanced", new Vector2(0f, 84f), AdvancedHeight);
        // Both extension areas start inactive, so the popup opens as icon, texts and the two
        // buttons until something activates them.
        popup._extendRect.SceneObject.SetActive(false);
        popup._advancedButton = UIFactory.CreateButton(popup._extendRect.Transform, "Advanced", "Advanced Button");
        popup._advancedButton.Rect().SetPlacement(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(140f, 34f));

        // An area's y is its lower edge, so 84 - 110 = -26 puts the top of this one at 84, exactly
        // where the advanced area begins. Changing ConfirmHeight keeps that joint.
        popup._secondExtendRect = Area(backdrop.Transform, "Confirmation", new Vector2(0f, 84f - ConfirmHeight), ConfirmHeight);
        popup._secondExtendRect.SceneObject.SetActive(false);
        popup._confirmToggle = UIFactory.CreateToggle(popup._secondExtendRect.Transform, "", "Confirm Toggle");
        popup._confirmToggle.Rect().SetPlacement(new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(0f, 1f), Vector2.Zero, new Vector2(24f, 24f));
        // Starts unticked without raising the toggle's change event.
        popup._confirmToggle.SetIsOnWithoutNotify(false);
        var confirm = UIFactory.CreateLabel(popup._secondExtendRect.Transform, "", 15f, "Confirm Text");
        confirm.HorizontalOverflow = HorizontalWrapMode.Wrap;
        confirm.Alignment = TextAnchor.UpperLeft;
        // The centred pivot turns offset 16 and width -32 into a left inset of 32 and a right
        // inset of 0, leaving 8 units beside the 24-unit toggle.
        confirm.Rect().SetPlacement(new Vector2(0f, 1f), new Vector2(1f, 1f), Top, new Vector2(16f, 0f), new Vector2(-32f, 48f));
        confirm.SceneObject.AddComponent<StylableText>().TextColor = StylableComponent.DuzColor.Black;
        popup._confirmText = confirm;
        popup._forceButton = PopupAssets.BuildButton(popup._secondExtendRect.Transform, "Force Import");
        // Sits in the lower right corner: 48 units of text above and 44 of button leave 18 of the
        // area's 110 free.
        popup._forceButton.Rect().SetPlacement(new Vector2(1f, 0f), new Vector2(1f, 0f), new Vector2(1f, 0f), Vector2.Zero, new Vector2(180f, 44f));

        var row = UIObject.Create("Buttons", backdrop.Transform);
        row.Rect().SetPlacement(new Vector2(0f, 0f), new Vector2(1f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 20f), new Vector2(-48f, 52f));
        var layout = row.AddComponent<HorizontalLayoutGroup>();
        layout.Spacing = 14f;
        layout.ChildControlWidth = true;
        layout.ChildControlHeight = true;
        layout.ChildForceExpandWidth = true;
        layout.ChildForceExpandHeight = true;
        // Slots are added in the order the layout group places them, so slot 0 is the left button;
        // the two share the row's width equally.
        for (int i = 0; i < 2; i++) popup.ButtonSlots.Add(PopupAssets.BuildButton(row.Transform, "Button " + (i + 1)));
        return popup;
    }

    private static Label Text(Transform parent, string name, float size, bool bold, float y, float height, float left)
    {
        var label = UIFactory.CreateLabel(parent, "", size, name);
        label.Alignment = TextAnchor.UpperLeft;
        label.RaycastTarget = false;
        if (bold) label.FontStyle = FontStyle.Bold;
        // Gives an inset of left on the left side and 24 on the right. For left = 64 the width is
        // the parent's less 88 and the centre moves by 20, so the margins are 44 + 20 and 44 - 20.
        label.Rect().SetPlacement(new Vector2(0f, 1f), new Vector2(1f, 1f), Top, new Vector2((left - 24f) / 2f, y), new Vector2(-left - 24f, height));
        label.SceneObject.AddComponent<StylableText>().TextColor = StylableComponent.DuzColor.Black;
        return label;
    }

    /// <summary>
    /// Makes a strip with 24 units free on each side; position.Y is the height of its lower edge
    /// above the parent's, and a negative value hangs it below.
    /// </summary>
    private static RectTransform Area(Transform parent, string name, Vector2 position, float height)
    {
        var rect = UIObject.Create(name, parent).Rect();
        rect.SetPlacement(new Vector2(0f, 0f), new Vector2(1f, 0f), new Vector2(0.5f, 0f), position, new Vector2(-48f, height));
        return rect;
    }
}
