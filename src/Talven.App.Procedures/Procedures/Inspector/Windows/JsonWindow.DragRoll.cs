using System.Numerics;

namespace Talven.Procedures.Inspector;

/// <summary>The window's scrolling while a row is dragged near the top or bottom edge of its frame.</summary>
public partial class JsonWindow
{
    private Vector3 _startLocalPos;
    private bool _rollUnlocked;

    /// <summary>The share of the frame's height at top and bottom that scrolls while dragging.</summary>
    public float DragZoneHeight { get; set; } = 0.1f;

    /// <summary>Canvas units a second at full drag speed.</summary>
    public float DragSpeed { get; set; } = 200f;

    public bool RollUnlocked => _rollUnlocked;

    public void StartDragRollState(Vector3 world)
    {
        if (ActiveFrame is { } frame) _startLocalPos = frame.GetLocalDragPos(world);
        _rollUnlocked = false;
    }

    public void ClearDragRollState() => _rollUnlocked = false;

    /// <summary>-1 at the bottom edge, 0 in the middle band, 1 at the top edge.</summary>
    public float GetDragZoneSpeed(Vector3 world)
    {
        if (ActiveFrame is not { } frame) return 0f;
        float t = frame.ViewportFraction(world);
        float z = DragZoneHeight;
        float up = Math.Clamp((t - (1f - z)) / z, 0f, 1f);
        float down = Math.Clamp(t / z, 0f, 1f);
        return up + down - 1f;
    }

    /// <summary>A drag scrolls once it has moved 5 units beyond its start towards the edge of its zone.</summary>
    public void UpdateDragRoll(Vector3 world)
    {
        if (ActiveFrame is not { } frame) return;
        float f = GetDragZoneSpeed(world);
        float y = frame.GetLocalDragPos(world).Y;
        if ((f > 0f && y > _startLocalPos.Y + 5f) || (f < 0f && y < _startLocalPos.Y - 5f)) _rollUnlocked = true;
        if (_rollUnlocked) frame.Scroll(f, DragSpeed);
    }

    /// <summary>Whether the point lies inside the active frame's viewport.</summary>
    public bool WorldPosWithinRect(Vector3 world)
    {
        if (ActiveFrame is not { } frame) return false;
        var p = frame.GetLocalScrollPos(world);
        return frame.GetScrollRect().Contains(new Vector2(p.X, p.Y));
    }
}
