using System.Numerics;
using Newtonsoft.Json;
using Talven.Assets;
using Talven.Backend.Analytics;
using Talven.Backend.Http;
using Talven.Backend.Records;
using Talven.Content.Spaces;
using Talven.Content.Viewers;
using Talven.Content.Viewers.Frame;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Tests.Foundation.Runtime;

namespace Talven.Tests.Content.Viewers.Frame;

/// <summary>The error card, the info panel and the loading indicator as the frame builds them from their templates.</summary>
public sealed class ItemPanelTests : RuntimeTestBase
{
    private readonly ContentViewerSpawner _spawner;

    public ItemPanelTests()
    {
        _spawner = new SceneObject("Spawner").AddComponent<ContentViewerSpawner>();
        ViewerUIAssets.FillSpawnerSlots(_spawner);
        ViewerIconAssets.FillIcons(new SceneObject("Icons").AddComponent<IconLibrary>());
    }

    private static BaseAnalyticsEvent[] Queued => AnalyticsManager.Spool.QueuedSnapshot();

    private static string[] Actions(string name) => Queued.OfType<CustomAnalyticsEvent>()
        .Where(e => e.CustomEntries?.ContainsKey(name) == true)
        .Select(e => (string)((Dictionary<string, object?>)e.CustomEntries![name]!)["Action"]!).ToArray();

    private ViewerRoot Picture(CustomMetaData? meta = null, bool infoPanelOpen = false, string fileName = "dial.png")
    {
        var record = new MediaViewerSetup { Title = "Picture", UniqueId = "picture", InfoPanelState = infoPanelOpen };
        var file = meta is null ? null : new BackendFileInfo { originalFileName = fileName, customMetaData = JsonConvert.SerializeObject(meta) };
        record.ContentSetups.Add(new ContentSetup(file) { Title = "Picture", ContentType = ContentType.Image, Image = new Texture2D(64, 32) });
        var frame = EngineObject.Instantiate(ContentSystemAssets.BuildGeneralViewer()).GetComponent<ViewerRoot>()!;
        frame.Initialize(record, _spawner, null!);
        return frame;
    }

    private static T Part<T>(ViewerRoot frame) where T : class => frame.UIRoot!.SceneObject.GetComponentInChildren<T>(true)!;

    private static bool Shown(Component? c) => c is not null && c.SceneObject.ActiveSelf;

    public static TheoryData<FileLoadError, string, bool, bool, bool> Cards => new()
    {
        { FileLoadError.FileMissing, "File missing", false, true, false },
        { FileLoadError.NotEnoughMemory, "Out of active memory", true, false, true },
        { FileLoadError.OutOfBounds, "Model size is too big", false, true, false },
        { FileLoadError.LoadingTimeout, "Loading timed out", true, false, false },
        { FileLoadError.VersionObsolete, "Incompatible version", false, false, false },
        { FileLoadError.Other, "Something went wrong", true, false, false },
    };

    [Theory]
    [MemberData(nameof(Cards))]
    public void Each_failure_kind_shows_its_card_with_only_its_buttons_in_place_of_the_content(FileLoadError kind, string header, bool retry, bool delete, bool manage)
    {
        var frame = Picture();
        var card = Part<ContentErrorUI>(frame);
        card.ShowFileError(frame.ContentViewerSetup!.ContentSetups[0], new TalvenHttpError(404), kind);

        Assert.True(card._errorPanelRoot!.ActiveSelf);
        Assert.Equal(header, card._header!.Text);
        Assert.Equal(ContentErrorUI.CardFor(kind).Body, card._body!.Text);
        Assert.Equal((retry, delete, manage), (Shown(card._refreshButton), Shown(card._deleteContentButton), card._manageContentButton!.ActiveSelf));
        Assert.Same(kind == FileLoadError.FileMissing ? card._deletedIcon : card._warningIcon, card._imgIcon!.Sprite);
        Assert.False(frame.ContentParent!.SceneObject.ActiveSelf);
        Assert.False(frame.UIRoot!.SceneObject.GetComponentInChildren<ViewerUIBackplate>(true)!.SceneObject.ActiveSelf);
        Assert.Equal(card._body.PreferredHeight + 200f, ((RectTransform)card._errorPanelRoot.Transform).SizeDelta.Y, 3);
        // Header over body over buttons, none drawn over another, the body's lines all inside its band.
        var (_, headerBottom) = Span(card._header);
        var (bodyTop, bodyBottom) = Span(card._body);
        var (buttonsTop, _) = Span(card._refreshButton!);
        Assert.True(headerBottom >= bodyTop - 0.01f && bodyBottom >= buttonsTop - 0.01f, $"header to {headerBottom:0}, body {bodyTop:0}..{bodyBottom:0}, buttons from {buttonsTop:0}");
        Assert.True(card._body.PreferredHeight <= bodyTop - bodyBottom + 0.01f);
    }

    // A rect's top and bottom in its card's units.
    private static (float Top, float Bottom) Span(Component c)
    {
        var corners = new Vector3[4];
        c.Rect().GetWorldCorners(corners);
        var card = c.Transform.Parent!;
        var top = card.InverseTransformPoint(corners[1]).Y;
        var bottom = card.InverseTransformPoint(corners[0]).Y;
        return (top, bottom);
    }

    [Fact]
    public void The_missing_file_text_keeps_its_double_space_and_a_404_from_the_frame_is_something_went_wrong()
    {
        Assert.Equal("We couldn't load the file. It  may have been deleted or moved.", ContentErrorUI.CardFor(FileLoadError.FileMissing).Body);
        var frame = Picture();
        frame.HandleContentError(frame.ContentViewerSetup!.ContentSetups[0], new TalvenHttpError(404, "Not found"));
        var card = Part<ContentErrorUI>(frame);
        Assert.Equal("Something went wrong", card._header!.Text);
        Assert.Equal((true, false, false), (Shown(card._refreshButton), Shown(card._deleteContentButton), card._manageContentButton!.ActiveSelf));
    }

    [Fact]
    public void A_retry_waits_two_seconds_shows_the_content_again_and_a_new_timeout_shows_only_retry()
    {
        var frame = Picture();
        var entry = frame.ContentViewerSetup!.ContentSetups[0];
        frame.HandleContentError(entry, new TalvenHttpError(TalvenErrorStatus.NotEnoughMemory));
        var card = Part<ContentErrorUI>(frame);
        Assert.True(card._manageContentButton!.ActiveSelf);
        int loaded = 0;
        frame.OnMediaContentLoaded += _ => loaded++;
        loaded = 0;

        card._refreshButton!.OnClick.Invoke();
        Assert.False(card._errorPanelRoot!.ActiveSelf);
        Assert.True(card._loadingWindow!.ActiveSelf);
        float start = Time.CurrentTime;
        Host.RunUntil(() => Time.CurrentTime - start >= 1.9f, 600, "almost two seconds");
        Assert.Equal(0, loaded);
        Assert.True(card._loadingWindow.ActiveSelf);
        Host.RunUntil(() => loaded == 1, 30, "the retried load");
        Assert.False(card._loadingWindow.ActiveSelf);
        Assert.True(frame.ContentParent!.SceneObject.ActiveSelf);
        Assert.True(frame.UIRoot!.SceneObject.GetComponentInChildren<ViewerUIBackplate>(true)!.SceneObject.ActiveSelf);

        frame.HandleContentError(entry, new TalvenHttpError(TalvenErrorStatus.Timeout));
        Assert.Equal("Loading timed out", card._header!.Text);
        Assert.Equal((true, false, false), (Shown(card._refreshButton), Shown(card._deleteContentButton), card._manageContentButton.ActiveSelf));
    }

    [Fact]
    public void Delete_removes_the_item_and_manage_content_without_a_wrist_menu_does_nothing()
    {
        var frame = Picture();
        var card = Part<ContentErrorUI>(frame);
        frame.HandleContentError(frame.ContentViewerSetup!.ContentSetups[0], new TalvenHttpError(TalvenErrorStatus.NotEnoughMemory));
        Host.Step();
        Assert.NotNull(card._manageContentButton!.GetComponent<Talven.Common.ContentErrorFunctions>());
        card._manageContentButton!.GetComponent<Button>()!.OnClick.Invoke();
        Assert.False(frame.IsDestroyed);

        card._deleteContentButton!.OnClick.Invoke();
        Host.Step();
        Assert.True(frame.IsDestroyed || frame.MarkedDeleted);
    }

    [Fact]
    public void The_indicator_shows_the_items_name_and_icon_and_is_hidden_once_the_item_is_ready()
    {
        var frame = Picture(new CustomMetaData { Title = "Dial" });
        var indicator = Part<ContentLoadingIndicator>(frame);
        Assert.Equal("Dial", indicator._txtName!.Text);
        Assert.Same(IconLibrary.ExistingInstance!.image, indicator._iconType!.Sprite);
        Assert.False(indicator.IsShown);
    }

    [Fact]
    public void A_panel_saved_open_opens_at_once_without_analytics_and_toggling_reports_and_saves_its_state()
    {
        var frame = Picture(new CustomMetaData { Title = "Dial", Description = "Turn it.", InfoUrl = "https://example.org/dial" }, infoPanelOpen: true);
        var panel = Part<ContentInfoPanelUI>(frame);
        Assert.True(panel.PanelActive);
        Assert.True(panel.infoPanel!.ActiveSelf);
        Assert.Empty(Actions("ContentInfoPanelUi"));
        var heard = new List<bool>();
        panel.UpdateInfoPanelActiveState += heard.Add;

        frame.ShowInfoPanel();
        Assert.False(panel.infoPanel.ActiveSelf);
        Assert.False(frame.GenerateSetupBasedOnInputFields()!.InfoPanelState);
        panel._okButton!.OnClick.Invoke();
        Assert.True(frame.GenerateSetupBasedOnInputFields()!.InfoPanelState);
        Assert.Equal(new[] { "Closed", "Opened" }, Actions("ContentInfoPanelUi"));
        Assert.Equal(new[] { false, true }, heard);
        Assert.Equal(frame.UIRoot!.ChildCount - 1, panel.Transform.GetSiblingIndex());
    }

    [Fact]
    public void The_link_opens_a_browser_next_to_the_panel_closes_it_and_is_reported()
    {
        var manager = new SceneObject("Spaces").AddComponent<ContentSpaceManager>();
        (string Url, Transform At)? asked = null;
        manager.WebBrowserRequestedFromInfoPanelEvent += (url, at) => asked = (url, at);
        var frame = Picture(new CustomMetaData { Title = "Dial", InfoUrl = "https://example.org/dial" }, infoPanelOpen: true);
        var panel = Part<ContentInfoPanelUI>(frame);
        Assert.Equal("https://example.org/dial", panel._urlText!.Text);

        panel._urlButton!.OnClick.Invoke();
        Assert.Equal("https://example.org/dial", asked!.Value.Url);
        Assert.Same(panel.Transform, asked.Value.At);
        Assert.False(panel.PanelActive);
        Assert.Equal(new[] { "UrlClicked" }, Actions("ContentDescription"));
    }

    [Theory]
    // Title only: the title's bottom margin matches its top, the rest hidden.
    [InlineData("Dial", null, null, "Dial", false, false)]
    // No title: the file's upload name stands in.
    [InlineData(null, "Turn it.", null, "dial.png", true, false)]
    [InlineData("Dial", "Turn it.", "https://example.org", "Dial", true, true)]
    public void The_panel_shows_what_the_metadata_holds(string? title, string? description, string? url, string shownTitle, bool descriptionShown, bool urlShown)
    {
        var panel = Part<ContentInfoPanelUI>(Picture(new CustomMetaData { Title = title, Description = description, InfoUrl = url }));
        Assert.Equal(shownTitle, panel._titleText!.Text);
        Assert.Equal((descriptionShown, urlShown), (panel._descriptionText!.SceneObject.ActiveSelf, panel._urlText!.SceneObject.ActiveSelf));
        if (!descriptionShown && !urlShown) Assert.Equal(panel.TitleMargins.Y, panel.TitleMargins.W);
        if (descriptionShown && !urlShown) Assert.Equal(ContentInfoPanelUI.DescriptionBottomMargin, panel.DescriptionMargins.W);
        Assert.False(panel.PanelActive);
    }

    [Fact]
    public void Metadata_without_title_description_or_link_leaves_the_template_texts()
    {
        var panel = Part<ContentInfoPanelUI>(Picture(new CustomMetaData()));
        Assert.Equal("Title", panel._titleText!.Text);
        Assert.True(panel._urlText!.SceneObject.ActiveSelf);
    }
}
