using Talven.Engine.UI;

namespace Talven.Content.Viewers.Pdf;

/// <summary>A scroll view for document layouts whose scrollbar handles always have size 0.</summary>
public class PdfScrollRectFix : ScrollRect
{
    // The scroll view sizes its bars in its own late update (after its layout pass): set them back after it.
    protected override void LateUpdate()
    {
        base.LateUpdate();
        if (HorizontalScrollbar is { } horizontal && horizontal.Size != 0f) horizontal.Size = 0f;
        if (VerticalScrollbar is { } vertical && vertical.Size != 0f) vertical.Size = 0f;
    }
}
