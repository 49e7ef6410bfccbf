/*
 * QueryScene casts the ray, while PostUpdateLineRenderers draws from the stored Result without
 * casting again, so the focus must be settled before drawing. Position and Direction feed both,
 * which keeps the drawn line on the queried ray.
 */
using System.Numerics;
using Talven.Engine;

namespace Talven.Platform.InputToolkit;

/// <summary>A far pointer: a straight ray from its controller's pointer pose, drawn as a line to its focus point.</summary>
public class LinePointer : Pointer
{
    /// <summary>
    /// Null until the first draw, so that draw always sets the gradient.
    /// </summary>
    private Color? _lineColor;

    public LineRenderer? Line { get; set; }

    /// <summary>Smooths the line's end when the line carries one.</summary>
    public LineInertia? Inertia { get; set; }

    public Color LineColorValid { get; set; } = new(0.3f, 0.75f, 1f, 0.9f);

    public Color LineColorNoTarget { get; set; } = new(1f, 1f, 1f, 0.5f);

    public Color LineColorSelected { get; set; } = new(0.2f, 0.45f, 1f, 1f);

    public Vector3 Direction => Vector3.Transform(Vector3.UnitZ, Rotation);

    protected override void Awake()
    {
        base.Awake();
        // A line or inertia assigned before Awake is kept; the lookup only fills gaps.
        Line ??= GetComponent<LineRenderer>();
        Inertia ??= GetComponent<LineInertia>();
    }

    /// <summary>
    /// Mask order beats distance: a hit at 3 m in the first mask wins over one at 1 m in the
    /// second.
    /// </summary>
    public override bool QueryScene(LayerMask[] masks, out FocusDetails details) =>
        RaycastPrioritized(Position, Direction, PointerExtent, masks, out details);

    public override void PostUpdateLineRenderers()
    {
        if (Line is not { IsDestroyed: false } line) return;
        bool show = IsVisible && IsInteractionEnabled;
        line.Enabled = show;
        if (!show) return;
        var start = Position;
        var end = Result.CurrentPointerTarget is not null ? Result.Details.Point : start + Direction * PointerExtent;
        line.UseWorldSpace = true;
        if (line.PositionCount != 2) line.PositionCount = 2;
        line.SetPosition(0, start);
        // Only the end lags: with a 0.05 s lag, a 0.01 s frame moves it a fifth of the way.
        line.SetPosition(1, Inertia is { IsDestroyed: false } inertia ? inertia.Smooth(end) : end);
        // A press outranks the target, so selecting empty space still shows the selected colour.
        var color = IsSelectPressed ? LineColorSelected : Result.CurrentPointerTarget is not null ? LineColorValid : LineColorNoTarget;
        // A new colour makes a new gradient; only when it changes.
        if (color == _lineColor) return;
        _lineColor = color;
        line.ColorGradient = Gradient.Between(color, color);
    }

    public override void SetVisibility(bool visible)
    {
        base.SetVisibility(visible);
        // Takes effect at once instead of waiting for the next draw.
        if (Line is { IsDestroyed: false } line) line.Enabled = visible && IsInteractionEnabled;
    }
}
