namespace Talven.Platform.Gizmos;

/// <summary>Where an object gizmo sits on its target.</summary>
public enum GizmoPivot
{
    /// <summary>The target's own origin, the pivot its mesh was modelled around.</summary>
    MeshPivot = 0,
}
