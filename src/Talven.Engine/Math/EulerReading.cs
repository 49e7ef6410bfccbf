using System.Numerics;

namespace Talven.Engine;

/// <summary>
/// A rotation normalised once, from which each Euler angle of <see cref="Mathx.ToEuler"/> is read alone with the
/// same bits, and the cheap tests whether the X or Z angle stands clear of ±90° (a ratio of two terms, no arc tangent).
/// </summary>
public readonly struct EulerReading
{
    // tan(1°) rounded up: a term ratio above it puts the angle more than 1° from the right angle.
    private const float TanOneDegree = 0.0175f;

    private readonly Quaternion _q;
    private readonly float _cosX;

    public EulerReading(Quaternion q)
    {
        _q = Quaternion.Normalize(q);
        _cosX = Mathx.CosX(_q);
    }

    public float X => Mathx.ArcDegrees(Mathx.EulerX(_q, _cosX));

    public float Y => Mathx.ArcDegrees(Mathx.EulerY(_q, _cosX));

    public float Z => Mathx.ArcDegrees(Mathx.EulerZ(_q, _cosX));

    /// <summary>
    /// How far the rotation leans off a pure turn about Y: the larger of sin X and cos X sin Z (0 for a pure Y turn);
    /// infinite for one whose up points down, which no small lean makes a Y turn.
    /// </summary>
    public float Lean => Mathx.UpY(_q) > 0f ? MathF.Max(MathF.Abs(Mathx.SinX(_q)), MathF.Abs(Mathx.RightY(_q))) : float.PositiveInfinity;

    /// <summary>True when X is surely more than 1° from ±90°; false says only that it may be nearer (read <see cref="X"/>).</summary>
    public bool XClearOfRightAngle => _cosX > MathF.Abs(Mathx.SinX(_q)) * TanOneDegree;

    /// <summary>True when Z is surely more than 1° from ±90° (or read as 0 at the gimbal lock); false: it may be nearer.</summary>
    public bool ZClearOfRightAngle => !(_cosX > Mathx.GimbalCos) || MathF.Abs(Mathx.UpY(_q)) > MathF.Abs(Mathx.RightY(_q)) * TanOneDegree;
}
