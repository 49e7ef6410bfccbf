using System.Numerics;

namespace Talven.Platform.XR.Simulation;

/// <summary>The state a simulated hand or controller shows: pose, gesture, buttons, stick and tracking.</summary>
public sealed class SimulatedHand
{
    public Vector3 Position { get; set; }

    public Quaternion Rotation { get; set; } = Quaternion.Identity;

    public HandGesture Gesture { get; set; } = HandGesture.Open;

    public bool IsTracked { get; set; } = true;

    /// <summary>Trigger on a controller; a hand pinches while it is held.</summary>
    public bool Trigger { get; set; }

    public bool Grip { get; set; }

    public bool Menu { get; set; }

    public System.Numerics.Vector2 Stick { get; set; }

    internal SimulatedHand Copy() => (SimulatedHand)MemberwiseClone();
}
