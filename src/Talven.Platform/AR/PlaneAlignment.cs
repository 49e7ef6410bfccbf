namespace Talven.Platform.AR;

/// <summary>Which way a detected plane lies.</summary>
public enum PlaneAlignment
{
    None = 0,
    HorizontalUp = 1,
    Vertical = 3,
}
