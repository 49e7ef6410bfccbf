using System.Numerics;
using Talven.Engine;

namespace Talven.Procedures.Player;

/// <summary>The floating panel beside a running procedure; here only its placement.</summary>
public class ProcedureUI : Component
{
    /// <summary>The object the panel's canvas sits on; the panel's own object when none is set.</summary>
    public Transform? CanvasTransform;

    public Transform GetPanelTransform() => CanvasTransform ? CanvasTransform! : Transform;

    /// <summary>Places the panel in its parent's space; only the values given change.</summary>
    public void UpdatePosition(Vector3? localPosition, Vector3? localEulerAngles)
    {
        var t = GetPanelTransform();
        if (localPosition is { } position) t.LocalPosition = position;
        if (localEulerAngles is { } euler) t.LocalEulerAngles = euler;
    }
}
