/*
 * Measures the caption of an enum row's dropdown, bound to a field of a new PressOperation,
 * against the height its text needs and the height of the dropdown around it.
 */
using Talven.Common.Procedures;
using Talven.Engine.UI;
using Talven.Procedures.Inspector;

namespace Talven.Tests.Procedures.Inspector.Rows;

public class EnumCaptionTests : IDisposable
{
    private readonly RowFixture<PressOperation> _fx = new();

    public void Dispose() => _fx.Dispose();

    [Fact]
    public void An_enum_rows_caption_has_room_for_its_value_in_the_rows_font()
    {
        var dropdown = _fx.Row<DisplayEnum>("HandPoseType").Dropdown!;
        var caption = dropdown.CaptionText!;

        // Confirms that the row is bound and shows a value before its height is measured.
        Assert.Equal("Point", caption.Text);
        // A label shorter than its line draws nothing of it: the value would stand blank.
        Assert.True(caption.Rect().Rect.Height >= caption.PreferredHeight,
            $"the caption is {caption.Rect().Rect.Height} high, its line {caption.PreferredHeight}");
        // Sets the upper limit, so that the caption cannot gain its room by growing out of the
        // dropdown.
        Assert.True(caption.Rect().Rect.Height <= dropdown.Rect().Rect.Height);
    }
}
