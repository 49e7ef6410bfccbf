/*
 * Builds two popup object trees and hands back their popup components with the fields already
 * filled in. Both builders start from Frame, which makes the template root, the popup component,
 * the backdrop, the header and message labels and the button row, then add their own controls to
 * the backdrop. Everything Place positions is measured down from its parent's top edge, so a
 * builder's offsets must clear the header and message, which end at 102. No state is kept between
 * calls.
 */
using System.Numerics;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Procedures.EditorViews;
using Talven.UI.DUZ;
using Talven.UI.PopupSystem;

namespace Talven.Assets;

/// <summary>The templates of the model import's processing popup and of the rename-alias warning, built in code.</summary>
public static class ModelConfigurationPopupAssets
{
    /// <summary>
    /// Shared by the root's size and the setting rows, which take Width - 48 = 472, a margin of 24
    /// on each side.
    /// </summary>
    public const float Width = 520f;

    /// <summary>The "Model import" request's body: texture size always shown, the two compressions in the advanced section.</summary>
    public static ModelProcessingSettingsPopup BuildModelProcessingPopup()
    {
        var (root, backdrop, popup) = Frame<ModelProcessingSettingsPopup>("Model Processing Popup", 470f);
        popup.PopupType = TalvenPopup.TalvenPopupType.Request;
        // Running offset from the top edge: the texture row moves it from 112 to 192, the two
        // buttons to 242, and the advanced rows to 322 and 402. The last row's buttons end at 392,
        // so a further row needs a taller frame than 470.
        float top = 112f;
        popup._textureSizeSetting = SettingRow(backdrop, "Texture size limit", ref top);
        var more = PopupAssets.BuildButton(backdrop, "Show more");
        Place(more.SceneObject.Rect(), top, 200f, 40f);
        // Sits at the same offset as the button above, so the two overlap and top advances just
        // once for both.
        var less = PopupAssets.BuildButton(backdrop, "Show less");
        Place(less.SceneObject.Rect(), top, 200f, 40f);
        popup._showMoreButton = more;
        popup._showLessButton = less;
        top += 50f;
        var advanced = UIObject.Create("Advanced Settings", backdrop);
        // Filling the backdrop gives this object the same top edge, so the running offset stays
        // valid for the rows inside it.
        advanced.Rect().Stretch();
        popup._advancedSettings = advanced;
        popup._textureCompressionSetting = SettingRow(advanced.Transform, "Texture compression", ref top);
        popup._meshCompressionSetting = SettingRow(advanced.Transform, "Mesh compression", ref top);
        var template = PopupAssets.BuildButton(root.Transform, "");
        template.SceneObject.Rect().SizeDelta = new Vector2(70f, 40f);
        // Inactive and outside the backdrop, so the pattern button itself neither shows nor takes
        // a place among the popup's controls.
        template.SceneObject.SetActive(false);
        popup._buttonTemplate = template;
        return popup;
    }

    /// <summary>The warning before a reference is renamed, with its "Do not show this again" toggle.</summary>
    public static RenameAliasWarningPopup BuildRenameAliasWarningPopup()
    {
        var (_, backdrop, popup) = Frame<RenameAliasWarningPopup>("Rename Alias Warning Popup", 300f);
        popup.PopupType = TalvenPopup.TalvenPopupType.Request;
        var icon = UIObject.Create<Image>("Warning Icon", backdrop);
        icon.Rect().SetPlacement(new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(20f, -20f), new Vector2(30f, 30f));
        popup._icon = icon;
        var toggle = UIFactory.CreateToggle(backdrop, "Do not show this again", "Dont Show Again");
        Place(toggle.SceneObject.Rect(), 170f, 300f, 30f);
        popup._dontShowAgainToggle = toggle;
        return popup;
    }

    /// <summary>
    /// T is the concrete popup component put on the root; the caller gets the backdrop's transform
    /// as the parent for its own controls.
    /// </summary>
    private static (SceneObject Root, Transform Backdrop, T Popup) Frame<T>(string name, float height) where T : TalvenPopup, new()
    {
        var root = SceneObject.CreateWithTransform<RectTransform>(name, asTemplate: true);
        root.Rect().SizeDelta = new Vector2(Width, height);
        var popup = root.AddComponent<T>();
        var backdrop = UIObject.Create("Backdrop", root.Transform);
        backdrop.Rect().Stretch();
        backdrop.AddComponent<TranslucentImage>().Color = new Color(1f, 1f, 1f, 0.5f);
        popup.Panel = backdrop.AddComponent<StylablePanel>();
        popup.Backdrop = backdrop.Transform;
        popup.HeaderText = Text(backdrop.Transform, "Header", 26f, 18f, 34f);
        popup.MessageText = Text(backdrop.Transform, "Message", 20f, 58f, 44f);
        popup.MessageText.HorizontalOverflow = HorizontalWrapMode.Wrap;
        // The labels were created with "Header" and "Message" as text because Text also uses it as
        // the object name; blanking it here keeps the names.
        popup.HeaderText.Text = "";
        popup.MessageText.Text = "";
        PopupAssets.AddButtonRow(backdrop.Transform, popup, PopupAssets.ButtonSlots);
        return (root, backdrop.Transform, popup);
    }

    /// <summary>
    /// Adds a caption and an empty button holder, and moves top on by 80 in all: 30 for the
    /// caption, 50 for the 40-high holder and its gap.
    /// </summary>
    private static SceneObject SettingRow(Transform parent, string title, ref float top)
    {
        var label = Text(parent, title, 18f, top, 26f);
        label.Alignment = TextAnchor.MiddleLeft;
        top += 30f;
        var buttons = UIObject.Create(title, parent);
        Place(buttons.Rect(), top, Width - 48f, 40f);
        var layout = buttons.AddComponent<HorizontalLayoutGroup>();
        layout.Spacing = 6f;
        layout.ChildAlignment = TextAnchor.MiddleLeft;
        // With size control off, the layout positions the buttons but leaves them their own width
        // and height.
        layout.ChildControlWidth = false;
        layout.ChildControlHeight = false;
        top += 50f;
        return buttons;
    }

    private static Label Text(Transform parent, string text, float size, float top, float height)
    {
        var label = UIFactory.CreateLabel(parent, text, size, text.Length == 0 ? "Text" : text);
        label.Alignment = TextAnchor.UpperCenter;
        label.RaycastTarget = false;
        label.SceneObject.AddComponent<StylableText>().TextColor = StylableComponent.DuzColor.Black;
        Place(label.Rect(), top, -48f, height, stretch: true);
        return label;
    }

    /// <summary>
    /// Stretched, the width is added to the parent's, so -48 under a 520-wide parent gives 472;
    /// otherwise it is the actual width, centred. The offset is negated because y points up.
    /// </summary>
    private static void Place(RectTransform rect, float top, float width, float height, bool stretch = false) =>
        rect.SetPlacement(new Vector2(stretch ? 0f : 0.5f, 1f), new Vector2(stretch ? 1f : 0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -top), new Vector2(width, height));
}
