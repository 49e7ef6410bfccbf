using System.Numerics;
using System.Runtime.CompilerServices;

namespace Talven.Engine;

/// <summary>
/// The Euler angles of <see cref="Mathx.ToEuler"/> to within <see cref="ErrorDegrees"/>, read cheaply from the
/// rotation's terms as they are: no normalising (the terms are taken homogeneous in the rotation's length), no square
/// root but for X, and a polynomial in place of the arc tangent. For a frame that only needs to know on which side of
/// a threshold an angle lies; where it lies within the error of one, read it exactly with <see cref="Mathx.ReadEuler"/>.
/// </summary>
public readonly struct EulerEstimate
{
    /// <summary>How far an estimated angle may lie from the exact one, in degrees, where <see cref="IsReliable"/>.</summary>
    public const float ErrorDegrees = 1e-3f;

    // tan(1°) rounded up, as in the exact reading's clear tests.
    private const float TanOneDegreeSquared = 0.0175f * 0.0175f;

    // Each term times the squared length: forward x and z, sin X, right y and up y, and cos² X times the length⁴.
    private readonly float _forwardX, _forwardZ, _sinX, _rightY, _upY, _cosXSquared, _lengthSquared;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public EulerEstimate(Quaternion q)
    {
        float xx = q.X * q.X, yy = q.Y * q.Y, zz = q.Z * q.Z, ww = q.W * q.W;
        _lengthSquared = xx + yy + zz + ww;
        _forwardX = 2f * (q.X * q.Z + q.W * q.Y);
        _forwardZ = ww - xx - yy + zz;
        _sinX = -2f * (q.Y * q.Z - q.W * q.X);
        _rightY = 2f * (q.X * q.Y + q.W * q.Z);
        _upY = ww - xx + yy - zz;
        _cosXSquared = _forwardX * _forwardX + _forwardZ * _forwardZ;
    }

    /// <summary>
    /// True when the estimates keep within <see cref="ErrorDegrees"/>: cos X above 0.1, so the terms the angles come
    /// from are well above their rounding and the rotation is far from the gimbal lock, where the exact read changes
    /// its formula. NaN or a zero rotation are never reliable.
    /// </summary>
    public bool IsReliable => _cosXSquared > 0.01f * _lengthSquared * _lengthSquared;

    public float X => DegreesOf(Turn(0));

    public float Y => DegreesOf(Turn(1));

    public float Z => DegreesOf(Turn(2));

    /// <summary>
    /// The angle about X (0), Y (1) or Z (2) as a direction in the plane of the turn, (cos, sin) times a positive
    /// length: for testing it against directions worked out once, without an arc tangent.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public Vector2 Turn(int axis) => axis switch
    {
        0 => new Vector2(MathF.Sqrt(_cosXSquared), _sinX),
        1 => new Vector2(_forwardZ, _forwardX),
        _ => new Vector2(_upY, _rightY),
    };

    /// <summary>The angle of a <see cref="Turn"/> in degrees, 0..360, to within <see cref="ErrorDegrees"/>.</summary>
    public static float DegreesOf(Vector2 turn) => Degrees(turn.Y, turn.X);

    /// <summary>
    /// True when Z is surely more than 1° from ±90° (compared squared, so without a square root); meaningful where
    /// <see cref="IsReliable"/>, which itself keeps X over 5° from ±90°.
    /// </summary>
    public bool ZClearOfRightAngle => _upY * _upY > _rightY * _rightY * TanOneDegreeSquared;

    // The arc tangent of y/x in degrees, 0..360 as the exact read gives it, by octant from an odd polynomial on 0..1
    // (within 3.5e-7 rad of the arc tangent in float arithmetic).
    private static float Degrees(float y, float x)
    {
        float ay = MathF.Abs(y), ax = MathF.Abs(x);
        bool steep = ay > ax;
        float t = steep ? ax / ay : ay / ax;
        if (!(t <= 1f)) t = 0f; // both zero
        float s = t * t;
        float p = 0.00684270076f;
        p = MathF.FusedMultiplyAdd(p, s, -0.0337261818f);
        p = MathF.FusedMultiplyAdd(p, s, 0.079811506f);
        p = MathF.FusedMultiplyAdd(p, s, -0.132475406f);
        p = MathF.FusedMultiplyAdd(p, s, 0.198132187f);
        p = MathF.FusedMultiplyAdd(p, s, -0.33318302f);
        p = MathF.FusedMultiplyAdd(p, s, 0.999996662f);
        float a = t * p;
        if (steep) a = MathF.PI / 2f - a;
        if (x < 0f) a = MathF.PI - a;
        float degrees = a * Mathx.Rad2Deg;
        return y < 0f ? 360f - degrees : degrees;
    }
}
