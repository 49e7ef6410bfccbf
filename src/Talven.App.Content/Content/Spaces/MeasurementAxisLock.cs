namespace Talven.Content.Spaces;

/// <summary>How a measured pair of handles may move: freely, at one height, or one above the other.</summary>
public enum MeasurementAxisLock
{
    FreeForm = 0,
    Horizontal = 1,
    Vertical = 2,
}
