namespace Talven.Platform.Gizmos;

/// <summary>What a running drag changes; numbered as callers store it.</summary>
public enum GizmoDragChannel
{
    None = 0,
    Offset = 1,
    Rotation = 2,
    Scale = 3,
}
