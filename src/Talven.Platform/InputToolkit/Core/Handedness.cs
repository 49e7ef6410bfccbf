namespace Talven.Platform.InputToolkit;

/// <summary>Which hand a controller or pointer belongs to.</summary>
[Flags]
public enum Handedness : byte
{
    None = 0,
    Left = 1,
    Right = 2,
    Both = Left | Right,
    Other = 4,
    Any = Other | Left | Right,
}
