/*
 * Checks how a window reacts when records are done, undone and redone: which element gets
 * selected, which focus is requested and which window setup is restored. Most tests show three
 * settings "a", "b" and "c", run a record through the stack and read the window's focus handler
 * and the manager's selection. A focus request stays pending in the handler until the layout step
 * takes it, so tests can inspect it right after an action. Where a result must come from the undo
 * alone, the selection or the focus is cleared first.
 */
using Talven.Common.Procedures;
using Talven.Procedures.Inspector;
using static Talven.Procedures.Inspector.FocusHandler;

namespace Talven.Tests.Procedures.Inspector.Windows;

public class WindowUndoTests : IDisposable
{
    /// <summary>
    /// The two sets of flags seen in requests, which the test names call 5 and 13. They differ only
    /// in Expand.
    /// </summary>
    private const FocusState Five = FocusState.Highlight | FocusState.Scroll;
    private const FocusState Thirteen = Five | FocusState.Expand;

    private readonly WindowFixture _fx = new();
    public void Dispose() => _fx.Dispose();

    // List records keep their elements as copy text, which carries only model classes.
    public sealed class SettingHolder
    {
        public List<LanguageSetting?> Items = new();
    }

    /// <summary>
    /// Gives indexes 0 to 2, so an appended element lands at 3. The holder is returned so that
    /// tests can check the model as well as the trackers.
    /// </summary>
    private SettingHolder ShowThree()
    {
        var holder = new SettingHolder { Items = { new LanguageSetting { Locale = "a" }, new LanguageSetting { Locale = "b" }, new LanguageSetting { Locale = "c" } } };
        _fx.Show(holder);
        return holder;
    }

    /// <summary>
    /// Takes a snapshot of the focus request at each undo and redo event, since a later step may
    /// replace it. Call it after Show, which creates the stack, and after the first action if only
    /// its undo matters.
    /// </summary>
    private List<(string Address, FocusState State)> TraceFocus()
    {
        var seen = new List<(string, FocusState)>();
        _fx.Stack.OnPostUndoAction += (_, _) => seen.Add(Request());
        _fx.Stack.OnPreRedoAction += _ => seen.Add(("pre-redo", FocusState.None));
        _fx.Stack.OnPostRedoAction += _ => seen.Add(Request());
        return seen;
    }

    /// <summary>
    /// Joins the address with dots, for example "Items.3". A missing address becomes an empty text,
    /// so it can be compared too.
    /// </summary>
    private (string, FocusState) Request() =>
        (string.Join(".", _fx.Window.FocusHandler.ElementAddress ?? new List<string>()), _fx.Window.FocusHandler.State);

    [Fact]
    public void Undoing_an_insert_focuses_the_list_with_13_and_restores_the_selection()
    {
        var holder = ShowThree();
        var items = _fx.At("Items");
        // Selected before the record is made, because the record takes over the selection it finds
        // at that moment.
        _fx.Manager.CurrentlySelectedItem = _fx.At("Items", "1");
        var insert = new InsertActionRecord(items, typeof(LanguageSetting), new LanguageSetting { Locale = "d" }, false);
        Assert.True(_fx.Stack.RecordAndPerformAction(insert, false));
        Assert.Equal(4, holder.Items.Count);
        var seen = TraceFocus();
        // Cleared so that the selection seen after the undo must have been set by the undo.
        _fx.Manager.CurrentlySelectedItem = null;

        // The first argument asks for focus; with false, as in the next test, the selection is
        // restored but nothing is requested.
        _fx.Stack.Undo(true, false);

        Assert.Equal(3, holder.Items.Count);
        Assert.Equal(("Items", Thirteen), seen[0]);
        // The record's own selection first, then the element its undo suggests: the new last one.
        Assert.Equal(new[] { "Items", "1" }, insert.SelectionAddressBefore);
        Assert.Equal(new[] { "Items", "2" }, _fx.Manager.CurrentlySelectedItem!.GetUndoIdChain());
        Assert.Same(_fx.Window, _fx.Window.FocusHandler.ElementWindow);
    }

    [Fact]
    public void Undoing_without_focus_restores_the_selection_and_requests_nothing()
    {
        ShowThree();
        var record = new SetActionRecord(_fx.At("Items", "2", "Locale"), "z");
        _fx.Stack.RecordAndPerformAction(record, false);
        // Doing the record may have left a request behind. Dropping it means ShouldFocus can be
        // true at the end only if the undo asked for focus.
        _fx.Window.ClearFocus();
        _fx.Manager.CurrentlySelectedItem = null;

        _fx.Stack.Undo(false, false);

        Assert.Equal("c", _fx.At("Items", "2", "Locale").Value);
        Assert.Equal(new[] { "Items", "2", "Locale" }, _fx.Manager.CurrentlySelectedItem!.GetUndoIdChain());
        Assert.False(_fx.Window.FocusHandler.ShouldFocus);
    }

    [Fact]
    public void A_redo_selects_with_5_first_then_focuses_with_13_and_a_redone_delete_focuses_its_list()
    {
        var holder = ShowThree();
        var delete = new DeleteActionRecord(_fx.At("Items", "1"));
        _fx.Stack.RecordAndPerformAction(delete, false);
        Assert.Equal(new[] { "a", "c" }, holder.Items.Select(l => l!.Locale));
        // Undone before the handlers below are added, so that states holds only what the redo
        // produces.
        _fx.Stack.Undo(false, false);
        var states = new List<(string, FocusState)>();
        _fx.Stack.OnPreRedoAction += _ => { };
        // A redo passes through the do event first and the redo event second. That gives two
        // entries: the selection with Highlight and Scroll, then the final request that also
        // expands.
        _fx.Stack.OnPostDoAction += _ => states.Add(Request());
        _fx.Stack.OnPostRedoAction += _ => states.Add(Request());

        _fx.Stack.Redo(false);

        Assert.Equal(new[] { "a", "c" }, holder.Items.Select(l => l!.Locale));
        // A delete remembers its list row as the selection before it.
        Assert.Equal(("Items", Five), states[0]);
        Assert.Equal(("Items", Thirteen), states[1]);
    }

    [Fact]
    public void A_new_insert_that_expands_leaves_its_tracker_expanded_and_other_windows_are_left_alone()
    {
        ShowThree();
        // The last argument asks for the new element to be left expanded. It is appended after
        // indexes 0 to 2 and so is found at Items, 3.
        var insert = new InsertActionRecord(_fx.At("Items"), typeof(LanguageSetting), new LanguageSetting { Locale = "d" }, true);

        _fx.Stack.RecordAndPerformAction(insert, false);

        Assert.Equal(TypeInstanceTracker.ExpansionState.Expanded, _fx.At("Items", "3").ExpandedState);
        Assert.Equal(("Items.3", Thirteen), Request());
        var other = new JsonTabWindow(_fx.Manager) { WindowID = "OTHER" };
        // Called directly on a window whose id is not the one the record was made in, so it must
        // make no request of its own.
        other.OnPostDo(insert);
        Assert.False(other.FocusHandler.ShouldFocus);
    }

    [Fact]
    public void The_layout_focus_step_handles_only_requests_naming_its_window_and_scrolls_once()
    {
        // The list itself is the root, so an address is just the index, such as "30".
        var list = Enumerable.Range(0, 40).Select(i => new Leaf { Name = "n" + i }).ToList();
        _fx.Show(list);
        var other = new JsonTabWindow(_fx.Manager) { WindowID = "OTHER" };
        // The request sits in this window's handler but names the other window. The focus step
        // must pass over it and leave it pending.
        _fx.Window.FocusHandler.FocusElement(new List<string> { "30" }, other, Five);

        _fx.Window.UpdateFocusState();
        Assert.True(_fx.Window.FocusHandler.ShouldFocus);

        // Now the request names this window. The step consumes it and hands the highlight and
        // change flags to the row's tracker.
        _fx.Window.FocusAddress(new List<string> { "30" }, Five | FocusState.SignalChange);
        _fx.Window.UpdateFocusState();
        var target = _fx.At("30");
        Assert.False(_fx.Window.FocusHandler.ShouldFocus);
        Assert.True(target.ShouldHighlight && target.ShouldSignalChange);

        _fx.Window.ApplyPendingScroll();
        // Thirty rows of 40 lie above the target, which makes 1200; adding half a row gives its
        // centre at 1220, and taking off half the viewport of 200 puts the offset at 1120.
        Assert.Equal(30 * 40f + 20f - 100f, _fx.Frame.ScrollOffset);
        Assert.Null(_fx.Window.PendingScroll);

        // There are only 40 rows, so no tracker is found. The request is still used up, otherwise
        // it would be tried again at every layout.
        _fx.Window.FocusAddress(new List<string> { "99" }, Five);
        _fx.Window.UpdateFocusState();
        Assert.False(_fx.Window.FocusHandler.ShouldFocus);
    }

    [Fact]
    public void A_record_of_an_unknown_window_or_frame_restores_nothing_and_an_empty_frame_logs()
    {
        ShowThree();
        var record = new SetActionRecord(_fx.At("Items", "0", "Locale"), "x");
        _fx.Manager.CurrentlySelectedItem = null;

        // The window id is checked with an otherwise usable record, then the frame id with the
        // window put right, so each mismatch is tested alone.
        record.SelectionWindowBefore = "NONE";
        _fx.Window.SelectFromRecord(record, true);
        record.SelectionWindowBefore = "MAIN";
        record.SelectionFrameBefore = "NONE";
        _fx.Window.SelectFromRecord(record, true);
        Assert.Null(_fx.Manager.CurrentlySelectedItem);
        Assert.False(_fx.Window.FocusHandler.ShouldFocus);

        record.SelectionFrameBefore = "STEPS";
        // Window and frame now match, so the search goes on to the empty frame and logs the
        // failure. The three elements are Items, 0 and Locale.
        _fx.Frame.SetRootObject(null);
        _fx.Window.SelectFromRecord(record, true);
        Assert.Contains(_fx.Tree.Log.Errors, e => e.Contains("Cannot find tracker in null frame. Address List 3 elements", StringComparison.Ordinal));
    }

    [Fact]
    public void A_record_remembers_the_selection_of_its_frame_and_its_window_setup_is_restored()
    {
        ShowThree();
        // The selected row 2 differs from the row 0 that the record edits, which shows that the
        // remembered address comes from the selection and not from the target.
        _fx.Manager.CurrentlySelectedItem = _fx.At("Items", "2");
        var setup = new WindowSetup { Mode = WindowSetupMode.Steps, InspectorFrameID = "STEPS" };
        var record = new SetActionRecord(_fx.At("Items", "0", "Locale"), "x", setup);
        var dummy = new DummyRecord(_fx.At("Items", "1"));

        Assert.Equal(new[] { "Items", "2" }, record.SelectionAddressBefore);
        Assert.Equal(("STEPS", "MAIN"), (record.SelectionFrameBefore, record.SelectionWindowBefore));
        Assert.Equal(new[] { "Items", "1" }, dummy.GetElementAddress());
        Assert.True(dummy.Valid);

        _fx.Stack.RecordAndPerformAction(record, false);
        _fx.Stack.Undo(true, false);
        Assert.NotEmpty(_fx.Editor.Restored);
        Assert.All(_fx.Editor.Restored, restored => Assert.Equal("STEPS", restored.InspectorFrameID));
        // The host receives a different object from the setup given to the record, though with the
        // same frame id.
        Assert.DoesNotContain(setup, _fx.Editor.Restored);
    }

    [Fact]
    public void A_set_record_writes_through_the_address_and_redraws_the_row()
    {
        var holder = ShowThree();
        // Used only to make the record. The checks look the row up again by address, since the
        // tracker may be rebuilt by an action.
        var row = _fx.At("Items", "1", "Locale");

        _fx.Stack.RecordAndPerformAction(new SetActionRecord(row, "B"), false);
        Assert.Equal(("B", "B"), (holder.Items[1]!.Locale, (string?)_fx.At("Items", "1", "Locale").Value));
        _fx.Stack.Undo(false, false);
        Assert.Equal(("b", "b"), (holder.Items[1]!.Locale, (string?)_fx.At("Items", "1", "Locale").Value));
        _fx.Stack.Redo(false);
        Assert.Equal("B", holder.Items[1]!.Locale);
    }

    [Fact]
    public void The_top_hierarchy_window_shows_only_with_the_top_level_and_hides_a_missing_icon()
    {
        var top = new TopHierarchyWindow(_fx.Manager) { WindowObject = new Talven.Engine.SceneObject("top") };
        // Starts inactive, so the first call shows that nothing is activated without UseTopLevel,
        // and the second that the flag alone changes the outcome.
        top.WindowObject.SetActive(false);

        top.SetActiveIfValid();
        Assert.False(top.WindowObject.ActiveSelf);
        _fx.Editor.CurrentWindowSetup!.UseTopLevel = true;
        top.SetActiveIfValid();
        Assert.True(top.WindowObject.ActiveSelf);

        var icon = new Talven.Engine.SceneObject("icon").AddComponent<Talven.Engine.UI.Image>();
        top.FrameIcon = icon;
        // Passing no icon deactivates the image's scene object rather than leaving an empty image
        // visible.
        top.SetIcon(null);
        Assert.False(icon.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_failing_save_is_logged_and_reported()
    {
        ShowThree();
        int failures = 0;
        var shown = new List<string>();
        Talven.Foundation.Runtime.TaskFailures.Show = (what, e) => shown.Add(what + ": " + e.Message);
        _fx.Window.OnSaveFailed += () => failures++;
        // The task has already failed when it is returned, so the results can be checked right
        // after the click without waiting.
        _fx.Window.SetSaveCallback(() => Task.FromException(new IOException("disk full")));

        _fx.Window.SaveClicked();

        Assert.Equal(1, failures);
        Assert.Contains(_fx.Tree.Log.Errors, e => e.EndsWith("Saving failed: disk full", StringComparison.Ordinal));
        Assert.Equal(new[] { "Saving: disk full" }, shown);
    }

    [Fact]
    public void A_record_that_clears_the_validation_cache_refreshes_the_scene_hierarchy_on_do_and_undo()
    {
        ShowThree();
        var record = new CacheClearingRecord(_fx.Window);

        Assert.True(_fx.Stack.RecordAndPerformAction(record, false));
        _fx.Stack.Undo(false, false);

        // One refresh comes from doing the record and one from undoing it.
        Assert.Equal(2, _fx.Editor.HierarchyRefreshes);
    }

    private sealed class CacheClearingRecord : ActionRecord
    {
        public CacheClearingRecord(JsonWindow window)
        {
            _window = window;
            // The record has no tracker to take its window and validity from, so both are set by
            // hand.
            _valid = true;
        }

        public override void Do() => ClearValidationErrorsCache();

        public override void Undo() => ClearValidationErrorsCache();

        public override List<string>? GetElementAddress() => new();
    }
}
