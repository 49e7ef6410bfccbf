using System.Reflection;
using Talven.Assets;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Procedures.Editor;
using Talven.Procedures.Files;
using Talven.Procedures.Inspector;
using Talven.Tests.Procedures.Inspector.Windows;

namespace Talven.Tests.Procedures.Editor.Fields;

public class DropdownRoot
{
    public string? Name = "b";
    public int Count = 2;
    public int? Maybe;
}

/// <summary>A string dropdown over a list the test sets; it counts its rebuilds.</summary>
public class TextDropdown : DisplayGenericDropdown<string, string>
{
    public List<string> Source = new();
    public bool AlwaysBlank;
    public int Rebuilds;

    public override void RefreshOptions()
    {
        Rebuilds++;
        DoRefreshOptions(Source, s => s, s => s, null, AlwaysBlank, "");
    }
}

public class CountDropdown : DisplayGenericDropdown<int, int>
{
    public override void RefreshOptions() => DoRefreshOptions(new[] { 1, 2, 3 }, i => "n" + i, i => i, null, false, "");
}

/// <summary>The dropdown rows bound to a root of a string, a number and an optional number.</summary>
public sealed class DropdownFixture : IDisposable
{
    public WindowFixture Window { get; } = new();
    public DropdownRoot Root { get; } = new();

    public DropdownFixture()
    {
        InspectorRowAssets.RegisterTemplates(Window.Frame);
        Window.Frame.AddTemplate(ProcedureFieldAssets.CreateDropdownTemplate<TextDropdown>("Text Dropdown", "Name"));
        Window.Frame.AddTemplate(ProcedureFieldAssets.CreateDropdownTemplate<CountDropdown>("Count Dropdown", "Count", "Maybe"));
        Window.Frame.ViewportHeight = 600f;
        Window.Show(Root);
    }

    public TRow Row<TRow>(string field) where TRow : DisplayBase
    {
        var tracker = Window.At(field);
        Assert.True(Window.Frame.GetPoolForTemplate(tracker.Template)!.TryGetRow(tracker, out var row), "no row for " + field);
        return Assert.IsType<TRow>(row);
    }

    public TextDropdown Text(params string[] source)
    {
        var row = Row<TextDropdown>("Name");
        row.Source = source.ToList();
        row.RefreshOptions();
        return row;
    }

    public void Dispose() => Window.Dispose();
}

public class GenericDropdownTests : IDisposable
{
    private readonly DropdownFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    private static string[] Texts(Dropdown dropdown) => dropdown.Options.Select(o => o.Text).ToArray();

    [Theory]
    [InlineData(new[] { "A", "A", "A" }, new[] { "", "A", "A(1)", "A(2)" })]
    [InlineData(new[] { "A", "A(1)", "A" }, new[] { "", "A", "A(1)", "A(2)" })]
    [InlineData(new[] { "", " ", "" }, new[] { "", "", "(1)", "(2)" })]
    public void Repeated_texts_are_numbered_in_order(string[] source, string[] expected)
    {
        var row = _fx.Text(source);
        // "b" matches nothing: the blank comes first.
        Assert.Equal(expected, Texts(row.Dropdown!));
        Assert.Equal(0, row.Dropdown!.Value);
    }

    [Fact]
    public void A_null_value_puts_the_blank_first_and_selected()
    {
        _fx.Root.Name = null;
        _fx.Window.At("Name").Value = null;
        var row = _fx.Text("a", "b");
        Assert.Equal(new[] { "", "a", "b" }, Texts(row.Dropdown!));
        Assert.Equal(0, row.Dropdown!.Value);
    }

    [Theory]
    [InlineData(false, new[] { "a", "b", "c" }, 1)]
    [InlineData(true, new[] { "", "a", "b", "c" }, 2)]
    public void A_matching_value_is_selected_and_the_always_blank_shifts_it(bool alwaysBlank, string[] expected, int selected)
    {
        var row = _fx.Row<TextDropdown>("Name");
        row.AlwaysBlank = alwaysBlank;
        row.Source = new() { "a", "b", "c" };
        row.RefreshOptions();
        Assert.Equal(expected, Texts(row.Dropdown!));
        Assert.Equal(selected, row.Dropdown!.Value);
    }

    [Fact]
    public void Picking_an_option_writes_it_as_one_undo_step_and_the_blank_writes_the_default()
    {
        var row = _fx.Text("a", "b", "c");
        row.Dropdown!.Value = 2;
        Assert.Equal("c", _fx.Root.Name);
        Assert.Equal(1, _fx.Window.Stack.RecordCount);
        _fx.Window.Stack.Undo(false, false);
        Assert.Equal("b", _fx.Root.Name);

        var count = _fx.Row<CountDropdown>("Count");
        Assert.Equal(new[] { "n1", "n2", "n3" }, Texts(count.Dropdown!));
        Assert.Equal(1, count.Dropdown!.Value);
        count.Dropdown.Options.Insert(0, new DropdownOption(""));
        count.Dropdown.Value = 0;
        Assert.Equal(0, _fx.Root.Count);
    }

    [Fact]
    public void An_optional_number_without_a_value_hides_the_dropdown_and_builds_nothing()
    {
        var row = _fx.Row<CountDropdown>("Maybe");
        Assert.Empty(row.Dropdown!.Options);
        Assert.False(row.Dropdown.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_rebound_row_stays_subscribed_to_the_file_dictionaries_once()
    {
        var row = _fx.Row<TextDropdown>("Name");
        var tracker = _fx.Window.At("Name");
        row.SetTracker(tracker);
        row.SetTracker(tracker);
        Assert.Equal(1, Subscriptions(row));
        EngineObject.DestroyImmediate(row.SceneObject);
        Assert.Equal(0, Subscriptions(row));
    }

    private static int Subscriptions(object target)
    {
        var field = typeof(LocalizedLoader).GetField("_fileDictionaryChanged", BindingFlags.NonPublic | BindingFlags.Static)!;
        return field.GetValue(null) is Delegate d ? d.GetInvocationList().Count(x => ReferenceEquals(x.Target, target)) : 0;
    }
}
