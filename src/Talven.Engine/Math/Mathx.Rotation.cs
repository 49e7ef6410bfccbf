using System.Numerics;

namespace Talven.Engine;

// Rotations. See the class comment in Mathx.cs for the axis and order conventions.
public static partial class Mathx
{
    /// <summary>Rotates v by q (System.Numerics' Vector3.Transform).</summary>
    public static Vector3 Rotate(Quaternion q, Vector3 v) => Vector3.Transform(v, q);

    /// <summary>The rotation that applies <paramref name="b"/> first, then <paramref name="a"/>.</summary>
    public static Quaternion Mul(Quaternion a, Quaternion b) => a * b;

    public static Vector3 Forward(Quaternion q) => Vector3.Transform(Vector3.UnitZ, q);
    public static Vector3 Up(Quaternion q) => Vector3.Transform(Vector3.UnitY, q);
    public static Vector3 Right(Quaternion q) => Vector3.Transform(Vector3.UnitX, q);

    /// <summary>A rotation of <paramref name="degrees"/> about <paramref name="axis"/>; identity for a zero axis.</summary>
    public static Quaternion AngleAxis(float degrees, Vector3 axis)
    {
        // Lane by lane, with the bits of the vector forms: a vector division of an axis kept on the stack also divides
        // whatever lies past Z, and a denormal there takes a slow microcode path. A drag frame makes this call every frame.
        float lengthSquared = axis.X * axis.X + axis.Y * axis.Y + axis.Z * axis.Z;
        // A unit axis (many are: they come from directions) divides by exactly 1, so its square root and divisions are left out.
        if (lengthSquared == 1f) return Quaternion.CreateFromAxisAngle(axis, degrees * Deg2Rad);
        float length = MathF.Sqrt(lengthSquared);
        if (length < 1e-12f || !float.IsFinite(length)) return Quaternion.Identity;
        return Quaternion.CreateFromAxisAngle(new Vector3(axis.X / length, axis.Y / length, axis.Z / length), degrees * Deg2Rad);
    }

    /// <summary>Splits q into an angle in degrees (0..360) and a unit axis (X for the identity).</summary>
    public static void ToAngleAxis(Quaternion q, out float degrees, out Vector3 axis)
    {
        q = Quaternion.Normalize(q);
        float w = Clamp(q.W, -1f, 1f);
        degrees = 2f * MathF.Acos(w) * Rad2Deg;
        float s = MathF.Sqrt(1f - w * w);
        axis = s < 1e-6f ? Vector3.UnitX : new Vector3(q.X, q.Y, q.Z) / s;
    }

    public static Quaternion FromEuler(float x, float y, float z) => FromEuler(new Vector3(x, y, z));

    /// <summary>Euler angles in degrees, applied Z, then X, then Y.</summary>
    public static Quaternion FromEuler(Vector3 degrees)
    {
        var qx = Quaternion.CreateFromAxisAngle(Vector3.UnitX, degrees.X * Deg2Rad);
        var qy = Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees.Y * Deg2Rad);
        var qz = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees.Z * Deg2Rad);
        return qy * qx * qz;
    }

    /// <summary>
    /// The Euler angles (degrees, each in 0..360) that <see cref="FromEuler(Vector3)"/> turns back into q.
    /// X is read back in -90..90 (stored as 270..360 for negatives). At X = ±90° Y and Z turn about the
    /// same axis, so Z is read as 0 and the whole turn goes into Y.
    /// </summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        float cosX = CosX(q);
        return new Vector3(ArcDegrees(EulerX(q, cosX)), ArcDegrees(EulerY(q, cosX)), ArcDegrees(EulerZ(q, cosX)));
    }

    /// <summary>The X angle of <see cref="ToEuler"/> alone, without reading the other two.</summary>
    public static float ToEulerX(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        return ArcDegrees(EulerX(q, CosX(q)));
    }

    /// <summary>The terms the Euler angles are read from, taken once: each angle of <see cref="ToEuler"/> alone, or whether one surely stands clear of a right angle.</summary>
    public static EulerReading ReadEuler(Quaternion q) => new(q);

    /// <summary>The Euler angles to within <see cref="EulerEstimate.ErrorDegrees"/>, cheaper than reading them: for telling which side of a threshold an angle is on.</summary>
    public static EulerEstimate EstimateEuler(Quaternion q) => new(q);

    /// <summary>The Y angle of <see cref="ToEuler"/> alone, without reading the other two.</summary>
    public static float ToEulerY(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        return ArcDegrees(EulerY(q, CosX(q)));
    }

    // The angles in radians of a unit q, read from the rotation matrix R = Ry * Rx * Rz:
    // forward = (cos(ax) sin(ay), -sin(ax), cos(ax) cos(ay)), right.y = cos(ax) sin(az), up.y = cos(ax) cos(az).
    internal static float ForwardX(Quaternion q) => 2f * (q.X * q.Z + q.W * q.Y);
    internal static float ForwardZ(Quaternion q) => 1f - 2f * (q.X * q.X + q.Y * q.Y);
    internal static float CosX(Quaternion q) { float fx = ForwardX(q), fz = ForwardZ(q); return MathF.Sqrt(fx * fx + fz * fz); }

    internal static float SinX(Quaternion q) => -(2f * (q.Y * q.Z - q.W * q.X));
    internal static float RightY(Quaternion q) => 2f * (q.X * q.Y + q.W * q.Z);
    internal static float UpY(Quaternion q) => 1f - 2f * (q.X * q.X + q.Z * q.Z);

    // Below this cos(ax) the rotation counts as at the gimbal lock.
    internal const float GimbalCos = 1e-5f;

    internal static float EulerX(Quaternion q, float cosX) => MathF.Atan2(SinX(q), cosX);

    internal static float EulerY(Quaternion q, float cosX)
    {
        if (cosX > GimbalCos) return MathF.Atan2(ForwardX(q), ForwardZ(q));
        // Gimbal lock: right = (cos(ay -/+ az), 0, -sin(ay -/+ az)); put everything into Y.
        float rx = 1f - 2f * (q.Y * q.Y + q.Z * q.Z);
        float rz = 2f * (q.X * q.Z - q.W * q.Y);
        return MathF.Atan2(-rz, rx);
    }

    internal static float EulerZ(Quaternion q, float cosX) => cosX > GimbalCos ? MathF.Atan2(RightY(q), UpY(q)) : 0f;

    /// <summary>
    /// An arc tangent's radians (-pi..pi) as <see cref="WrapDegrees"/> gives them, with the same bits: in that range the
    /// wrap only adds 360 to a negative angle, so the division and floor it takes for any angle are left out.
    /// </summary>
    internal static float ArcDegrees(float radians)
    {
        float degrees = radians * Rad2Deg;
        float r = degrees < 0f ? degrees + 360f : degrees;
        return r >= 360f || r == 0f ? 0f : r;
    }

    /// <summary>Wraps degrees into 0..360 (360 itself and -0 become 0).</summary>
    public static float WrapDegrees(float degrees)
    {
        float r = Repeat(degrees, 360f);
        return r >= 360f || r == 0f ? 0f : r;
    }

    /// <summary>The rotation that turns direction <paramref name="from"/> onto <paramref name="to"/> the shortest way.</summary>
    public static Quaternion FromToRotation(Vector3 from, Vector3 to)
    {
        float lf = from.Length(), lt = to.Length();
        if (lf < 1e-12f || lt < 1e-12f) return Quaternion.Identity;
        from /= lf;
        to /= lt;
        float d = Vector3.Dot(from, to);
        if (d >= 1f - 1e-6f) return Quaternion.Identity;
        if (d <= -1f + 1e-6f)
        {
            // Opposite directions: half a turn about any axis perpendicular to from.
            var axis = Vector3.Cross(Vector3.UnitX, from);
            if (axis.LengthSquared() < 1e-6f) axis = Vector3.Cross(Vector3.UnitY, from);
            return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.PI);
        }
        var c = Vector3.Cross(from, to);
        return Quaternion.Normalize(new Quaternion(c.X, c.Y, c.Z, 1f + d));
    }

    public static Quaternion LookRotation(Vector3 forward) => LookRotation(forward, Vector3.UnitY);

    /// <summary>
    /// The rotation whose forward is <paramref name="forward"/> and whose up is as close to
    /// <paramref name="up"/> as possible. A zero forward gives the identity; a forward parallel to up
    /// gives the shortest turn from +Z onto forward.
    /// </summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        float lf = forward.Length();
        if (lf < 1e-12f || !float.IsFinite(lf)) return Quaternion.Identity;
        var f = forward / lf;
        var right = Vector3.Cross(up, f);
        float lr = right.Length();
        if (lr < 1e-6f) return FromToRotation(Vector3.UnitZ, f);
        right /= lr;
        var u = Vector3.Cross(f, right);
        // Row-vector matrix: each row is the image of one basis axis.
        var m = new Matrix4x4(
            right.X, right.Y, right.Z, 0f,
            u.X, u.Y, u.Z, 0f,
            f.X, f.Y, f.Z, 0f,
            0f, 0f, 0f, 1f);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    /// <summary>The angle in degrees between two rotations (0..180).</summary>
    public static float Angle(Quaternion a, Quaternion b)
    {
        float dot = MathF.Min(MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))), 1f);
        return dot > 1f - 1e-6f ? 0f : MathF.Acos(dot) * 2f * Rad2Deg;
    }

    /// <summary>Turns from towards to by at most maxDegrees (a negative step turns away, up to the opposite).</summary>
    public static Quaternion RotateTowards(Quaternion from, Quaternion to, float maxDegrees)
    {
        float angle = Angle(from, to);
        if (angle == 0f || maxDegrees >= angle) return to;
        return SlerpUnclamped(from, to, MathF.Min(1f, maxDegrees / angle));
    }

    public static Quaternion Slerp(Quaternion a, Quaternion b, float t) => SlerpUnclamped(a, b, Clamp01(t));

    /// <summary>Spherical interpolation along the short arc; t outside 0..1 keeps turning.</summary>
    public static Quaternion SlerpUnclamped(Quaternion a, Quaternion b, float t)
    {
        a = Quaternion.Normalize(a);
        b = Quaternion.Normalize(b);
        float cos = Quaternion.Dot(a, b);
        if (cos < 0f)
        {
            b = Quaternion.Negate(b);
            cos = -cos;
        }
        if (cos > 1f - 1e-6f) return Quaternion.Normalize(Quaternion.Add(a, Quaternion.Multiply(Quaternion.Subtract(b, a), t)));
        float theta = MathF.Acos(cos);
        float sin = MathF.Sin(theta);
        float wa = MathF.Sin((1f - t) * theta) / sin;
        float wb = MathF.Sin(t * theta) / sin;
        return Quaternion.Normalize(Quaternion.Add(Quaternion.Multiply(a, wa), Quaternion.Multiply(b, wb)));
    }

    public static Quaternion Lerp(Quaternion a, Quaternion b, float t) => LerpUnclamped(a, b, Clamp01(t));

    /// <summary>Normalised linear blend along the short arc.</summary>
    public static Quaternion LerpUnclamped(Quaternion a, Quaternion b, float t)
    {
        if (Quaternion.Dot(a, b) < 0f) b = Quaternion.Negate(b);
        return Quaternion.Normalize(Quaternion.Add(a, Quaternion.Multiply(Quaternion.Subtract(b, a), t)));
    }
}
