using System.Numerics;
using Talven.Engine;

namespace Talven.Platform.InputToolkit;

/// <summary>A far pointer: a straight ray from its controller's pointer pose, drawn as a line to its focus point.</summary>
public class LinePointer : Pointer
{
    private readonly Vector3[] _points = new Vector3[2];

    public LineRenderer? Line { get; set; }

    public Color LineColorValid { get; set; } = new(0.3f, 0.75f, 1f, 0.9f);

    public Color LineColorNoTarget { get; set; } = new(1f, 1f, 1f, 0.5f);

    public Color LineColorSelected { get; set; } = new(0.2f, 0.45f, 1f, 1f);

    public Vector3 Direction => Vector3.Transform(Vector3.UnitZ, Rotation);

    protected override void Awake()
    {
        base.Awake();
        Line ??= GetComponent<LineRenderer>();
    }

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
        _points[0] = start;
        _points[1] = end;
        line.UseWorldSpace = true;
        line.SetPositions(_points);
        var color = IsSelectPressed ? LineColorSelected : Result.CurrentPointerTarget is not null ? LineColorValid : LineColorNoTarget;
        line.StartColor = color;
        line.EndColor = color;
    }

    public override void SetVisibility(bool visible)
    {
        base.SetVisibility(visible);
        if (Line is { IsDestroyed: false } line) line.Enabled = visible && IsInteractionEnabled;
    }
}
