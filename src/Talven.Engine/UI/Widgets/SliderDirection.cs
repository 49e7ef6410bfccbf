/*
 * Tells sliders and scrollbars which way along the track values grow.
 */
namespace Talven.Engine.UI;

public enum SliderDirection
{
    LeftToRight = 0,
    RightToLeft = 1,
    BottomToTop = 2,
    TopToBottom = 3,
}
