namespace Talven.Platform.Gizmos;

/// <summary>How an object gizmo's handle looks, is picked and drags.</summary>
internal enum HandleShape
{
    MoveSlider,
    MoveCap,
    PlaneSlider,
    RotationRing,
    CameraZRing,
    CameraXY,
    RotationMiddleCap,
    ScaleSlider,
    MiddleScaleCap,
}
