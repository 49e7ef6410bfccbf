using System.Numerics;
using System.Runtime.CompilerServices;

namespace Talven.Content.Viewers.Model;

/// <summary>
/// An arc of angles about one axis, under 180°, over which a rotation step's answer is known: all inside one step's
/// band or all in the gap between two, for the step settings it was made for. Its ends are kept as directions, so
/// whether a turn lies on it is two cross products.
/// </summary>
internal struct StepArc
{
    private bool _isSet;
    private MultipleOfValueSnapper.AxisSnap _axis;
    private float _step, _lower, _upper;
    private Vector2 _from, _to;

    /// <summary>True for an arc inside a step's band, false for one in a gap.</summary>
    public bool InStep { get; private set; }

    /// <summary>How far (degrees) an arc reaches at most either side of the angle it was made at, so it stays under 180°.</summary>
    private const float MaxHalfSpan = 80f;

    /// <summary>The arc from one angle to a larger one (degrees), both inside the region the angle lies in.</summary>
    public static StepArc Between(MultipleOfValueSnapper.AxisSnap axis, float step, float lower, float upper, bool inStep, float from, float to, float angle)
    {
        from = MathF.Max(from, angle - MaxHalfSpan);
        to = MathF.Min(to, angle + MaxHalfSpan);
        if (!(from < to)) return default;
        var (fromSin, fromCos) = MathF.SinCos(from * Engine.Mathx.Deg2Rad);
        var (toSin, toCos) = MathF.SinCos(to * Engine.Mathx.Deg2Rad);
        return new StepArc
        {
            _isSet = true, _axis = axis, _step = step, _lower = lower, _upper = upper, InStep = inStep,
            _from = new Vector2(fromCos, fromSin), _to = new Vector2(toCos, toSin),
        };
    }

    /// <summary>Whether the turn (a direction, any positive length) lies on the arc, for these settings.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly bool Holds(MultipleOfValueSnapper.AxisSnap axis, float step, float lower, float upper, Vector2 turn) =>
        _isSet && _axis == axis && _step == step && _lower == lower && _upper == upper
        && _from.X * turn.Y - _from.Y * turn.X > 0f && turn.X * _to.Y - turn.Y * _to.X > 0f;
}
