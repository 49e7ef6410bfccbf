namespace Talven.Platform.AR;

/// <summary>Which planes plane detection looks for, as flags.</summary>
[Flags]
public enum PlaneDetectionMode
{
    None = 0,
    Horizontal = 1,
    Vertical = 2,
}
