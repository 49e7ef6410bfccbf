/*
 * Compares the scrollbars of a plain ScrollRect with those of PdfScrollRectFix after a few frames
 * of layout.
 */
using System.Numerics;
using Talven.Content.Viewers.Pdf;
using Talven.Engine;
using Talven.Engine.Testing;
using Talven.Engine.UI;

namespace Talven.Tests.Content.Viewers.Pdf;

public sealed class PdfScrollRectFixTests
{
    [Fact]
    public void The_scrollbar_handles_stay_at_size_zero_where_a_plain_scroll_view_sizes_them()
    {
        using var host = new EngineTestHost();
        var canvas = UIFactory.CreateCanvas("Canvas");
        // Builds the same tree for either type, so the component is the one difference between the
        // two results.
        Scrollbar Build<T>() where T : ScrollRect, new()
        {
            var so = UIObject.Create(typeof(T).Name, canvas.Transform);
            so.Rect().SizeDelta = new Vector2(200f, 200f);
            var viewport = UIObject.Create("Viewport", so.Transform);
            viewport.Rect().Stretch();
            var content = UIObject.Create("Content", viewport.Transform).Rect();
            // The content is 800 high in a viewport of 200, so there is something to scroll.
            content.SetPlacement(new Vector2(0f, 1f), Vector2.One, new Vector2(0f, 1f), Vector2.Zero, new Vector2(0f, 800f));
            var vertical = UIFactory.CreateScrollbar(so.Transform, SliderDirection.BottomToTop, "Vertical");
            var horizontal = UIFactory.CreateScrollbar(so.Transform, SliderDirection.LeftToRight, "Horizontal");
            var scroll = so.AddComponent<T>();
            scroll.Content = content;
            scroll.Viewport = viewport.Rect();
            scroll.VerticalScrollbar = vertical;
            scroll.HorizontalScrollbar = horizontal;
            return vertical;
        }
        var plain = Build<ScrollRect>();
        var fixedBar = Build<PdfScrollRectFix>();
        host.Step(3);
        // A plain view sizes the handle to the visible share, 200 / 800 = 0.25.
        Assert.InRange(plain.Size, 0.2f, 0.3f);
        Assert.Equal(0f, fixedBar.Size);
        // Build returns the vertical bar, so the horizontal one is reached through the bar's
        // parent, which carries the scroll component.
        Assert.Equal(0f, fixedBar.SceneObject.Transform.Parent!.SceneObject.GetComponent<PdfScrollRectFix>()!.HorizontalScrollbar!.Size);
    }
}
