using Talven.App.Widgets;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Tests.Engine.UI;

namespace Talven.Tests.App.Widgets;

public class StickyScrollHeaderTests : UITestBase
{
    // The viewport spans y 100..500 on screen; the header is 30 high; bottom padding 20.
    [Theory]
    [InlineData(0, 400, 0, 400)]    // section top below the viewport's top: the header sits at the section's top
    [InlineData(300, 400, 0, 500)]  // section scrolled up: the header sticks to the viewport's top
    [InlineData(300, 400, 10, 490)] // ... less the top padding
    [InlineData(480, 100, 0, 530)]  // section's end reached: pushed out with it
    [InlineData(300, 40, 0, 340)]   // a section shorter than header plus padding: at its top
    public void The_header_follows_the_viewport_top_within_its_section(float sectionBottom, float sectionHeight, float topPadding, float headerTop)
    {
        var viewport = Place(UIObject.Create("Viewport", Canvas.Transform).Rect(), 0, 100, 300, 400);
        var section = Place(UIObject.Create("Section", Canvas.Transform).Rect(), 0, sectionBottom, 300, sectionHeight);
        var header = Place(UIObject.Create("Header", section).Rect(), 0, 0, 300, 30);
        var sticky = header.SceneObject.AddComponent<StickyScrollHeader>();
        sticky.Viewport = viewport;
        sticky.TopPadding = topPadding;
        Step();
        Assert.Same(section, sticky.Bounds);
        Assert.Equal(headerTop, ScreenRect(header).YMax, 2);
        Step();
        Assert.Equal(headerTop, ScreenRect(header).YMax, 2);
    }

    [Fact]
    public void Inside_a_scroll_view_it_finds_the_viewport_itself_and_stops_without_one()
    {
        var scroll = UIFactory.CreateScrollView(Canvas.Transform);
        Place((RectTransform)scroll.Transform, 0, 100, 300, 400);
        var section = UIObject.Create("Section", scroll.Content!).Rect();
        section.SetPlacement(new System.Numerics.Vector2(0, 1), new System.Numerics.Vector2(1, 1), new System.Numerics.Vector2(0, 1),
            new System.Numerics.Vector2(0, 200), new System.Numerics.Vector2(0, 600));
        var header = Place(UIObject.Create("Header", section).Rect(), 0, 0, 300, 30);
        header.SceneObject.AddComponent<StickyScrollHeader>();
        Step();
        Assert.Equal(ScreenRect(scroll.Viewport!).YMax, ScreenRect(header).YMax, 2);

        var loose = Place(UIObject.Create("Loose", Canvas.Transform).Rect(), 0, 0, 100, 30);
        var stray = loose.SceneObject.AddComponent<StickyScrollHeader>();
        Step();
        Assert.Null(stray.Viewport);
        Assert.Equal(30f, ScreenRect(loose).YMax, 2);
    }
}
