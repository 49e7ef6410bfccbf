/*
 * Checks how the editor manager keeps, moves and drops the selected tracker, and what the
 * structure tree shows for it. Most tests show a root object through WindowFixture, expand the
 * nodes they need, run a layout and then look trackers up by address. The manager's selection
 * events go into a shared list of short texts, so both their order and their number can be
 * compared. The tree tests swap in a host that records each inspector request instead of drawing
 * it. Expansion and layout have to come before a lookup below a list, because child trackers are
 * built only then.
 */
using Talven.Common.Procedures;
using Talven.Foundation.Display;
using Talven.Procedures.Inspector;
using Talven.Tests.Procedures.Inspector.Undo;

namespace Talven.Tests.Procedures.Inspector.Windows;

/// <summary>
/// Lets a selection made as new pass from the entry to its Name child. A selection not marked as
/// new stays on the entry itself.
/// </summary>
[ChildSelect("Name", ChildSelectMode.OnlyNew)]
public class NamedEntry
{
    public string Name = "";
}

public class EntryRoot
{
    /// <summary>
    /// Starts with one entry, so the address Entries, 0 exists once the list is expanded.
    /// </summary>
    public List<NamedEntry> Entries = new() { new NamedEntry() };
}

/// <summary>A setup host that records what the structure tree shows in the inspector.</summary>
public sealed class ContentSetupHost : IWindowSetupHost
{
    public WindowSetup? CurrentWindowSetup { get; set; } = new() { Mode = WindowSetupMode.Steps };
    /// <summary>
    /// Holds the requests in call order. The tracker's value is kept rather than the tracker, so a
    /// test can check which model object was shown.
    /// </summary>
    public List<(object? Value, string? Frame, bool Expand)> Shown { get; } = new();

    public event Action? OnWindowModeChanged;

    public Task SetFromWindowSetup(WindowSetup setup) => Task.CompletedTask;

    public void SetWindowMode(WindowSetupMode mode) => OnWindowModeChanged?.Invoke();

    public void SetInspectorContent(TypeInstanceTracker? tracker, string? frameId, bool expand) => Shown.Add((tracker?.Value, frameId, expand));
}

public class SelectionTests : IDisposable
{
    private readonly WindowFixture _fx = new();
    private readonly List<string> _events = new();

    public SelectionTests()
    {
        // A dash stands for no tracker. Only the local id is written, so moving between the Name
        // fields of two elements reads "changed Name Name".
        _fx.Manager.OnSelectionChanged += (old, value) => _events.Add("changed " + (old?.LocalId ?? "-") + " " + (value?.LocalId ?? "-"));
        _fx.Manager.OnSelectionRefreshed += t => _events.Add("refreshed " + (t?.LocalId ?? "-"));
    }

    public void Dispose() => _fx.Dispose();

    [Fact]
    public void The_same_tracker_only_refreshes_and_null_when_nothing_was_selected_says_nothing()
    {
        _fx.Show(new UndoRoot());
        // Nothing is selected yet, so this sets null over null and must raise neither event.
        _fx.Manager.CurrentlySelectedItem = null;
        Assert.Empty(_events);

        var title = _fx.At("Title");
        _fx.Manager.CurrentlySelectedItem = title;
        // Assigning the tracker that is already selected raises the refresh event instead of a
        // second change.
        _fx.Manager.CurrentlySelectedItem = title;

        Assert.Equal(new[] { "changed - Title", "refreshed Title" }, _events);
        Assert.True(title.FreshSelection);
    }

    [Fact]
    public void After_a_delete_a_selection_resolves_by_index_to_the_element_in_its_place()
    {
        var root = new UndoRoot();
        root.Items.Add(new UndoItem { Name = "c" });
        _fx.Show(root);
        // The rows of the list are built by the layout after the expansion; without both steps the
        // lookup of Items, 1, Name would fail.
        _fx.At("Items").ExpandedState = TypeInstanceTracker.ExpansionState.Expanded;
        _fx.Frame.UpdateLayout();
        _fx.Manager.CurrentlySelectedItem = _fx.At("Items", "1", "Name");

        // The list is changed directly, not through a record, so the tracker must be invalidated
        // and laid out before the selection is resolved again. The added "c" moves from index 2 to
        // index 1, and the stored address Items, 1, Name then finds it.
        root.Items.RemoveAt(1);
        _fx.At("Items").InvalidateValue();
        _fx.Frame.UpdateLayout();
        _fx.Manager.RefreshSelections(false);

        Assert.Equal("c", _fx.Manager.CurrentlySelectedItem!.Value);
        Assert.Equal("changed Name Name", _events[^1]);
    }

    [Fact]
    public void A_selection_in_a_node_without_built_children_resolves_to_the_node()
    {
        // A root just set has built none of its children.
        var items = _fx.Frame.SetRootObject(new UndoRoot())!;
        // The variable holds the root's tracker. With no nested trackers the walk cannot take even
        // its first step, to Items, so it ends at the root instead of failing.
        Assert.Null(items.NestedTrackers);
        var info = new JsonSelectionInfo { Frame = _fx.Frame, LocalAddress = new List<string> { "Items", "1", "Name" } };

        info.RefreshFromAddress(false, null, null);

        Assert.Same(items, info.CachedTracker);
    }

    [Fact]
    public void A_tracker_of_a_replaced_root_has_no_address_and_resolves_to_nothing()
    {
        _fx.Show(new UndoRoot());
        var stale = _fx.At("Title");
        // The new root has a Title as well, but the tracker taken before belongs to the old tree.
        // It must not be matched to the new one by name.
        _fx.Frame.SetRootObject(new UndoRoot())!.CalcDisplayHeight();

        var info = new JsonSelectionInfo(stale);
        info.RefreshFromAddress(false, null, null);

        Assert.Null(info.JoinAddress);
        Assert.Null(info.CachedTracker);
    }

    [Fact]
    public void A_secondary_selection_is_kept_once_and_a_new_selection_ends_them_and_the_handler_selection()
    {
        _fx.Show(new UndoRoot());
        var title = _fx.At("Title");
        _fx.Manager.AddSecondarySelection(title);
        // Adding the same tracker again must not create a second entry.
        _fx.Manager.AddSecondarySelection(title);
        _fx.Manager.HandlerSelection = title;
        Assert.Single(_fx.Manager.SecondarySelections);
        Assert.Same(title, _fx.Manager.HandlerSelection);

        // Choosing another primary item clears the secondary list and the handler selection in one
        // go, so title no longer counts as selected in any role.
        _fx.Manager.CurrentlySelectedItem = _fx.At("Items");

        Assert.Empty(_fx.Manager.SecondarySelections);
        Assert.Null(_fx.Manager.HandlerSelection);
        Assert.False(_fx.Manager.IsPrimaryOrSecondarySelected(title));
    }

    [Fact]
    public void Each_window_setup_keeps_its_own_selection()
    {
        _fx.Show(new UndoRoot());
        _fx.Manager.CurrentlySelectedItem = _fx.At("Title");
        var steps = _fx.Editor.CurrentWindowSetup!;

        // The selection is looked up through the current setup. A fresh setup starts with none,
        // and putting the first one back brings its Title selection back without selecting again.
        _fx.Editor.CurrentWindowSetup = new WindowSetup { Mode = WindowSetupMode.Steps };
        Assert.Null(_fx.Manager.CurrentlySelectedItem);

        _fx.Editor.CurrentWindowSetup = steps;
        Assert.Same(_fx.At("Title"), _fx.Manager.CurrentlySelectedItem);
    }

    [Fact]
    public void A_new_element_hands_its_selection_to_its_named_child()
    {
        _fx.Show(new EntryRoot());
        _fx.At("Entries").ExpandedState = TypeInstanceTracker.ExpansionState.Expanded;
        _fx.At("Entries", "0").ExpandedState = TypeInstanceTracker.ExpansionState.Expanded;
        _fx.Frame.UpdateLayout();
        var entry = _fx.At("Entries", "0");

        // The second argument tells whether the element is new: false leaves the selection on the
        // entry, true hands it on to Name.
        _fx.Manager.SetSelectedItemInternal(entry, false);
        Assert.Same(entry, _fx.Manager.CurrentlySelectedItem);

        _fx.Manager.SetSelectedItemInternal(entry, true);
        Assert.Same(_fx.At("Entries", "0", "Name"), _fx.Manager.CurrentlySelectedItem);
    }
}

public class StructureTreeSelectionTests : IDisposable
{
    private readonly InspectorTreeFixture _tree = new(manager => new TopHierarchyWindow(manager));
    private readonly ContentSetupHost _host = new();

    public StructureTreeSelectionTests()
    {
        _tree.AddStandardTemplates();
        _tree.Manager.Editor = _host;
        _tree.Manager.RegisterWindow(_tree.Window);
    }

    public void Dispose() => _tree.Dispose();

    public class Structure
    {
        public List<Step> Steps = new() { new Step() };
        public List<EventGroup> Groups = new() { new EventGroup() };
        public string Note = "n";
    }

    [Fact]
    public void A_step_opens_in_the_steps_frame_expanded_and_an_event_group_in_events_not()
    {
        var root = _tree.Root(new Structure());
        root.CalcDisplayHeight();
        // The first height calculation builds the root's children, and the second builds the rows
        // of the two lists just expanded. NestedTrackers is read below and needs both.
        foreach (var name in new[] { "Steps", "Groups" }) root.FindChildNamed(name)!.ExpandedState = TypeInstanceTracker.ExpansionState.Expanded;
        root.CalcDisplayHeight();

        // Four assignments give three requests: the step, the event group, and a single one
        // without a frame for the last two together.
        _tree.Manager.CurrentlySelectedItem = root.FindChildNamed("Steps")!.NestedTrackers![0];
        _tree.Manager.CurrentlySelectedItem = root.FindChildNamed("Groups")!.NestedTrackers![0];
        _tree.Manager.CurrentlySelectedItem = root.FindChildNamed("Note");
        _tree.Manager.CurrentlySelectedItem = null;

        Assert.Equal(new (string?, bool)[] { ("STEPS", true), ("EVENTS", false), (null, true) }, _host.Shown.Select(s => (s.Frame, s.Expand)));
        Assert.IsType<Step>(_host.Shown[0].Value);
    }
}
