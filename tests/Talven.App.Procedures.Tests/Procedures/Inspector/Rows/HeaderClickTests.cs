using System.Numerics;
using Talven.Assets;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Procedures.Inspector;
using Talven.Tests.Engine.UI;

namespace Talven.Tests.Procedures.Inspector.Rows;

/// <summary>A section row's header under the mouse: a click on its name folds it open and shut as its box does.</summary>
public sealed class HeaderClickTests : UITestBase
{
    private readonly DisplayFoldable _row;

    public HeaderClickTests()
    {
        var template = InspectorRowAssets.CreateChildHolderTemplate<DisplayFoldable>("Section Row");
        _row = EngineObject.Instantiate(template.SceneObject, Canvas.Transform, false).GetComponent<DisplayFoldable>()!;
        _row.SceneObject.SetActive(true);
        // A section open on two rows' height: its header at the top, its children's area below.
        Place(_row.Rect(), 100f, 300f, 600f, 3f * InspectorRowAssets.RowHeight);
        _row.Init();
        Step();
    }

    private static Vector2 Centre(RectTransform rect)
    {
        var r = ScreenRect(rect);
        return new Vector2(r.X + r.Width / 2f, r.Y + r.Height / 2f);
    }

    [Fact]
    public void A_click_on_the_name_flips_the_fold_and_one_in_the_children_area_leaves_it()
    {
        var toggle = _row._expandToggle!;
        // Where a section's name is written: the start of its label.
        var label = ScreenRect(_row._label!.Rect());
        var name = new Vector2(label.X + 20f, label.Y + label.Height / 2f);
        bool open = toggle.IsOn;

        Click(name.X, name.Y);
        Assert.Equal(!open, toggle.IsOn);
        Click(name.X, name.Y);
        Assert.Equal(open, toggle.IsOn);

        var below = Centre(_row._childArea!);
        Click(below.X, below.Y);
        Assert.Equal(open, toggle.IsOn);
    }
}
