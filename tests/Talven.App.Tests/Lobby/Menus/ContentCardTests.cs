/*
 * Tests a single content card made from the library's card asset. Assign hands it an entry, a
 * click callback that collects files in _clicked, an optional validator and the browser state, and
 * the tests then read its texts, tags and overlay. A test that depends on the sort mode sets it in
 * _state before Assign. Pressing the launch button either passes the file to the callback or, when
 * the validator refuses, flashes the error.
 */
using System.Globalization;
using Talven.AppState;
using Talven.Assets;
using Talven.Backend.Records;
using Talven.Common;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Tests.Media;
using Talven.Tests.UI;

namespace Talven.Tests.Lobby.Menus;

/// <summary>The library's content card: its texts, its tags under a search, and a refused launch.</summary>
public sealed class ContentCardTests : PopupTestBase
{
    private readonly ContentDataEntryUI _card;
    private readonly BrowserFrameState _state = new();
    private readonly List<BackendFileInfo> _clicked = new();

    public ContentCardTests()
    {
        var canvas = UIFactory.CreateCanvas("Cards");
        var so = EngineObject.Instantiate(ContentLibraryAssets.Card(), canvas.Transform);
        so.SetActive(true);
        _card = so.GetComponent<ContentDataEntryUI>()!;
        Host.Step();
    }

    /// <summary>
    /// Builds an entry around a fixed file name and a fixed UTC date, so that a test varies just
    /// the memory use and the tags.
    /// </summary>
    private static ContentDataEntry Entry(long memory, params string[] tags)
    {
        var file = new BackendFileInfo
        {
            id = "f1", originalFileName = "Pump machine.glb", fileExtension = "glb", tags = tags.ToList(),
            MetaData = new CustomMetaData { MemoryUsage = memory },
        };
        file.lastModified = new DateTime(2026, 3, 4, 12, 0, 0, DateTimeKind.Utc);
        var entry = new ContentDataEntry();
        entry.Init(file, System.Numerics.Vector2.One);
        return entry;
    }

    private void Assign(ContentDataEntry entry, ContentProvider.ValidateContentDelegate? validate = null) =>
        _card.AssignValues(entry, _clicked.Add, validate, _state);

    [Fact]
    public void The_card_shows_title_size_in_megabytes_with_one_decimal_and_the_local_date()
    {
        // German writes a decimal comma, so the size must follow the culture while the date keeps
        // its yyyy-MM-dd form. 1,572,864 bytes divided by 1,048,576 are 1.5, shown as "1,5 MB".
        using var culture = new CultureScope("de-DE");
        Assign(Entry(1_572_864));
        Assert.Equal("Pump machine", _card._title!.Text);
        Assert.Equal("1,5 MB", _card._contentSize!.Text);
        // The expected day is computed and not written out, because noon UTC already falls on the
        // next day in the time zones furthest east.
        Assert.Equal(new DateTime(2026, 3, 4, 12, 0, 0, DateTimeKind.Utc).ToLocalTime().ToString("yyyy-MM-dd", CultureInfo.InvariantCulture), _card._dateModified!.Text);
    }

    [Theory]
    [InlineData(ThumbnailSortMode.Title, false, null)]
    [InlineData(ThumbnailSortMode.None, false, null)]
    [InlineData(ThumbnailSortMode.LastModified, true, "Modified")]
    [InlineData(ThumbnailSortMode.Size, true, "Size")]
    public void The_sort_line_shows_for_date_and_size_only(ThumbnailSortMode mode, bool shown, string? title)
    {
        _state.SortMode.Set(mode);
        Assign(Entry(1_572_864));
        Assert.Equal(shown, _card._sortTextTitle!.SceneObject.ActiveSelf);
        Assert.Equal(shown, _card._sortTextValue!.SceneObject.ActiveSelf);
        // For a hidden line the visibility is all that counts; its texts are not looked at.
        if (!shown) return;
        Assert.Equal(title, _card._sortTextTitle.Text);
        // The line repeats the very text the card shows elsewhere, so the two cannot differ in
        // format.
        Assert.Equal(mode == ThumbnailSortMode.Size ? _card._contentSize!.Text : _card._dateModified!.Text, _card._sortTextValue.Text);
    }

    [Fact]
    public void A_search_shows_the_tags_that_hold_a_search_word_as_written()
    {
        Assign(Entry(1, "machine", "Machine", "pump"));
        // Matching looks inside a tag and keeps to its case: "mach" is found in "machine", while
        // "Machine" and "pump" are left out.
        _card.HighlightSearchTerms(new[] { "mach" });
        var labels = Enumerable.Range(0, _card._tagHolder!.ChildCount).Select(i => _card._tagHolder.GetChild(i).SceneObject.GetComponentInChildren<Label>()!.Text);
        Assert.Equal(new[] { "machine" }, labels);
        // The new result replaces the old one: "pump" holds a p and "machine" does not. No host
        // step lies between, so the old labels must leave the holder within the call.
        _card.HighlightSearchTerms(new[] { "p" });
        Assert.Equal(1, _card._tagHolder.ChildCount);
        // An ended search shows no tags, not all of them.
        _card.HighlightSearchTerms(Array.Empty<string>());
        Assert.Equal(0, _card._tagHolder.ChildCount);
    }

    [Fact]
    public void The_search_string_holds_the_title_and_the_visible_tags()
    {
        var entry = Entry(1, "Machine", "|tvq|donotshow");
        // The title goes in without its extension and in lower case, the tags as written, and the
        // tag marked donotshow is left out.
        Assert.Equal("pump machine Machine", entry.SearchString);
    }

    [Fact]
    public void Pressing_an_invalid_card_fades_its_error_three_times_and_spawns_nothing()
    {
        Assign(Entry(1), (BackendFileInfo _, out string? error) => { error = "Too big to fit in memory"; return false; });
        var overlay = _card.Overlay!;
        // The overlay is switched on by hand, as no pointer hovers over the card, and gets one
        // step to show the validator's verdict.
        overlay.SceneObject.SetActive(true);
        Host.Step();
        Assert.Equal("Too big to fit in memory", overlay._errorMessageText!.Text);
        Assert.True(overlay._errorMessageHolder!.ActiveSelf);
        Assert.False(overlay._spawnIconHolder!.ActiveSelf);
        _card._launchBtn!.OnClick.Invoke();
        Assert.True(overlay.IsFlashing);
        // Three fades to black of 0.2 s each: the text goes dark three times, then back to white.
        int darkenings = 0;
        bool dark = false;
        Host.RunUntil(() =>
        {
            // One colour channel is enough, since the text moves between white and black. Two
            // thresholds keep a fade from counting twice: a shade of 0.05 counts, 0.5 on the way
            // back changes nothing, and 0.95 makes the next fade countable.
            float shade = overlay._errorMessageText.Color.R;
            if (!dark && shade < 0.1f) { darkenings++; dark = true; }
            if (dark && shade > 0.9f) dark = false;
            return !overlay.IsFlashing;
        }, 200);
        Assert.Equal(3, darkenings);
        // The flash has to end on full white, so that the message stays readable afterwards.
        Assert.Equal(Color.White, overlay._errorMessageText.Color);
        Assert.Empty(_clicked);
    }

    [Fact]
    public void A_valid_card_hands_its_file_to_the_click_callback_and_shows_the_spawn_icon()
    {
        var entry = Entry(1);
        Assign(entry, (BackendFileInfo _, out string? error) => { error = null; return true; });
        _card.Overlay!.SceneObject.SetActive(true);
        Host.Step();
        Assert.True(_card.Overlay._spawnIconHolder!.ActiveSelf);
        _card._launchBtn!.OnClick.Invoke();
        // Comparing the whole list also shows that one press calls the callback once.
        Assert.Equal(new[] { entry.FileInfo }, _clicked);
    }

    [Fact]
    public void A_card_without_an_entry_is_not_valid()
    {
        // The constructor does not assign an entry, so the card is asked in its blank state.
        Assert.False(_card.CheckValid(out var error));
        Assert.Equal(ContentDataEntryUI.NoContent, error);
    }
}
