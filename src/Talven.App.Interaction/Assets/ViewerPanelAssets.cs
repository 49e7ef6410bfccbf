using System.Numerics;
using Talven.Content.Viewers.Frame;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.XRCore;
using Talven.Xr.Interaction.Pointers;

namespace Talven.Assets;

/// <summary>The look shared by the items' panels: dark bars, light buttons and white text, in canvas units of the UI root.</summary>
public static class ViewerPanelAssets
{
    public static readonly Color BarColor = new(0.1f, 0.11f, 0.14f, 0.92f);
    public static readonly Color ButtonColor = new(0.24f, 0.26f, 0.32f, 1f);
    public static readonly Color TextColor = Color.White;

    public static Label Text(Transform parent, string name, string text, float size, Vector2 anchor, Vector2 position, Vector2 extent)
    {
        var label = UIFactory.CreateLabel(parent, text, size, name);
        label.Rect().SetPlacement(anchor, anchor, new Vector2(0.5f, 0.5f), position, extent);
        label.Color = TextColor;
        label.Alignment = TextAnchor.MiddleCenter;
        label.RaycastTarget = false;
        return label;
    }

    /// <summary>A square button with a glyph, anchored at one point of its parent; its caption half its height unless given.</summary>
    public static Button IconButton(Transform parent, string name, string glyph, Vector2 anchor, Vector2 position, float size = 60f, float width = 0f, float fontSize = 0f)
    {
        var button = UIFactory.CreateButton(parent, glyph, name);
        button.Rect().SetPlacement(anchor, anchor, new Vector2(0.5f, 0.5f), position, new Vector2(width > 0f ? width : size, size));
        Restyle(button, fontSize > 0f ? fontSize : size * 0.5f);
        return button;
    }

    /// <summary>A row button for a list with a layout group.</summary>
    public static Button TextButton(Transform parent, string name, string text, float width = 250f, float height = 56f, float fontSize = 30f)
    {
        var button = UIFactory.CreateButton(parent, text, name);
        button.Rect().SizeDelta = new Vector2(width, height);
        Restyle(button, fontSize);
        return button;
    }

    public const float TitleBarHeight = 84f;

    // The bar's buttons fill its height, their captions readable from a few metres away: capitals ten pixels high from
    // the start pose of a space on a 720-pixel desktop view, where the items stand about three metres off.
    public const float BarButtonFont = 64f;
    public const float BarButtonWidth = 184f;
    private const float BarButtonHeight = 76f;

    private static Button BarButton(Transform parent, string name, string caption, Vector2 anchor, float x)
    {
        var button = IconButton(parent, name, caption, anchor, new Vector2(x, 0f), BarButtonHeight, BarButtonWidth);
        Restyle(button, BarButtonFont);
        return button;
    }

    /// <summary>The band above and below a flat item's content that its UI root adds for the bars.</summary>
    public const float TitleBarBand = 90f;

    /// <summary>The title bar: the edit menu on the object itself (the UI root carries its anchor switch), the bar under the item.</summary>
    public static SceneObject BuildGeneralViewerUI()
    {
        var menuObject = SceneObject.CreateWithTransform<RectTransform>("General Viewer UI", true);
        menuObject.Rect().Stretch();
        var menu = menuObject.AddComponent<ContentEditMenu>();
        // The bar spans the item's width: a fixed width wider than a small item was cut off at the item's edges.
        menu._topAnchor = Span(menuObject.Transform, "Top Anchor", 1f);
        menu._bottomAnchor = Span(menuObject.Transform, "Bottom Anchor", 0f);
        menu._leftAnchor = Point(menuObject.Transform, "Left Anchor", new Vector2(0f, 1f));
        menu._rightAnchor = Point(menuObject.Transform, "Right Anchor", new Vector2(1f, 1f));
        menu._titleBarModelPos = new Vector3(0f, ModelViewerAssets.BarHeight + 60f, 0f);
        menu._titleBarWebBrowserPDFPos = Vector3.Zero;

        var group = UIObject.Create("Title And Buttons", menu._bottomAnchor);
        group.Rect().SetPlacement(new Vector2(0f, 0.5f), new Vector2(1f, 0.5f), new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(0f, TitleBarHeight));
        menu._titleAndButtonsParent = group.Transform;
        var bar = UIObject.Create<Image>("Title Bar", group.Transform);
        bar.Rect().Stretch();
        bar.Color = BarColor;
        bar.SceneObject.AddComponent<ContentControlUiElement>();
        menu._titleAndButtonBar = bar.SceneObject;

        var input = UIFactory.CreateInputField(bar.Transform, "", "Title Input");
        // Right of the title: Edit, then Lock or Open (one at a time, in the same place), each a bar button wide with a gap before it.
        float title = 8f + 2f * (BarButtonWidth + 8f);
        input.Rect().SetPlacement(Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), new Vector2((8f - title) / 2f, 0f), new Vector2(-8f - title, -4f));
        input.SceneObject.GetComponent<Image>()!.Color = ButtonColor;
        input.TextComponent!.Color = TextColor;
        // Light on the dark field like the text: the default dark caret did not show on it.
        input.CaretColor = TextColor;
        input.TextComponent.FontSize = BarButtonFont;
        input.TextComponent.Alignment = TextAnchor.MiddleLeft;
        // The field as high as the buttons: a line of the title's size needs all of it.
        input.TextComponent.Rect().SetPlacement(Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(-24f, 0f));
        // A long title ends in "…" until it is edited.
        input.EllipsisWhileIdle = true;
        menu._titleInputField = input;
        menu._titleEditButton = BarButton(bar.Transform, "Title Edit Button", "Edit", new Vector2(1f, 0.5f), -16f - 1.5f * BarButtonWidth);

        var edit = UIObject.Create("Edit Buttons", bar.Transform);
        edit.Rect().SetPlacement(new Vector2(1f, 0f), Vector2.One, new Vector2(1f, 0.5f), new Vector2(-8f, 0f), new Vector2(BarButtonWidth, 0f));
        menu._editButtonParent = edit;
        var lockButton = BarButton(edit.Transform, "Lock Button", "Lock", new Vector2(0f, 0.5f), BarButtonWidth / 2f);
        var wrist = lockButton.SceneObject.AddComponent<WristButton>();
        wrist._button = lockButton;
        wrist.Show(); // in no group: shown once here, so enabling it again brings it back
        menu._disableWhenLocked.Add(wrist);
        menu._lockButton = lockButton;
        menu._unlockButton = BarButton(bar.Transform, "Unlock Button", "Open", new Vector2(1f, 0.5f), -8f - BarButtonWidth / 2f);
        // An item starts unlocked: the menu shows Open once its item is locked.
        menu._unlockButton.SceneObject.SetActive(false);

        var fit = bar.SceneObject.AddComponent<TitleBarFit>();
        fit.Title = input.Rect();
        fit.TitleText = input.TextComponent;
        fit.Edit = menu._titleEditButton.Rect();
        fit.EditGroup = edit.Rect();
        fit.Lock = lockButton.Rect();
        fit.Open = menu._unlockButton.Rect();
        fit.ButtonWidth = BarButtonWidth;
        fit.Font = BarButtonFont;
        fit.CaptionWidth = new[] { "Edit", "Lock", "Open" }.Max(c => Font.Default.Layout(c, BarButtonFont).Size.X) + 8f;
        fit.Fit();

        var drawingLock = UIFactory.CreateImage(bar.Transform, "Drawing Lock", new Vector2(40f, 40f), new Color(0.9f, 0.75f, 0.2f));
        drawingLock.Rect().SetPlacement(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(-30f, 0f), new Vector2(40f, 40f));
        drawingLock.SceneObject.SetActive(false);
        menu._viewerDrawingLock = drawingLock.SceneObject;

        var note = UIObject.Create<Image>("Notification", menu._rightAnchor);
        note.Rect().SetPlacement(new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(0f, 0.5f), new Vector2(20f, -60f), new Vector2(240f, 70f));
        note.Color = BarColor;
        note.SceneObject.SetActive(false);
        menu._boundingBoxNotificationContainer = note.SceneObject;
        menu._boundingBoxNotificationLabel = Text(note.Transform, "Notification Text", "", 34f, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(230f, 60f));
        // Shows the notice while a handle of the frame's box is held.
        menuObject.AddComponent<XrKit_UI_Action_Bridge>().EditMenu = menu;
        return menuObject;
    }

    /// <summary>The info panel over the item's upper left, with a background drawn behind it.</summary>
    /// <remarks>Its texts read ten pixels high on a model from a space's start pose; the panel grows down to hold them.</remarks>
    public static SceneObject BuildInfoPanel()
    {
        var root = SceneObject.CreateWithTransform<RectTransform>("Info Panel", true);
        root.Rect().Stretch();
        var ui = root.AddComponent<ContentInfoPanelUI>();
        var background = UIObject.Create<Image>("Background Panel", root.Transform);
        background.Rect().SetPlacement(new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(30f, -30f), new Vector2(InfoPanelWidth, 330f));
        background.Color = BarColor;
        background.RaycastTarget = false;
        var panel = UIObject.Create("Info", root.Transform);
        panel.Rect().SetPlacement(new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(30f, -30f), new Vector2(InfoPanelWidth, 330f));
        panel.AddComponent<ContentControlUiElement>();
        var layout = panel.AddComponent<VerticalLayoutGroup>();
        layout.Padding = new RectOffset(10, 10, 10, 10);
        layout.ChildForceExpandHeight = false;
        layout.ChildControlHeight = true;
        layout.ChildControlWidth = true;
        panel.AddComponent<ContentSizeFitter>().VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        ui.infoPanel = panel;
        ui._backgroundPanel = background.Rect();
        ui._titleText = LayoutText(panel.Transform, "Title", "Title", InfoTitleFont, 76f);
        ui._descriptionText = LayoutText(panel.Transform, "Description", "", InfoTextFont, 140f);
        ui._urlText = LayoutText(panel.Transform, "Url", "", InfoTextFont, 70f);
        ui._urlText.Color = new Color(0.55f, 0.75f, 1f, 1f);
        ui._urlButton = ui._urlText.SceneObject.AddComponent<Button>();
        ui._urlButton.TargetGraphic = ui._urlText;
        ui._okButton = TextButton(panel.Transform, "Ok Button", "OK", 150f, 72f, InfoTextFont);
        ui._okButton.SceneObject.AddComponent<LayoutElement>().PreferredHeight = 72f;
        panel.SetActive(false);
        return root;
    }

    public const float InfoPanelWidth = 640f;
    public const float InfoTitleFont = 58f, InfoTextFont = 54f;

    /// <summary>The item's name under its type icon, in the middle, while it loads.</summary>
    public static SceneObject BuildLoadingIndicator()
    {
        var root = SceneObject.CreateWithTransform<RectTransform>("Loading Indicator", true);
        root.Rect().Stretch();
        var indicator = root.AddComponent<ContentLoadingIndicator>();
        var panel = UIObject.Create<Image>("Indicator", root.Transform);
        panel.Rect().SetPlacement(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(560f, 220f));
        panel.Color = BarColor;
        indicator._iconType = UIFactory.CreateImage(panel.Transform, "Type Icon", new Vector2(90f, 90f));
        indicator._iconType.Rect().SetPlacement(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -20f), new Vector2(90f, 90f));
        indicator._txtName = Text(panel.Transform, "Name", "", 36f, new Vector2(0.5f, 0f), new Vector2(0f, 55f), new Vector2(540f, 70f));
        indicator.loadingIndicator = panel.SceneObject;
        panel.SceneObject.SetActive(false);
        return root;
    }

    /// <summary>The error card's body and button text: capitals ten pixels high on an item opened before the desktop's camera at 1280 x 720.</summary>
    public const float ErrorBodyFont = 46f;

    /// <summary>The error card: icon, header, body and the retry, delete and manage-content buttons; a waiting window for a retry.</summary>
    public static SceneObject BuildErrorPanel()
    {
        var root = SceneObject.CreateWithTransform<RectTransform>("Error Panel", true);
        root.Rect().Stretch();
        var ui = root.AddComponent<ContentErrorUI>();
        var card = UIObject.Create<Image>("Error Card", root.Transform);
        card.Rect().SetPlacement(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(760f, 420f));
        card.Color = BarColor;
        card.SceneObject.AddComponent<ContentControlUiElement>();
        ui._errorPanelRoot = card.SceneObject;
        ui._warningIcon = ViewerIconAssets.WarningIcon();
        ui._deletedIcon = ViewerIconAssets.DeletedIcon();
        ui._imgIcon = UIFactory.CreateImage(card.Transform, "Icon", new Vector2(70f, 70f));
        ui._imgIcon.Rect().SetPlacement(new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(30f, -25f), new Vector2(70f, 70f));
        ui._header = Text(card.Transform, "Header", "", 50f, new Vector2(0.5f, 1f), new Vector2(40f, -60f), new Vector2(600f, 60f));
        ui._header.Alignment = TextAnchor.MiddleLeft;
        // The card grows with its body: the body keeps the band between the header's and the buttons' hundred units.
        ui._body = Text(card.Transform, "Body", "", ErrorBodyFont, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        ui._body.Rect().SetPlacement(Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(-60f, -200f));
        ui._body.Alignment = TextAnchor.UpperLeft;
        ui._refreshButton = IconButton(card.Transform, "Retry Button", "Retry", new Vector2(0.5f, 0f), new Vector2(-250f, 50f), 60f);
        ui._refreshButton.Rect().SizeDelta = new Vector2(200f, 60f);
        ui._deleteContentButton = IconButton(card.Transform, "Delete Button", "Delete", new Vector2(0.5f, 0f), new Vector2(0f, 50f), 60f);
        ui._deleteContentButton.Rect().SizeDelta = new Vector2(200f, 60f);
        var manage = IconButton(card.Transform, "Manage Content Button", "Manage", new Vector2(0.5f, 0f), new Vector2(250f, 50f), 60f);
        manage.Rect().SizeDelta = new Vector2(200f, 60f);
        foreach (var button in new[] { ui._refreshButton, ui._deleteContentButton, manage }) Restyle(button, ErrorBodyFont);
        manage.SceneObject.AddComponent<Talven.Common.ContentErrorFunctions>()._manageContentButton = manage;
        ui._manageContentButton = manage.SceneObject;
        var waiting = UIObject.Create<Image>("Loading Window", root.Transform);
        waiting.Rect().SetPlacement(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400f, 120f));
        waiting.Color = BarColor;
        Text(waiting.Transform, "Waiting Text", "Loading...", ErrorBodyFont, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(380f, 100f));
        ui._loadingWindow = waiting.SceneObject;
        card.SceneObject.SetActive(false);
        waiting.SceneObject.SetActive(false);
        return root;
    }

    private static Transform Point(Transform parent, string name, Vector2 at)
    {
        var point = UIObject.Create(name, parent).Rect();
        point.SetPlacement(at, at, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        return point;
    }

    // A line across the parent's width at a height (0 bottom, 1 top).
    private static Transform Span(Transform parent, string name, float y)
    {
        var line = UIObject.Create(name, parent).Rect();
        line.SetPlacement(new Vector2(0f, y), new Vector2(1f, y), new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        return line;
    }

    private static Label LayoutText(Transform parent, string name, string text, float size, float height)
    {
        var label = UIFactory.CreateLabel(parent, text, size, name);
        label.Color = TextColor;
        label.SceneObject.AddComponent<LayoutElement>().PreferredHeight = height;
        return label;
    }

    private static void Restyle(Button button, float fontSize)
    {
        button.SceneObject.GetComponent<Image>()!.Color = ButtonColor;
        if (button.SceneObject.GetComponentInChildren<Label>(true) is { } label)
        {
            label.Color = TextColor;
            label.FontSize = fontSize;
        }
    }
}
