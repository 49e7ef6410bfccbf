namespace Talven.Platform.XR.Simulation;

/// <summary>The hand shapes the simulation makes.</summary>
public enum HandGesture
{
    Open = 0,
    Point = 1,
    Pinch = 2,
    Grab = 3,
}
