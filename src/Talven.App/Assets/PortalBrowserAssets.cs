/*
 * Builds the window that lists spaces to open a portal to or travel to, and the two templates for
 * its list. BuildWindow makes the window, search, sort menu and list, then hands a
 * SpacePortalBrowser its widgets, one space card, one headline row and the pictures. Card and
 * Headline return templates, not live rows: their texts are empty and their pictures unset until a
 * copy is filled in. No listeners are attached here.
 */
using System.Numerics;
using Talven.Common;
using Talven.Engine;
using Talven.Engine.UI;
using static Talven.Assets.InSpaceWindowAssets;

namespace Talven.Assets;

/// <summary>The portal browser window and its space card, built in code.</summary>
public static class PortalBrowserAssets
{
    public static readonly Vector2 WindowSize = new(1400f, 900f);
    /// <summary>
    /// In a window 1400 wide the list area is 1352 wide after its two margins of 24, so three cards
    /// fit in a row and four (1360) do not.
    /// </summary>
    public static readonly Vector2 CardSize = new(340f, 360f);
    public static readonly Vector2 HeadlineSize = new(1300f, 60f);

    public static SpacePortalBrowser BuildWindow()
    {
        var (root, panel, _) = Window("Portal Browser", WindowSize, "Spaces", out var close);
        var browser = root.AddComponent<SpacePortalBrowser>();
        browser._closeBtn = close;
        browser._searchField = Search(panel, new Vector2(1f, 1f), new Vector2(-620f, -44f), out var search, out var clear);
        browser._searchButton = search;
        browser._clearSearchButton = clear;
        browser._sessionSortDropdown = SortMenuAssets.Sort(panel, new Vector2(1f, 1f), new Vector2(-260f, -44f));
        browser._sortIconTitle = SortIcons.Title();
        var list = UIObject.Create("List Area", panel);
        list.Rect().Stretch();
        list.Rect().OffsetMin = new Vector2(24f, 24f);
        list.Rect().OffsetMax = new Vector2(-24f, -100f);
        browser._browserFrame = BrowserFrameAssets.CreateFrame(list.Transform, "Portal Browser Frame", 24f, 8f);
        browser._browserFrame.CenterGrid = true;
        browser._existingSpaceEntryTemplate = Card();
        // Both fields hold the same object, so a change made to the template through one shows
        // through the other.
        browser._existingSpaceEntryTemplateIos = browser._existingSpaceEntryTemplate;
        browser._headlineTemplate = Headline();
        browser._fallbackThumbnail = LobbyPictures.Card(new Color(0.82f, 0.84f, 0.88f), new Color(0.62f, 0.65f, 0.7f), 7);
        // Colours and number match those in the offline-download menu, so these default pictures
        // look the same in both; change them together.
        browser._scannedSpaceDefaultThumbnail = LobbyPictures.Card(new Color(0.7f, 0.8f, 0.75f), new Color(0.35f, 0.5f, 0.45f), 5);
        browser._quickArDefaultThumbnail = LobbyPictures.Card(new Color(0.7f, 0.85f, 0.95f), new Color(0.3f, 0.5f, 0.7f), 6);
        browser._featuredHeadlineImage = LobbyPictures.Star(new Color(1f, 0.74f, 0.15f));
        return browser;
    }

    public static SceneObject Card()
    {
        var so = SceneObject.CreateWithTransform<RectTransform>("Portal Card", asTemplate: true);
        so.Rect().SizeDelta = CardSize;
        so.AddComponent<Image>().Color = Color.White;
        var card = so.AddComponent<PortalEntryUI>();
        var thumb = UIObject.Create<Image>("Thumbnail", so.Transform);
        thumb.RaycastTarget = false;
        // With stretched anchors the width is the card's less 16, so 324, and the picture covers
        // heights 192 to 352 of 360. The name (138 to 180), the description (98 to 132) and the
        // buttons follow below it without overlap.
        thumb.Rect().SetPlacement(new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -8f), new Vector2(-16f, 160f));
        card.ThumbnailHolder = thumb;
        card._spaceName = UIFactory.CreateLabel(so.Transform, "", 34f, "Space Name");
        card._spaceName.FontStyle = FontStyle.Bold;
        card._spaceName.Color = Ink;
        card._spaceName.RaycastTarget = false;
        card._spaceName.Rect().SetPlacement(new Vector2(0f, 0f), new Vector2(1f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 138f), new Vector2(-24f, 42f));
        card._description = UIFactory.CreateLabel(so.Transform, "", 26f, "Description");
        card._description.Color = Muted;
        card._description.RaycastTarget = false;
        card._description.Rect().SetPlacement(new Vector2(0f, 0f), new Vector2(1f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 98f), new Vector2(-24f, 34f));
        card._placePortalBtn = Button(so.Transform, "Portal", new Vector2(0f, 0f), new Vector2(88f, 38f), new Vector2(160f, 56f));
        card._changeSpaceBtn = Button(so.Transform, "Travel", new Vector2(1f, 0f), new Vector2(-88f, 38f), new Vector2(160f, 56f));
        return so;
    }

    public static SceneObject Headline()
    {
        var so = SceneObject.CreateWithTransform<RectTransform>("Headline", asTemplate: true);
        so.Rect().SizeDelta = HeadlineSize;
        // Unlike in Card, nothing here hands the children to the component, so code that fills a
        // headline has to find them itself.
        so.AddComponent<Talven.ContentSystem.GenericBrowser.BaseEntryUI>();
        var prefix = UIObject.Create("Prefix", so.Transform);
        prefix.Rect().SetPlacement(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(44f, 44f));
        var icon = UIObject.Create<Image>("Prefix Image", prefix.Transform);
        icon.Rect().Stretch();
        icon.RaycastTarget = false;
        prefix.SetActive(false);
        var text = UIFactory.CreateLabel(so.Transform, "", 36f, "Headline");
        text.FontStyle = FontStyle.Bold;
        text.Color = Ink;
        text.Alignment = TextAnchor.MiddleLeft;
        text.RaycastTarget = false;
        // The width is 1300 - 60 = 1240 and the centre moves right by 30, so the text begins at 60
        // and ends at the row's edge. That leaves 16 after the 44 wide prefix, and the indent
        // stays while the prefix is hidden.
        text.Rect().SetPlacement(Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), new Vector2(30f, 0f), new Vector2(-60f, 0f));
        return so;
    }
}
