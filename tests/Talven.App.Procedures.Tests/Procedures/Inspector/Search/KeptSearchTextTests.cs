/*
 * Checks that search texts kept per row never give a stale answer. A row searched once may keep
 * its text, so the tests search, change something the text depends on, and search again with old
 * and new words. Changes arrive by recorded set actions, undo, a direct write with a refresh, a
 * callout's child field, a renamed scene object, or state outside the node. The closing theory
 * compares all rows with UncachedMatch, which builds the text anew each time.
 */
using System.Text;
using Talven.Engine;
using Talven.Procedures.EditorViews;
using Talven.Procedures.Inspector;
using Talven.Tests.Procedures.Inspector.Rows;

namespace Talven.Tests.Procedures.Inspector.Search;

public class SearchPart
{
    public string Name = "Valve";
    public int Count = 3;
}

/// <summary>
/// Holds a string, an integer, a float, a flag, a nested part and a list, so the theory's terms can
/// hit names and values of each sort.
/// </summary>
public class SearchRoot
{
    public string Title = "Open the valve";
    public int Turns = 4;
    public float Pressure = 2.5f;
    public bool Locked = true;
    public SearchPart Part = new();
    public List<SearchPart> Parts = new() { new SearchPart { Name = "Pump" }, new SearchPart { Name = "Sign", Count = 8 } };
}

/// <summary>A part's foldable row, its callout the part's name.</summary>
public class SearchPartRow : DisplayFoldable
{
    /// <summary>
    /// Goes by the type alone and ignores the path, so the single part and the list elements get
    /// the same kind of row.
    /// </summary>
    public override bool IsTypeSupported(Type type, string[] fieldPath) => type == typeof(SearchPart);
}

/// <summary>A row whose text is a word it reads from outside the node, so it cannot keep it.</summary>
public class OutsideWordRow : DisplayBase
{
    /// <summary>
    /// Can change without any change to the row's value, so nothing on the node tells that a kept
    /// text is out of date.
    /// </summary>
    public string Word = "alpha";

    /// <summary>
    /// Were this true, the text from the first search could go on answering after Word has changed.
    /// </summary>
    public override bool KeepsSearchText => false;

    public override void GetSearchString(TypeInstanceTracker tracker, StringBuilder into) => into.Append(Word);
}

public class KeptSearchTextTests : IDisposable
{
    /// <summary>
    /// The callout puts a child's value into the part's own text, so a change to Name must also
    /// invalidate the row above it.
    /// </summary>
    private readonly RowFixture<SearchRoot> _fx = new(frame =>
        frame.AddTemplate(InspectorTreeFixture.MakeTemplate<SearchPartRow>("Part", 40f, row => row._callOutFieldName = nameof(SearchPart.Name))));
    private readonly SearchHandler _handler;

    public KeptSearchTextTests()
    {
        // The list is expanded and laid out first, so that its elements are part of the tree the
        // tests search.
        _fx.Window.At("Parts").ExpandedState = TypeInstanceTracker.ExpansionState.Expanded;
        _fx.Window.Frame.UpdateLayout();
        _handler = new SearchHandler(_fx.Window.Manager);
    }

    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// Looks the row up afresh on each call, so a test does not hold on to a tracker that a change
    /// may have replaced.
    /// </summary>
    private TypeInstanceTracker At(params string[] address) => _fx.Window.At(address);

    private List<TypeInstanceTracker> AllRows()
    {
        var rows = new List<TypeInstanceTracker>();
        _fx.Window.Frame.RootTracker!.DoRecursive(rows.Add, null);
        return rows;
    }

    /// <summary>
    /// Sets the term, then asks about one row. The first call can leave a kept text behind, which
    /// is why the tests call it both before and after a change.
    /// </summary>
    private bool Matches(TypeInstanceTracker row, string term)
    {
        _handler.UpdateSearchTerm(term, false);
        return _handler.CheckForSearchMatch(row);
    }

    /// <summary>Every row searched once, so each keeps its text.</summary>
    private void SearchAll(string term)
    {
        _handler.UpdateSearchTerm(term, false);
        foreach (var row in AllRows()) _handler.CheckForSearchMatch(row);
    }

    // The answer from a text built afresh, as without kept texts.
    private static bool UncachedMatch(TypeInstanceTracker row, string[] words)
    {
        // Rows marked not searchable and rows without a template never match, whatever the term.
        if (row.CustomAttributes.NotSearchable || row.Template is null) return false;
        var text = new StringBuilder();
        row.Template.GetSearchString(row, text);
        return text.Length > 0 && SearchWordTest.ContainsAllWordsByCulture(text.ToString(), words);
    }

    /// <summary>
    /// Goes through the recorded action, so the change can be undone, and fails the test at once if
    /// the action is refused.
    /// </summary>
    private void Set(TypeInstanceTracker row, object? value) => Assert.True(row.RecordAndPerformSetAction(value, false));

    [Fact]
    public void A_changed_value_and_its_undo_each_change_what_the_next_term_finds()
    {
        var title = At("Title");
        Assert.True(Matches(title, "valve"));

        Set(At("Title"), "Close the pump");
        Assert.False(Matches(At("Title"), "valve"));
        // The words stand in the other order in the title; a match needs all of them but not their
        // sequence.
        Assert.True(Matches(At("Title"), "pump close"));

        _fx.Undo();
        Assert.True(Matches(At("Title"), "open valve"));
        Assert.False(Matches(At("Title"), "pump"));
    }

    [Fact]
    public void A_changed_number_changes_what_the_next_term_finds()
    {
        Assert.True(Matches(At("Turns"), "turns 4"));
        Set(At("Turns"), 17);
        // The row's text holds the field name as well as the value: "turns" would still match, but
        // "4" is gone.
        Assert.False(Matches(At("Turns"), "turns 4"));
        Assert.True(Matches(At("Turns"), "17"));
    }

    [Fact]
    public void A_value_written_outside_the_inspector_and_read_again_changes_what_the_next_term_finds()
    {
        // The way the scene's gizmos write back: the model first, then the row re-reads it, with no redraw asked.
        var pressure = At("Pressure");
        Assert.True(Matches(pressure, "2.5"));
        _fx.Root.Pressure = 7.75f;
        // Returns true because the model now differs from the value the row held. No set action
        // ran, so this refresh is what has to make the kept text give way.
        Assert.True(pressure.RefreshValue());
        Assert.False(Matches(pressure, "2.5"));
        Assert.True(Matches(pressure, "7.75"));
    }

    [Fact]
    public void A_changed_callout_changes_what_the_part_s_row_finds()
    {
        var part = At("Part");
        Assert.True(Matches(part, "part valve"));

        Set(At("Part", "Name"), "Gauge");
        // The tracker is the same object as before the change, so the new answer cannot come from
        // a freshly made row.
        Assert.Same(part, At("Part"));
        Assert.False(Matches(part, "valve"));
        Assert.True(Matches(part, "part gauge"));
    }

    [Fact]
    public void A_changed_callout_in_a_list_element_changes_what_its_row_finds()
    {
        var element = At("Parts", "1");
        Assert.True(Matches(element, "sign"));

        // Index 1 is the part named Sign; its row must answer to the new name through its callout.
        Set(At("Parts", "1", "Name"), "Lever");
        Assert.False(Matches(At("Parts", "1"), "sign"));
        Assert.True(Matches(At("Parts", "1"), "lever"));
    }

    [Fact]
    public void A_renamed_scene_object_changes_what_its_hierarchy_row_finds()
    {
        var template = new SceneObject("Scene row").AddComponent<DisplayHierarchyTransform>();
        var part = new SceneObject("Pump left");
        // A tracker made by hand, outside any window and parent, so only the template decides its
        // text.
        var row = new TypeInstanceTracker(null, typeof(Transform), part.Transform, null, null, null, null, "0", overrideTemplate: template);
        Assert.True(Matches(row, "pump left"));

        // Neither a set action nor a refresh follows, so the row has to take account of the new
        // name at the next search.
        part.Name = "Valve right";
        Assert.False(Matches(row, "pump"));
        Assert.True(Matches(row, "right valve"));
    }

    [Fact]
    public void A_row_that_reads_outside_state_builds_its_text_for_every_term()
    {
        var template = new SceneObject("Outside row").AddComponent<OutsideWordRow>();
        var row = new TypeInstanceTracker(null, typeof(string), "x", null, null, null, null, "0", overrideTemplate: template);
        Assert.True(Matches(row, "alpha"));

        template.Word = "beta";
        Assert.False(Matches(row, "alpha"));
        Assert.True(Matches(row, "beta"));
    }

    [Theory]
    [InlineData("valve")]
    [InlineData("pump name")]
    [InlineData("2.5 pressure")]
    [InlineData("turns 4")]
    [InlineData("count 8")]
    [InlineData("true locked")]
    [InlineData("gauge")]
    [InlineData("lever part")]
    [InlineData("close")]
    [InlineData("17")]
    [InlineData("part")]
    public void Every_row_answers_as_a_freshly_built_text_does_before_and_after_changes(string term)
    {
        var words = Talven.ContentSystem.SearchUtility.GetActualSearchWords(term);
        // Visits all rows once with an unrelated term, so that the comparison below runs against
        // kept texts and not first-time ones.
        SearchAll("warm");
        _handler.UpdateSearchTerm(term, false);
        foreach (var row in AllRows())
            Assert.True(UncachedMatch(row, words) == _handler.CheckForSearchMatch(row), "before changes, row " + row.GetCompactIDChain());

        // The terms above include words found only before these changes, such as "turns 4", and
        // words found only after them, such as "17" and "gauge", so both stale hits and stale
        // misses would show.
        Set(At("Title"), "Close the pump");
        Set(At("Turns"), 17);
        Set(At("Part", "Name"), "Gauge");
        Set(At("Parts", "1", "Name"), "Lever");
        Set(At("Pressure"), 0.25f);
        _fx.Window.Frame.UpdateLayout();

        _handler.UpdateSearchTerm(term, false);
        // The rows are collected again, because the changes and the new layout may have replaced
        // some trackers.
        foreach (var row in AllRows())
            Assert.True(UncachedMatch(row, words) == _handler.CheckForSearchMatch(row), "after changes, row " + row.GetCompactIDChain());
    }
}
