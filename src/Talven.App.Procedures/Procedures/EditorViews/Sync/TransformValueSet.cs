using System.Numerics;
using Talven.Engine;
using Talven.Foundation.Util;

namespace Talven.Procedures.EditorViews;

/// <summary>A position, rotation and scale snapshot of a transform, with its difference arithmetic.</summary>
public class TransformValueSet
{
    public Vector3 Pos;
    public Vector3 Euler;
    public Vector3 Scale = Vector3.One;
    public Quaternion Rotation = Quaternion.Identity;

    public TransformValueSet()
    {
    }

    public TransformValueSet(Transform transform, bool useWorld)
    {
        if (useWorld)
        {
            Pos = transform.Position;
            Euler = transform.EulerAngles;
            Scale = transform.LossyScale;
            Rotation = transform.Rotation;
        }
        else
        {
            Pos = transform.LocalPosition;
            Euler = transform.LocalEulerAngles;
            Scale = transform.LocalScale;
            Rotation = transform.LocalRotation;
        }
    }

    /// <summary>This set relative to an older one; scale as a ratio (a zero old component divides as floats do).</summary>
    public TransformValueSet GetRelativeSet(TransformValueSet oldSet)
    {
        var set = GetRelativeSetUselessScale(oldSet);
        set.Scale = Scale / oldSet.Scale;
        return set;
    }

    /// <summary>This set relative to an older one, with the scale as a plain difference.</summary>
    public TransformValueSet GetRelativeSetUselessScale(TransformValueSet oldSet) => new()
    {
        Pos = Pos - oldSet.Pos,
        Euler = NormalizeRotationDiff(Euler - oldSet.Euler),
        Rotation = Rotation * Quaternion.Inverse(oldSet.Rotation),
        Scale = Scale - oldSet.Scale,
    };

    /// <summary>Each angle into [-180, 180): 180 becomes -180, -190 becomes 170.</summary>
    public static Vector3 NormalizeRotationDiff(Vector3 euler) => new(Normalize(euler.X), Normalize(euler.Y), Normalize(euler.Z));

    private static float Normalize(float x)
    {
        float a = Math.Clamp(x - MathF.Floor(x / 360f) * 360f, 0f, 360f);
        return a >= 180f ? a - 360f : a;
    }

    public override string ToString() =>
        "TransformValueSet " + VectorText.Format(Pos) + " Rot " + VectorText.Format(Euler) + " Scale " + VectorText.Format(Scale);
}
