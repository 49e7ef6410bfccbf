using Talven.Engine;
using Talven.Engine.UI;

namespace Talven.Procedures.Inspector;

/// <summary>The mouse wheel over a window's viewport scrolls the rows of the frame the window shows.</summary>
public class FrameWheelScroll : Component, IScrollHandler
{
    public const float DefaultStepHeight = 40f;

    /// <summary>Canvas units one wheel step moves the rows.</summary>
    public float StepHeight { get; set; } = DefaultStepHeight;

    public JsonWindow? Window { get; set; }

    public void OnScroll(PointerEventData eventData)
    {
        if (Window?.ActiveFrame is not { } frame || eventData.ScrollDelta.Y == 0f) return;
        frame.ScrollByWheel(eventData.ScrollDelta.Y * StepHeight);
        eventData.Use();
    }
}
