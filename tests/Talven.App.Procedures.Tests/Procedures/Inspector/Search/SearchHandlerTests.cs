/*
 * Checks how a search handler matches a term against inspector rows and how a window reacts to the
 * result. Test rows append their text to a builder and count each read, so a test can tell a
 * cached answer from newly built text. The constructor registers both rows with the shared tree
 * fixture before it makes the handler on that fixture's manager. A typical test builds a root,
 * calls CalcDisplayHeight, looks up a child by name, sets a term and then asks CheckForSearchMatch
 * or reads ExpandedState.
 */
using Talven.Engine;
using Talven.Foundation.Display;
using Talven.Procedures.Inspector;

namespace Talven.Tests.Procedures.Inspector.Search;

/// <summary>A row whose search text is its string value.</summary>
public class TextSearchRow : DisplayBase
{
    /// <summary>
    /// Raised on each call, so equal values before and after a step mean that the step built no
    /// text through this instance.
    /// </summary>
    public int SearchTextReads;

    public override void GetSearchString(TypeInstanceTracker tracker, System.Text.StringBuilder into)
    {
        SearchTextReads++;
        // A null or non-string value appends nothing, so such a row has an empty search text.
        if (tracker.Value is string text) into.Append(text);
    }
}

/// <summary>A foldable row that counts the search texts it builds.</summary>
public class CountingFoldableRow : Talven.Tests.Procedures.Inspector.TestFoldableRow
{
    public int SearchTextReads;

    public override void GetSearchString(TypeInstanceTracker tracker, System.Text.StringBuilder into)
    {
        SearchTextReads++;
        base.GetSearchString(tracker, into);
    }
}

public class SearchHandlerTests : IDisposable
{
    private readonly InspectorTreeFixture _fx = new();
    /// <summary>
    /// The instance AddTemplate returned; tests read its counter directly.
    /// </summary>
    private readonly TextSearchRow _row;
    private readonly CountingFoldableRow _foldable;
    private readonly SearchHandler _handler;

    public SearchHandlerTests()
    {
        _row = _fx.AddTemplate<TextSearchRow>("Text", 30f);
        _foldable = _fx.AddTemplate<CountingFoldableRow>("Foldable", 40f);
        _handler = new SearchHandler(_fx.Manager);
    }

    public void Dispose() => _fx.Dispose();

    public class Inner
    {
        public string? Text = "Close the valve";
    }

    public class Nested
    {
        public string? Text = "Open the Valve slowly";
        public Inner Inner = new();
    }

    public class Texts
    {
        public string? Text = "Open the Valve slowly";
        [NotSearchable] public string? Hidden = "Open the Valve slowly";
        public string? Empty = "";
    }

    /// <summary>
    /// Lays out a fresh Texts root before the lookup, as the tests here do before they ask for a
    /// child. Every call makes a new tree, so a node never carries an answer over from an earlier
    /// call.
    /// </summary>
    private TypeInstanceTracker Node(string name)
    {
        var root = _fx.Root(new Texts());
        root.CalcDisplayHeight();
        return root.FindChildNamed(name)!;
    }

    /// <summary>
    /// The node's text is "Open the Valve slowly". "valve open" passes although the words stand in
    /// the other order and case, while "valve closed" fails because one of its two words is
    /// missing.
    /// </summary>
    [Theory]
    [InlineData("valve open", true)]
    [InlineData("SLOWLY the", true)]
    [InlineData("valve closed", false)]
    [InlineData("pump", false)]
    public void Every_word_must_occur_in_any_order_and_case(string term, bool expected)
    {
        var node = Node(nameof(Texts.Text));
        _handler.UpdateSearchTerm(term, false);
        Assert.Equal(expected, _handler.CheckForSearchMatch(node));
    }

    [Theory]
    [InlineData(nameof(Texts.Hidden))]
    [InlineData(nameof(Texts.Empty))]
    public void Unsearchable_and_empty_rows_never_match(string field)
    {
        // "open" does occur in the text of Hidden, so its miss comes from NotSearchable and not
        // from the words. Empty has no text that could hold the word.
        _handler.UpdateSearchTerm("open", false);
        Assert.False(_handler.CheckForSearchMatch(Node(field)));
    }

    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData(null)]
    public void A_blank_term_is_never_ready(string? term)
    {
        _handler.UpdateSearchTerm(term, false);
        // Null, empty and all-space terms leave the handler not ready, and the match call then
        // answers false instead of treating "no words" as a match for every row.
        Assert.False(_handler.ReadyToSearch);
        Assert.False(_handler.CheckForSearchMatch(Node(nameof(Texts.Text))));
    }

    [Fact]
    public void An_answer_is_cached_per_term_and_a_new_term_tests_the_kept_text_again()
    {
        var node = Node(nameof(Texts.Text));
        _handler.UpdateSearchTerm("valve", false);
        Assert.True(_handler.CheckForSearchMatch(node));
        // Taken after the first check, so the text built for that check is not counted against the
        // later ones.
        int reads = _row.SearchTextReads;
        Assert.True(_handler.CheckForSearchMatch(node));
        Assert.Equal(reads, _row.SearchTextReads);

        int generation = _handler.SearchGeneration;
        _handler.UpdateSearchTerm("pump", false);
        // A changed term raises the generation by exactly one. The next check on the same node
        // turns from true to false, which shows that the old answer is not reused.
        Assert.Equal(generation + 1, _handler.SearchGeneration);
        Assert.False(_handler.CheckForSearchMatch(node));
        // The answer is computed again from the text the row kept.
        Assert.Equal(reads, _row.SearchTextReads);
    }

    [Fact]
    public void The_window_s_new_terms_unfold_and_fold_rows_and_build_no_text_again()
    {
        _fx.Window.ExpandSearchResults = true;
        _fx.Window.SearchHandler = _handler;
        // The window has to listen before the first notified term, since its reaction to new
        // results runs through this event.
        _handler.OnResultsChanged += _fx.Window.OnSearchResultsChanged;
        var root = _fx.Root(new Nested());
        root.CalcDisplayHeight();
        var inner = root.FindChildNamed(nameof(Nested.Inner))!;

        _handler.UpdateSearchTerm("close", true);
        root.CalcDisplayHeight();
        // "close" occurs only in Inner's text, "Close the valve", so the row that holds it opens
        // temporarily.
        Assert.Equal(TypeInstanceTracker.ExpansionState.TemporarilyExpanded, inner.ExpandedState);
        // The sum covers both row kinds after the first full search. The two later terms must
        // leave it unchanged even though they fold and unfold rows.
        int reads = _row.SearchTextReads + _foldable.SearchTextReads;

        _handler.UpdateSearchTerm("slowly", true);
        root.CalcDisplayHeight();
        // "slowly" matches only the outer Text, so the temporary unfolding of Inner is taken back.
        Assert.Equal(TypeInstanceTracker.ExpansionState.Collapsed, inner.ExpandedState);
        Assert.True(_handler.CheckForSearchMatch(root.FindChildNamed(nameof(Nested.Text))!));
        // Both words occur in Inner's text, but the outer text has only "valve", so Inner has to
        // open again.
        _handler.UpdateSearchTerm("valve close", true);
        root.CalcDisplayHeight();
        Assert.Equal(TypeInstanceTracker.ExpansionState.TemporarilyExpanded, inner.ExpandedState);
        Assert.Equal(reads, _row.SearchTextReads + _foldable.SearchTextReads);
    }

    [Theory]
    [InlineData(null, TypeInstanceTracker.ExpansionState.TemporarilyExpanded)]
    [InlineData(false, TypeInstanceTracker.ExpansionState.Collapsed)]
    public void A_window_unfolds_the_rows_that_hold_a_match_unless_it_says_otherwise(bool? expand, TypeInstanceTracker.ExpansionState expected)
    {
        // Null leaves the window's setting untouched, so that case tests the default, which
        // unfolds. False switches unfolding off and the row stays collapsed despite the match
        // below it.
        if (expand is { } flag) _fx.Window.ExpandSearchResults = flag;
        _fx.Window.SearchHandler = _handler;
        _handler.OnResultsChanged += _fx.Window.OnSearchResultsChanged;
        var root = _fx.Root(new Nested());
        root.CalcDisplayHeight();

        _handler.UpdateSearchTerm("close", true);
        root.CalcDisplayHeight();

        Assert.Equal(expected, root.FindChildNamed(nameof(Nested.Inner))!.ExpandedState);
    }

    [Theory]
    [InlineData("close", JsonWindow.LayoutLevel.SearchMatch)]
    [InlineData("", JsonWindow.LayoutLevel.Structure)]
    public void While_a_search_shows_a_window_s_layout_request_matches_again(string term, JsonWindow.LayoutLevel expected)
    {
        _fx.Window.SearchHandler = _handler;
        _handler.UpdateSearchTerm(term, false);
        // Cleared after the term is set, so the level read at the end comes from RequestLayout
        // alone. With "close" the Structure request is raised to SearchMatch; with an empty term
        // it stays Structure.
        _fx.Manager.PendingLayoutLevel = JsonWindow.LayoutLevel.None;

        _fx.Window.RequestLayout(JsonWindow.LayoutLevel.Structure);

        Assert.Equal(expected, _fx.Manager.PendingLayoutLevel);
    }

    [Fact]
    public void Only_a_notified_term_raises_results_changed()
    {
        int raised = 0;
        // Of the two updates only "b" passes true, so the count is 1, yet both replace the current
        // term.
        _handler.OnResultsChanged += () => raised++;
        _handler.UpdateSearchTerm("a", false);
        _handler.UpdateSearchTerm("b", true);
        Assert.Equal(1, raised);
        Assert.Equal("b", _handler.CurrentSearchTerm);
    }

    [Fact]
    public void Fresh_selection_is_blocked_and_allowed_on_the_manager()
    {
        // The argument is the inverse of the manager's flag: false blocks fresh selection and true
        // lifts the block.
        _handler.AllowFreshSelection(false);
        Assert.True(_fx.Manager.FreshSelectBlocked);
        _handler.AllowFreshSelection(true);
        Assert.False(_fx.Manager.FreshSelectBlocked);
    }

    [Fact]
    public void A_handler_on_an_inactive_field_is_not_ready()
    {
        var field = new SceneObject("Search").AddComponent<JsonSearchField>();
        // Once subscribed, readiness also depends on the field: a term set on the handler is not
        // enough until the field has started its search and reported a term.
        field.Subscribe(_handler);
        _handler.UpdateSearchTerm("valve", false);
        Assert.False(_handler.ReadyToSearch);
        field.StartSearch();
        field.OnSearchTermChanged("valve");
        Assert.True(_handler.ReadyToSearch);
    }
}
