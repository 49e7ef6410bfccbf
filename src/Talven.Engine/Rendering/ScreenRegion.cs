namespace Talven.Engine;

/// <summary>A rectangle of screen pixels, from the bottom left as the camera passes' pixel rects are.</summary>
public readonly record struct ScreenRegion(int X, int Y, int Width, int Height)
{
    public bool IsEmpty => Width <= 0 || Height <= 0;

    public int Area => IsEmpty ? 0 : Width * Height;

    public bool Overlaps(in ScreenRegion other) =>
        !IsEmpty && !other.IsEmpty && X < other.X + other.Width && other.X < X + Width && Y < other.Y + other.Height && other.Y < Y + Height;
}
