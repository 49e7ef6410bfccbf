using System.Numerics;
using Talven.AppState;
using Talven.Backend.Records;
using Talven.Assets;
using Talven.ContentSystem.GenericBrowser;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Tests.Engine.UI;
using Talven.Tests.Foundation;
using static Talven.Tests.Lobby.Browser.BrowserTestData;

namespace Talven.Tests.Lobby.Browser;

public class GenericBrowserFrameTests : UITestBase
{
    private readonly GenericBrowserFrame _frame;
    private readonly SceneObject _template = CardTemplate();
    private readonly LogCapture _log;

    public GenericBrowserFrameTests()
    {
        _log = new LogCapture(reset: false);
        _frame = BrowserFrameAssets.CreateFrame(Canvas.Transform);
        Step();
        _frame.Init();
    }

    public override void Dispose()
    {
        _log.Dispose();
        base.Dispose();
    }

    private void Pass(params IEntryProvider[] providers)
    {
        Assert.True(_frame.BeginLayout());
        foreach (var p in providers) _frame.AddProvider(p);
        _frame.EndLayout();
    }

    private TestFileProvider Provider(List<BackendFileInfo> files)
    {
        var provider = new TestFileProvider(_template);
        provider.SetFiles(files);
        return provider;
    }

    private float ScrollY
    {
        get => _frame.InnerRect!.AnchoredPosition.Y;
        set { _frame.InnerRect!.AnchoredPosition = new Vector2(_frame.InnerRect.AnchoredPosition.X, value); Step(); }
    }

    private int ActiveCards() => _frame.InnerRect!.Children.Count(c => c.SceneObject.ActiveSelf);

    /// <summary>The entries that overlap the visible band widened by the preload margin, by the frame's own rule.</summary>
    private static int ExpectedInBand(LayoutSet set, float s, float outerHeight, float extra = 400f) =>
        set.Entries.Count(e => e.Position.Y >= -outerHeight - s - extra && e.Position.Y - e.Size.Y <= extra - s);

    [Fact]
    public void Ten_thousand_entries_get_cards_only_within_the_visible_band_plus_the_preload_margin()
    {
        var provider = Provider(Files(10000));
        Pass(provider);
        var set = _frame.SetOf(provider)!;
        float outerHeight = _frame.OuterRect!.Rect.Height;
        int atTop = ExpectedInBand(set, 0f, outerHeight);
        Assert.InRange(atTop, 20, 60);
        Assert.Equal(atTop, set.Visibles.Count);
        Assert.Equal(atTop, ActiveCards());
        Assert.True(_frame.InnerHeight > 2000 * 150f);

        int most = atTop;
        foreach (float s in new[] { 1000f, 5000f, 150000f, 331000f, 2000f })
        {
            ScrollY = s;
            Assert.Equal(ExpectedInBand(set, s, outerHeight), set.Visibles.Count);
            most = Math.Max(most, set.Visibles.Count);
            Assert.Equal(set.Visibles.Count, ActiveCards());
            foreach (var (entry, card) in set.Visibles)
            {
                Assert.Same(entry, card.GetComponent<TestCard>()!.Entry);
                Assert.Equal(entry.Position, card.Rect().AnchoredPosition);
            }
        }
        // Cards are recycled: never more objects than the fullest band needed.
        Assert.Equal(most, _frame.InnerRect!.ChildCount);
    }

    [Fact]
    public void A_card_leaving_as_an_entry_of_its_file_enters_swaps_without_deactivation()
    {
        var files = Files(400);
        // The file of the first entry appears again far down the list.
        files[300] = File("again", files[0].id);
        var provider = Provider(files);
        Pass(provider);
        var set = _frame.SetOf(provider)!;
        var first = set.Entries[0];
        var card = set.CardOf(first)!;
        var testCard = card.GetComponent<TestCard>()!;
        int disabledBefore = testCard.Disabled;
        float rowY = -set.Entries[300].Position.Y;
        ScrollY = rowY;
        Assert.False(set.IsVisible(first));
        Assert.Same(card, set.CardOf(set.Entries[300]));
        Assert.Equal(disabledBefore, testCard.Disabled);
        Assert.Equal(1, testCard.Made);
        Assert.Equal(1, testCard.Updated);
    }

    [Fact]
    public void Providers_flow_into_one_grid_unless_a_headline_or_new_row_parts_them()
    {
        var a = Provider(Files(2, "a"));
        var b = Provider(Files(2, "b"));
        Pass(a, b);
        var setA = _frame.SetOf(a)!;
        var setB = _frame.SetOf(b)!;
        // b continues a's row.
        Assert.Equal(setA.Entries[0].Position.Y, setB.Entries[0].Position.Y);
        Assert.Equal(setA.Entries[1].Position.X + CardSize.X + _frame.Spacing.X, setB.Entries[0].Position.X);

        var newRow = new NewRowProvider(CardTemplate(Vector2.Zero));
        Pass(a, newRow, b);
        Assert.Equal(_frame.Padding.X, setB.Entries[0].Position.X);
        Assert.True(setB.Entries[0].Position.Y < setA.Entries[0].Position.Y - CardSize.Y);

        var headline = new HeadlineProvider("Recent", CardTemplate(new Vector2(600f, 40f)), new Vector2(600f, 40f));
        Pass(a, headline, b);
        var h = _frame.SetOf(headline)!.Entries[0];
        Assert.Equal(_frame.Padding.X, h.Position.X);
        Assert.Equal(setA.Entries[0].Position.Y - CardSize.Y - _frame.Spacing.Y, h.Position.Y);
        Assert.Equal(h.Position.Y - 40f - _frame.Spacing.Y, setB.Entries[0].Position.Y);
        Assert.Equal("Recent", _frame.SetOf(headline)!.CardOf(h)!.GetComponentInChildren<Label>()!.Text);
    }

    [Fact]
    public void A_headline_before_an_empty_set_or_at_the_end_is_not_laid_out()
    {
        var headline = new HeadlineProvider("Saved", CardTemplate(new Vector2(600f, 40f)), new Vector2(600f, 40f));
        var empty = Provider(new List<BackendFileInfo>());
        var content = Provider(Files(3));
        Pass(headline, empty, content);
        Assert.Empty(_frame.SetOf(headline)!.Visibles);
        Assert.Equal(-_frame.Padding.W, _frame.SetOf(content)!.Entries[0].Position.Y);
        Pass(content, headline);
        Assert.Empty(_frame.SetOf(headline)!.Visibles);
        Assert.Equal(3, _frame.SetOf(content)!.Visibles.Count);
    }

    [Fact]
    public void An_entry_wider_than_the_grid_takes_a_row_of_its_own()
    {
        var wide = new TestFileProvider(CardTemplate(new Vector2(5000f, 100f)));
        wide.SetFiles(Files(2, "w"));
        var narrow = Provider(Files(1, "n"));
        Pass(narrow, wide);
        var w = _frame.SetOf(wide)!.Entries;
        Assert.Equal(_frame.Padding.X, w[0].Position.X);
        Assert.Equal(_frame.Padding.X, w[1].Position.X);
        Assert.True(w[1].Position.Y < w[0].Position.Y);
        Assert.True(w[0].Position.Y < _frame.SetOf(narrow)!.Entries[0].Position.Y);
    }

    [Fact]
    public void A_centred_grid_shifts_its_cards_as_one_block_and_leaves_headlines_in_place()
    {
        _frame.CenterGrid = true;
        var headline = new HeadlineProvider("Recent", CardTemplate(new Vector2(600f, 40f)), new Vector2(600f, 40f));
        var provider = Provider(Files(7));
        Pass(headline, provider);
        var cards = _frame.SetOf(provider)!.Entries;
        float left = cards.Min(e => e.Position.X), right = cards.Max(e => e.Position.X + e.Size.X);
        // Centred in the scroll view with its scrollbar, the area the grid is given, not in the narrower viewport.
        float width = _frame.ScrollRect!.RectTransform!.Rect.Width;
        Assert.True(width > _frame.OuterRect!.Rect.Width);
        // More than one row, and the last one shorter: the columns stay aligned while the block is centred.
        Assert.True(cards[^1].Position.Y < cards[0].Position.Y);
        var lastRow = cards.Where(e => e.Position.Y == cards[^1].Position.Y).ToList();
        Assert.True(lastRow.Count < cards.Count(e => e.Position.Y == cards[0].Position.Y));
        Assert.Equal(left, lastRow.Min(e => e.Position.X), 0.01f);
        Assert.Equal(width - right, left, 0.01f);
        Assert.True(left > _frame.Padding.X);
        Assert.Equal(_frame.Padding.X, _frame.SetOf(headline)!.Entries[0].Position.X);
        foreach (var (entry, card) in _frame.SetOf(provider)!.Visibles) Assert.Equal(entry.Position, card.Rect().AnchoredPosition);
    }

    [Fact]
    public void A_centred_grid_with_little_room_left_stays_clear_of_the_scrollbar()
    {
        _frame.CenterGrid = true;
        float viewport = _frame.OuterRect!.Rect.Width;
        // One card a row, ending 2 short of the viewport's edge: centring in the scroll view would put it 1 under the bar.
        var tight = new TestFileProvider(CardTemplate(new Vector2(viewport - 2f - _frame.Padding.X, 100f)));
        tight.SetFiles(Files(2, "t"));
        Pass(tight);
        var card = _frame.SetOf(tight)!.Entries[0];
        Assert.Equal(viewport, card.Position.X + card.Size.X, 0.01f);
    }

    [Fact]
    public void A_centred_grid_of_a_few_cards_starts_where_a_full_row_of_them_starts()
    {
        _frame.CenterGrid = true;
        var full = Provider(Files(7));
        Pass(full);
        float rowStart = _frame.SetOf(full)!.Entries[0].Position.X;
        var few = Provider(Files(2));
        Pass(few);
        var cards = _frame.SetOf(few)!.Entries;
        Assert.Equal(rowStart, cards[0].Position.X, 0.01f);
        Assert.Equal(cards[0].Position.Y, cards[1].Position.Y);
    }

    private string? Message => _frame.EmptyContentMessage!.SceneObject.ActiveSelf ? _frame.EmptyContentMessage.Text : null;

    [Fact]
    public void The_empty_content_message_follows_its_order_of_precedence()
    {
        Pass();
        Assert.Equal(_frame.NoProviderMessage, Message);
        Assert.Equal(_frame.OuterRect!.Rect.Height, _frame.InnerHeight);

        Pass(new HeadlineProvider("Only", _template, new Vector2(100, 30)), new NewRowProvider(_template));
        Assert.Equal(_frame.NoProviderMessage, Message);

        Pass(Provider(new List<BackendFileInfo>()));
        Assert.Equal(_frame.NoContentMessage, Message);

        var content = Provider(Files(5));
        Pass(content);
        Assert.Null(Message);
        _frame.State.CallbackHandler!.SetSearchString("nothing matches");
        Assert.Equal(_frame.TooTightSearchMessage, Message);
        Assert.Empty(_frame.SetOf(content)!.Visibles);
        _frame.State.CallbackHandler.SetSearchString("");
        Assert.Null(Message);
        Assert.Equal(5, _frame.SetOf(content)!.Visibles.Count);

        var unready = new StubProvider { Ready = false };
        Pass(content, unready);
        Assert.Null(Message);
        Assert.True(_frame.UnreadyProgressIndicator!.ActiveSelf);

        var failed = new StubProvider { Error = "The server is away" };
        var failedToo = new StubProvider { Error = "second" };
        Pass(unready, failed, failedToo);
        Assert.Equal("The server is away", Message);
        Assert.False(_frame.UnreadyProgressIndicator.ActiveSelf);
    }

    [Fact]
    public void Search_words_filter_the_cached_entries_without_refetching_or_resorting()
    {
        var files = new List<BackendFileInfo> { File("Demo room"), File("Office"), File("demo hall"), File("Warehouse demo") };
        var provider = Provider(files);
        _frame.State.CallbackHandler!.SetSortMode(ThumbnailSortMode.Title, true);
        Pass(provider);
        var set = _frame.SetOf(provider)!;
        var sorted = set.Entries.Select(e => ((TestFileEntry)e).FileInfo!.fileName).ToList();
        _frame.State.CallbackHandler.SetSortMode(ThumbnailSortMode.Title, false);
        _frame.State.CallbackHandler.SetSearchString("  DEMO ");
        Assert.Equal(new[] { "demo" }, _frame.SearchWords);
        Assert.Equal(sorted.Where(n => n!.Contains("emo")), set.Entries.Select(e => ((TestFileEntry)e).FileInfo!.fileName));
        Assert.Equal(3, _frame.MatchedCount);
        Assert.Equal(4, _frame.FoundCount);
        _frame.State.CallbackHandler.SetSearchString("demo hall");
        Assert.Single(set.Entries);
    }

    [Fact]
    public void The_scroll_position_is_kept_and_applied_only_while_every_provider_is_ready()
    {
        var content = Provider(Files(500));
        var unready = new StubProvider { Ready = false };
        _frame.State.CallbackHandler!.SetState(new ThumbnailBrowserSetting { NormalizedScroll = 0.5f, SortMode = ThumbnailSortMode.Title });
        Pass(content, unready);
        Step(3);
        Assert.Equal(0f, ScrollY, 1);
        Assert.Equal(0.5f, _frame.State.NormalizedScroll.Value);
        unready.Ready = true;
        Pass(content, unready);
        Assert.Equal(0.5f, _frame.ScrollRect!.VerticalNormalizedPosition, 2);
        Assert.True(ScrollY > 1000f);
        ScrollY = 0f;
        Assert.Equal(1f, _frame.State.NormalizedScroll.Value, 3);
        var saved = new ThumbnailBrowserSetting();
        _frame.State.CallbackHandler.GetState(saved);
        Assert.Equal(1f, saved.NormalizedScroll, 3);
        Assert.Equal(ThumbnailSortMode.Title, saved.SortMode);
    }

    [Fact]
    public void Misusing_the_pass_protocol_is_logged_not_thrown()
    {
        _frame.EndLayout();
        _frame.AddProvider(new StubProvider());
        Assert.True(_frame.BeginLayout());
        Assert.False(_frame.BeginLayout());
        _frame.AddProvider(null);
        _frame.EndLayout();
        Assert.Contains("[GenericBrowserFrame] Not doing layout!", _log.Errors);
        Assert.Contains("[GenericBrowserFrame] Cannot add provider outside layout mode", _log.Errors);
        Assert.Contains("[GenericBrowserFrame] Null provider", _log.Errors);
        Assert.Contains(_log.Lines, l => l.Type == LogType.Warning && l.Text == "[GenericBrowserFrame] Already doing layout. BeginLayout called twice?");
    }

    [Fact]
    public void A_card_without_an_entry_ui_is_reported()
    {
        var bare = SceneObject.CreateWithTransform<RectTransform>("Bare", asTemplate: true);
        bare.Rect().SizeDelta = new Vector2(100, 100);
        var stub = new StubProvider { Template = bare, Entries = { new TestFileEntry() } };
        Pass(stub);
        Assert.Contains("[LayoutSet] Entry i 0 has null UI True Bare(Clone)", _log.Errors);
    }

    [Theory]
    [InlineData(ThumbnailSortMode.Title, true, ThumbnailSortMode.Title, false, ThumbnailSortMode.Title, false)]
    [InlineData(ThumbnailSortMode.Title, true, ThumbnailSortMode.Size, false, ThumbnailSortMode.Size, false)]
    [InlineData(ThumbnailSortMode.Size, false, ThumbnailSortMode.Size, true, ThumbnailSortMode.Size, true)]
    public void SetOrToggleSortMode_flips_the_direction_of_the_current_mode_and_sets_another(ThumbnailSortMode mode, bool smallest,
        ThumbnailSortMode asked, bool byDefault, ThumbnailSortMode expectedMode, bool expectedSmallest)
    {
        var handler = _frame.State.CallbackHandler!;
        handler.SetSortMode(mode, smallest);
        handler.SetOrToggleSortMode(asked, byDefault);
        Assert.Equal(expectedMode, _frame.State.SortMode.Value);
        Assert.Equal(expectedSmallest, _frame.State.SortSmallestFirst.Value);
    }

    [Fact]
    public void A_provider_left_out_of_a_pass_releases_its_cards_into_its_pool_and_gets_them_back_later()
    {
        var a = Provider(Files(10, "a"));
        var b = Provider(Files(10, "b"));
        Pass(a);
        var cardsOfA = _frame.SetOf(a)!.Visibles.Values.ToHashSet();
        Pass(b);
        Assert.Empty(_frame.SetOf(a)!.Visibles);
        Assert.All(cardsOfA, c => Assert.False(c.ActiveSelf));
        Pass(a);
        Assert.Subset(cardsOfA, _frame.SetOf(a)!.Visibles.Values.ToHashSet());
        _frame.Cleanup();
        Step();
        Assert.Equal(0, _frame.InnerRect!.ChildCount);
    }

    [Fact]
    public void Closing_the_ui_marks_the_space_list_available_and_raises_the_event()
    {
        var spaces = new SpaceListState();
        spaces.Publish(true);
        int closed = 0;
        _frame.OnUiClosed += () => closed++;
        _frame.CloseUI();
        Assert.Equal(Availability.Available, spaces.SpaceAvailable.Value);
        Assert.Equal(1, closed);
    }
}
