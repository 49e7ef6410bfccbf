namespace Talven.Platform.XR.Simulation;

/// <summary>Whether the simulation gives tracked hands or held controllers.</summary>
public enum SimulatedInputMode
{
    Hands = 0,
    Controllers = 1,
}
