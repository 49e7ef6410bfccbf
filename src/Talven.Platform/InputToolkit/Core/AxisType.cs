namespace Talven.Platform.InputToolkit;

/// <summary>The kind of value an input action carries.</summary>
public enum AxisType
{
    None = 0,
    Raw = 1,
    Digital = 2,
    SingleAxis = 3,
    DualAxis = 4,
    ThreeDofPosition = 5,
    ThreeDofRotation = 6,
    SixDof = 7,
}
