using System.Numerics;

namespace Talven.Platform.XR.Simulation;

/// <summary>
/// A flat picture in the simulated room, as the camera renderer sees it: a rectangle with its pixels
/// (RGBA32, bottom row first, a copy taken when it was hung). Immutable, so frames render off the main thread.
/// </summary>
public sealed class RoomPoster
{
    internal RoomPoster(Vector3 center, Vector3 right, Vector3 up, float width, float height, byte[] pixels, int pixelWidth, int pixelHeight)
    {
        Center = center;
        Right = right;
        Up = up;
        Width = width;
        Height = height;
        Pixels = pixels;
        PixelWidth = pixelWidth;
        PixelHeight = pixelHeight;
        Normal = Vector3.Normalize(Vector3.Cross(up, right));
    }

    public Vector3 Center { get; }

    /// <summary>The picture's rightward direction in the world (unit length).</summary>
    public Vector3 Right { get; }

    /// <summary>The picture's upward direction in the world (unit length).</summary>
    public Vector3 Up { get; }

    /// <summary>The side it is seen from (unit length).</summary>
    public Vector3 Normal { get; }

    public float Width { get; }

    public float Height { get; }

    internal byte[] Pixels { get; }

    public int PixelWidth { get; }

    public int PixelHeight { get; }

    /// <summary>A point of the picture in the world, u and v from 0 (left, bottom) to 1.</summary>
    public Vector3 PointAt(float u, float v) => Center + Right * ((u - 0.5f) * Width) + Up * ((v - 0.5f) * Height);
}
