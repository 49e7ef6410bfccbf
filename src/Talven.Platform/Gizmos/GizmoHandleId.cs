namespace Talven.Platform.Gizmos;

/// <summary>The integer ids by which callers show, hide and recognise handles.</summary>
public static class GizmoHandleId
{
    public const int PositiveXCap = 1;
    public const int NegativeXCap = 2;
    public const int PositiveXSlider = 3;
    public const int NegativeXSlider = 4;
    public const int PositiveYCap = 5;
    public const int NegativeYCap = 6;
    public const int PositiveYSlider = 7;
    public const int NegativeYSlider = 8;
    public const int PositiveZCap = 9;
    public const int NegativeZCap = 10;
    public const int PositiveZSlider = 11;
    public const int NegativeZSlider = 12;
    public const int XYSlider = 20;
    public const int ZXSlider = 21;
    public const int YZSlider = 22;
    public const int XRotationSlider = 30;
    public const int YRotationSlider = 31;
    public const int ZRotationSlider = 32;
    public const int CameraZRotation = 33;
    public const int CameraXYRotation = 34;
    public const int MiddleScaleCap = 40;

    /// <summary>The cap or slider id of an axis (0 X, 1 Y, 2 Z) and direction.</summary>
    public static int Cap(int axis, bool positive) => 1 + axis * 4 + (positive ? 0 : 1);

    public static int Slider(int axis, bool positive) => 3 + axis * 4 + (positive ? 0 : 1);

    public static int RotationSlider(int axis) => XRotationSlider + axis;

    /// <summary>The plane slider whose plane is normal to the axis (X: YZ, Y: ZX, Z: XY).</summary>
    public static int PlaneSlider(int normalAxis) => normalAxis switch { 0 => YZSlider, 1 => ZXSlider, _ => XYSlider };
}
