using Talven.Common.Procedures;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Procedures.EditorViews;
using Talven.Tests.Procedures.Inspector.Windows;

namespace Talven.Tests.Procedures.EditorViews.Widgets;

public class EquipmentDropdownTests : IDisposable
{
    private readonly WindowFixture _fx = new();
    private readonly ContentConfiguration _record = new() { EquipmentCategories = { "|tvq|avatar|hat" } };
    private readonly DisplayEquipmentCategoryDropdown _row;
    private readonly Dropdown _dropdown;

    public EquipmentDropdownTests()
    {
        _fx.Show(_record);
        _row = new SceneObject("Equipment").AddComponent<DisplayEquipmentCategoryDropdown>();
        _dropdown = new SceneObject("Dropdown").AddComponent<Dropdown>();
        _row._dropdown = _dropdown;
        // A template's row is wired when it is made; this one gets its dropdown afterwards.
        _row.SetupCallbacks();
        _row.SetTracker(_fx.At("EquipmentCategories", "0"));
    }

    public void Dispose() => _fx.Dispose();

    [Fact]
    public void The_fourteen_categories_are_offered_in_order_and_a_pick_stores_its_tag_with_undo()
    {
        Assert.Equal(14, _dropdown.Options.Count);
        Assert.Equal(new[] { "Hat", "Glasses", "Gloves", "Cloth" }, _dropdown.Options.Take(4).Select(o => o.Text));
        Assert.Equal("Footwear", _dropdown.Options[^1].Text);
        Assert.Equal(0, _dropdown.Value);

        _dropdown.Value = 3;

        Assert.Equal("|tvq|avatar|shirt", _record.EquipmentCategories[0]);
        _fx.Stack.Undo(true, true);
        Assert.Equal("|tvq|avatar|hat", _record.EquipmentCategories[0]);
    }

    [Fact]
    public void An_empty_choice_stores_no_tag()
    {
        _row.SetValue("");

        Assert.Null(_record.EquipmentCategories[0]);
    }
}
