using System.Numerics;

namespace Talven.Platform.InputToolkit;

/// <summary>A tracked input device as the toolkit sees it: hand, controller, mouse, touch or a tool acting as one.</summary>
public interface IController
{
    bool Enabled { get; set; }

    TrackingState TrackingState { get; }

    Handedness ControllerHandedness { get; }

    IInputSource? InputSource { get; }

    IControllerVisualizer? Visualizer { get; }

    bool IsPositionAvailable { get; }

    bool IsPositionApproximate { get; }

    bool IsRotationAvailable { get; }

    IReadOnlyList<InteractionMapping> Interactions { get; }

    Vector3 Velocity { get; }

    Vector3 AngularVelocity { get; }

    bool IsInPointingPose { get; }

    /// <summary>True for articulated hands.</summary>
    bool IsHand => false;
}
