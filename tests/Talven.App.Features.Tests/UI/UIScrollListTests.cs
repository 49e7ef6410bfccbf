using Talven.Engine;
using Talven.Engine.UI;
using Talven.Tests.Engine.Core;
using Talven.Tests.Foundation;
using Talven.UI;

namespace Talven.Tests.UI.Widgets;

public sealed class UIScrollListTests : EngineTestBase
{
    private readonly UIScrollList _list;
    private readonly List<string> _clicks = new();
    private readonly List<string> _editorClicks = new();

    public UIScrollListTests()
    {
        var canvas = UIFactory.CreateCanvas("Screen");
        var content = UIObject.Create("Content", canvas.Transform);
        var template = SceneObject.CreateWithTransform<RectTransform>("Row", true);
        template.AddComponent<Image>();
        template.AddComponent<Button>();
        var first = UIFactory.CreateLabel(template.Transform, "", 14f, "Name");
        var second = UIFactory.CreateLabel(template.Transform, "", 14f, "Role");
        template.AddComponent<UIScrollListItem>()._itemTexts = new[] { first, second };
        _list = canvas.SceneObject.AddComponent<UIScrollList>();
        _list._contentArea = content.Transform;
        _list._itemTemplate = template;
        _list.ItemClicked += _clicks.Add;
        _list._itemClicked.AddListener(_editorClicks.Add);
    }

    private static void Click(UIScrollListItem row) => row.GetComponent<Button>()!.Press();

    [Fact]
    public void A_row_reports_its_texts_joined_with_a_semicolon_or_one_column_when_asked()
    {
        var row = _list.AddItem(new[] { "Ada", "host" })!;

        Click(row);
        row._useConcatenatedItemClickValue = false;
        Click(row);

        Assert.Equal(new[] { "Ada;host", "Ada" }, _clicks);
        Assert.Equal(_clicks, _editorClicks);
        Assert.Equal(new[] { "Ada", "host" }, row.GetValues());
    }

    [Fact]
    public void An_index_beyond_the_columns_logs_its_error_and_reports_nothing()
    {
        using var log = new LogCapture(reset: false);
        var row = _list.AddItem(new[] { "Ada", "host" })!;
        row._useConcatenatedItemClickValue = false;
        row._itemClickValueIndex = 2;

        Click(row);

        Assert.Empty(_clicks);
        Assert.Contains("UIScrollListItem: The set Item Click Value Index, 2, is out of bounds of Item Texts array of length 2", log.Errors);
    }

    [Fact]
    public void Rows_added_while_the_list_is_disabled_are_heard_once_it_is_enabled()
    {
        _list.Enabled = false;
        var row = _list.AddItem(new[] { "Bo", "guest" })!;
        Click(row);
        Assert.Empty(_clicks);

        _list.Enabled = true;
        Click(row);

        Assert.Equal(new[] { "Bo;guest" }, _clicks);
    }

    [Fact]
    public void A_mismatched_number_of_values_warns_and_fills_what_fits()
    {
        using var log = new LogCapture(reset: false);

        var row = _list.AddItem(new[] { "only" })!;

        Assert.Contains(log.Lines, l => l.Text == "UI System: Length of scroll list item text objects and scroll list item values don't match.");
        Assert.Equal(new[] { "only", "" }, row.GetValues());
    }

    [Fact]
    public void Rows_are_removed_by_row_by_position_and_all_at_once()
    {
        _list.RemoveAllItems();
        var a = _list.AddItem(new[] { "a", "1" })!;
        var b = _list.AddItem(new[] { "b", "2" })!;
        var c = _list.AddItem(new[] { "c", "3" })!;

        _list.RemoveItem(b);
        Host.Step();
        Assert.Equal(new[] { a, c }, _list.Items);
        _list.RemoveItem(0);
        Host.Step();
        Assert.Equal(new[] { c }, _list.Items);
        Assert.True(a.IsDestroyed && b.IsDestroyed);

        _list.RemoveAllItems();
        Host.Step();
        Assert.Empty(_list.Items);
        Assert.Equal(0, _list._contentArea!.ChildCount);
    }
}
