using System.Numerics;
using Talven.Common;
using Talven.Common.UI.Workspace;
using Talven.Common.UserMenu;
using Talven.Engine;
using Talven.XRCore;
using Talven.Engine.UI;
using Talven.Launch;
using Talven.UI.DUZ;

namespace Talven.Assets;

/// <summary>
/// The lobby canvas: header, the page headers with their tab bars, the search and sort bar, the browser frame
/// with its side bar, and the prompts, start menu and user menu the lobby raises. Laid out on a 1920 × 1080 reference.
/// </summary>
public static class LobbyAssets
{
    private static readonly Color Ink = new(0.13f, 0.15f, 0.2f);

    // The header's, the account menu's and the search bar's small texts: capitals ten pixels high at 1280 x 720.
    internal const float ReadableText = 24f;

    // The list's gap to the canvas's left and right edges, and the gap between its cards.
    internal const float ListMargin = 48f;
    internal const float CardSpacing = 28f;

    // The side bar at the list's right edge, holding the main page's cards at their full width.
    internal static float SideBarWidth => LobbyCardAssets.MainCardSize.X + 60f;
    internal const float SideBarSpacing = 16f;

    /// <summary>The lobby's root object; it stays hidden until the login shows it.</summary>
    public static SessionBrowser Build()
    {
        var canvas = PopupAssets.CreateScaledCanvas("Lobby Canvas", 6);

        var root = UIObject.Create("Lobby", canvas.Transform);
        root.Rect().Stretch();
        root.SetActive(false);
        var background = UIObject.Create<Image>("Backdrop", root.Transform);
        background.Color = new Color(0.93f, 0.94f, 0.96f, 0.9f);
        background.Rect().Stretch();
        var lobby = root.AddComponent<SessionBrowser>();

        BuildHeader(lobby, root.Transform);
        BuildPages(lobby, root.Transform);
        BuildSearchBar(lobby, root.Transform);
        BuildList(lobby, root.Transform);
        BuildPrompts(lobby, root.Transform);
        BuildUserMenu(lobby, root.Transform);
        lobby._userMenuScript!._procedureBuilderMenu = ProcedureBuilderMenuAssets.Build(root.Transform).SceneObject;
        lobby._userMenu!.GetComponent<UserMenu>()!._downloadSpacesForOfflineMenu = OfflineDownloadAssets.Build(root.Transform, canvas).SceneObject;
        // The user menu's tips button opens the lobby's own tips window, on the lobby's screen.
        lobby._userMenuScript!._tipsTricksDisplay = TipsWindowAssets.BuildWindow(true, root.Transform).SceneObject;
        // On visionOS no web page opens: the terms and the privacy policy show in the lobby's own window.
        lobby._userMenuScript!._legalTextPopup = LegalTextWindowAssets.Build(root.Transform);

        lobby._sessionEntryTemplate = LobbyCardAssets.SessionCard();
        lobby._newSpaceEntryTemplate = LobbyCardAssets.NewSpaceCard();
        lobby._existingSpaceEntryTemplate = LobbyCardAssets.ExistingSpaceCard();
        lobby._templateSpaceEntryTemplate = LobbyCardAssets.ExistingSpaceCard("Template Space Card");
        lobby._mainMenuButtonTemplate = LobbyCardAssets.MainMenuCard();
        lobby._iosMainMenuButtonTemplate = lobby._mainMenuButtonTemplate;
        lobby._activeMeetingEntryTemplate = LobbyCardAssets.MeetingCard();
        lobby._headlineTemplate = LobbyCardAssets.Headline();
        lobby._newRowTemplate = LobbyCardAssets.NewRow();
        lobby._iphoneSessionEntryTemplate = lobby._sessionEntryTemplate;
        lobby._iphoneNewSpaceEntryTemplate = lobby._newSpaceEntryTemplate;
        lobby._iphoneExistingSpaceEntryTemplate = lobby._existingSpaceEntryTemplate;
        lobby._iphoneTemplateSpaceEntryTemplate = lobby._templateSpaceEntryTemplate;
        lobby._iphoneMainMenuButtonTemplate = lobby._mainMenuButtonTemplate;
        lobby._iphoneActiveMeetingEntryTemplate = lobby._activeMeetingEntryTemplate;
        foreach (var card in new[] { lobby._existingSpaceEntryTemplate, lobby._templateSpaceEntryTemplate })
            card.GetComponent<ExistingSpaceEntryUI>()!.Frame = lobby._browserFrame;

        var blue = new Color(0.16f, 0.42f, 0.86f);
        lobby._crossPlatformSprites = new List<Sprite?>
        {
            LobbyPictures.Card(new Color(0.42f, 0.7f, 0.98f), blue, 0),
            LobbyPictures.Card(new Color(0.5f, 0.86f, 0.7f), new Color(0.1f, 0.55f, 0.42f), 1),
            LobbyPictures.Card(new Color(0.98f, 0.78f, 0.45f), new Color(0.86f, 0.45f, 0.16f), 2),
            LobbyPictures.Card(new Color(0.78f, 0.66f, 0.98f), new Color(0.42f, 0.26f, 0.8f), 3),
            LobbyPictures.Card(new Color(0.95f, 0.6f, 0.7f), new Color(0.78f, 0.22f, 0.38f), 4),
        };
        lobby._handheldOnlySprites = new List<Sprite?>
        {
            LobbyPictures.Card(new Color(0.7f, 0.8f, 0.9f), new Color(0.3f, 0.4f, 0.55f), 5),
            LobbyPictures.Card(new Color(0.7f, 0.9f, 0.85f), new Color(0.2f, 0.5f, 0.5f), 6),
            LobbyPictures.Card(new Color(0.85f, 0.85f, 0.85f), new Color(0.35f, 0.35f, 0.38f), 5),
            LobbyPictures.Card(new Color(0.6f, 0.9f, 0.98f), new Color(0.05f, 0.5f, 0.65f), 6),
        };
        lobby._missingThumbnailFallback = LobbyPictures.Card(new Color(0.82f, 0.84f, 0.88f), new Color(0.62f, 0.65f, 0.7f), 7);
        lobby._scannedEnvironmentThumbnail = LobbyPictures.Card(new Color(0.7f, 0.8f, 0.75f), new Color(0.35f, 0.5f, 0.45f), 5);
        lobby._arSpaceThumbnail = LobbyPictures.Card(new Color(0.7f, 0.85f, 0.95f), new Color(0.3f, 0.5f, 0.7f), 6);
        lobby._featuredHeadlineImage = LobbyPictures.Star(new Color(1f, 0.74f, 0.15f));
        return lobby;
    }

    private static Label Text(Transform parent, string name, string text, float size, Vector2 anchor, Vector2 position, Vector2 sizeDelta, bool bold = false,
        TextAnchor alignment = TextAnchor.MiddleLeft)
    {
        var label = UIFactory.CreateLabel(parent, text, size, name);
        label.Color = Ink;
        label.Alignment = alignment;
        label.RaycastTarget = false;
        if (bold) label.FontStyle = FontStyle.Bold;
        label.Rect().SetPlacement(anchor, anchor, anchor, position, sizeDelta);
        return label;
    }

    internal static Button Button(Transform parent, string text, Vector2 anchor, Vector2 position, Vector2 size,
        StylableButton.ColorTheme theme = StylableButton.ColorTheme.Standard, float? fontSize = null)
    {
        var button = PopupAssets.BuildButton(parent, text);
        if (fontSize is { } points) button.GetComponentInChildren<Label>(true)!.FontSize = points;
        button.SceneObject.Name = text + " Button";
        button.GetComponent<StylableButton>()!.ButtonColorTheme = theme;
        button.Rect().SetPlacement(anchor, anchor, anchor, position, size);
        return button;
    }

    /// <summary>A white button on a white page reads as plain text until hovered: a thin dark ring shows its face.</summary>
    internal static void Outline(Button button)
    {
        if (button.TargetGraphic is not TranslucentImage face) return;
        face.BorderEnabled = true;
        face.BorderStyle = TranslucentBorderStyle.Dark;
        face.BorderWidth = 3f;
    }

    private static void BuildHeader(SessionBrowser lobby, Transform root)
    {
        var header = UIObject.Create<Image>("Header", root);
        header.Color = new Color(1f, 1f, 1f, 0.95f);
        header.Rect().SetPlacement(new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(0f, 110f));
        Text(header.Transform, "Title", "TalvenXR", 40f, new Vector2(0f, 0.5f), new Vector2(48f, 0f), new Vector2(400f, 60f), bold: true);
        lobby._userNameText = Text(header.Transform, "User Name", "", 28f, new Vector2(1f, 0.5f), new Vector2(-320f, 18f), new Vector2(520f, 40f), bold: true,
            alignment: TextAnchor.MiddleRight);
        lobby._userBackendText = Text(header.Transform, "Workspace", "", ReadableText, new Vector2(1f, 0.5f), new Vector2(-320f, -20f), new Vector2(520f, 32f),
            alignment: TextAnchor.MiddleRight);
        var menu = Button(header.Transform, "Account", new Vector2(1f, 0.5f), new Vector2(-160f, 0f), new Vector2(150f, 56f), fontSize: ReadableText);
        menu.OnClick.AddListener(lobby.ToggleUserMenu);
        lobby._logoutBtn = Button(header.Transform, "Log out", new Vector2(1f, 0.5f), new Vector2(-24f, 0f), new Vector2(120f, 56f), StylableButton.ColorTheme.Destructive, ReadableText);
        lobby._logoutBtn.Rect().Pivot = new Vector2(1f, 0.5f);
    }

    private static ToggleableSessionBar Bar(Transform page, params (string Text, BrowserMode Mode)[] tabs)
    {
        var so = UIObject.Create("Tab Bar", page);
        so.Rect().SetPlacement(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -150f), new Vector2(260f * tabs.Length, 64f));
        var bar = so.AddComponent<ToggleableSessionBar>();
        for (int i = 0; i < tabs.Length; i++)
        {
            var button = Button(so.Transform, tabs[i].Text, new Vector2(0f, 0.5f), new Vector2(130f + i * 260f, 0f), new Vector2(240f, 56f), fontSize: ReadableText);
            var tab = button.SceneObject.AddComponent<ToggleableSessionBtn>();
            tab._tabToActivate = tabs[i].Mode;
            tab._button = button;
            tab._textField = button.GetComponentInChildren<Label>(true);
            tab._stylableText = tab._textField?.GetComponent<StylableText>();
            var highlight = UIObject.Create<Image>("Highlight", button.Transform);
            highlight.Color = new Color(0.1f, 0.46f, 0.95f);
            highlight.Rect().SetPlacement(new Vector2(0f, 0f), new Vector2(1f, 0f), new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(0f, 5f));
            tab._hightLightBar = highlight.SceneObject;
            bar._toggleableBtns.Add(tab);
        }
        return bar;
    }

    private static SceneObject Page(Transform root, string name, string? title)
    {
        var page = UIObject.Create(name, root);
        page.Rect().Stretch();
        if (title is not null) Text(page.Transform, "Page Title", title, 40f, new Vector2(0.5f, 1f), new Vector2(0f, -170f), new Vector2(1200f, 60f), bold: true,
            alignment: TextAnchor.MiddleCenter);
        page.SetActive(false);
        return page;
    }

    private static void BuildPages(SessionBrowser lobby, Transform root)
    {
        lobby._mainMenuMode = Page(root, "Main Menu Page", "What would you like to do?");
        lobby._joinSessionMode = Page(root, "Live Session Page", null);
        lobby._toggleableLiveSessionBar = Bar(lobby._joinSessionMode.Transform, ("LIVE", BrowserMode.Session), ("PLANNED", BrowserMode.Planned));
        lobby._btnBackFromLiveSession = Button(lobby._joinSessionMode.Transform, "Back", new Vector2(0f, 1f), new Vector2(110f, -150f), new Vector2(140f, 56f), fontSize: ReadableText);
        lobby._newSpaceMode = Page(root, "New Session Page", null);
        lobby._toggleableNewSessionBar = Bar(lobby._newSpaceMode.Transform, ("NEW", BrowserMode.NewSpace), ("SAVED", BrowserMode.ExistingSpace));
        lobby._btnBackFromNewSession = Button(lobby._newSpaceMode.Transform, "Back", new Vector2(0f, 1f), new Vector2(110f, -150f), new Vector2(140f, 56f), fontSize: ReadableText);
        lobby._trainingSpaceMode = Page(root, "Training Page", null);
        lobby._toggleableTrainingSessionBar = Bar(lobby._trainingSpaceMode.Transform, ("TRAINING", BrowserMode.TrainingSpaces), ("TEMPLATES", BrowserMode.TemplateSpace));
        lobby._btnBackFromTrainingSpace = Button(lobby._trainingSpaceMode.Transform, "Back", new Vector2(0f, 1f), new Vector2(110f, -150f), new Vector2(140f, 56f), fontSize: ReadableText);
        lobby._offlineSpaceMode = Page(root, "Offline Page", "Offline spaces");
        // Three lines high: a lost session server is said here with its cause.
        var noLive = Text(lobby._joinSessionMode.Transform, "No Live Sessions", SessionBrowser.NoLiveSessionsText, 26f, new Vector2(0.5f, 0.5f),
            Vector2.Zero, new Vector2(900f, 100f), alignment: TextAnchor.MiddleCenter);
        lobby._noLiveMeetingsTextHolder = noLive.SceneObject;
        var noPlanned = Text(lobby._joinSessionMode.Transform, "No Planned Meetings", "No planned meetings", 26f, new Vector2(0.5f, 0.4f), Vector2.Zero,
            new Vector2(900f, 50f), alignment: TextAnchor.MiddleCenter);
        lobby._noPlannedMeetingsTextHolder = noPlanned.SceneObject;
    }

    private static void BuildSearchBar(SessionBrowser lobby, Transform root)
    {
        var bar = UIObject.Create("Search And Sort Bar", root);
        bar.Rect().SetPlacement(new Vector2(1f, 1f), new Vector2(1f, 1f), new Vector2(1f, 1f), new Vector2(-48f, -250f), new Vector2(760f, 60f));
        lobby._searchAndSortBar = bar;
        lobby._searchOpenButton = Button(bar.Transform, "Search", new Vector2(0f, 0.5f), new Vector2(80f, 0f), new Vector2(150f, 52f), fontSize: ReadableText);
        var holder = UIObject.Create("Search Field Holder", bar.Transform);
        holder.Rect().SetPlacement(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(440f, 52f));
        lobby._searchField = PopupAssets.BuildInputField(holder.Transform);
        lobby._searchField.TextComponent!.FontSize = ReadableText;
        if (lobby._searchField.Placeholder is Label hint) hint.FontSize = ReadableText;
        holder.AddComponent<GenericVrKeyboardUserStateHandler>();
        lobby._searchField.Rect().SetPlacement(Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), new Vector2(-30f, 0f), new Vector2(-60f, 0f));
        lobby._searchCloseButton = Button(holder.Transform, "X", new Vector2(1f, 0.5f), new Vector2(-26f, 0f), new Vector2(52f, 52f));
        holder.SetActive(false);
        lobby._sessionSortDropdown = SortMenuAssets.Build(bar.Transform, new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), Vector2.Zero, new Vector2(280f, 52f), ReadableText);
        (lobby._sortIconTitle, lobby._sortIconLastModified, lobby._sortIconHostName) = (SortIcons.Title(), SortIcons.LastModified(), SortIcons.HostName());
        bar.SetActive(false);
    }

    private static void BuildList(SessionBrowser lobby, Transform root)
    {
        var list = UIObject.Create("List Area", root);
        list.Rect().SetPlacement(Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        list.Rect().OffsetMin = new Vector2(ListMargin, 24f);
        list.Rect().OffsetMax = new Vector2(-ListMargin, SessionBrowser.ListTopOffset(BrowserMode.MainMenu, false, true));
        lobby._listRectHolder = list.Rect();
        lobby._browserFrame = BrowserFrameAssets.CreateFrame(list.Transform, "Lobby Browser Frame", CardSpacing, 0f);
        lobby._browserFrame.ReferenceCanvas = root.GetComponentInParent<Canvas>();
        // The side bar holds the main page's cards at their full width.
        lobby._browserFrame.SidebarWidth = LobbyCardAssets.MainCardSize.X + 80f;
        lobby._browserFrame.CenterGrid = true;
        // The main page holds cards only, which count as no content: it shows no message.
        lobby._browserFrame.NoProviderMessage = "";
        var side = UIObject.Create("Side Bar", list.Transform);
        side.Rect().SetPlacement(new Vector2(1f, 0f), new Vector2(1f, 1f), new Vector2(1f, 0.5f), Vector2.Zero, new Vector2(SideBarWidth, 0f));
        side.AddComponent<CanvasGroup>().BlocksRaycasts = false;
        lobby._sideBar = BrowserFrameAssets.CreateFrame(side.Transform, "Lobby Side Bar", SideBarSpacing, 0f);
        lobby._sideBar.NoProviderMessage = "";
        var occluder = UIObject.Create<Image>("List Occluder", list.Transform);
        occluder.Color = new Color(0.93f, 0.94f, 0.96f, 0.7f);
        occluder.Rect().Stretch();
        occluder.SceneObject.SetActive(false);
        lobby._listOccluder = occluder.SceneObject;
        var close = UIObject.Create<Image>("Invisible Close", list.Transform);
        close.Color = new Color(0f, 0f, 0f, 0f);
        close.Rect().Stretch();
        lobby._browserFrame.InvisibleCloseBtn = close.SceneObject.AddComponent<Button>();
        close.SceneObject.SetActive(false);
    }

    private static SceneObject Dialog(Transform root, string name, string title, float height)
    {
        var panel = UIObject.Create<Image>(name, root);
        // Opaque: the lobby's fields behind a prompt must not show through it.
        panel.Color = new Color(1f, 1f, 1f, 1f);
        panel.Rect().SetPlacement(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(720f, height));
        Text(panel.Transform, "Title", title, 32f, new Vector2(0.5f, 1f), new Vector2(0f, -50f), new Vector2(640f, 50f), bold: true, alignment: TextAnchor.MiddleCenter);
        panel.SceneObject.SetActive(false);
        return panel.SceneObject;
    }

    private static InputField Field(Transform parent, string placeholder, float y)
    {
        var field = PopupAssets.BuildInputField(parent);
        if (field.Placeholder is Label hint) hint.Text = placeholder;
        field.Rect().SetPlacement(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, y), new Vector2(600f, 52f));
        return field;
    }

    private static void BuildPrompts(SessionBrowser lobby, Transform root)
    {
        var occluder = UIObject.Create<Image>("Screen Space Occluder", root);
        occluder.Color = new Color(0f, 0f, 0f, 0.45f);
        occluder.Rect().Stretch();
        occluder.SceneObject.SetActive(false);
        lobby._screenSpaceOccluder = occluder.SceneObject;

        lobby._startNewSessionLayout = BuildStartMenu(root);

        lobby._kioskModeScript = BuildKioskPrompt(root);
        lobby._kioskModeLayout = lobby._kioskModeScript.SceneObject;

        lobby._pinPromptLayout = BuildPinPrompt(root, out var pin);
        lobby._pinPrompt = pin;
        BuildDeepLinkPreview(root);
    }

    // The suggested space's card, and over it the question whether to leave without joining.
    private static KioskMode BuildKioskPrompt(Transform root)
    {
        var layout = UIObject.Create("Suggested Space", root);
        layout.Rect().Stretch();
        layout.SetActive(false);
        var kiosk = layout.AddComponent<KioskMode>();
        var main = Dialog(layout.Transform, "Suggested Space Card", "", 520f);
        kiosk._mainUI = main;
        kiosk._header = main.Transform.Find("Title")!.GetComponent<Label>()!;
        kiosk._header.Text = KioskMode.AuthorHeader;
        var top = new Vector2(0.5f, 1f);
        var loader = UIObject.Create<Image>("Thumbnail Loader", main.Transform);
        loader.Color = new Color(0.86f, 0.88f, 0.92f);
        loader.Rect().SetPlacement(top, top, top, new Vector2(0f, -100f), new Vector2(400f, 225f));
        Text(loader.Transform, "Loading", "Loading...", 22f, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300f, 36f), alignment: TextAnchor.MiddleCenter);
        kiosk._thumbnailLoader = loader.SceneObject;
        var holder = UIObject.Create<Image>("Thumbnail Holder", main.Transform);
        holder.Color = new Color(0.86f, 0.88f, 0.92f);
        holder.Rect().SetPlacement(top, top, top, new Vector2(0f, -100f), new Vector2(400f, 225f));
        kiosk._thumbnailHolder = holder.SceneObject;
        kiosk._thumbnail = UIObject.Create<Image>("Thumbnail", holder.Transform);
        kiosk._thumbnail.Rect().Stretch();
        kiosk._thumbnail.PreserveAspect = true;
        holder.SceneObject.SetActive(false);
        kiosk._spaceName = Text(main.Transform, "Space", "", 28f, top, new Vector2(0f, -360f), new Vector2(660f, 44f), bold: true, alignment: TextAnchor.MiddleCenter);
        kiosk._goButton = Button(main.Transform, "Join", new Vector2(0.5f, 0f), new Vector2(0f, 56f), new Vector2(260f, 64f), StylableButton.ColorTheme.CallToAction);
        kiosk._closeButton = Button(main.Transform, "X", new Vector2(1f, 1f), new Vector2(-44f, -44f), new Vector2(56f, 56f));
        var confirm = Dialog(main.Transform, "Confirm Close", "Leave the suggested space?", 260f);
        confirm.Rect().SetPlacement(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(640f, 260f));
        kiosk._confirmClosePopup = confirm;
        kiosk._popupCancelButton = Button(confirm.Transform, "Leave", new Vector2(0.5f, 0f), new Vector2(-130f, 56f), new Vector2(220f, 60f));
        Outline(kiosk._popupCancelButton);
        kiosk._popupOkButton = Button(confirm.Transform, "Join", new Vector2(0.5f, 0f), new Vector2(130f, 56f), new Vector2(220f, 60f), StylableButton.ColorTheme.CallToAction);
        main.SetActive(false);
        return kiosk;
    }

    private static StartNewSessionMenu BuildStartMenu(Transform root)
    {
        var start = Dialog(root, "Start Session Menu", "Start a session", 680f);
        var menu = start.AddComponent<StartNewSessionMenu>();
        start.AddComponent<GenericVrKeyboardUserStateHandler>();
        var top = new Vector2(0.5f, 1f);
        var placeholder = UIObject.Create<Image>("Placeholder Thumbnail", start.Transform);
        placeholder.Color = new Color(0.82f, 0.85f, 0.9f);
        placeholder.Rect().SetPlacement(top, top, top, new Vector2(0f, -90f), new Vector2(240f, 135f));
        Text(placeholder.Transform, "Placeholder Text", "No preview", 20f, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(220f, 30f), alignment: TextAnchor.MiddleCenter);
        menu._placeholderThumbnail = placeholder.SceneObject;
        menu._thumbnail = UIObject.Create<Image>("Thumbnail", start.Transform);
        menu._thumbnail.Rect().SetPlacement(top, top, top, new Vector2(0f, -90f), new Vector2(240f, 135f));
        menu._thumbnail.PreserveAspect = true;
        menu._spaceTitle = Text(start.Transform, "Space", "", 26f, top, new Vector2(0f, -245f), new Vector2(660f, 36f), bold: true, alignment: TextAnchor.MiddleCenter);
        menu._hostName = Text(start.Transform, "Host", "", 20f, top, new Vector2(0f, -280f), new Vector2(660f, 30f), alignment: TextAnchor.MiddleCenter);
        menu._sessionNameField = Field(start.Transform, "Session name", -310f);
        menu._passwordField = Field(start.Transform, "Password (optional)", -375f);
        menu._passwordField.ContentType = InputContentType.Password;
        menu._passwordField.Rect().SizeDelta = new Vector2(520f, 52f);
        menu._passwordField.Rect().AnchoredPosition = new Vector2(-40f, -375f);
        menu._passwordOff = Text(start.Transform, "Password Off", "Open", 18f, top, new Vector2(270f, -401f), new Vector2(80f, 30f), alignment: TextAnchor.MiddleCenter).SceneObject;
        menu._passwordOn = Text(start.Transform, "Password On", "Locked", 18f, top, new Vector2(270f, -401f), new Vector2(80f, 30f), bold: true,
            alignment: TextAnchor.MiddleCenter).SceneObject;
        menu._passwordOn.SetActive(false);
        var notice = UIObject.Create<Image>("Not Available", start.Transform);
        notice.Color = new Color(1f, 0.95f, 0.85f);
        notice.Rect().SetPlacement(top, top, top, new Vector2(0f, -440f), new Vector2(680f, 140f));
        menu._notAvailableText = Text(notice.Transform, "Not Available Text", "", 17f, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(660f, 130f),
            alignment: TextAnchor.MiddleCenter);
        menu._notAvailablePanel = notice.SceneObject;
        notice.SceneObject.SetActive(false);
        menu._startButton = Button(start.Transform, "Start", new Vector2(0.5f, 0f), new Vector2(110f, 50f), new Vector2(200f, 60f), StylableButton.ColorTheme.CallToAction);
        menu._closeButton = Button(start.Transform, "Cancel", new Vector2(0.5f, 0f), new Vector2(-110f, 50f), new Vector2(200f, 60f));
        Outline(menu._closeButton);
        var wait = UIObject.Create<Image>("Please Wait", start.Transform);
        wait.Color = new Color(1f, 1f, 1f, 0.85f);
        wait.Rect().Stretch();
        Text(wait.Transform, "Please Wait Text", "Please wait...", 30f, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(600f, 50f), bold: true, alignment: TextAnchor.MiddleCenter);
        menu._pleaseWait = wait.SceneObject;
        wait.SceneObject.SetActive(false);
        return menu;
    }

    // Six cells over one hidden input, the lines under them, and the training space's card that replaces the form.
    private static SceneObject BuildPinPrompt(Transform root, out PinPrompt pin)
    {
        var layout = UIObject.Create("Pin Prompt", root);
        layout.Rect().Stretch();
        layout.SetActive(false);
        pin = layout.AddComponent<PinPrompt>();
        var form = Dialog(layout.Transform, "Pin Form", "Enter your training code", 440f);
        form.SetActive(true);
        pin._inputFormCanvasGroup = form.AddComponent<CanvasGroup>();
        pin._inputFormAnimation = ShakeAssets.Add(form, PinPrompt.WrongPinClip, 2f);
        pin._instructionText = Text(form.Transform, "Instruction", "Two letters and four digits, as your trainer gave them", 22f, new Vector2(0.5f, 1f),
            new Vector2(0f, -100f), new Vector2(660f, 34f), alignment: TextAnchor.MiddleCenter);
        var input = form.AddComponent<PinInputFieldHandler>();
        var hidden = PopupAssets.BuildInputField(form.Transform);
        hidden.SceneObject.Name = "Hidden Input";
        // A speck in the gap after the letters: it takes the keys, the cells show them.
        hidden.Rect().SetPlacement(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(-96f, 0f), new Vector2(4f, 4f));
        foreach (var graphic in hidden.SceneObject.GetComponentsInChildren<Graphic>(true))
            graphic.Color = new Color(graphic.Color.R, graphic.Color.G, graphic.Color.B, 0f);
        input._hiddenInputField = hidden;
        // Behind the cells: a click on them, where a user clicks to type, gives the keys back to the speck instead of
        // taking them away.
        var backing = UIObject.Create<Image>("Cells Backing", form.Transform);
        backing.Color = new Color(1f, 1f, 1f, 1f);
        backing.Rect().SetPlacement(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(640f, 120f));
        var refocus = backing.SceneObject.AddComponent<Button>();
        refocus.Transition = Transition.None;
        refocus.OnClick.AddListener(hidden.ActivateInputField);
        var cells = new PinInputChar[PinInputFieldHandler.PinLength];
        for (int i = 0; i < cells.Length; i++)
        {
            var box = UIObject.Create<Image>("Cell " + (i + 1), form.Transform);
            box.Color = new Color(0.93f, 0.94f, 0.96f, 1f);
            box.RaycastTarget = false;
            float x = (i - 2.5f) * 96f + (i >= 2 ? 24f : -24f);
            box.Rect().SetPlacement(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(x, 0f), new Vector2(80f, 100f));
            var cell = box.SceneObject.AddComponent<PinInputChar>();
            var outline = UIObject.Create<Image>("Outline", box.Transform);
            outline.Color = new Color(0.85f, 0.2f, 0.2f, 0f);
            outline.RaycastTarget = false;
            outline.Rect().SetPlacement(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(80f, 6f));
            cell._inputOutline = outline;
            cell._displayText = Text(box.Transform, "Character", "", 48f, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(80f, 100f), bold: true,
                alignment: TextAnchor.MiddleCenter);
            var caret = UIObject.Create<Image>("Caret", box.Transform);
            caret.Color = new Color(0.1f, 0.1f, 0.12f, 0f);
            caret.RaycastTarget = false;
            caret.Rect().SetPlacement(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(3f, 56f));
            cell._customCaret = caret;
            cells[i] = cell;
        }
        (input._firstInputchar, input._secondInputChar, input._thirdInputChar) = (cells[0], cells[1], cells[2]);
        (input._fourthInputChar, input._fifthInputChar, input._sixthInputChar) = (cells[3], cells[4], cells[5]);
        pin._inputFieldHandler = input;
        pin._wrongPinText = Text(form.Transform, "Wrong Pin", "", 22f, new Vector2(0.5f, 0f), new Vector2(0f, 130f), new Vector2(660f, 34f),
            alignment: TextAnchor.MiddleCenter);
        pin._wrongPinText.Color = new Color(0.8f, 0.15f, 0.15f, 0f);
        pin._loadingSpinner = Text(form.Transform, "Spinner", "Checking the code...", 22f, new Vector2(0.5f, 0f), new Vector2(0f, 90f),
            new Vector2(400f, 34f), alignment: TextAnchor.MiddleCenter).SceneObject;
        pin._mainCloseButton = Button(form.Transform, "Close", new Vector2(0.5f, 0f), new Vector2(0f, 44f), new Vector2(200f, 56f));
        pin._closeImmediateButton = Button(form.Transform, "Cancel", new Vector2(0.5f, 0f), new Vector2(0f, 44f), new Vector2(200f, 56f));
        Outline(pin._mainCloseButton);
        Outline(pin._closeImmediateButton);

        var card = Dialog(layout.Transform, "Training Card", "Your training", 720f);
        pin._previewParent = card;
        var picture = UIObject.Create<Image>("Picture", card.Transform);
        picture.Rect().SetPlacement(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -245f), new Vector2(480f, 270f));
        pin._previewImage = picture;
        pin._spaceTitle = Text(card.Transform, "Space Title", "", 30f, new Vector2(0.5f, 0f), new Vector2(0f, 170f), new Vector2(640f, 44f), bold: true,
            alignment: TextAnchor.MiddleCenter);
        pin._enterButton = Button(card.Transform, SpacePreview.StartText, new Vector2(0.5f, 0f), new Vector2(0f, 64f), new Vector2(260f, 64f),
            StylableButton.ColorTheme.CallToAction);
        pin._previewCloseButton = Button(card.Transform, "X", new Vector2(1f, 1f), new Vector2(-40f, -40f), new Vector2(56f, 56f));
        pin._closePreviewImmediateButton = Button(card.Transform, "x", new Vector2(1f, 1f), new Vector2(-40f, -40f), new Vector2(56f, 56f));
        var confirm = Dialog(layout.Transform, "Close Confirmation", "Leave the training code?", 240f);
        pin._closePopupParent = confirm;
        pin._confirmCloseButton = Button(confirm.Transform, "Leave", new Vector2(0.5f, 0f), new Vector2(-110f, 60f), new Vector2(200f, 60f));
        pin._ignoreCloseButton = Button(confirm.Transform, "Stay", new Vector2(0.5f, 0f), new Vector2(110f, 60f), new Vector2(200f, 60f),
            StylableButton.ColorTheme.CallToAction);
        return layout;
    }

    // The card of the space a launch link opens: behind it an occluder, beside it the look-up panel.
    private static void BuildDeepLinkPreview(Transform root)
    {
        var holder = UIObject.Create("Deep Link Preview", root);
        holder.Rect().Stretch();
        var preview = holder.AddComponent<DeepLinkPreview>();
        var occluder = UIObject.Create<Image>("Occluder", holder.Transform);
        occluder.Color = new Color(0.05f, 0.06f, 0.08f, 0.6f);
        occluder.Rect().Stretch();
        occluder.SceneObject.SetActive(false);
        preview._visualOccluder = occluder.SceneObject;
        // Tall enough that the title and Start sit below the picture, not over it.
        var card = Dialog(holder.Transform, "Preview Card", "Open this space?", 680f);
        preview._previewParent = card;
        var picture = UIObject.Create<Image>("Picture", card.Transform);
        picture.Rect().SetPlacement(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -210f), new Vector2(480f, 270f));
        preview._previewImage = picture;
        preview._spaceTitle = Text(card.Transform, "Space Title", "", 28f, new Vector2(0.5f, 0f), new Vector2(0f, 130f), new Vector2(640f, 40f),
            bold: true, alignment: TextAnchor.MiddleCenter);
        preview._enterButton = Button(card.Transform, SpacePreview.StartText, new Vector2(0.5f, 0f), new Vector2(0f, 60f), new Vector2(260f, 60f),
            StylableButton.ColorTheme.CallToAction);
        preview._previewCloseButton = Button(card.Transform, "X", new Vector2(1f, 1f), new Vector2(-40f, -40f), new Vector2(56f, 56f));
        var confirm = Dialog(holder.Transform, "Close Confirmation", "Leave without starting?", 240f);
        preview._closePopupParent = confirm;
        preview._confirmCloseButton = Button(confirm.Transform, "Leave", new Vector2(0.5f, 0f), new Vector2(-110f, 60f), new Vector2(200f, 60f));
        preview._ignoreCloseButton = Button(confirm.Transform, "Stay", new Vector2(0.5f, 0f), new Vector2(110f, 60f), new Vector2(200f, 60f),
            StylableButton.ColorTheme.CallToAction);
        var loading = Dialog(holder.Transform, "Loading Details", "Looking up the space...", 140f);
        preview._loadingDetailsPanel = loading;
    }

    private static void BuildUserMenu(SessionBrowser lobby, Transform root)
    {
        var holder = UIObject.Create("User Menu", root);
        holder.Rect().SetPlacement(new Vector2(1f, 1f), new Vector2(1f, 1f), new Vector2(1f, 1f), new Vector2(-24f, -120f), new Vector2(440f, 760f));
        holder.SetActive(false);
        lobby._userMenu = holder;
        var menu = holder.AddComponent<UserMenu>();
        var so = UIObject.Create<Image>("Root Page", holder.Transform);
        so.Color = new Color(1f, 1f, 1f, 1f);
        so.Rect().Stretch();
        menu.RootMenuCanvasGroup = so.SceneObject.AddComponent<CanvasGroup>();
        menu._rootMenu = holder;
        lobby._userNameTextUserMenu = Text(so.Transform, "User Name", "", 24f, new Vector2(0.5f, 1f), new Vector2(0f, -40f), new Vector2(400f, 36f), bold: true,
            alignment: TextAnchor.MiddleCenter);
        lobby._userBackendTextUserMenu = Text(so.Transform, "Workspace", "", ReadableText, new Vector2(0.5f, 1f), new Vector2(0f, -76f), new Vector2(400f, 32f),
            alignment: TextAnchor.MiddleCenter);
        float y = -120f;
        Button Item(string text)
        {
            var b = Button(so.Transform, text, new Vector2(0.5f, 1f), new Vector2(0f, y), new Vector2(380f, 48f), fontSize: ReadableText);
            Outline(b);
            y -= 56f;
            return b;
        }
        menu._changeWorkspaceButton = Item("Change workspace");
        menu._manageWorkspaceButton = Item("Manage workspace");
        menu._nameAvatarButton = Item("Name and avatar");
        menu._tipsTricksButton = Item("Tips and tricks");
        menu._procedureBuilderButton = Item("Procedure builder");
        menu._goOfflineButton = Item("Go offline");
        // Only one of the two offline items shows at a time: they share a row.
        y += 56f;
        menu._exitOfflineModeBtn = Item("Exit offline mode");
        menu._legalAnalyticsButton = Item("Legal and analytics");
        menu._deleteUserButton = Item("Delete user");
        menu._closeButton = Item("Close");
        menu._versionText = Text(so.Transform, "Version", "", ReadableText, new Vector2(0.5f, 0f), new Vector2(0f, 26f), new Vector2(400f, 30f), alignment: TextAnchor.MiddleCenter);

        var analytics = UIObject.Create<Image>("Analytics Page", holder.Transform);
        analytics.Color = new Color(1f, 1f, 1f, 1f);
        analytics.Rect().Stretch();
        menu._analyticsCanvasGroup = analytics.SceneObject.AddComponent<CanvasGroup>();
        float ay = -60f;
        Button Legal(string text)
        {
            var b = Button(analytics.Transform, text, new Vector2(0.5f, 1f), new Vector2(0f, ay), new Vector2(380f, 48f), fontSize: ReadableText);
            Outline(b);
            ay -= 56f;
            return b;
        }
        menu._termsConditionsButton = Legal("Terms and conditions");
        menu._mozillaLicenseButton = Legal("Mozilla Public License 2.0");
        menu._apacheLicenseButton = Legal("Apache License 2.0");
        menu._engineAnalytics = Legal("Analytics and privacy");
        menu._optOutAnalyticsButton = Legal("Share usage analytics");
        menu._optOutAnalyticsToggle = UIFactory.CreateToggle(analytics.Transform, "Analytics on", "Analytics Toggle");
        menu._optOutAnalyticsToggle.Rect().SetPlacement(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, ay), new Vector2(380f, 40f));
        // The kit's toggle is sized for dense panels; here its box and caption read like the menu's items.
        if (menu._optOutAnalyticsToggle.TargetGraphic is Image box)
            box.Rect().SetPlacement(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(12f, 0f), new Vector2(22f, 22f));
        if (menu._optOutAnalyticsToggle.GetComponentInChildren<Label>(true) is { } caption) caption.FontSize = ReadableText;
        menu._closeLegalAnalyticsButton = Button(analytics.Transform, "Back", new Vector2(0.5f, 0f), new Vector2(0f, 40f), new Vector2(200f, 48f), fontSize: ReadableText);
        Outline(menu._closeLegalAnalyticsButton);

        var workspace = UIObject.Create<Image>("Workspace Page", holder.Transform);
        workspace.Color = new Color(1f, 1f, 1f, 1f);
        workspace.Rect().Stretch();
        menu._workspaceMenuCanvasGroup = workspace.SceneObject.AddComponent<CanvasGroup>();
        Text(workspace.Transform, "Title", "Choose a workspace", 24f, new Vector2(0.5f, 1f), new Vector2(0f, -40f), new Vector2(400f, 36f), bold: true,
            alignment: TextAnchor.MiddleCenter);
        // The login's workspace panel, filled from the same organisations: the page lists the user's workspaces, even one.
        var list = UIObject.Create("Workspaces", workspace.Transform);
        list.Rect().SetPlacement(new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -80f), new Vector2(-60f, 560f));
        var layout = list.AddComponent<VerticalLayoutGroup>();
        layout.Spacing = 10f;
        layout.ChildControlWidth = true;
        layout.ChildControlHeight = true;
        layout.ChildForceExpandHeight = false;
        var selection = workspace.SceneObject.AddComponent<WorkspaceSelectionController>();
        selection._workspacesParent = list.Transform;
        selection._sectionTemplate = LoginCanvasAssets.BuildSectionTemplate();
        selection._workspaceButtonTemplate = LoginCanvasAssets.BuildWorkspaceRowTemplate();
        menu._closeWorkspaceSelectionButton = Button(workspace.Transform, "Back", new Vector2(0.5f, 0f), new Vector2(0f, 40f), new Vector2(200f, 48f));
        Outline(menu._closeWorkspaceSelectionButton);
        lobby._userMenuScript = menu;
    }
}
