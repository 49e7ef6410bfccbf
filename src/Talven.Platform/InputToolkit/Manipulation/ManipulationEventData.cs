using System.Numerics;
using Talven.Engine;

namespace Talven.Platform.InputToolkit;

/// <summary>A manipulation or hover starting or ending: who, with what, where and how fast.</summary>
public sealed class ManipulationEventData
{
    public SceneObject? ManipulationSource { get; init; }

    public Pointer? Pointer { get; init; }

    public bool IsNearInteraction { get; init; }

    public Vector3 PointerCentroid { get; init; }

    public Vector3 PointerVelocity { get; init; }

    public Vector3 PointerAngularVelocity { get; init; }

    /// <summary>The manipulation was ended by code, not by a release.</summary>
    public bool WasForced { get; init; }
}
