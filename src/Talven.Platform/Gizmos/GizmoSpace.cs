namespace Talven.Platform.Gizmos;

/// <summary>The axes an object gizmo's handles follow: the world's or the target's own.</summary>
public enum GizmoSpace
{
    Global = 0,
    Local = 1,
}
