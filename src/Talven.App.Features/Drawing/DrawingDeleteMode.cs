namespace Talven.Drawing;

public partial class DrawingEraser
{
    /// <summary>How presses of the erase input erase strokes.</summary>
    public enum DrawingDeleteMode
    {
        DeleteOnlyWhenTouchBegins = 0,
        DeleteAtMostOnePerClick = 1,
        Continuously = 2,
    }
}
