using System.Numerics;
using Talven.Engine;

namespace Talven.Platform.Gizmos;

/// <summary>The world's axes as the camera sees them, drawn in a corner of its picture (X red, Y green, Z blue).</summary>
public sealed class OrientationGizmo
{
    private readonly DrawList2D _list = new() { SortOrder = 30000 };
    private readonly int[] _order = new int[3];
    private readonly float[] _depth = new float[3];

    internal OrientationGizmo(Camera camera) => Camera = camera;

    public Camera Camera { get; }

    /// <summary>Axis length in pixels.</summary>
    public float Size { get; set; } = 42f;

    /// <summary>Centre's distance from the picture's top-right corner (bottom-right when <see cref="AtBottom"/>), in pixels.</summary>
    public Vector2 Margin { get; set; } = new(64f, 64f);

    public bool AtBottom { get; set; }

    internal void Draw()
    {
        if (Camera.IsDestroyed) return;
        var rect = Camera.PixelRect;
        var center = new Vector2(rect.X + rect.Width - Margin.X, AtBottom ? rect.Y + Margin.Y : rect.Y + rect.Height - Margin.Y);
        var toView = Quaternion.Inverse(Camera.Transform.Rotation);
        _list.Clear();
        for (int i = 0; i < 3; i++)
        {
            _order[i] = i;
            _depth[i] = Mathx.Rotate(toView, GizmoMath.Unit(i)).Z;
        }
        // Farthest first, so the axis pointing at the viewer is drawn on top.
        for (int i = 1; i < 3; i++)
            for (int j = i; j > 0 && _depth[_order[j]] > _depth[_order[j - 1]]; j--)
                (_order[j], _order[j - 1]) = (_order[j - 1], _order[j]);
        _list.AddQuad(new Rect(center.X - 4f, center.Y - 4f, 8f, 8f), GizmoColors.Neutral);
        foreach (int axis in _order)
        {
            var v = Mathx.Rotate(toView, GizmoMath.Unit(axis));
            var tip = center + new Vector2(v.X, v.Y) * Size;
            var back = center - new Vector2(v.X, v.Y) * (Size * 0.45f);
            var color = GizmoColors.Axis(axis) with { A = 1f };
            AddLine(center, tip, 3f, color);
            _list.AddQuad(new Rect(tip.X - 5f, tip.Y - 5f, 10f, 10f), color);
            _list.AddQuad(new Rect(back.X - 3f, back.Y - 3f, 6f, 6f), color with { A = 0.45f });
        }
        Graphics.DrawOverlay(_list);
    }

    private void AddLine(Vector2 a, Vector2 b, float width, Color color)
    {
        var d = b - a;
        if (d.LengthSquared() < 1e-6f) return;
        var n = Vector2.Normalize(new Vector2(-d.Y, d.X)) * (width * 0.5f);
        _list.AddQuad(a - n, b - n, b + n, a + n, color);
    }
}
