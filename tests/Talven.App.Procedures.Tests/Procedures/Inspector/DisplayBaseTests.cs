/*
 * Tests one inspector row at a time against trackers built from small sample classes: which types
 * and field paths a row template takes, and which buttons, toggles, marks, icons and backgrounds a
 * bound row shows. A binding test adds the standard templates, makes a root tracker from a value
 * and calls CalcDisplayHeight before it looks up child trackers. The row is put together by
 * RowWithParts instead of being taken from the frame, so the test holds its controls and can
 * assert on them. Setup then ties the row to a tracker, and QuickUpdate or
 * UpdateSelectionBackground brings later changes onto the screen objects.
 */
using System.Numerics;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Foundation.Display;
using Talven.Procedures.Inspector;
using Talven.UI.DUZ;
using DuzColor = Talven.UI.DUZ.StylableComponent.DuzColor;

namespace Talven.Tests.Procedures.Inspector;

public class DisplayBaseTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the test class for each case, so each case has its own host,
    /// manager and frame, and Dispose takes them down again.
    /// </summary>
    private readonly InspectorTreeFixture _fx = new();
    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// A null limitedTo leaves the row's own default for _limitedToType in place. Without prefixes
    /// nothing is added to _fieldPrefixes, and such a template serves as the one that puts no limit
    /// on paths.
    /// </summary>
    private static DisplayBase Template(string? limitedTo = null, params string[] prefixes)
    {
        var row = InspectorTreeFixture.MakeTemplate<TestLineRow>("Row", 30f);
        row._fieldPrefixes.AddRange(prefixes);
        if (limitedTo is not null) row._limitedToType = limitedTo;
        return row;
    }

    /// <summary>
    /// Patterns are held against the last segments of a path, so the path may be longer than the
    /// pattern: "(List)" takes StepGroup.Steps.(List). The star needs a segment in its place, which
    /// is why "*.Steps" takes (List).StepGroup.Steps but turns down a lone Steps.
    /// </summary>
    [Theory]
    [InlineData("*.Steps", "(List).StepGroup.Steps", true)]
    [InlineData("*.Steps", "Steps", false)]
    [InlineData("*.Steps", "Procedure.StepGroups", false)]
    [InlineData("Procedure.StepGroups.(List)", "Procedure.StepGroups.(List)", true)]
    [InlineData("(List)", "StepGroup.Steps.(List)", true)]
    [InlineData("(List)", "", false)]
    public void Field_path_patterns_match_from_the_end(string pattern, string prefix, bool accepted)
    {
        // Split would give one empty segment for an empty path, not zero segments, so that case
        // gets an empty array.
        var segments = prefix.Length == 0 ? Array.Empty<string>() : prefix.Split('.');

        Assert.Equal(accepted, Template(null, pattern).CheckPrefixes(segments));
        // A template without prefixes takes the same path even where the pattern has just turned
        // it down.
        Assert.True(Template().CheckPrefixes(segments));
    }

    /// <summary>
    /// The full name also matches through base classes, so SubLeaf passes a limit to Leaf. The
    /// short name counts for the exact type only: "Leaf" takes Leaf itself but not SubLeaf.
    /// </summary>
    [Theory]
    [InlineData("Talven.Tests.Procedures.Inspector.Leaf", typeof(DisplayBaseTests.SubLeaf), true)]
    [InlineData("Leaf", typeof(DisplayBaseTests.SubLeaf), false)]
    [InlineData("Leaf", typeof(Leaf), true)]
    [InlineData("", typeof(int), true)]
    public void Type_limits_by_full_name_take_subclasses(string limitedTo, Type type, bool accepted) =>
        Assert.Equal(accepted, Template(limitedTo).CheckLimitedType(type));

    public class SubLeaf : Leaf;

    /// <summary>
    /// Sets a list and an object field each beside a twin marked [HideDelete], so the attribute is
    /// the only difference between them. MaybeNumber and Empty add a nullable field that has a
    /// value and one that is null.
    /// </summary>
    public class Deletable
    {
        public List<Leaf> Items = new() { new Leaf() };
        [HideDelete] public List<Leaf> Kept = new() { new Leaf() };
        public Leaf Folded = new();
        [HideDelete] public Leaf FoldedKept = new();
        public int? MaybeNumber = 3;
        public Leaf? Empty;
    }

    /// <summary>
    /// Expand stays null when the row was built without an expand toggle, so tests that read it
    /// must ask for one.
    /// </summary>
    private sealed class Parts
    {
        public required DisplayBase Row;
        public required Button Delete;
        public required Toggle Null;
        public Toggle? Expand;
    }

    /// <summary>
    /// Writes the controls straight into the row's fields and leaves the row unbound. Callers that
    /// need more parts, such as _icon or _label, assign them between this call and Setup, so that
    /// binding already finds them.
    /// </summary>
    private Parts RowWithParts<T>(bool expandToggle) where T : DisplayBase, new()
    {
        var so = SceneObject.CreateWithTransform<RectTransform>("Row");
        so.Transform.SetParent(_fx.Content, false);
        var row = so.AddComponent<T>();
        var delete = UIFactory.CreateButton(so.Transform, "x");
        var nullToggle = UIFactory.CreateToggle(so.Transform, "");
        row._deleteButton = delete;
        row._nullToggle = nullToggle;
        Toggle? expand = null;
        if (expandToggle)
        {
            expand = UIFactory.CreateToggle(so.Transform, "");
            row._expandToggle = expand;
        }
        return new Parts { Row = row, Delete = delete, Null = nullToggle, Expand = expand };
    }

    /// <summary>
    /// Goes down one level per name, with list elements named by their index: "Items", "0" leads to
    /// the first element. A name that is not found is not reported here; it shows up as a null
    /// reference in the next step or in the caller.
    /// </summary>
    private TypeInstanceTracker Node(TypeInstanceTracker root, params string[] ids)
    {
        foreach (var id in ids) root = root.FindChildNamed(id)!;
        return root;
    }

    /// <summary>
    /// Takes the nullable argument of Setup from the node's type information, so the null toggle
    /// follows the declared type of the field. Tests that call Setup themselves pass a fixed value
    /// instead.
    /// </summary>
    private Parts Bound<T>(TypeInstanceTracker node, bool expandToggle = false) where T : DisplayBase, new()
    {
        var parts = RowWithParts<T>(expandToggle);
        parts.Row.Setup(_fx.Frame, node, node.DisplayName, node.TypeInfo.IsNullable, null, true);
        return parts;
    }

    // A type of this test's own: the type information caches its icon once looked up.
    [DisplayTitle("Iconed thing", "RowIcon")]
    public class IconedThing
    {
        public int A;
    }

    public class Iconed
    {
        public IconedThing Titled = new();
        public Leaf Plain = new();
    }

    [Theory]
    [InlineData("Titled", true)]
    [InlineData("Plain", false)]
    public void A_row_shows_the_icon_of_its_node_s_type_only_when_the_type_has_one(string field, bool shown)
    {
        _fx.AddStandardTemplates();
        var sprite = Sprite.Create(new Texture2D(2, 2));
        // The lookup is a static delegate that outlives this test, so the finally block puts the
        // old one back even when an assert fails.
        var previous = DisplayIconLookup.TryGetSprite;
        try
        {
            DisplayIconLookup.TryGetSprite = (string? name, out Sprite? found) =>
            {
                found = name == "RowIcon" ? sprite : null;
                return found is not null;
            };
            var root = _fx.Root(new Iconed());
            root.CalcDisplayHeight();
            var parts = RowWithParts<TestLineRow>(false);
            var icon = UIFactory.CreateImage(parts.Row.Transform, "Icon");
            parts.Row._icon = icon;

            parts.Row.Setup(_fx.Frame, Node(root, field), field, false, null, true);

            Assert.Equal(shown, icon.SceneObject.ActiveSelf);
            Assert.Equal(shown ? sprite : null, icon.Sprite);
        }
        finally
        {
            DisplayIconLookup.TryGetSprite = previous;
        }
    }

    /// <summary>
    /// On a list field [HideDelete] works on the rows of the elements, as Kept shows, and on an
    /// object field it works on that field's own row.
    /// </summary>
    [Theory]
    [InlineData(new[] { "Items", "0" }, true)]
    [InlineData(new[] { "Kept", "0" }, false)]
    [InlineData(new[] { "Folded" }, true)]
    [InlineData(new[] { "FoldedKept" }, false)]
    public void Delete_shows_on_elements_and_values_unless_hidden(string[] path, bool shown)
    {
        _fx.AddStandardTemplates();
        var root = _fx.Root(new Deletable());
        root.CalcDisplayHeight();
        var node = Node(root, path);

        // Picks the row class by the template the tree has chosen for the node, so a simple node
        // is bound to a line row and any other to a row that can hold children.
        var parts = node.Template!.IsSimple ? Bound<TestLineRow>(node) : Bound<TestFoldableRow>(node);

        Assert.Equal(shown, parts.Delete.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// MaybeNumber is nullable and holds 3, yet its row offers no delete button. Its null toggle is
    /// the control that shows, as the next test checks.
    /// </summary>
    [Fact]
    public void Simple_values_that_are_no_list_element_have_no_delete()
    {
        _fx.AddStandardTemplates();
        var root = _fx.Root(new Deletable());
        root.CalcDisplayHeight();

        Assert.False(Bound<TestLineRow>(Node(root, "MaybeNumber")).Delete.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Null_toggles_follow_the_value_and_the_expand_toggle()
    {
        _fx.AddStandardTemplates();
        var value = new Deletable();
        var root = _fx.Root(value);
        root.CalcDisplayHeight();

        // A toggle that is on stands for a value that is present, here 3.
        var number = Bound<TestLineRow>(Node(root, "MaybeNumber"));
        Assert.True(number.Null.SceneObject.ActiveSelf);
        Assert.True(number.Null.IsOn);

        // With an expand toggle on the row, only one of the two toggles shows. An object that
        // exists gets the expand toggle, and a null one gets the null toggle, switched off,
        // because it has no children to unfold.
        var folded = Bound<TestFoldableRow>(Node(root, "Folded"), expandToggle: true);
        Assert.False(folded.Null.SceneObject.ActiveSelf);
        Assert.True(folded.Expand!.SceneObject.ActiveSelf);

        var empty = Bound<TestFoldableRow>(Node(root, "Empty"), expandToggle: true);
        Assert.True(empty.Null.SceneObject.ActiveSelf);
        Assert.False(empty.Null.IsOn);
        Assert.False(empty.Expand!.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// With the pivot at 0.5 the signal background is drawn in by 12 on both sides, so OffsetMin.X
    /// is 12 and OffsetMax.X is -12. With the pivot at the top edge, 1, both stay 0.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 12f)]
    [InlineData(1f, 0f)]
    public void The_change_signal_is_inset_only_below_the_top_pivot(float pivotY, float inset)
    {
        _fx.AddStandardTemplates();
        var root = _fx.Root(new Leaf());
        root.CalcDisplayHeight();
        var parts = RowWithParts<TestLineRow>(false);
        var signal = UIFactory.CreateImage(parts.Row.Transform, "Signal");
        signal.Rect().Pivot = new Vector2(0.5f, pivotY);
        parts.Row._changeSignalBackground = signal;
        var highlight = UIFactory.CreateImage(parts.Row.Transform, "Highlight");
        parts.Row._highlightedBackground = highlight;
        var name = root.FindChildNamed("Name")!;
        parts.Row.Setup(_fx.Frame, name, "Name", true, null, true);

        // The flags are requests left on the tracker. QuickUpdate starts the two tweens and clears
        // the flags, so one request plays once and is not started again by the next update.
        name.ShouldSignalChange = true;
        name.ShouldHighlight = true;
        parts.Row.QuickUpdate();

        Assert.Equal(inset, signal.Rect().OffsetMin.X);
        Assert.Equal(-inset, signal.Rect().OffsetMax.X);
        Assert.Equal(1f, signal.Color.A);
        Assert.Equal(2f, parts.Row.SignalTween!.Duration);
        Assert.Equal(1f, parts.Row.HighlightTween!.Duration);
        Assert.False(name.ShouldSignalChange);
        Assert.False(name.ShouldHighlight);
    }

    [Fact]
    public void Selection_is_blue_hover_is_light_grey_and_nesting_alternates()
    {
        _fx.AddStandardTemplates();
        var root = _fx.Root(new Leaf());
        root.CalcDisplayHeight();
        var parts = RowWithParts<TestLineRow>(false);
        var background = UIObject.Create<StylableImage>("Selected", parts.Row.Transform);
        parts.Row._selectedBackground = background;
        var name = root.FindChildNamed("Name")!;
        parts.Row.Setup(_fx.Frame, name, "Name", true, null, true);

        // The argument stands for hovering, while selection is read from the manager. Hovering
        // with nothing selected gives light grey, selection without hovering gives blue, and with
        // neither the background is switched off.
        parts.Row.UpdateSelectionBackground(true);
        Assert.Equal(DuzColor.LightGray, background.Color);
        _fx.Manager.SelectedTracker = name;
        parts.Row.UpdateSelectionBackground(false);
        Assert.Equal(DuzColor.Blue, background.Color);
        _fx.Manager.SelectedTracker = null;
        parts.Row.UpdateSelectionBackground(false);
        Assert.False(background.SceneObject.ActiveSelf);

        Assert.Equal(DuzColor.White, parts.Row.GetNestedColor(0));
        Assert.Equal(DuzColor.Silver, parts.Row.GetNestedColor(1));
        // The offset shifts the level before the colour is picked, so level 0 with offset 1 gets
        // the silver of level 1.
        parts.Row._nestedLevelOffset = 1;
        Assert.Equal(DuzColor.Silver, parts.Row.GetNestedColor(0));
    }

    public class Searchable
    {
        public string? Title = "a";
        [NotSearchable] public string? Hidden = "b";
    }

    [Theory]
    [InlineData("Title", true)]
    [InlineData("Hidden", false)]
    public void Search_hits_are_marked_in_yellow_with_padding_and_cleared_after(string field, bool marked)
    {
        _fx.AddStandardTemplates();
        _fx.Window.SearchHandler = new SearchHandler(_ => true);
        // The term has a piece of both field names, "ti" for Title and "hid" for Hidden, matched
        // word by word and without regard to case. The missing mark on Hidden is therefore due to
        // [NotSearchable] and not to a term that fails to match.
        _fx.Window.SearchHandler.UpdateSearchTerm("ti hid", false);
        var root = _fx.Root(new Searchable());
        root.CalcDisplayHeight();
        var parts = RowWithParts<TestLineRow>(false);
        var label = UIFactory.CreateLabel(parts.Row.Transform, "");
        parts.Row._label = label;
        var node = root.FindChildNamed(field)!;
        parts.Row.Setup(_fx.Frame, node, node.DisplayName, true, null, true);

        // The row's own label is left out because the mark has to sit in a label of its own. The
        // filter runs only when Any is called, so that call must come before the search term
        // changes.
        var marks = parts.Row.SceneObject.GetComponentsInChildren<Label>(true).Where(l => l != label && l.Text.Contains("<mark=#ffff00ff padding=\"0,0,5,5\">", StringComparison.Ordinal));
        Assert.Equal(marked, marks.Any());

        _fx.Window.SearchHandler.UpdateSearchTerm("", false);
        // A quick update alone has to remove the marks, without a new Setup. This time the row's
        // own label is checked as well.
        parts.Row.QuickUpdate();
        Assert.DoesNotContain(parts.Row.SceneObject.GetComponentsInChildren<Label>(true), l => l.Text.Contains("<mark", StringComparison.Ordinal));
    }

    [Fact]
    public void Input_fields_chain_down_and_up_skipping_inactive_ones()
    {
        var host = SceneObject.CreateWithTransform<RectTransform>("Fields");
        var a = UIFactory.CreateInputField(host.Transform);
        var hidden = UIFactory.CreateInputField(host.Transform);
        hidden.SceneObject.SetActive(false);
        var b = UIFactory.CreateInputField(host.Transform);

        // Each call returns the field to pass as the previous one to the next call, and null
        // starts a chain. For the inactive field the call hands back a, so b is linked to a
        // directly and the hidden field gets no links.
        var last = DisplayBase.ChainOneSelectable(null, a);
        last = DisplayBase.ChainOneSelectable(last, hidden);
        last = DisplayBase.ChainOneSelectable(last, b);

        Assert.Same(b, last);
        Assert.Same(b, a.Navigation.SelectOnDown);
        Assert.Same(a, b.Navigation.SelectOnUp);
        Assert.Equal(Navigation.NavigationMode.Explicit, a.Navigation.Mode);
        Assert.Null(hidden.Navigation.SelectOnUp);
    }

    public class WithToggle
    {
        public int Plain;
        [Advanced] public int Extra;
    }

    [Fact]
    public void The_advanced_toggle_opens_and_closes_its_parents_advanced_fields()
    {
        _fx.AddStandardTemplates();
        var root = _fx.Root(new WithToggle());
        root.CalcDisplayHeight();
        // The toggle is bound to a tracker of its own that holds the dummy value and has root as
        // its parent. The clicks below change root, not this entry.
        var entry = new TypeInstanceTracker(_fx.Frame, typeof(AdvancedToggle.DummyAdvancedToggleClass), new AdvancedToggle.DummyAdvancedToggleClass(), null, null, null, root, "AdditionalTracker_0");
        var parts = RowWithParts<AdvancedToggle>(false);
        var toggle = (AdvancedToggle)parts.Row;
        toggle._showMoreButton = UIFactory.CreateButton(toggle.Transform, "more");
        toggle._showLessButton = UIFactory.CreateButton(toggle.Transform, "less");
        // Setup decides which button shows, so both must be assigned before it. The advanced
        // fields start closed, hence "more" is visible and "less" is not.
        toggle.Setup(_fx.Frame, entry, "", false, null, true);

        Assert.True(toggle._showMoreButton.SceneObject.ActiveSelf);
        Assert.False(toggle._showLessButton.SceneObject.ActiveSelf);
        // A click changes which rows root has, so besides setting ShowAdvanced it makes the known
        // height invalid and leaves a Structure layout pending. The buttons swap at once, without
        // waiting for that pass.
        toggle._showMoreButton.OnClick.Invoke();
        Assert.Equal(TypeInstanceTracker.ExpansionState.Expanded, root.ShowAdvanced);
        Assert.False(root.HeightKnown);
        Assert.Equal(JsonWindow.LayoutLevel.Structure, _fx.Manager.PendingLayoutLevel);
        Assert.True(toggle._showLessButton.SceneObject.ActiveSelf);
        toggle._showLessButton.OnClick.Invoke();
        Assert.Equal(TypeInstanceTracker.ExpansionState.Collapsed, root.ShowAdvanced);
        // Support is limited to the dummy class, which keeps this row from being chosen for an
        // ordinary class such as Leaf.
        Assert.True(toggle.IsTypeSupported(typeof(AdvancedToggle.DummyAdvancedToggleClass), Array.Empty<string>()));
        Assert.False(toggle.IsTypeSupported(typeof(Leaf), Array.Empty<string>()));
    }
}
