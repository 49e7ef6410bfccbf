/*
 * Builds the menu in which a user picks training spaces to download before going offline. Build
 * makes one object tree under the given root, adds a DownloadSpaceOfflineBrowser to it and fills
 * that component's fields with widgets, templates and default pictures; no listeners are attached
 * here. The list area takes what the fixed-width side bar leaves free. ProgressCard makes the
 * template for the side bar's entries, sized from the same SideBarWidth.
 */
using System.Numerics;
using Talven.Common;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Launch;
using Talven.UI.DUZ;
using Talven.UI.Tooltips;
using static Talven.Assets.InSpaceWindowAssets;

namespace Talven.Assets;

/// <summary>The offline-download menu over the lobby: training spaces on the left, the chosen spaces' progress on the right.</summary>
public static class OfflineDownloadAssets
{
    public const float SideBarWidth = 440f;

    public static DownloadSpaceOfflineBrowser Build(Transform root, Canvas? referenceCanvas)
    {
        var holder = UIObject.Create("Download Spaces For Offline", root);
        holder.Rect().Stretch();
        var background = UIObject.Create<Image>("Background Close", holder.Transform);
        background.Color = new Color(0f, 0f, 0f, 0.45f);
        background.Rect().Stretch();
        var menu = holder.AddComponent<DownloadSpaceOfflineBrowser>();
        menu._closeWindowBackgroundBtn = background.SceneObject.AddComponent<Button>();

        var panel = UIObject.Create<Image>("Panel", holder.Transform);
        panel.Color = new Color(0.97f, 0.97f, 0.98f, 1f);
        panel.Rect().SetPlacement(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1800f, 980f));
        var p = panel.Transform;
        Text(p, "Title", "Download training spaces for offline use", 38f, new Vector2(0f, 1f), new Vector2(434f, -50f), new Vector2(820f, 56f), bold: true);
        menu._closeBtn = Button(p, "Close", new Vector2(1f, 1f), new Vector2(-90f, -50f), new Vector2(140f, 56f));
        menu._searchField = Search(p, new Vector2(0f, 1f), new Vector2(1060f, -50f), out var search, out var clear);
        menu._searchButton = search;
        menu._clearSearchButton = clear;
        menu._sortDropdown = SortMenuAssets.Sort(p, new Vector2(0f, 1f), new Vector2(1440f, -50f));
        (menu._sortIconTitle, menu._sortIconLastModified, menu._sortIconFileSize) = (SortIcons.Title(), SortIcons.LastModified(), SortIcons.FileSize());

        var list = UIObject.Create("List Area", p);
        list.Rect().Stretch();
        list.Rect().OffsetMin = new Vector2(24f, 24f);
        // The right inset is the side bar's width, its margin of 24 and a gap of 24: 440 + 48 =
        // 488 from the panel's right edge, while the bar begins at 464. The top inset clears the
        // title row.
        list.Rect().OffsetMax = new Vector2(-SideBarWidth - 48f, -110f);
        menu._browserFrame = BrowserFrameAssets.CreateFrame(list.Transform, "Offline Browser Frame", 24f, 8f);
        menu._browserFrame.ReferenceCanvas = referenceCanvas;
        if (menu._browserFrame.EmptyContentMessage is { } message) message.FontSize = 30f;

        var side = UIObject.Create<Image>("Side Bar", p);
        side.Color = Color.White;
        // With stretched anchors the height is the panel's plus the delta: 980 - 134 = 846.
        // Shifted down by 43, the bar runs from 24 above the panel's foot to 110 below its top,
        // level with the list area.
        side.Rect().SetPlacement(new Vector2(1f, 0f), new Vector2(1f, 1f), new Vector2(1f, 0.5f), new Vector2(-24f, -43f), new Vector2(SideBarWidth, -134f));
        Text(side.Transform, "Side Title", "Chosen spaces", 28f, new Vector2(0.5f, 1f), new Vector2(0f, -30f), new Vector2(SideBarWidth - 32f, 40f), bold: true);
        var cards = UIObject.Create("Cards", side.Transform);
        cards.Rect().Stretch();
        cards.Rect().OffsetMin = new Vector2(12f, 110f);
        cards.Rect().OffsetMax = new Vector2(-12f, -60f);
        var layout = cards.AddComponent<VerticalLayoutGroup>();
        // Cards keep the height they were built with, 96. The holder is 846 - 110 - 60 = 676 high,
        // so six cards with their gaps fit (6 x 96 + 5 x 8 = 616) and a seventh does not.
        layout.ChildControlHeight = false;
        layout.ChildForceExpandHeight = false;
        layout.Spacing = 8f;
        menu._sideBarList = cards.Transform;
        menu._selectSpacesMsg = Text(side.Transform, "Select Spaces", "Click a training space to download it", 22f, new Vector2(0.5f, 0.5f), Vector2.Zero,
            new Vector2(SideBarWidth - 40f, 80f), alignment: TextAnchor.MiddleCenter, color: Muted).SceneObject;
        menu._goOfflineButton = Button(side.Transform, "Go offline", new Vector2(0.5f, 0f), new Vector2(0f, 52f), new Vector2(SideBarWidth - 60f, 64f));
        menu._goOfflineButton.GetComponent<StylableButton>()!.ButtonColorTheme = StylableButton.ColorTheme.CallToAction;
        menu._goOfflineButtonTooltip = menu._goOfflineButton.SceneObject.AddComponent<TalvenTooltipTrigger>();

        menu._spaceEntry = LobbyCardAssets.ExistingSpaceCard("Offline Space Card");
        // The entry template carries a reference to the frame, so the frame has to exist before
        // this line. A card without an ExistingSpaceEntryUI would throw here.
        menu._spaceEntry.GetComponent<ExistingSpaceEntryUI>()!.Frame = menu._browserFrame;
        menu._progressHolder = ProgressCard(SideBarWidth - 24f);
        menu._scannedSpaceDefaultThumbnail = LobbyPictures.Card(new Color(0.7f, 0.8f, 0.75f), new Color(0.35f, 0.5f, 0.45f), 5);
        menu._quickArDefaultThumbnail = LobbyPictures.Card(new Color(0.7f, 0.85f, 0.95f), new Color(0.3f, 0.5f, 0.7f), 6);
        return menu;
    }

    /// <summary>A side-bar card: thumbnail, title, a bar along its foot and a remove button.</summary>
    public static DownloadSpaceProgressHolder ProgressCard(float width)
    {
        var face = UIObject.Create<Image>("Progress Card", (Transform?)null);
        face.Color = new Color(0.94f, 0.95f, 0.97f);
        face.Rect().SizeDelta = new Vector2(width, 96f);
        var card = face.SceneObject.AddComponent<DownloadSpaceProgressHolder>();
        var thumb = UIObject.Create<Image>("Thumbnail", face.Transform);
        thumb.RaycastTarget = false;
        thumb.PreserveAspect = true;
        thumb.Color = Color.White;
        thumb.Rect().SetPlacement(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(8f, 4f), new Vector2(128f, 72f));
        card._thumbnailHolder = thumb;
        // The position is the label's centre, so half the width is added to put the left edge at
        // 150: on a 416 wide card the label runs from 150 to 346, right of the thumbnail, which
        // ends at 136.
        card._spaceName = Text(face.Transform, "Space Name", "", 24f, new Vector2(0f, 0.5f), new Vector2(150f + (width - 220f) / 2f, 8f),
            new Vector2(width - 220f, 40f), bold: true);
        var track = UIObject.Create<Image>("Progress Track", face.Transform);
        track.Color = new Color(0.85f, 0.87f, 0.9f);
        track.RaycastTarget = false;
        track.Rect().SetPlacement(new Vector2(0f, 0f), new Vector2(1f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 0f), new Vector2(0f, 10f));
        var bar = UIObject.Create<Image>("Progress Bar", face.Transform);
        bar.Color = Accent;
        bar.RaycastTarget = false;
        // Same place as the track and made after it, so it is drawn on top. Progress is shown
        // through FillAmount, from 0 to 1, not by resizing: 0.25 on a 416 wide card colours 104
        // units.
        bar.Type = Image.ImageType.Filled;
        bar.FillMethod = Image.FillMethodKind.Horizontal;
        bar.FillAmount = 0f;
        bar.Rect().SetPlacement(new Vector2(0f, 0f), new Vector2(1f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 0f), new Vector2(0f, 10f));
        card._progressBar = bar;
        card._removeButton = Button(face.Transform, "X", new Vector2(1f, 0.5f), new Vector2(-36f, 4f), new Vector2(56f, 56f));
        // Returned switched off and without a parent: it serves as a pattern, so a copy has to be
        // placed in the list and switched on.
        face.SceneObject.SetActive(false);
        return card;
    }
}
