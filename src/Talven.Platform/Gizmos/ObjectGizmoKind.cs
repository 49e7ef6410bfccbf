namespace Talven.Platform.Gizmos;

/// <summary>The handle sets of an object gizmo.</summary>
public enum ObjectGizmoKind
{
    /// <summary>Move, rotate and scale handles.</summary>
    Universal = 0,
    ScaleOnly = 1,
    MoveOnly = 2,
}
