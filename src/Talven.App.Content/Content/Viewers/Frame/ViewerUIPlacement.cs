using System.Numerics;
using Talven.Engine;

namespace Talven.Content.Viewers.Frame;

/// <summary>Where an item's UI root goes: beside the content's visible side, facing the user and as wide as that side.</summary>
public static class ViewerUIPlacement
{
    private const float ZeroDirection = 0.00001f;

    // The box's corners other than the origin, as fractions of its size.
    private static readonly Vector3[] Corners =
    {
        new(1, 0, 0), new(1, 1, 0), new(1, 0, 1), new(0, 1, 0), new(0, 1, 1), new(0, 0, 1), new(1, 1, 1),
    };

    public readonly record struct Placement(Vector3 Position, Quaternion Rotation, Vector2 Size);

    public static Placement Place(
        Vector3 contentSize, Vector3 localScale, Vector3 framePosition, Quaternion frameRotation, Vector3 cameraPosition,
        bool is3D, bool isProcedure, bool flipToVisibleSide, Vector2 startingSize)
    {
        var box = contentSize * localScale;
        if (isProcedure) box.Y = MathF.Max(box.Y, 1f);
        float height = VerticalExtent(box, frameRotation);
        var toCamera = cameraPosition - framePosition;
        toCamera.Y = 0f;

        Vector3 direction;
        float offset, width;
        Vector3 anchor = framePosition;
        if (is3D)
        {
            ChooseAxes(box, frameRotation, Normalized(toCamera), out direction, out offset, out width);
            anchor += Mathx.Up(frameRotation) * (box.Y * 0.5f);
        }
        else
        {
            direction = Normalized(Horizontal(-Mathx.Forward(frameRotation)));
            if (flipToVisibleSide && Vector3.Dot(direction, toCamera) > 0f) direction = -direction;
            offset = 0f;
            width = box.X;
        }
        direction = Normalized(direction);
        var rotation = Mathx.LookRotation(new Vector3(-direction.X, 0f, -direction.Z), Vector3.UnitY);
        var position = anchor + offset * new Vector3(direction.X, 0f, direction.Z);
        return new Placement(position, rotation, new Vector2(width * startingSize.X, height * startingSize.Y));
    }

    /// <summary>The nearest quarter turn (whole degrees) that faces an observer, for volumetric items only.</summary>
    public static float CalculateRotationToViewer(Transform viewerTransform, Vector3 observerPosition, bool is3D)
    {
        if (!is3D) return 0f;
        var toObserver = Horizontal(observerPosition - viewerTransform.Position);
        if (toObserver.LengthSquared() < 1e-10f) return 0f;
        // The look rotation's yaw, read straight from the direction so that an exact half quarter stays exact.
        float yaw = Mathx.WrapDegrees(MathF.Atan2(toObserver.X, toObserver.Z) * Mathx.Rad2Deg);
        return Mathx.RoundToInt(yaw / 90f) * 90f;
    }

    private static float VerticalExtent(Vector3 box, Quaternion rotation)
    {
        float min = 0f, max = 0f;
        foreach (var corner in Corners)
        {
            float y = Mathx.Rotate(rotation, corner * box).Y;
            min = MathF.Min(min, y);
            max = MathF.Max(max, y);
        }
        return max - min;
    }

    /// <summary>Of the two most horizontal axes: the one facing the camera places the UI, the one across the view gives its width.</summary>
    private static void ChooseAxes(Vector3 box, Quaternion rotation, Vector3 toCamera, out Vector3 direction, out float offset, out float width)
    {
        Span<Vector3> axes = stackalloc Vector3[] { Horizontal(Mathx.Up(rotation)), Horizontal(Mathx.Right(rotation)), Horizontal(Mathx.Forward(rotation)) };
        Span<float> sizes = stackalloc float[] { box.Y, box.X, box.Z };
        direction = Vector3.Zero;
        offset = 0f;
        width = 0f;
        float bestFacing = float.MaxValue, bestAcross = float.MaxValue;
        for (int i = 0; i < 3; i++)
        {
            float length = axes[i].LengthSquared();
            if (!(length > axes[(i + 1) % 3].LengthSquared() || length > axes[(i + 2) % 3].LengthSquared())) continue;
            var axis = Vector3.Normalize(axes[i]);
            float dot = Vector3.Dot(axis, toCamera);
            if (dot < 0f)
            {
                axis = -axis;
                dot = -dot;
            }
            float facing = MathF.Abs(dot - 1f);
            if (facing < bestFacing)
            {
                bestFacing = facing;
                direction = axis;
                offset = sizes[i] * 0.5f;
            }
            if (dot < bestAcross)
            {
                bestAcross = dot;
                width = sizes[i];
            }
        }
    }

    private static Vector3 Horizontal(Vector3 v) => new(v.X, 0f, v.Z);

    private static Vector3 Normalized(Vector3 v)
    {
        float length = v.Length();
        return length <= ZeroDirection ? Vector3.Zero : v / length;
    }
}
