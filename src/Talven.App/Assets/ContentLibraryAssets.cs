/*
 * Assembles the content library window and the card template that its browser component holds.
 * BuildWindow makes the window shell, adds the browser to its root and then hands over each
 * control as it is created: type toggles, search, sort menu, list frame, card template and
 * fallback pictures. Card<T> lays out one card and fills the fields of the card component, which
 * may be a subclass on the same layout. The card's texts start empty; only structure and
 * references are set here.
 */
using System.Numerics;
using Talven.Common;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.UI.Tooltips;
using static Talven.Assets.InSpaceWindowAssets;

namespace Talven.Assets;

/// <summary>The content library window and its card, built in code.</summary>
public static class ContentLibraryAssets
{
    public static readonly Vector2 WindowSize = new(1400f, 900f);
    /// <summary>
    /// Card places its rows at fixed heights that fit within 370, so a lower card needs those
    /// numbers changed too. The width is freer, since thumbnail, texts and tag row stretch with it.
    /// </summary>
    public static readonly Vector2 CardSize = new(320f, 370f);

    public static ContentThumbnailBrowser BuildWindow()
    {
        var (root, panel, canvas) = Window("Content Library", WindowSize, "Content library", out var close);
        var browser = root.AddComponent<ContentThumbnailBrowser>();
        browser._canvas = canvas;
        // The cast yields null rather than throwing if the panel's transform is not a
        // RectTransform.
        browser._windowPanel = panel as RectTransform;
        browser._windowSize = WindowSize;
        // The same interface-to-world factor that the other in-space canvases use, kept on the
        // browser beside the unscaled window size.
        browser._worldScale = 1f / Units;
        // Used only while the window lies on a screen (the builder's): laid out as the other screen canvases.
        var scaler = root.AddComponent<CanvasScaler>();
        scaler.ScaleMode = CanvasScaler.ScaleModeKind.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(1920f, 1080f);
        // Halfway between matching width and matching height, so both count equally when the
        // screen is not 16:9.
        scaler.MatchWidthOrHeight = 0.5f;
        browser._closeWindowButton = close;

        var toggles = UIObject.Create("Type Toggles", panel);
        toggles.Rect().SetPlacement(new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(36f, -150f), new Vector2(1000f, 60f));
        browser._contentTypeToggleGroup = toggles.AddComponent<ToggleGroup>();
        // With switching off allowed, the group accepts having no type selected; otherwise one
        // toggle would have to stay on.
        browser._contentTypeToggleGroup.AllowSwitchOff = true;
        // Adds one type toggle to the row and to the group, which makes the types exclude each
        // other. The step of 190 leaves 10 between toggles 180 wide: index 0 sits at x = 90, index
        // 4 at 850.
        Toggle Type(string text, int i)
        {
            var toggle = InSpaceWindowAssets.Toggle(toggles.Transform, text, new Vector2(0f, 0.5f), new Vector2(90f + i * 190f, 0f), new Vector2(180f, 56f));
            toggle.Group = browser._contentTypeToggleGroup;
            return toggle;
        }
        browser._changeModelToggle = Type("Model", 0);
        browser._changeImageToggle = Type("Image", 1);
        browser._changePDFToggle = Type("Document", 2);
        browser._changeVideoToggle = Type("Video", 3);
        browser._changeProcedureToggle = Type("Procedure", 4);
        // 1036 is where the toggle row ends (36 + 1000), and 150 is half of this label's width of
        // 300.
        browser._contentTypeText = Text(panel, "Content Type", "", 30f, new Vector2(0f, 1f), new Vector2(1036f + 150f, -120f), new Vector2(300f, 48f), color: Muted);

        browser._searchField = Search(panel, new Vector2(1f, 1f), new Vector2(-620f, -44f), out var search, out var clear);
        browser._searchButton = search;
        browser._clearSearchButton = clear;
        browser._sortDropdown = SortMenuAssets.Sort(panel, new Vector2(1f, 1f), new Vector2(-260f, -44f));
        (browser._sortIconTitle, browser._sortIconLastModified, browser._sortIconFileSize) = (SortIcons.Title(), SortIcons.LastModified(), SortIcons.FileSize());

        var list = UIObject.Create("List Area", panel);
        // Stretched to the panel first, then inset: 24 at the left, right and bottom, and 200 at
        // the top for the title, toggle and search rows. Setting the offsets before Stretch could
        // lose them.
        list.Rect().Stretch();
        list.Rect().OffsetMin = new Vector2(24f, 24f);
        list.Rect().OffsetMax = new Vector2(-24f, -200f);
        browser._browserFrame = BrowserFrameAssets.CreateFrame(list.Transform, "Library Browser Frame", 24f, 8f);
        browser._browserFrame.CenterGrid = true;
        // The message is optional on the frame, so its size is set only where one exists.
        if (browser._browserFrame.EmptyContentMessage is { } message) message.FontSize = 32f;
        browser._cardTemplate = Card();
        browser._fallbackThumbnail = LobbyPictures.Card(new Color(0.82f, 0.84f, 0.88f), new Color(0.62f, 0.65f, 0.7f), 7);
        browser._procedureFallbackThumbnail = LobbyPictures.Card(new Color(0.78f, 0.66f, 0.98f), new Color(0.42f, 0.26f, 0.8f), 3);
        return browser;
    }

    /// <summary>
    /// The library's own card: the shared layout with the plain entry component.
    /// </summary>
    public static SceneObject Card() => Card<ContentDataEntryUI>("Content Card");

    /// <typeparam name="T">The card's component: the library's, or one that adds to it.</typeparam>
    public static SceneObject Card<T>(string name) where T : ContentDataEntryUI, new()
    {
        var so = SceneObject.CreateWithTransform<RectTransform>(name, asTemplate: true);
        so.Rect().SizeDelta = CardSize;
        // The white face fills the card and is the graphic the launch button tints. The thumbnail
        // and texts above it ignore rays, so a press on them lands on the face.
        var face = so.AddComponent<Image>();
        face.Color = Color.White;
        var card = so.AddComponent<T>();
        var thumb = UIObject.Create<Image>("Thumbnail", so.Transform);
        thumb.RaycastTarget = false;
        // Hangs 8 below the card's top edge with 8 free at each side. At a card height of 370 it
        // covers 202 to 362 from the bottom, just above the title, which ends at 194.
        thumb.Rect().SetPlacement(new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -8f), new Vector2(-16f, 160f));
        card.ThumbnailHolder = thumb;
        card.GreyscaleMat = UIMaterials.Greyscale;
        var launch = so.AddComponent<Button>();
        launch.TargetGraphic = face;
        card._launchBtn = launch;
        card._title = CardText(so.Transform, "Title", 34f, Ink, 154f, bold: true);
        // One line: a longer title ends in "…", so that titles alike in their start still differ on the card.
        card._title.Ellipsis = true;
        card._contentSize = CardText(so.Transform, "Size", 28f, Muted, 116f);
        card._dateModified = CardText(so.Transform, "Date", 28f, Muted, 82f);
        // Sort title and sort value share one row at height 48: the title keeps to the left, the
        // value is aligned right.
        card._sortTextTitle = CardText(so.Transform, "Sort Title", 26f, Muted, 48f);
        card._sortTextValue = CardText(so.Transform, "Sort Value", 26f, Ink, 48f);
        card._sortTextValue.Alignment = TextAnchor.MiddleRight;
        var tags = UIObject.Create("Tags", so.Transform);
        tags.Rect().SetPlacement(new Vector2(0f, 0f), new Vector2(1f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 8f), new Vector2(-24f, 28f));
        var row = tags.AddComponent<HorizontalLayoutGroup>();
        row.Spacing = 6f;
        // Tags keep their own width instead of being stretched over the row. At 120 each with 6
        // between, two take 246 of the 296 available on a card 320 wide.
        row.ChildControlWidth = false;
        row.ChildForceExpandWidth = false;
        card._tagHolder = tags.Transform;
        // A separate template without a parent, so the tag holder starts with no children.
        var tag = SceneObject.CreateWithTransform<RectTransform>("Tag", asTemplate: true);
        tag.Rect().SizeDelta = new Vector2(120f, 28f);
        tag.AddComponent<Image>().Color = new Color(0.86f, 0.9f, 0.98f);
        var tagText = UIFactory.CreateLabel(tag.Transform, "", 22f, "Text");
        tagText.Color = Ink;
        tagText.Alignment = TextAnchor.MiddleCenter;
        tagText.Rect().Stretch();
        card._tagTemplate = tag;

        var icon = UIObject.Create<Image>("Performance Indicator", so.Transform);
        icon.Rect().SetPlacement(new Vector2(1f, 1f), new Vector2(1f, 1f), new Vector2(1f, 1f), new Vector2(-14f, -14f), new Vector2(30f, 30f));
        // Hidden from the start; the card component holds both the icon and its tooltip trigger,
        // which sits on the same object and is therefore hidden with it.
        icon.SceneObject.SetActive(false);
        card._errorIndicatorIcon = icon;
        card._errorIndicatorTooltip = icon.SceneObject.AddComponent<TalvenTooltipTrigger>();

        var overlay = UIObject.Create("Hover Overlay", so.Transform);
        // The same placement as the thumbnail, so the overlay covers the picture exactly; change
        // both together.
        overlay.Rect().SetPlacement(new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -8f), new Vector2(-16f, 160f));
        var buttonOverlay = overlay.AddComponent<ContentButtonOverlay>();
        var spawn = UIObject.Create<Image>("Spawn Icon", overlay.Transform);
        spawn.Color = new Color(0.1f, 0.46f, 0.95f, 0.85f);
        spawn.RaycastTarget = false;
        spawn.Rect().SetPlacement(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(64f, 64f));
        buttonOverlay._spawnIconHolder = spawn.SceneObject;
        var error = UIObject.Create<Image>("Error", overlay.Transform);
        error.Color = new Color(0.75f, 0.15f, 0.1f, 0.85f);
        error.RaycastTarget = false;
        error.Rect().Stretch();
        buttonOverlay._errorMessageHolder = error.SceneObject;
        buttonOverlay._errorMessageText = UIFactory.CreateLabel(error.Transform, "", 24f, "Error Text");
        buttonOverlay._errorMessageText.Alignment = TextAnchor.MiddleCenter;
        buttonOverlay._errorMessageText.Rect().Stretch();
        // Hidden separately from the overlay, so showing the overlay on hover does not bring up an
        // empty error.
        error.SceneObject.SetActive(false);
        // Shown while the pointer is over the card.
        overlay.SetActive(false);
        // The hover component sits on the card and not on the overlay, because the overlay is
        // inactive until the pointer arrives and could not notice it.
        so.AddComponent<Talven.UI.OnHoverElement>()._onHoverObject = overlay;
        return so;
    }

    /// <summary>
    /// One line of card text, 12 in from each side. The y is the distance from the card's bottom to
    /// the label's lower edge, and the height is the font size plus 6: the title at 154 with size
    /// 34 reaches 194.
    /// </summary>
    private static Label CardText(Transform parent, string name, float size, Color color, float y, bool bold = false)
    {
        var label = UIFactory.CreateLabel(parent, "", size, name);
        label.Color = color;
        label.Alignment = TextAnchor.MiddleLeft;
        label.RaycastTarget = false;
        if (bold) label.FontStyle = FontStyle.Bold;
        label.Rect().SetPlacement(new Vector2(0f, 0f), new Vector2(1f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, y), new Vector2(-24f, size + 6f));
        return label;
    }
}
