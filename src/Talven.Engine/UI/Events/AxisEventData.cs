namespace Talven.Engine.UI;

/// <summary>A navigation key as a direction.</summary>
public sealed class AxisEventData : BaseEventData
{
    public AxisEventData(EventSystem? eventSystem, MoveDirection direction) : base(eventSystem) => MoveDir = direction;

    public MoveDirection MoveDir { get; }
}
