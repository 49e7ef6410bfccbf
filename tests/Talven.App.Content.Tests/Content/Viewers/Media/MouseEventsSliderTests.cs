/*
 * Checks that a slider drag reports one begin with the value before the press and one end with the
 * value at release.
 */
using Talven.Content.Viewers.Media;
using Talven.Engine;
using Talven.Engine.Testing;
using Talven.Engine.UI;

namespace Talven.Tests.Content.Viewers.Media;

public sealed class MouseEventsSliderTests
{
    [Fact]
    public void A_press_reports_the_old_value_then_the_new_one_and_a_later_deselect_nothing()
    {
        using var host = new EngineTestHost();
        var slider = new SceneObject("Slider").AddComponent<MouseEventsSlider>();
        slider.Value = 0.2f;
        var begins = new List<float>();
        var ends = new List<float>();
        slider.DragBegin += begins.Add;
        slider.DragEnd += ends.Add;
        var press = new PointerEventData(null) { Button = PointerButton.Left };

        // No press has come before, so there is no drag to end.
        slider.OnDeselect(press);
        Assert.Empty(ends);

        slider.OnPointerDown(press);
        slider.Value = 0.7f;
        slider.OnPointerUp(press);
        // The release has already closed the drag, so this deselect must not add a second 0.7.
        slider.OnDeselect(press);

        Assert.Equal(new[] { 0.2f }, begins);
        Assert.Equal(new[] { 0.7f }, ends);
    }
}
